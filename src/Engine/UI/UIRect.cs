/*
 * Float value types that UI layout computes with: a rectangle and a padding. The rectangle stores
 * its minimum corner and size and derives the far edges on each read, so changing X or Y moves it
 * whole. UISystem hands rectangles down its canvas walk and intersects nested masks into clips,
 * which its Raycast tests with Contains. Constructors store what they are given, negative sizes
 * included.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size (y up).</summary>
public struct UIRect : IEquatable<UIRect>
{
    public float X, Y, Width, Height;

    public UIRect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>
    /// Expects min &lt;= max on both axes; swapped edges give a negative size, and Contains is then
    /// false for every point.
    /// </summary>
    public static UIRect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive on every edge.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles (zero-sized when they do not meet).</summary>
    public static UIRect Intersect(UIRect a, UIRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        // Spans 0..10 and 6..20 give 6..10, width 4; spans 0..10 and 20..30 give 20 and 10, so the
        // width of -10 is clamped to 0 and X stays 20.
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UIRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Exact float comparison without tolerance, so a rounding difference makes two rectangles
    /// unequal.
    /// </summary>
    public readonly bool Equals(UIRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is UIRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UIRect a, UIRect b) => a.Equals(b);
    public static bool operator !=(UIRect a, UIRect b) => !a.Equals(b);
    /// <summary>
    /// Rounds to two decimals, so unequal rectangles can print alike.
    /// </summary>
    public override readonly string ToString() => $"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})";
}

/// <summary>Four distances inside a rectangle's edges (layout padding), in canvas units.</summary>
public struct UIPadding : IEquatable<UIPadding>
{
    public float Left, Right, Top, Bottom;

    public UIPadding(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public UIPadding(float all) : this(all, all, all, all) { }

    /// <summary>
    /// Total width taken from both sides: 8 left and 12 right give 20.
    /// </summary>
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;

    public readonly bool Equals(UIPadding o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;
    public override readonly bool Equals(object? obj) => obj is UIPadding p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
}
