/*
 * Starts a real party server, asks TitleLinks for the addresses a phone would open when its
 * settings hold that server's base address, and fetches each over HTTP. xUnit builds a new
 * instance for each row of Pages, so InitializeAsync and DisposeAsync give a row its own server
 * and HttpClient.
 */
using System.Net;
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.Server;

/// <summary>The pages the title screen opens by default answer on the party server.</summary>
public class SitePagesTests : IAsyncLifetime
{
    TestServer server;
    readonly HttpClient http = new();

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    public static TheoryData<string, string> Pages => new()
    {
        { "store", "<title>Quietstep</title>" },
        { "newsletter", "<title>Quietstep newsletter</title>" },
        { "privacy", "<title>Quietstep privacy</title>" },
    };

    /// <summary>
    /// The last arm takes "privacy" and any name without an arm of its own, so a new row in Pages
    /// that is not added here gets the privacy address and fails the address check.
    /// </summary>
    static string DefaultAddress(ClientContext phone, string page) => page switch
    {
        "store" => TitleLinks.StorePage(phone),
        "newsletter" => TitleLinks.NewsletterPage(phone),
        _ => TitleLinks.PrivacyPolicyPage(phone),
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task The_title_screens_default_address_is_a_page_of_the_server(string page, string title)
    {
        var phone = new ClientContext("phone", new ManualClock()) { Settings = new ClientSettings(server.Server.BaseAddress) };
        var address = new Uri(DefaultAddress(phone, page));
        // Compared before the request is sent, so a link to another host fails here without
        // anything being fetched.
        Assert.Equal(new Uri(server.Server.BaseAddress, page), address);

        using var response = await http.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        var body = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("<!DOCTYPE html>", body);
        Assert.Contains(title, body);

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, address));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
    }
}
