using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A component that remembers its slot in a <see cref="ComponentRegistry{T}"/>.</summary>
internal interface IRegistryItem
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// The enabled components of one kind, kept by their OnEnable/OnDisable, so the renderer reads them without
/// walking scenes or allocating. Removal is O(1) (the last item moves into the hole) unless order is kept.
/// </summary>
internal sealed class ComponentRegistry<T> where T : class, IRegistryItem
{
    private readonly List<T> _items = new();
    private readonly bool _keepOrder;

    public ComponentRegistry(bool keepOrder) => _keepOrder = keepOrder;

    public ReadOnlySpan<T> Items => CollectionsMarshal.AsSpan(_items);
    public int Count => _items.Count;

    public void Add(T item)
    {
        if (Contains(item)) return;
        item.RegistryIndex = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!Contains(item)) return;
        int i = item.RegistryIndex;
        item.RegistryIndex = -1;
        if (_keepOrder)
        {
            _items.RemoveAt(i);
            for (int k = i; k < _items.Count; k++) _items[k].RegistryIndex = k;
            return;
        }
        int last = _items.Count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _items[i].RegistryIndex = i;
        }
        _items.RemoveAt(last);
    }

    public bool Contains(T item)
    {
        int i = item.RegistryIndex;
        return i >= 0 && i < _items.Count && ReferenceEquals(_items[i], item);
    }

    public void Clear()
    {
        foreach (var item in _items) item.RegistryIndex = -1;
        _items.Clear();
    }
}
