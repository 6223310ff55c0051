/*
 * Checks how servers on one network avoid each other's party codes, in two halves without any
 * network traffic. The first hands PartyFunctions a made-up set of codes held elsewhere; the
 * second takes a LanBeacon answer to bytes and back.
 */
using Newtonsoft.Json.Linq;
using Quietstep.Protocol;
using Quietstep.Server;
using Quietstep.Server.Database;
using Quietstep.Server.Time;

namespace Quietstep.Tests.Server;

/// <summary>Party codes that another server on the local network holds are never given out here; the beacon's answers carry them.</summary>
public class LanCodesTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_new_party_gets_a_code_no_other_server_on_the_network_holds(int freeCodes)
    {
        var folder = Directory.CreateTempSubdirectory("quietstep-codes-");
        try
        {
            // With freeCodes 1 the range starts at 1, so "0000" alone is left and the result is
            // certain. With 0 all codes are taken and the create has to throw.
            var elsewhere = Enumerable.Range(freeCodes, PartyFunctions.CodeCount - freeCodes).Select(n => n.ToString("D4")).ToHashSet();
            using var db = new PartyDatabase(folder.FullName, DatabaseSettings.From(ServerSettings.From([], _ => null)), new SystemUtcClock());
            var functions = new PartyFunctions(db, () => elsewhere);
            var request = (JObject)TestServer.CreateRequest("1.0.0", "1", 0);
            if (freeCodes == 1) Assert.Equal("\"0000\"", functions.Call(new DbCaller("someone"), PartyFunctions.CreateGame, request));
            else Assert.Contains("NoFreeGameIds", Assert.ThrowsAny<Exception>(() => functions.Call(new DbCaller("someone"), PartyFunctions.CreateGame, request)).ToString());
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void An_answer_reads_back_as_sent_and_anything_else_is_no_server()
    {
        var sent = new LanServer(new Uri("http://10.1.2.3:5080/"), 5123, "abc", ["1234", "0042"]);
        var read = LanBeacon.ParseAnswer(LanBeacon.AnswerBytes(sent));
        // Codes are compared apart from the tuple, whose equality would compare the two
        // collections by reference and not by content.
        Assert.Equal((sent.Server, sent.SntpPort, sent.Id), (read.Server, read.SntpPort, read.Id));
        Assert.Equal(sent.Codes, read.Codes);
        Assert.True(LanBeacon.IsQuery(LanBeacon.QueryBytes));
        // The rejected texts cover empty input, cut-off JSON, a query instead of an answer, a
        // scheme other than http, port 0 and a missing id.
        foreach (var other in new[] { "", "{", "{\"quietstep\":\"find\"}", "{\"quietstep\":\"here\",\"server\":\"ftp://x/\",\"sntp\":1,\"id\":\"a\"}",
                     "{\"quietstep\":\"here\",\"server\":\"http://x/\",\"sntp\":0,\"id\":\"a\"}", "{\"quietstep\":\"here\",\"server\":\"http://x/\",\"sntp\":5}" })
            Assert.Null(LanBeacon.ParseAnswer(System.Text.Encoding.UTF8.GetBytes(other)));
        Assert.False(LanBeacon.IsQuery(LanBeacon.AnswerBytes(sent)));
    }
}
