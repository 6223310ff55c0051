using System.Numerics;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Tests.Modes;
using Quietstep.Tests.Play;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI;

/// <summary>
/// A phone or a big screen with its real screen router, a party of players and stamped rounds
/// of one Game, on a manual clock: tests set the network time and read what the screens show.
/// </summary>
sealed class ScreenBed : IDisposable
{
    readonly ClientContext.Scope scope;

    public ScreenBed(GameMode mode, int roundCount = 3, string ownId = "p1", bool phone = true, string[] ids = null,
        Func<string, int, string> songOf = null, Func<string, int, PlayerRole> roleOf = null)
    {
        Ids = ids ?? new[] { "p1", "p2", "p3", "p4" };
        Device = new Device(ownId, phone, Ids);
        scope = Device.Context.Enter();
        Input = new HeadlessInput();
        // Headless devices, with the input the test drives.
        Device.Context.UseHeadlessDevices().Set<IInput>(Input);
        GameModeInstance.SetGameModeInstance(Device.Context, GameModeInstance.GetGameMode(mode));
        var rounds = new Dictionary<string, Round>();
        for (var r = 0; r < roundCount; r++)
        {
            var round = new Round();
            foreach (var id in Ids)
                round.PlayerRoundSettings[id] = new PlayerRoundSettings { SongId = songOf?.Invoke(id, r) ?? "song", Role = roleOf?.Invoke(id, r) ?? PlayerRole.Dancer };
            rounds[PartyKeys.RoundKey(r)] = round;
        }
        GameModeInstance.AssignRoundTimes(Device.Context, rounds, Ids.Length, Array.Empty<string>());
        Client.RoundManager.OnRoundsReceived(rounds, Array.Empty<string>());

        Root = phone
            ? new UIRoot(new Vector2(PlayerInterface.Width, PlayerInterface.Height)) { Input = Input }
            : new UIRoot(new Vector2(SpectatorInterface.Width, SpectatorInterface.Height)) { Input = Input };
        Root.Attach(Device.Context);
        if (phone) Phone = new PlayerInterface(Device.Context, Root, isDesktop: false, client: () => Client);
        else BigScreen = new SpectatorInterface(Device.Context, Root, () => Client);
    }

    public string[] Ids { get; }
    public Device Device { get; }
    public FakeGameClient Client => Device.Client;
    public RoundManager Rounds => Client.RoundManager;
    public HeadlessInput Input { get; }
    public UIRoot Root { get; }
    public PlayerInterface Phone { get; }
    public SpectatorInterface BigScreen { get; }

    public RoundManager.RoundSegment Segment(int round, RoundManager.InGameState state) =>
        Rounds.Rounds[round].Segments.First(s => s.State == state);

    /// <summary>Moves the network time to the moment and lets the timeline find its round, without a frame.</summary>
    public void At(DateTime time)
    {
        Device.At(time);
        Rounds.DetermineCurrentVisualRoundIds();
        Rounds.DetermineCurrentAudioRoundIds();
    }

    /// <summary>A sixtieth of a second on the frame clock, then the network time set to the moment, then a frame.</summary>
    public void FrameAt(DateTime time)
    {
        Device.Clock.Advance(1.0 / 60);
        At(time);
        Device.Context.Update();
        Input.NextFrame();
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Device.Clock.Advance(seconds);
        Device.Context.Update();
        Input.NextFrame();
    }

    public void Show(PlayerPanel panel) => Phone.EnablePanel(panel);
    public void Show(SpectatorPanel panel) => BigScreen.EnablePanel(panel);

    public void Dispose() => scope.Dispose();
}
