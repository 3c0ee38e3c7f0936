/*
 * Checks how a reachability probe's answer becomes readable state, and how an override takes the
 * platform check's place. The tests call Tick themselves, so a probe runs on the calling thread,
 * and only the slow case moves one to a task. Readers look at IsReachable and IsKnown, which keep
 * their last values while a probe is running.
 */
using Engine;

namespace Game.Tests;

/// <summary>The network check driven tick by tick: no timer runs and nothing waits for one.</summary>
public class AdsNetworkReachabilityTests
{
    /// <summary>
    /// With background off, the 3 s period starts nothing here; a probe runs only when a test calls
    /// Tick.
    /// </summary>
    private static PlatformNetworkReachability Manual(Func<bool> probe)
        => new(probe, TimeSpan.FromSeconds(3), background: false);

    [Fact]
    public async Task SlowProbeNeverHoldsUpTheReaderAndItsAnswerArrivesLater()
    {
        using var inProbe = new ManualResetEventSlim(false);
        using var gate = new ManualResetEventSlim(false);
        using var check = Manual(() => { inProbe.Set(); gate.Wait(); return true; });
        var slow = Task.Run(check.Tick);
        // Without this wait the Tick below could get in first, run the probe itself and block on
        // the closed gate for good.
        inProbe.Wait();
        for (int i = 0; i < 100; i++) Assert.False(check.IsReachable);
        Assert.False(check.IsKnown);
        Assert.False(check.Tick());                                // a tick while the probe is busy is skipped
        Assert.Equal(0, check.ChecksDone);
        gate.Set();
        Assert.True(await slow);
        Assert.True(check.IsKnown);
        Assert.True(check.IsReachable);
        Assert.Equal(1, check.ChecksDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProbeAnswersAndFailuresBecomeTheState(bool throws)
    {
        bool answer = true;
        // Without throwing, the answer flips on each call: false on the first tick, true on the
        // second. A throwing probe counts as a finished check that found no network.
        using var check = Manual(() => throws ? throw new InvalidOperationException("no stack") : answer = !answer);
        Assert.True(check.Tick());
        Assert.True(check.IsKnown);
        Assert.False(check.IsReachable);
        Assert.True(check.Tick());                                 // every tick checks again
        Assert.Equal(2, check.ChecksDone);
        Assert.Equal(!throws, check.IsReachable);
        // The using statement disposes again at the end, so a second Dispose must be harmless.
        check.Dispose();
        Assert.False(check.Tick());
    }

    [Fact]
    public void OverrideReplacesThePlatformCheckUntilResetInItsOwnWorldOnly()
    {
        using (new EngineWorld().Enter())
        {
            var platform = NetworkReachability.Platform;
            NetworkReachability.SetOverride(false);
            Assert.False(NetworkReachability.Current.IsReachable);
            Assert.True(NetworkReachability.Current.IsKnown);
            using (new EngineWorld().Enter())
            {
                // Override and platform check belong to the world entered: the inner one has its
                // own check and does not see the outer override.
                Assert.NotSame(platform, NetworkReachability.Platform);
                Assert.Same(NetworkReachability.Platform, NetworkReachability.Current);
            }
            NetworkReachability.Reset();
            Assert.Same(platform, NetworkReachability.Current);
        }
        _ = PlatformNetworkReachability.HasRouteOut();             // the real probe answers on this machine without throwing
    }
}
