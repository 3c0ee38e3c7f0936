namespace Engine;

/// <summary>
/// One instance of each state class, made on first use. Every type has one slot number, the same in every store,
/// so a look-up is an array read and a type check.
/// </summary>
public sealed class TypeSlots
{
    private object?[] _items = new object?[32];

    public T Get<T>() where T : class, new()
    {
        int slot = Slot<T>.Index;
        var items = _items;
        if ((uint)slot < (uint)items.Length && items[slot] is T found) return found;
        return Create<T>(slot);
    }

    private T Create<T>(int slot) where T : class, new()
    {
        if (slot >= _items.Length) Array.Resize(ref _items, Math.Max(slot + 1, _items.Length * 2));
        var made = new T();
        _items[slot] = made;
        return made;
    }

    /// <summary>Hands out the slot numbers, one per type.</summary>
    private static class Counter
    {
        private static int _count;

        internal static int Next() => Interlocked.Increment(ref _count) - 1;
    }

    private static class Slot<T>
    {
        internal static readonly int Index = Counter.Next();
    }
}
