using Quietstep.Client;
using Quietstep.Platform;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The web pages and the share text of the title screen; each address is a setting that defaults to a page of the party server.</summary>
public static class TitleLinks
{
    public const string StorePageSetting = "store-page";
    public const string NewsletterPageSetting = "newsletter-page";
    public const string PrivacyPolicyPageSetting = "privacy-policy-page";

    public static string StorePage(ClientContext context) => Page(context, StorePageSetting, "store");
    public static string NewsletterPage(ClientContext context) => Page(context, NewsletterPageSetting, "newsletter");
    public static string PrivacyPolicyPage(ClientContext context) => Page(context, PrivacyPolicyPageSetting, "privacy");

    static string Page(ClientContext context, string setting, string path) =>
        context.Settings.Get(setting, new Uri(context.Settings.Server, path).ToString());

    /// <summary>What the share buttons hand to the share sheet, with the given line break.</summary>
    public static string ShareText(ClientContext context, string lineBreak)
    {
        string link;
        using (context.Enter()) link = ApplicationManager.CrossPlatformDownloadLink;
        return "Don't forget to bring headphones or earbuds!" + lineBreak + lineBreak + "Download Quietstep:" + lineBreak + link;
    }
}
