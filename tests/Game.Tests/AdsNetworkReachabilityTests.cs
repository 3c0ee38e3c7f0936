using Engine;

namespace Game.Tests;

public class AdsNetworkReachabilityTests
{
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(condition(), "the background check never reported");
    }

    [Fact]
    public void SlowProbeNeverHoldsUpTheReaderAndItsAnswerArrivesLater()
    {
        using var gate = new ManualResetEventSlim(false);
        using var check = new PlatformNetworkReachability(() => { gate.Wait(); return true; }, TimeSpan.FromMilliseconds(20));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) Assert.False(check.IsReachable);
        Assert.True(sw.ElapsedMilliseconds < 1000);
        Assert.False(check.IsKnown);
        Thread.Sleep(60);                                          // timer ticks while the probe is busy are skipped
        gate.Set();
        WaitFor(() => check.IsKnown);
        Assert.True(check.IsReachable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProbeAnswersAndFailuresBecomeTheState(bool throws)
    {
        using var check = new PlatformNetworkReachability(() => throws ? throw new InvalidOperationException("no stack") : false, TimeSpan.FromMilliseconds(20));
        WaitFor(() => check.IsKnown);
        Assert.False(check.IsReachable);
        int done = check.ChecksDone;
        WaitFor(() => check.ChecksDone > done);                   // it keeps checking
    }

    [Fact]
    public void OverrideReplacesThePlatformCheckUntilReset()
    {
        try
        {
            NetworkReachability.SetOverride(false);
            Assert.False(NetworkReachability.Current.IsReachable);
            Assert.True(NetworkReachability.Current.IsKnown);
            NetworkReachability.Reset();
            Assert.Same(NetworkReachability.Platform, NetworkReachability.Current);
            WaitFor(() => NetworkReachability.Platform.IsKnown);   // the real check answers on this machine too
        }
        finally { NetworkReachability.Reset(); }
    }
}
