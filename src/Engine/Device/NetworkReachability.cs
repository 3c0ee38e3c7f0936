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
/// </summary>
public sealed class PlatformNetworkReachability : INetworkReachability, IDisposable
{
    private const int Unknown = 0, Reachable = 1, Unreachable = 2;

    private readonly Func<bool> _probe;
    private readonly Timer _timer;
    private readonly NetworkAvailabilityChangedEventHandler _onAvailabilityChanged;
    private volatile int _state = Unknown;
    private int _checking;
    private int _checksDone;
    private bool _disposed;

    public PlatformNetworkReachability() : this(HasRouteOut, TimeSpan.FromSeconds(3)) { }

    /// <param name="probe">Runs on a worker thread; may take as long as it needs. A failure counts as no connection.</param>
    /// <param name="interval">Time between two checks.</param>
    public PlatformNetworkReachability(Func<bool> probe, TimeSpan interval)
    {
        _probe = probe;
        Interval = interval;
        _onAvailabilityChanged = (_, _) => RequestCheck();
        try { NetworkChange.NetworkAvailabilityChanged += _onAvailabilityChanged; }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException) { }
        _timer = new Timer(_ => Check(), null, TimeSpan.Zero, interval);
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
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.Check(), this, preferLocal: false);
    }

    private void Check()
    {
        if (_disposed || Interlocked.Exchange(ref _checking, 1) == 1) return;
        try
        {
            bool ok;
            try { ok = _probe(); }
            catch (Exception) { ok = false; }
            _state = ok ? Reachable : Unreachable;
            Interlocked.Increment(ref _checksDone);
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
        _timer.Dispose();
        try { NetworkChange.NetworkAvailabilityChanged -= _onAvailabilityChanged; }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException) { }
    }
}

/// <summary>
/// Device access to the network state: <c>NetworkReachability.Current.IsReachable</c>. The platform check starts on
/// first use and keeps running in the background for the whole process; tests put a fixed answer in its place.
/// </summary>
public static class NetworkReachability
{
    private static PlatformNetworkReachability? _platform;
    private static INetworkReachability? _current;
    private static readonly object Gate = new();

    /// <summary>The reachability the game reads; the platform check unless replaced.</summary>
    public static INetworkReachability Current
    {
        get => _current ?? Platform;
        set => _current = value;
    }

    /// <summary>The platform check, started on first use.</summary>
    public static PlatformNetworkReachability Platform
    {
        get
        {
            var p = _platform;
            if (p != null) return p;
            lock (Gate) return _platform ??= new PlatformNetworkReachability();
        }
    }

    /// <summary>Replaces the answer with a fixed one until <see cref="Reset"/>.</summary>
    public static void SetOverride(bool reachable) => _current = new FixedNetworkReachability(reachable);

    /// <summary>Back to the platform check (the running check is kept).</summary>
    public static void Reset() => _current = null;
}
