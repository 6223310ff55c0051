using System.Net;

namespace Quietstep.Server;

/// <summary>
/// Small pages of our own for the addresses the title screen opens by default (store, newsletter,
/// privacy policy), so that a button on a machine without the internet lands on a page, not a 404.
/// </summary>
public static class SitePages
{
    public const string StorePath = "/store";
    public const string NewsletterPath = "/newsletter";
    public const string PrivacyPath = "/privacy";

    static readonly (string Path, string Title, string Body)[] Pages =
    {
        (StorePath, "Quietstep",
            "Quietstep is the silent dance party game for people in one room. Every player runs it on their own device and wears headphones; a big screen can show the party to the room. Ask whoever runs this party server for a copy."),
        (NewsletterPath, "Quietstep newsletter",
            "There is no newsletter on this party server. News about Quietstep comes with its next version."),
        (PrivacyPath, "Quietstep privacy",
            "This party server keeps each device's anonymous sign-in, each party's record (the players' names, their states and the rounds) until the party ends or lies idle, and the logs a device uploads when asked. It sends nothing anywhere else."),
    };

    public static WebApplication MapSitePages(this WebApplication app)
    {
        foreach (var (path, title, body) in Pages)
        {
            var html = Page(title, body);
            app.MapMethods(path, new[] { HttpMethods.Get, HttpMethods.Head }, () => Results.Content(html, "text/html; charset=utf-8"));
        }
        return app;
    }

    static string Page(string title, string body) =>
        "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + WebUtility.HtmlEncode(title) + "</title></head>\n"
        + "<body><h1>" + WebUtility.HtmlEncode(title) + "</h1><p>" + WebUtility.HtmlEncode(body) + "</p></body></html>\n";
}
