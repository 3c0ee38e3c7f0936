using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A component that remembers the <see cref="ComponentRegistry{T}"/> it is in and its slot there.</summary>
internal interface IRegistryItem
{
    int RegistryIndex { get; set; }

    /// <summary>The registry holding the item (a world's), or null.</summary>
    object? Registry { get; set; }
}

/// <summary>
/// The enabled components of one kind, kept by their OnEnable/OnDisable, so the renderer reads them without
/// walking scenes or allocating. Removal is O(1) (the last item moves into the hole) unless order is kept.
/// Each world has its own registries; an item leaves the one it joined, whichever world is current then.
/// </summary>
internal sealed class ComponentRegistry<T> where T : class, IRegistryItem
{
    private readonly List<T> _items;
    private readonly bool _keepOrder;

    /// <param name="keepOrder">Whether removals keep the others in order.</param>
    /// <param name="capacity">Items it has room for from the start (more make it grow).</param>
    public ComponentRegistry(bool keepOrder, int capacity = 0)
    {
        _keepOrder = keepOrder;
        _items = new List<T>(capacity);
    }

    public ReadOnlySpan<T> Items => CollectionsMarshal.AsSpan(_items);
    public int Count => _items.Count;

    public void Add(T item)
    {
        if (Contains(item)) return;
        RemoveFromOwner(item);
        item.RegistryIndex = _items.Count;
        item.Registry = this;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!Contains(item)) return;
        int i = item.RegistryIndex;
        item.RegistryIndex = -1;
        item.Registry = null;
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
        return ReferenceEquals(item.Registry, this) && i >= 0 && i < _items.Count && ReferenceEquals(_items[i], item);
    }

    /// <summary>Takes the item out of the registry it is in, if any.</summary>
    public static void RemoveFromOwner(T item) => (item.Registry as ComponentRegistry<T>)?.Remove(item);

    /// <summary>Forgets the slot a copied component inherited from its original (it is in no registry yet).</summary>
    public static void Detach(T item)
    {
        item.RegistryIndex = -1;
        item.Registry = null;
    }
}
