using Engine;

/// <summary>The archer unit standing on a cart. Each unit level has its own template, identified by <see cref="ID"/>.</summary>
public class SegmentUnit : Component
{
    /// <summary>Unit level: templates carry IDs 1..n in ascending order.</summary>
    public int ID;
}
