using Quietstep.Platform;
using Quietstep.Tests.Modes;

namespace Quietstep.Tests.Play;

/// <summary>One device: a fake client of named players on its own context and manual clock, with fixed-length audio resources.</summary>
public sealed class Device
{
    public static readonly DateTime Start = FakeGameClient.Start;

    public Device(string ownId, bool isPlayer, IEnumerable<string> playerIds, float audioDelayCompensation = 0f)
    {
        var builder = isPlayer ? FakeGameClient.Phone(ownId) : FakeGameClient.BigScreen(ownId);
        Client = builder.WithPlayers(playerIds).WithFixedLengthAudioResources(audioDelayCompensation).Build();
    }

    public FakeGameClient Client { get; }
    public ManualClock Clock => Client.Clock;
    public ClientContext Context => Client.Context;

    public DateTime Now => Clock.UtcNow;

    /// <summary>Sets the device's (and so the network) clock to exactly <paramref name="time"/>.</summary>
    public void At(DateTime time) => Clock.DeviceStart += time - Now;
}
