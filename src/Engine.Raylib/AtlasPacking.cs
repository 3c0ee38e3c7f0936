namespace Engine.RaylibHost;

/// <summary>
/// Places rectangles in a square page shelf by shelf, left to right and top to bottom. Places are never given
/// back; <see cref="Clear"/> empties the page (keeping a reserved corner).
/// </summary>
public sealed class ShelfPacker
{
    private readonly int _size, _reservedWidth, _reservedHeight;
    private int _x, _y, _shelfHeight;

    /// <param name="size">The page's side in pixels.</param>
    /// <param name="reservedWidth">Width of the top-left corner kept out of every placement.</param>
    /// <param name="reservedHeight">Height of that corner.</param>
    public ShelfPacker(int size, int reservedWidth = 0, int reservedHeight = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        _size = size;
        _reservedWidth = reservedWidth;
        _reservedHeight = reservedHeight;
        Clear();
    }

    public void Clear()
    {
        _x = _reservedWidth;
        _y = 0;
        _shelfHeight = _reservedHeight;
    }

    /// <summary>The top-left of a free <paramref name="w"/> × <paramref name="h"/> place, or false when the page has none left.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > _size || h > _size) return false;
        int px = _x, py = _y, shelf = _shelfHeight;
        if (px + w > _size)
        {
            py += shelf;
            px = 0;
            shelf = 0;
        }
        if (py + h > _size) return false;
        x = px;
        y = py;
        _x = px + w;
        _y = py;
        _shelfHeight = Math.Max(shelf, h);
        return true;
    }
}

/// <summary>Pixel work for atlas pages.</summary>
public static class AtlasPixels
{
    /// <summary>
    /// Writes the RGBA8 picture <paramref name="src"/> (<paramref name="w"/> × <paramref name="h"/>, top row first)
    /// into <paramref name="dst"/> with <paramref name="pad"/> copies of its edge pixels on every side, so that
    /// filtering at the picture's border reads what it would at the border of a texture of its own.
    /// </summary>
    public static void Extrude(ReadOnlySpan<byte> src, int w, int h, int pad, Span<byte> dst)
    {
        int pw = w + 2 * pad, ph = h + 2 * pad;
        if (src.Length < w * h * 4) throw new ArgumentException("the picture is smaller than its size", nameof(src));
        if (dst.Length < pw * ph * 4) throw new ArgumentException("no room for the padded picture", nameof(dst));
        for (int row = 0; row < ph; row++)
        {
            int sy = Math.Clamp(row - pad, 0, h - 1);
            var line = dst.Slice(row * pw * 4, pw * 4);
            var from = src.Slice(sy * w * 4, w * 4);
            from.CopyTo(line.Slice(pad * 4));
            for (int k = 0; k < pad; k++)
            {
                from[..4].CopyTo(line.Slice(k * 4));
                from[^4..].CopyTo(line.Slice((pad + w + k) * 4));
            }
        }
    }
}
