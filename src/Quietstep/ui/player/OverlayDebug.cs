using Quietstep.Client;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The developer overlay: the collected application log, newest last.</summary>
public sealed class OverlayDebug : Panel
{
    const int LinesShown = 30;

    public readonly Label LogView;

    public OverlayDebug() : base("OverlayDebug")
    {
        this.WithSwatch("Dark transparentish");
        LogView = this.Text("LogView", "", "Small", "White", Layout.Fill(40));
        LogView.Align = TextAlign.Left;
        LogView.VerticalAlign = VerticalAlign.Bottom;
        Visible = false;
        BlocksTouches = true;
    }

    protected override void OnShown()
    {
        base.OnShown();
        var lines = LogHandler.Instance.GetLogsForDebug().Split('\n');
        LogView.Text = string.Join("\n", lines.Skip(Math.Max(0, lines.Length - LinesShown)));
    }

    public void Toggle() => Visible = !Visible;
}
