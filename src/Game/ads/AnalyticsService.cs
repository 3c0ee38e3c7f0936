using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace CaravanClash.Ads;

public enum AnalyticsValueKind
{
    Int,
    Float,
    Bool,
    String,
}

/// <summary>One event parameter: a key and an integer, float, boolean or string value.</summary>
public readonly struct AnalyticsParameter
{
    public readonly string Key;
    public readonly AnalyticsValueKind Kind;
    public readonly long IntValue;
    public readonly float FloatValue;
    public readonly bool BoolValue;
    public readonly string? StringValue;

    private AnalyticsParameter(string key, AnalyticsValueKind kind, long i, float f, bool b, string? s)
    {
        Key = key;
        Kind = kind;
        IntValue = i;
        FloatValue = f;
        BoolValue = b;
        StringValue = s;
    }

    public static AnalyticsParameter Of(string key, int value) => new(key, AnalyticsValueKind.Int, value, 0f, false, null);
    public static AnalyticsParameter Of(string key, float value) => new(key, AnalyticsValueKind.Float, 0, value, false, null);
    public static AnalyticsParameter Of(string key, bool value) => new(key, AnalyticsValueKind.Bool, 0, 0f, value, null);
    public static AnalyticsParameter Of(string key, string value) => new(key, AnalyticsValueKind.String, 0, 0f, false, value);

    /// <summary>The value as a plain object (int, float, bool or string).</summary>
    public object Value => Kind switch
    {
        AnalyticsValueKind.Int => (int)IntValue,
        AnalyticsValueKind.Float => FloatValue,
        AnalyticsValueKind.Bool => BoolValue,
        _ => StringValue ?? "",
    };

    public override string ToString() => Key + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture);
}

/// <summary>
/// The parameters of one event: a map from keys to values that keeps the order in which keys were first added
/// (setting a key again replaces its value in place).
/// </summary>
public sealed class AnalyticsEventParameters : IReadOnlyList<AnalyticsParameter>
{
    private readonly List<AnalyticsParameter> _items = new(12);

    public int Count => _items.Count;
    public AnalyticsParameter this[int index] => _items[index];

    public void Add(string key, int value) => Set(AnalyticsParameter.Of(key, value));
    public void Add(string key, float value) => Set(AnalyticsParameter.Of(key, value));
    public void Add(string key, bool value) => Set(AnalyticsParameter.Of(key, value));
    public void Add(string key, string value) => Set(AnalyticsParameter.Of(key, value));

    private void Set(AnalyticsParameter p)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Key != p.Key) continue;
            _items[i] = p;
            return;
        }
        _items.Add(p);
    }

    public void Clear() => _items.Clear();

    public List<AnalyticsParameter>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<AnalyticsParameter> IEnumerable<AnalyticsParameter>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}

/// <summary>Where reported events go. Write keeps the event until Flush hands it on.</summary>
public interface IAnalyticsSink
{
    /// <summary>Takes one event; the parameters are read during the call only.</summary>
    void Write(string name, DateTime timeUtc, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Hands every kept event on.</summary>
    void Flush();

    /// <summary>Events written and not yet flushed.</summary>
    int PendingCount { get; }
}

/// <summary>
/// Appends each event as one JSON line to "analytics.jsonl" in the data folder:
/// <c>{"name":"level_start","time":"2024-05-01T10:00:00.000Z","parameters":{"level_number":1,...}}</c>, with the
/// parameters in the order they were added. Lines are kept in memory until <see cref="Flush"/>; a failed write keeps
/// them for the next flush. At process exit the kept lines are written.
/// </summary>
public sealed class FileAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private readonly StringBuilder _pending = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly object _gate = new();
    private readonly EventHandler _onExit;
    private int _pendingCount;
    private bool _disposed;
    private bool _failing;

    public FileAnalyticsSink()
    {
        // The exit flush runs on another thread: it writes into the data folder of the world the sink was made in.
        var world = EngineWorld.Current;
        _onExit = (_, _) => { using (world.Enter()) FlushAtExit(); };
        AppDomain.CurrentDomain.ProcessExit += _onExit;
    }

    /// <summary>The file in the current data folder.</summary>
    public static string FilePath => Path.Combine(DataFolder.Path, FileName);

