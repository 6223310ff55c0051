/*
 * Checks the popup for a player who becomes MC without asking, outside a game. No server or second
 * client takes part: the test builds a client context with headless devices and a manual clock,
 * sets the times by hand and calls OnBecameHost itself.
 */
using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.UI;

namespace Quietstep.Tests.Client;

/// <summary>The note a player gets when the MC seat falls to it unasked.</summary>
public sealed class NewMcNoteTests
{
    [Fact]
    public void APlayerHandedTheMcSeatOutsideAGameIsToldWhatToDoNext()
    {
        var start = new DateTime(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);
        var context = new ClientContext("phone", new ManualClock(start));
        context.UseHeadlessDevices().UseHeadlessScreens().Set<IInternetReachability>(new FixedInternetReachability(false));
        using var _ = context.Enter();
        var phone = PlayerManager.Of(context);
        phone.ConnectionStartTime = start;
        // The seat changes ten seconds after the connection began, so this player was connected
        // before it became MC.
        phone.HostChangeTime = start.AddSeconds(10);

        phone.HostManager.OnBecameHost();

        var note = ((HeadlessPopupQueue)phone.Popups).Find("you-became-mc-unexpectedly");
        Assert.NotNull(note);
        // The no-break spaces count in the comparison; plain ones would fail it.
        Assert.Equal("The previous MC left the party and you were selected to become the new MC! "
                     + "Pick a Game\u00A0Mode, select a Music\u00A0Pack, and get everyone ready.", note.Text);
        Assert.Equal("I'll lead the group!", note.AgreeText);
    }
}
