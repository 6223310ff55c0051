using System.Numerics;
using Quietstep.DevTools;
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI;

/// <summary>The real phone screens for the phones of a headless party, drawn nowhere, driven by their frames.</summary>
static class PartyScreens
{
    /// <summary>Gives every phone its real screen router in place of the headless stand-in; call before the party starts up.</summary>
    public static Dictionary<HeadlessPartyClient, UIRoot> WithScreens(HeadlessParty party)
    {
        var roots = new Dictionary<HeadlessPartyClient, UIRoot>();
        foreach (var phone in party.Phones)
            phone.Do(() =>
            {
                var root = new UIRoot(new Vector2(PlayerInterface.Width, PlayerInterface.Height)) { Input = new HeadlessInput() };
                root.Attach(phone.Context);
                _ = new PlayerInterface(phone.Context, root, isDesktop: false);
                roots[phone] = root;
            });
        return roots;
    }
}
