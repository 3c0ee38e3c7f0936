using System.Diagnostics;
using Engine;

namespace CaravanClash.Ads;

/// <summary>Which store platform the services start for.</summary>
public enum ServicePlatform
{
    Desktop,
    Android,
    IPhone,
    Other,
}

/// <summary>The social service: start-up, app activations and the advertiser-tracking switch.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    /// <summary>Starts the service. <paramref name="onInitComplete"/> runs when it is through (on the main thread);
    /// <paramref name="onGameVisibility"/> reports whether the game is shown (false while the service covers it).</summary>
    void Init(Action onInitComplete, Action<bool> onGameVisibility);

    void ActivateApp();

    void SetAdvertiserTrackingEnabled(bool enabled);
}

/// <summary>The attribution service: a debug switch, start-up with the developer key and store id, then start.</summary>
public interface IAttributionService
{
    void SetIsDebug(bool isDebug);
    void InitSDK(string devKey, string appId);
    void StartSDK();
}

/// <summary>Opens a web page in the device's browser.</summary>
public interface IWebPageOpener
{
    void Open(string url);
}

/// <summary>The desktop social service: it logs its start-up, reports itself initialised and sends nothing.</summary>
public sealed class DesktopSocialService : ISocialService
{
    public bool IsInitialized { get; private set; }
    public bool AdvertiserTrackingEnabled { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onGameVisibility)
    {
        IsInitialized = true;
        Log.Info("SocialService -> started (desktop: nothing is sent)");
        onInitComplete();
    }

    public void ActivateApp() => Activations++;

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;
}

/// <summary>The desktop attribution service: it logs its start-up (never the key) and sends nothing.</summary>
public sealed class DesktopAttributionService : IAttributionService
{
    private bool _debug;
    private bool _initialized;

    public bool IsStarted { get; private set; }

    public void SetIsDebug(bool isDebug) => _debug = isDebug;

    public void InitSDK(string devKey, string appId) => _initialized = true;

    public void StartSDK()
    {
        if (!_initialized)
        {
            Log.Warning("AttributionService -> start before init ignored!");
            return;
        }
        IsStarted = true;
        Log.Info("AttributionService -> started (desktop: nothing is sent, debug " + (_debug ? "on" : "off") + ")");
    }
}

/// <summary>
/// Opens http and https pages with the desktop's own opener ("xdg-open" on Linux, "open" on macOS), passing the
/// normalised address (<see cref="Uri.AbsoluteUri"/>: spaces, quotes and line breaks escaped) as one argument and
/// never through a shell; the call returns at once. Any other address is refused. Where the desktop has no opener
/// the address is shown on screen for the player to open by hand.
/// </summary>
public sealed class DesktopWebPageOpener : IWebPageOpener
{
    /// <summary>Folders searched for the opener program, separated as in PATH (null: the PATH variable).</summary>
    public string? SearchPath { get; init; }

    public static bool IsWebAddress(string url) => Normalise(url) != null;

    /// <summary>The escaped absolute form of an http or https address; null for anything else.</summary>
    public static string? Normalise(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri.AbsoluteUri : null;

    private static string OpenerName => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>How <paramref name="opener"/> (default: the desktop's opener by name) is started for
    /// <paramref name="url"/>; null when the address is refused.</summary>
    public static ProcessStartInfo? StartInfoFor(string url, string? opener = null)
    {
        var address = Normalise(url);
        if (address == null) return null;
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(address) { UseShellExecute = true };
        var psi = new ProcessStartInfo(opener ?? OpenerName) { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    public void Open(string url)
    {
        var address = Normalise(url);
        if (address == null)
        {
            Log.Warning("WebPage -> only http and https addresses are opened");
            return;
        }
        var opener = OperatingSystem.IsWindows() ? null : FindProgram(OpenerName, SearchPath);
        if (!OperatingSystem.IsWindows() && opener == null)
        {
            Log.Warning("WebPage -> no program to open web pages with");
            ShowOnScreen(address);
            return;
        }
        try
        {
            using var p = Process.Start(StartInfoFor(address, opener)!);
            Log.Info("WebPage -> opened " + address);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("WebPage -> could not open " + address + ": " + e.Message);
            ShowOnScreen(address);
        }
    }

    /// <summary>Where no browser can be started, the player gets the address to open by hand.</summary>
    private static void ShowOnScreen(string address) => ScreenNotes.Post("Open this address in your browser:\n" + address, 10f);

    /// <summary>The full path of a program of that name on the search path, or null.</summary>
    internal static string? FindProgram(string program, string? searchPath = null)
    {
        var path = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var full = Path.Combine(dir, program);
                if (File.Exists(full)) return full;
            }
            catch (ArgumentException) { }
        }
        return null;
    }
}

/// <summary>
/// The outside services the analytics manager starts, swappable for tests: analytics, attribution, social, the
/// browser, and the platform they start for.
/// </summary>
public static class OutsideServices
{
    /// <summary>One run's outside services.</summary>
    internal sealed class State
    {
        internal AnalyticsService? _analytics;
        internal IAttributionService? _attribution;
        internal ISocialService? _social;
        internal IWebPageOpener? _webPages;
        internal ServicePlatform? _platform;
    }

    private static State S => GameRun.Current.Services;

    /// <summary>Analytics into "analytics.jsonl" in the data folder unless replaced.</summary>
    public static AnalyticsService Analytics
    {
        get => S._analytics ??= new AnalyticsService(new FileAnalyticsSink());
        set => S._analytics = value;
    }

    public static IAttributionService Attribution
    {
        get => S._attribution ??= new DesktopAttributionService();
        set => S._attribution = value;
    }

    public static ISocialService Social
    {
        get => S._social ??= new DesktopSocialService();
        set => S._social = value;
    }

    public static IWebPageOpener WebPages
    {
        get => S._webPages ??= new DesktopWebPageOpener();
        set => S._webPages = value;
    }

    /// <summary>The platform the program runs on (desktop for our window and headless builds).</summary>
    public static ServicePlatform Platform
    {
        get => S._platform ??= Detect();
        set => S._platform = value;
    }

    private static ServicePlatform Detect()
    {
        if (OperatingSystem.IsAndroid()) return ServicePlatform.Android;
        if (OperatingSystem.IsIOS()) return ServicePlatform.IPhone;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
            return ServicePlatform.Desktop;
        return ServicePlatform.Other;
    }

    /// <summary>Stops a run's analytics (kept events are sent first) and closes its sink.</summary>
    internal static void Stop(State s)
    {
        s._analytics?.Stop();
        if (s._analytics?.Sink is IDisposable d) d.Dispose();
        s._analytics = null;
    }
}
