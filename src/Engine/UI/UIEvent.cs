namespace Engine.UI;

/// <summary>
/// A list of callbacks raised by a control. Listeners may add or remove listeners while it is raised: removals take
/// effect at once, additions from the next raise. A copy of a control starts with no listeners (components wire their
/// callbacks in Awake, as everywhere in the engine).
/// </summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener?> _listeners = new();
    private int _raising;

    public int ListenerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _listeners.Count; i++) if (_listeners[i] != null) n++;
            return n;
        }
    }

    public void AddListener(TListener listener) => _listeners.Add(listener);

    public void RemoveListener(TListener listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i < 0) return;
        if (_raising > 0) _listeners[i] = null; else _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (_raising > 0) { for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null; }
        else _listeners.Clear();
    }

    /// <summary>Number of listener slots to visit in this raise; pair with <see cref="EndRaise"/>.</summary>
    protected int BeginRaise()
    {
        _raising++;
        return _listeners.Count;
    }

    protected TListener? ListenerAt(int i) => i < _listeners.Count ? _listeners[i] : null;

    protected void EndRaise()
    {
        if (--_raising == 0) _listeners.RemoveAll(static l => l == null);
    }
}

/// <summary>Callbacks without arguments (a button's click).</summary>
public sealed class UIEvent : UIEventBase<Action>, IInstanceCopy
{
    public void Invoke()
    {
        int n = BeginRaise();
        try { for (int i = 0; i < n; i++) ListenerAt(i)?.Invoke(); }
        finally { EndRaise(); }
    }

    public object CopyForInstance() => new UIEvent();
}

/// <summary>Callbacks taking the control's new value.</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>, IInstanceCopy
{
    public void Invoke(T value)
    {
        int n = BeginRaise();
        try { for (int i = 0; i < n; i++) ListenerAt(i)?.Invoke(value); }
        finally { EndRaise(); }
    }

    public object CopyForInstance() => new UIEvent<T>();
}