    public int PendingCount { get { lock (_gate) return _pendingCount; } }

    public void Write(string name, DateTime timeUtc, IReadOnlyList<AnalyticsParameter> parameters)
    {
        lock (_gate)
        {
            _buffer.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(_buffer))
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("time", timeUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteStartObject("parameters");
                for (int i = 0; i < parameters.Count; i++) WriteParameter(w, parameters[i]);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            _pending.Append(Encoding.UTF8.GetString(_buffer.WrittenSpan)).Append('\n');
            _pendingCount++;
        }
    }

    private static void WriteParameter(Utf8JsonWriter w, in AnalyticsParameter p)
    {
        switch (p.Kind)
        {
            case AnalyticsValueKind.Int: w.WriteNumber(p.Key, p.IntValue); break;
            case AnalyticsValueKind.Float:
                if (float.IsFinite(p.FloatValue)) w.WriteNumber(p.Key, p.FloatValue);
                else w.WriteNull(p.Key);
                break;
            case AnalyticsValueKind.Bool: w.WriteBoolean(p.Key, p.BoolValue); break;
            default: w.WriteString(p.Key, p.StringValue ?? ""); break;
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (_pendingCount == 0) return;
            var failure = TryAppend();
            // Said once until a write succeeds again (a full disk fails every flush).
            if (failure != null && !_failing) Log.Error($"FileAnalyticsSink -> could not write {FileName}: {failure.Message} ({_pendingCount} events kept)");
            _failing = failure != null;
        }
    }

    // At exit the log is already closed: a failure can only be dropped.
    private void FlushAtExit()
    {
        lock (_gate)
        {
            if (_pendingCount > 0) TryAppend();
        }
    }

    /// <summary>Appends the kept lines; on failure they stay kept and the failure is returned.</summary>
    private Exception? TryAppend()
    {
        try
        {
            DataFolder.EnsureExists();
            // Appending follows a link and blocks on a FIFO: anything but a regular file at the name is removed first.
            if (FileKinds.Of(FilePath, followLinks: false) is not (FileKind.Regular or FileKind.Missing)) SafeFiles.RemoveEntry(FilePath);
            File.AppendAllText(FilePath, _pending.ToString(), Utf8NoBom);
            _pending.Clear();
            _pendingCount = 0;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= _onExit;
        Flush();
    }
}

/// <summary>
/// The analytics service: events are reported to a sink that keeps them, and sent on (flushed) when asked, when
/// <see cref="AutoFlushCount"/> events are waiting, and on the service's own schedule every
/// <see cref="FlushInterval"/> seconds of unscaled time once it is started.
/// </summary>
public sealed class AnalyticsService
{
    public const float FlushInterval = 30f;

    private readonly IAnalyticsSink _sink;
    private RoutineHandle _scheduleCoroutine;

    public AnalyticsService(IAnalyticsSink sink, int autoFlushCount = 50)
    {
        _sink = sink;
        AutoFlushCount = Math.Max(1, autoFlushCount);
    }

    public IAnalyticsSink Sink => _sink;
    public int AutoFlushCount { get; }
    public bool IsStarted => _scheduleCoroutine.IsRunning;

    /// <summary>Starts the own flush schedule (once; a second call while it runs does nothing).</summary>
    public void Start()
    {
        if (_scheduleCoroutine.IsRunning) return;
        _scheduleCoroutine = Routines.Start(_FlushScheduleCoroutine(), null, Phase.Slow);
        Log.Info("AnalyticsService -> started");
    }

    private IEnumerator _FlushScheduleCoroutine()
    {
        var wait = WaitInstruction.Reusable(FlushInterval, unscaled: true);
        while (true)
        {
            yield return wait;
            if (_sink.PendingCount > 0) _sink.Flush();
        }
    }

    public void ReportEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        _sink.Write(name, DateTime.UtcNow, parameters);
        if (_sink.PendingCount >= AutoFlushCount) _sink.Flush();
    }

    /// <summary>Sends the kept events at once.</summary>
    public void SendEventsBuffer() => _sink.Flush();

    /// <summary>Stops the schedule and sends what is kept.</summary>
    public void Stop()
    {
        _scheduleCoroutine.KillAndClear();
        _sink.Flush();
    }
}
