using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Platform.Database;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// Points the phone at a party server by address, or back at the automatic search. An address
/// is used only once a party server answers there; the choice is kept for the next start and the
/// client's session starts over on it.
/// </summary>
public sealed class PanelServerAddress : EntryScreenPlayer
{
    public const string Checking = "Checking\u2026";
    public const string Connecting = "Connecting\u2026";

    public readonly TextInput Input;
    public readonly Label CurrentLabel;
    public readonly Label MessageLabel;
    bool busy;

    public PanelServerAddress(ClientContext context) : base("PanelServerAddress", context)
    {
        this.Text("ServerTitle", "Party server", "Title", "Dark", Layout.TopBand(140, 140, 60));
        CurrentLabel = this.Text("CurrentServerLabel", "", "Body", "Dark", Layout.TopBand(80, 300, 60));
        Input = Add(new TextInput("ServerInput", "host:port").WithStyle("Heading").WithSwatch("Dark").WithLayout(Layout.TopBand(140, 460, 80)));
        Input.CharacterLimit = 100;
        Input.Submitted += _ => ButtonConnect();
        Add(new Shape("ServerUnderline").WithSwatch("Dark").WithLayout(Layout.TopBand(6, 600, 80)));
        MessageLabel = this.Text("ServerMessage", "", "Body", "Dark", Layout.TopBand(80, 640, 60));
        AddButton(this, "ButtonConnect", "Connect", ButtonConnect, Layout.TopBand(150, 780, 80), "Purple");
        AddButton(this, "ButtonAutomatic", "Find automatically", ButtonAutomatic, Layout.TopBand(150, 960, 80), "Violet");
        AddButton(this, "ButtonBack", "Back", ButtonBack, Layout.BottomBand(120, 40, 60), "Violet");
    }

    ServerChoice Choice => ServerChoice.Of(Context);

    protected override void OnShown()
    {
        base.OnShown();
        busy = false;
        MessageLabel.Text = "";
        var stored = ServerChoice.Stored(Context.Preferences);
        CurrentLabel.Text = "Now: " + ServerChoice.HostAndPort(Context.Settings.Server);
        Input.SetTextWithoutNotify(stored == null ? "" : ServerChoice.HostAndPort(stored));
        Input.Focus();
    }

    /// <summary>Checks the typed address and, when a party server answers there, switches to it.</summary>
    public void ButtonConnect()
    {
        if (busy) return;
        if (!ServerChoice.TryParse(Input.Text, out var server, out var problem))
        {
            Play(InterfaceSound.ButtonUnableToSelect);
            MessageLabel.Text = problem;
            return;
        }
        Play(InterfaceSound.ButtonDefault);
        busy = true;
        MessageLabel.Text = Checking;
        Context.Require<IServerLookup>().CheckAsync(server).ContinueWithOnMainThread(Context, task =>
        {
            if (!IsShown)
            {
                busy = false;
                return;
            }
            var failure = task.IsCompletedSuccessfully ? task.Result : "no answer";
            if (failure != null)
            {
                Log.Warning("The party server " + server + " cannot be used: " + failure + ".");
                busy = false;
                MessageLabel.Text = "No party server at " + ServerChoice.HostAndPort(server);
                return;
            }
            MessageLabel.Text = Connecting;
            Choice.Choose(server);
        });
    }

    /// <summary>Forgets the typed address: the next session looks for its server as a fresh start does.</summary>
    public void ButtonAutomatic()
    {
        if (busy) return;
        Play(InterfaceSound.ButtonDefault);
        busy = true;
        MessageLabel.Text = Connecting;
        Choice.ChooseAutomatic();
    }

    public override void ButtonBack()
    {
        if (busy) return;
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.Title);
    }
}
