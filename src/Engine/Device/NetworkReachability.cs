using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Whether the device can reach the internet, as last seen. Reading it never blocks and allocates nothing.</summary>
public interface INetworkReachability
{
    /// <summary>True when the last check found a connection. False while nothing is known yet.</summary>
    bool IsReachable { get; }

    /// <summary>True once a first check has finished.</summary>
    bool IsKnown { get; }
}

/// <summary>A fixed answer (tests, and tools that want a given state).</summary>
public sealed class FixedNetworkReachability : INetworkReachability
{
    public FixedNetworkReachability(bool reachable) => IsReachable = reachable;

    public bool IsReachable { get; }
    public bool IsKnown => true;
}

/// <summary>
/// The platform's network state, checked off the main thread: a background timer runs the probe every
/// <see cref="Interval"/> and whenever the platform reports a change of network availability, and stores the answer
/// in one field that the main thread reads. A slow probe never holds up a frame; overlapping checks are skipped.
/// The default probe counts a network interface that is up, is not loopback or a tunnel, and has a gateway.
/// <para>The checks use only what the check was made with (its probe), never the engine world of the thread they
/// run on. The timer and the platform's notice hold the check weakly: a check nobody holds any more stops by itself.
/// Made without the background (see the constructor), nothing runs until the owner calls <see cref="Tick"/>.</para>
/// </summary>
public sealed class PlatformNetworkReachability : INetworkReachability, IDisposable
{
    private const int Unknown = 0, Reachable = 1, Unreachable = 2;

    private readonly Func<bool> _probe;
    private readonly Timer? _timer;
    private readonly NetworkAvailabilityChangedEventHandler? _onAvailabilityChanged;
    private volatile int _state = Unknown;
    private int _checking;
    private int _checksDone;
    private volatile bool _disposed;

    public PlatformNetworkReachability() : this(HasRouteOut, TimeSpan.FromSeconds(3)) { }

    /// <param name="probe">Runs on a worker thread; may take as long as it needs. A failure counts as no connection.</param>
    /// <param name="interval">Time between two checks.</param>
    public PlatformNetworkReachability(Func<bool> probe, TimeSpan interval) : this(probe, interval, background: true) { }

    /// <param name="probe">Runs where the check runs; may take as long as it needs. A failure counts as no connection.</param>
    /// <param name="interval">Time between two checks of the background timer.</param>
    /// <param name="background">
    /// False: no timer and no platform notices; the checks run only when <see cref="Tick"/> or
    /// <see cref="RequestCheck"/> asks (tests drive the ticks themselves).
    /// </param>
    public PlatformNetworkReachability(Func<bool> probe, TimeSpan interval, bool background)
    {
        _probe = probe;
        Interval = interval;
        if (!background)
        {
            GC.SuppressFinalize(this);
            return;
        }
        var weak = new WeakReference<PlatformNetworkReachability>(this);
        _onAvailabilityChanged = (_, _) => { if (weak.TryGetTarget(out var self)) self.RequestCheck(); };
        try { NetworkChange.NetworkAvailabilityChanged += _onAvailabilityChanged; }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException) { }
        _timer = new Timer(static state =>
        {
            if (((WeakReference<PlatformNetworkReachability>)state!).TryGetTarget(out var self)) self.Tick();
        }, weak, TimeSpan.Zero, interval);
    }

    public TimeSpan Interval { get; }

    public bool IsReachable => _state == Reachable;
    public bool IsKnown => _state != Unknown;

    /// <summary>Checks finished so far (for tests and diagnostics).</summary>
    public int ChecksDone => Volatile.Read(ref _checksDone);

    /// <summary>Asks for a check soon, on a worker thread; returns at once.</summary>
    public void RequestCheck()
    {
        if (_disposed) return;
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.Tick(), this, preferLocal: false);
    }

    /// <summary>
    /// One check on the calling thread, as a timer tick: runs the probe and stores its answer, or does nothing when
    /// another check is still running (or the check was disposed). True when it ran the probe.
    /// </summary>
    public bool Tick()
    {
        if (_disposed || Interlocked.Exchange(ref _checking, 1) == 1) return false;
        try
        {
            bool ok;
            try { ok = _probe(); }
            catch (Exception) { ok = false; }
            _state = ok ? Reachable : Unreachable;
            Interlocked.Increment(ref _checksDone);
            return true;
        }
        finally { Volatile.Write(ref _checking, 0); }
    }

    /// <summary>True when an interface other than loopback or a tunnel is up and has a gateway to route through.</summary>
    public static bool HasRouteOut()
    {
        if (!NetworkInterface.GetIsNetworkAvailable()) return false;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            var type = nic.NetworkInterfaceType;
            if (type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            var props = nic.GetIPProperties();
            foreach (var gw in props.GatewayAddresses)
                if (gw.Address != null && !gw.Address.Equals(System.Net.IPAddress.Any) && !gw.Address.Equals(System.Net.IPAddress.IPv6Any))
                    return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        StopBackground();
    }

    /// <summary>A check dropped without <see cref="Dispose"/> stops listening to the platform's notices.</summary>
    ~PlatformNetworkReachability() => StopBackground();

    private void StopBackground()
    {
        _timer?.Dispose();
        if (_onAvailabilityChanged == null) return;
        try { NetworkChange.NetworkAvailabilityChanged -= _onAvailabilityChanged; }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException) { }
    }
}

/// <summary>
/// Device access to the network state: <c>NetworkReachability.Current.IsReachable</c>. Each world has its own: the
/// platform check starts on the world's first use and runs in the background while the world is alive; tests put a
/// fixed answer in its place.
/// </summary>
public static class NetworkReachability
{
    /// <summary>One world's platform check and the answer put in its place.</summary>
    internal sealed class State
    {
        public PlatformNetworkReachability? Platform;
        public INetworkReachability? Current;
    }

    private static State S => EngineWorld.Current.Service<State>();

    /// <summary>The reachability the current world reads; its platform check unless replaced.</summary>
    public static INetworkReachability Current
    {
        get => S.Current ?? Platform;
        set => S.Current = value;
    }

    /// <summary>The current world's platform check, started on first use.</summary>
    public static PlatformNetworkReachability Platform
    {
        get
        {
            var s = S;
            return s.Platform ??= new PlatformNetworkReachability();
        }
    }

    /// <summary>Replaces the current world's answer with a fixed one until <see cref="Reset"/>.</summary>
    public static void SetOverride(bool reachable) => S.Current = new FixedNetworkReachability(reachable);

    /// <summary>Back to the current world's platform check (the running check is kept).</summary>
    public static void Reset() => S.Current = null;
}
