using System.Numerics;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

/// <summary>One headless client with an interface root, a manual clock and scripted input.</summary>
sealed class ToolkitFixture : IDisposable
{
    readonly ClientContext.Scope scope;

    public ToolkitFixture(float width = 1080, float height = 1920)
    {
        Clock = new ManualClock();
        Client = new ClientContext("toolkit-" + Guid.NewGuid().ToString("N"), Clock);
        scope = Client.Enter();
        Input = new HeadlessInput();
        Display = new HeadlessDisplay();
        Client.Set<IInput>(Input);
        Client.Set<IDisplay>(Display);
        Root = new UIRoot(new Vector2(width, height)) { Input = Input };
        Root.Attach(Client);
    }

    public ManualClock Clock { get; }
    public ClientContext Client { get; }
    public HeadlessInput Input { get; }
    public HeadlessDisplay Display { get; }
    public UIRoot Root { get; }

    /// <summary>Moves time on and runs one frame; then this frame's input edges pass.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Client.Update();
        Input.NextFrame();
    }

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    public void Dispose() => scope.Dispose();
}
