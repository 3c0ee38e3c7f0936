namespace Engine;

/// <summary>
/// Whole-file atomic writes (<see cref="SafeFiles.WriteAllBytesAtomic"/>) done one at a time, in the order asked, on
/// a worker thread, so that the caller's frame does not wait for the disk. A write still waiting when a newer one of
/// the same file is asked for is replaced by it: the file ends with the newest bytes either way.
/// <para>Each finished write leaves an <see cref="Outcome"/> for the caller's thread to take with
/// <see cref="TryTakeOutcome"/>; the writer itself logs nothing. <see cref="WaitForWrites"/> blocks until every
/// write asked for so far is done.</para>
/// </summary>
public sealed class BackgroundFileWriter
{
    /// <summary>A finished write: the file, and the failure (null when the file was written).</summary>
    public readonly record struct Outcome(string File, Exception? Error);

    private readonly record struct Request(string File, byte[] Bytes, Action<string>? BeforeRename);

    private readonly object _gate = new();
    private readonly List<Request> _waiting = new();
    private readonly Queue<Outcome> _done = new();
    private int _doneCount;
    private Task _worker = Task.CompletedTask;
    private bool _working;

    /// <summary>Writes still to be done or being done.</summary>
    public int Pending
    {
        get
        {
            lock (_gate) return _waiting.Count + (_working ? 1 : 0);
        }
    }

    /// <summary>
    /// Queues <paramref name="bytes"/> (kept as given: the caller hands them over) for <paramref name="file"/>. The
    /// calling world's test hook that runs before the rename is taken now, as a direct write would.
    /// </summary>
    public void Write(string file, byte[] bytes)
    {
        var request = new Request(file, bytes, DataFolder.BeforeRenameOrNull);
        lock (_gate)
        {
            int last = _waiting.Count - 1;
            if (last >= 0 && _waiting[last].File == file) _waiting[last] = request;
            else _waiting.Add(request);
            if (_working) return;
            _working = true;
            _worker = Task.Run(Drain);
        }
    }

    private void Drain()
    {
        while (true)
        {
            Request next;
            lock (_gate)
            {
                if (_waiting.Count == 0)
                {
                    _working = false;
                    return;
                }
                next = _waiting[0];
                _waiting.RemoveAt(0);
            }
            Exception? error = null;
            try { SafeFiles.WriteAllBytesAtomic(next.File, next.Bytes, next.BeforeRename); }
            catch (Exception e) { error = e; }
            lock (_gate)
            {
                _done.Enqueue(new Outcome(next.File, error));
                _doneCount++;
            }
        }
    }

    /// <summary>The oldest finished write not taken yet; false when there is none (cheap when there is none).</summary>
    public bool TryTakeOutcome(out Outcome outcome)
    {
        if (Volatile.Read(ref _doneCount) == 0)
        {
            outcome = default;
            return false;
        }
        lock (_gate)
        {
            if (_done.Count == 0)
            {
                outcome = default;
                return false;
            }
            outcome = _done.Dequeue();
            _doneCount--;
            return true;
        }
    }

    /// <summary>Blocks until every write asked for so far is done (their outcomes are then waiting to be taken).</summary>
    public void WaitForWrites()
    {
        while (true)
        {
            Task worker;
            lock (_gate)
            {
                if (!_working) return;
                worker = _worker;
            }
            worker.Wait();
        }
    }
}
