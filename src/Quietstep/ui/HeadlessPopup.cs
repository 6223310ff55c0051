using Quietstep.Platform;

namespace Quietstep.UI;

/// <summary>One popup as a headless overlay holds it: what it says and what its buttons do.</summary>
public sealed class HeadlessPopup
{
    public string Id = "";
    public string Kind = "";
    public string Header = "";
    public string Text = "";
    public string AgreeText = "";
    public string DeclineText = "";
    public string WaitingText = "";
    public Key AgreeKey = Key.None;
    public Action AgreeAction;
    public Action DeclineAction;

    public override string ToString() => Kind + " " + Id + ": " + (Header.Length > 0 ? Header + " / " : "") + Text;
}
