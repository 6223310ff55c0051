/*
 * Checks the two Games that give one player per round a special role, Leader and Speaker. Generate
 * lets the MC's phone create the rounds and reads back who was singled out; the other tests build
 * rounds directly with a chosen order, stamp them and hand them to a device. Players singled out
 * earlier are kept in each client's game state: generation reads that list to decide who comes
 * first, and receiving rounds extends it. The screen and audio tests then look at the first round
 * from the view of the chosen player and of others.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Tests.Play;

namespace Quietstep.Tests.Modes;

public class SingledOutTests
{
    static string[] Ids(int n) => Enumerable.Range(1, n).Select(i => "p" + i).ToArray();

    /// <summary>
    /// The cast limits this helper to Games built on GameModeSingledOut; any other mode throws.
    /// </summary>
    static GameModeSingledOut Mode(GameMode mode) => (GameModeSingledOut)GameModeInstance.GetGameMode(mode);

    /// <summary>The MC's phone generates a game; returns the singled-out id of each round.</summary>
    static (Device mc, List<string> singledOut) Generate(GameMode mode, int players, string[] modifiers, IEnumerable<string> previous = null)
    {
        var mc = new Device("p1", true, Ids(players));
        using var _ = mc.Context.Enter();
        GameModeInstance.SetGameMode(mode);
        // Earlier players must be in the state before GenerateRounds runs, because the order of
        // turns is decided there.
        mc.Client.GameModeState.PreviousSingledOutPlayers.AddRange(previous ?? Enumerable.Empty<string>());
        GameModeInstance.Current.GenerateRounds(modifiers, mc.Client.GetAllPlayers(), new List<string> { "a", "b" }, mc.Client);
        var rounds = mc.Client.PushedRounds;
        var role = Mode(mode).SingledOutRole;
        // Single throws unless exactly one player in a round has the special role. The check below
        // adds that the rest are dancers, so 6 players must give 5.
        var ids = Enumerable.Range(0, rounds.Count)
            .Select(i => rounds[PartyKeys.RoundKey(i)].PlayerRoundSettings.Single(kv => kv.Value.Role == role).Key).ToList();
        Assert.All(rounds.Values, r => Assert.Equal(players - 1, r.PlayerRoundSettings.Values.Count(s => s.Role == PlayerRole.Dancer)));
        return (mc, ids);
    }

    /// <summary>
    /// MoreRounds is held to the number of players: 5 players get 5 rounds instead of 6, and 2 get
    /// 2. Without it 5 players get 3 rounds, but 4 players get 4, one turn each.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Leader, 4, "", 4)]
    [InlineData(GameMode.Leader, 5, "", 3)]
    [InlineData(GameMode.Leader, 5, "MoreRounds", 5)]
    [InlineData(GameMode.Speaker, 2, "MoreRounds", 2)]
    [InlineData(GameMode.Speaker, 6, "MoreRounds", 6)]
    public void Each_player_is_singled_out_at_most_once_while_rounds_last(GameMode mode, int players, string modifiers, int rounds)
    {
        var (_, singledOut) = Generate(mode, players, modifiers.Length == 0 ? Array.Empty<string>() : new[] { modifiers });
        Assert.Equal(rounds, singledOut.Count);
        Assert.Equal(rounds, singledOut.Distinct().Count());
    }

    [Fact]
    public void Players_not_singled_out_before_come_first_and_the_order_wraps()
    {
        var (_, singledOut) = Generate(GameMode.Leader, 5, Array.Empty<string>(), new[] { "p1", "p2", "p3" });
        // After p1, p2 and p3 have had their turn, p4 and p5 go first, and the third round starts
        // again with p1.
        Assert.Equal(new[] { "p4", "p5", "p1" }, singledOut);

        using var _ = new Quietstep.Platform.ClientContext("wrap").Enter();
        var players = Ids(2).Select(id => new Player { Id = id }).ToList();
        // Three rounds with only two players in the order and two songs make both lists wrap: the
        // third round returns to p1 and to song "a".
        var rounds = Mode(GameMode.Leader).CreateRounds(Array.Empty<string>(), players, new List<string> { "a", "b" }, players);
        Assert.Equal(new[] { "p1", "p2", "p1" }, rounds.Values.Select(r => r.PlayerRoundSettings.Single(kv => kv.Value.Role == PlayerRole.Leader).Key));
        Assert.Equal(new[] { "a", "b", "a" }, rounds.Values.Select(r => r.PlayerRoundSettings["p2"].SongId));
    }

    [Fact]
    public void Received_rounds_remember_the_singled_out_players_once_each_in_round_order()
    {
        var (mc, singledOut) = Generate(GameMode.Speaker, 6, new[] { "MoreRounds" }, new[] { "p3" });
        var phone = new Device("p2", true, Ids(6));
        using var _ = phone.Context.Enter();
        GameModeInstance.SetGameMode(GameMode.Speaker);
        // The phone starts with the same history as the MC had, as if it had taken part in the
        // earlier game.
        phone.Client.GameModeState.PreviousSingledOutPlayers.Add("p3");
        phone.Client.RoundManager.OnRoundsReceived(mc.Client.PushedRounds, Array.Empty<string>());
        GameModeInstance.Current.OnRoundsReceived(phone.Client);
        // The second call repeats the same rounds on purpose and must add nobody.
        GameModeInstance.Current.OnRoundsReceived(phone.Client);

        // Six rounds single out all six players, p3 included, yet p3 keeps its old place at the
        // front and is not added again, so the list ends with six ids.
        Assert.Equal(new[] { "p3" }.Concat(singledOut.Where(id => id != "p3")), phone.Client.GameModeState.PreviousSingledOutPlayers);
    }

    public static TheoryData<GameMode, string, string, string> Screens => new()
    {
        // mode, this client (p2 is singled out), round objective title, dance text
        { GameMode.Leader, "p2", "You are\nthe leader!", "Show everyone\nhow to dance!" },
        { GameMode.Leader, "p1", "Name p2\nis the leader!", "Dance like\nName p2!" },
        { GameMode.Leader, "screen", "Name p2\nis the leader!", "Dance like\nName p2!" },
        { GameMode.Speaker, "p2", "You are\nthe speaker!", "Shout out\nthe music!" },
        { GameMode.Speaker, "p3", "Name p2\nis the speaker!", "Dance to\nName p2!" },
        { GameMode.Speaker, "screen", "Name p2\nis the speaker!", "Dance to\nName p2!" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Screens_name_the_singled_out_player(GameMode value, string self, string title, string danceText)
    {
        var ids = Ids(4);
        // The id "screen" belongs to no player and makes the device a big screen, which gets the
        // same wording as a player who is not singled out.
        var device = new Device(self, self != "screen", ids);
        using var _ = device.Context.Enter();
        GameModeInstance.SetGameMode(value);
        var mode = Mode(value);
        // The last argument is the order of turns. With p2 first, p2 is singled out in the first
        // round, the one the screens show below.
        var rounds = mode.CreateRounds(Array.Empty<string>(), device.Client.GetAllPlayers(), new List<string> { "a" },
            new List<Player> { device.Client.GetPlayer("p2"), device.Client.GetPlayer("p1") });
        // Times have to be assigned before the rounds are received, since the round manager lays
        // out its timeline from them.
        GameModeInstance.AssignRoundTimes(rounds, 4, Array.Empty<string>());
        device.Client.RoundManager.OnRoundsReceived(rounds, Array.Empty<string>());

        Assert.Equal(title, mode.GetRoundObjectiveTitle(device.Client));
        Assert.Equal(danceText, mode.GetDanceText(device.Client));
        Assert.Equal(new[] { "p2" }, mode.GetRevealPlayerList(device.Client).Select(p => p.Id));
        Assert.Equal(value == GameMode.Leader ? "Leader" : "Speaker", mode.GetRevealPlayerListTitle(device.Client));
        Assert.True(mode.ShowDanceTextDuringCountdown);
    }

    [Theory]
    [InlineData("p2", "PlayMusic Dance 0.1")]
    [InlineData("p1", "StopMusic")]
    public void Only_the_speaker_hears_the_dance_and_everyone_hears_the_reveal(string self, string danceCall)
    {
        var device = new Device(self, true, Ids(3));
        using var _ = device.Context.Enter();
        GameModeInstance.SetGameMode(GameMode.Speaker);
        var mode = Mode(GameMode.Speaker);
        // With p2 alone in the order, all rounds single out p2, whichever device is looking.
        var rounds = mode.CreateRounds(Array.Empty<string>(), device.Client.GetAllPlayers(), new List<string> { "a" }, new List<Player> { device.Client.GetPlayer("p2") });
        GameModeInstance.AssignRoundTimes(rounds, 3, Array.Empty<string>());
        device.Client.RoundManager.OnRoundsReceived(rounds, Array.Empty<string>());

        mode.PlayDanceAudio(device.Client);
        mode.PlayRevealAudio(device.Client, device.Now);
        // The whole call list is compared in order. Only its first entry, from the dance, depends
        // on who is listening; the three reveal calls are the same for the speaker and the dancer.
        Assert.Equal(new[] { danceCall, "PlayMusic Dance 0.5", "SetAndTransition Dance Reveal 6", "Sound RevealStart" }, device.Client.Audio.Calls);
    }
}
