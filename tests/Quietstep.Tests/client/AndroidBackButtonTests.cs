/*
 * Drives AndroidBackButton frame by frame with a fake back key. Each Phone has its own
 * ClientContext, registers the key there and logs the names of the listeners that act; Frame sets
 * the key and runs the context's update. The static members work on the entered context, so calls
 * to them are wrapped in Client.Enter.
 */
using Quietstep.Client;
using Quietstep.Platform;

namespace Quietstep.Tests.Client;

public class AndroidBackButtonTests
{
    sealed class BackKey : IBackKeyInput
    {
        public bool BackReleasedThisFrame { get; set; }
    }

    sealed class Phone
    {
        public readonly ClientContext Client = new("phone");
        public readonly BackKey Key = new();
        public readonly List<string> Actions = new();

        public Phone() => Client.Set<IBackKeyInput>(Key);

        public AndroidBackButton Listener(string name, bool overrideOverlayCheck = false)
        {
            var l = new AndroidBackButton(Client, () => Actions.Add(name)) { OverrideOverlayCheck = overrideOverlayCheck };
            l.Enable();
            return l;
        }

        public void Frame(bool backReleased)
        {
            // Set before the update, in which the listeners read it. The value stays until the
            // next Frame call.
            Key.BackReleasedThisFrame = backReleased;
            Client.Update();
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ALoneListenerActsUnlessAnOverlayIsOpen(bool overlayOpen, bool acts)
    {
        var phone = new Phone();
        var options = 0;
        var listener = phone.Listener("lobby");
        listener.OptionsButton = () => options++;
        using (phone.Client.Enter()) AndroidBackButton.SetOverlayCheck(() => overlayOpen);

        phone.Frame(false);
        Assert.Empty(phone.Actions);
        phone.Frame(true);
        Assert.Equal(acts ? new[] { "lobby" } : Array.Empty<string>(), phone.Actions);
        // OptionsButton runs together with the back action and is held back by the same overlay
        // check.
        Assert.Equal(acts ? 1 : 0, options);
    }

    [Fact]
    public void TwoListenersWithoutOverrideBothIgnoreTheBackKey()
    {
        var phone = new Phone();
        phone.Listener("a");
        var b = phone.Listener("b");
        phone.Frame(true);
        Assert.Empty(phone.Actions);

        // Once b is disabled, a is the lone listener and acts on the very next press.
        b.Disable();
        phone.Frame(true);
        Assert.Equal(new[] { "a" }, phone.Actions);
        using (phone.Client.Enter()) Assert.Single(AndroidBackButton.currentListeners);
    }

    [Fact]
    public void AnOverridingListenerActsAndTheOthersSkipTheirNextFrame()
    {
        var phone = new Phone();
        var lobby = phone.Listener("lobby");
        var popup = phone.Listener("popup", overrideOverlayCheck: true);
        // OnBack takes the place of the action given to the constructor, so "popup" is logged once
        // and not twice.
        popup.OnBack = () =>
        {
            phone.Actions.Add("popup");
            popup.Disable();
        };

        // The popup closes on the back key; the lobby, now alone, ignores the very next frame.
        phone.Frame(true);
        Assert.Equal(new[] { "popup" }, phone.Actions);
        phone.Frame(true);
        Assert.Equal(new[] { "popup" }, phone.Actions);
        phone.Frame(true);
        // The skip lasts a single frame, so the third press reaches the lobby.
        Assert.Equal(new[] { "popup", "lobby" }, phone.Actions);

        // Another phone's listeners are not affected by this one's.
        var second = new Phone();
        second.Listener("elsewhere");
        second.Frame(true);
        Assert.Equal(new[] { "elsewhere" }, second.Actions);
        Assert.True(lobby.IsEnabled);
    }
}
