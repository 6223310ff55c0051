using Quietstep.DevTools;

namespace Quietstep.Tests.DevTools;

/// <summary>A headless party runs its clients' frames one frame time apart, as a device would.</summary>
public sealed class HeadlessPacingTests
{
    [Fact]
    public void FramesFollowEachOtherAFrameApartNeverInBursts()
    {
        var root = Path.Combine(Path.GetTempPath(), "quietstep-pacing-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Nothing is started: the clients only run their frames.
            using var party = new HeadlessParty(new HeadlessPartyOptions { Players = 1, Server = new Uri("http://127.0.0.1:9/"), DataRoot = root });
            var phone = party.Phones[0];
            var gaps = new List<double>();
            phone.Context.OnUpdate += () => gaps.Add(phone.Context.FrameClock.DeltaTime);
            party.PumpUntil(() => gaps.Count > 12, "a dozen frames");

            // However busy the machine, a frame never comes sooner than its time; the first gap is from start-up.
            Assert.All(gaps.Skip(1), gap => Assert.True(gap >= 0.5 / 60, "frames " + gap * 1000 + " ms apart"));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
