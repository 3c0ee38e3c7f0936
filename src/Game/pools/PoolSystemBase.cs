using Engine;

namespace CaravanClash.Pools;

/// <summary>
/// Shared behaviour of the run-long pools: the first <see cref="Initialize"/> of the run fills the pool, keeps its
/// object across scene loads and marks it initialised; later calls do nothing.
/// </summary>
public abstract class PoolSystemBase : Component
{
    protected bool _initialized;
    protected Transform? _poolTransform;

    public bool IsInitialized => _initialized;

    /// <summary>Idle items the pool's object has room for from the start.</summary>
    public const int PoolChildrenRoom = 256;

    /// <summary>The parent of idle items.</summary>
    public Transform? PoolTransform => _poolTransform;

    public void Initialize()
    {
        if (_initialized) return;
        _poolTransform = _transform;
        // Items come back here all through a battle: room for more than a battle keeps out at once.
        _transform.ReserveChildren(PoolChildrenRoom);
        Fill();
        if (_transform.Parent == null) _sceneObject.DontDestroyOnLoad();
        _initialized = true;
    }

    /// <summary>Creates the pool's first items.</summary>
    protected virtual void Fill() { }
}

/// <summary>
/// A pool of gameplay items made from one template: it hands items out by rotating a first-in first-out queue and
/// grows by one when the item at the head of the queue is busy. A busy head item is first rotated to the back, so a
/// long-lived item cannot make every later request instantiate. Items are never destroyed; the pool never shrinks.
/// </summary>
public abstract class GameplayPoolSystem<T> : PoolSystemBase where T : Component
{
    protected readonly Queue<T> _poolQueue = new();
    /// <summary>
    /// Items made ahead at a level's load and not handed out yet. One joins the back of the queue only where a new
    /// item would otherwise be made, so items are handed out in the same order as without them.
    /// </summary>
    private readonly Stack<T> _spares = new();
    private bool _warnedNoTemplate;

    /// <summary>Items in the pool, busy or idle (the spares made ahead included).</summary>
    public int Count => _poolQueue.Count + _spares.Count;

    /// <summary>The items handed out at least once or made by the fill, in hand-out order (the next candidate first).</summary>
    public Queue<T>.Enumerator GetEnumerator() => _poolQueue.GetEnumerator();

    /// <summary>Makes spare items until the pool holds <paramref name="count"/> (call while loading, not in play).</summary>
    public void ReserveItems(int count)
    {
        _poolQueue.EnsureCapacity(count);
        while (Count < count)
        {
            var item = MakeItem();
            if (item == null) return;
            _spares.Push(item);
        }
    }

    /// <summary>Items made by the first <see cref="PoolSystemBase.Initialize"/>.</summary>
    protected abstract int StartCount { get; }

    /// <summary>The template items are copied from; null when the settings have none.</summary>
    protected abstract T? Template { get; }

    /// <summary>Copies keep the template's placement as local to the pool (true) or its world placement (false).</summary>
    protected virtual bool PlacementIsLocal => false;

    protected abstract bool IsInUse(T item);

    /// <summary>The item's one-time set-up right after it is made; leaves it inactive.</summary>
    protected abstract void InitializeItem(T item);

    /// <summary>The item's return to the pool.</summary>
    protected abstract void ResetItem(T item);

    protected override void Fill() => InitializePool();

    /// <summary>The fill loop alone: <see cref="StartCount"/> new items.</summary>
    public void InitializePool()
    {
        for (int i = 0; i < StartCount; i++)
            if (CreateItem() == null) return;
    }

    /// <summary>Makes one more item and appends it to the back of the queue; null (logged once) without a template.</summary>
    protected T? CreateItem()
    {
        var item = MakeItem();
        if (item != null) _poolQueue.Enqueue(item);
        return item;
    }

    private T? MakeItem()
    {
        var template = Template;
        if (template == null)
        {
            if (!_warnedNoTemplate) Log.Error($"{GetType().Name} -> no template to create items from!");
            _warnedNoTemplate = true;
            return null;
        }
        _poolTransform ??= _transform;
        var source = template.SceneObject;
        var copy = PlacementIsLocal
            ? SceneObject.Instantiate(source, _poolTransform)
            : SceneObject.Instantiate(source, source.Transform.Position, source.Transform.Rotation, _poolTransform);
        var item = copy.GetComponent<T>();
        if (item == null)
        {
            Log.Error($"{GetType().Name} -> the template '{source.Name}' has no {typeof(T).Name}!");
            SceneObject.Destroy(copy);
            return null;
        }
        InitializeItem(item);
        return item;
    }

    /// <summary>
    /// An item for immediate use: the head of the queue rotated to the back. A busy head is passed over for the next
    /// idle item (each busy one rotated to the back in turn); a new item is made only when every item is busy, so a
    /// pool grows to the most items a level uses at once and no further.
    /// </summary>
    protected T? GetFree()
    {
        for (int i = _poolQueue.Count; i > 0; i--)
        {
            var head = _poolQueue.Dequeue();
            _poolQueue.Enqueue(head);
            if (!IsInUse(head)) return head;
        }
        if (_spares.TryPop(out var spare))
        {
            _poolQueue.Enqueue(spare);
            return spare;
        }
        return CreateItem();
    }

    /// <summary>Returns every item, in queue order; the order is kept and nothing is destroyed.</summary>
    protected void ResetAll()
    {
        foreach (var item in _poolQueue) ResetItem(item);
    }
}

/// <summary>A pool of <see cref="PooledItem"/>s: in use while their flag is set; set up with the pool as their home.</summary>
public abstract class PooledItemsPoolSystem<T> : GameplayPoolSystem<T> where T : PooledItem
{
    protected override bool IsInUse(T item) => item._isActive;

    protected override void InitializeItem(T item) => item.Initialize(_poolTransform ?? _transform);

    /// <summary>Makes one more item at the back of the queue; false (and null) without a template.</summary>
    protected bool InstantiateNew(out T? newItem)
    {
        newItem = CreateItem();
        return newItem != null;
    }
}

/// <summary>
/// A pool whose get-free operation is class-wide: <see cref="Instance"/> is set by <see cref="PoolSystemBase.Initialize"/>
/// to the initialising pool (one per kind per game run) and cleared when that pool is destroyed.
/// </summary>
public abstract class SingleInstancePoolSystem<TSelf, T> : PooledItemsPoolSystem<T> where TSelf : SingleInstancePoolSystem<TSelf, T> where T : PooledItem
{
    public static TSelf? Instance
    {
        get => GameRun.Current.State<Slot>().Pool;
        private set => GameRun.Current.State<Slot>().Pool = value;
    }

    /// <summary>The run's pool of this kind.</summary>
    private sealed class Slot
    {
        internal TSelf? Pool;
    }

    protected override void Fill()
    {
        Instance = (TSelf)this;
        base.Fill();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
