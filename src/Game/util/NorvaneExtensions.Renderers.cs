using Engine;

namespace CaravanClash.Util;

/// <summary>
/// Renderer colours, always through property blocks so shared materials are never copied or changed.
/// The caller passes its own block, reused from call to call.
/// </summary>
public static partial class NorvaneExtensions
{
    /// <summary>Sets "_Color" in the renderer-wide property block.</summary>
    public static void SetRendererColor(this MeshRenderer r, MaterialPropertyBlock mpb, Color c)
        => SetBlockColor(r, mpb, Constants.HASH_MAT_Color, c);

    /// <summary>Sets "_Color" in the property block of material slot <paramref name="i"/>.</summary>
    public static void SetRendererColor(this MeshRenderer r, MaterialPropertyBlock mpb, int i, Color c)
        => SetSlotColor(r, mpb, i, Constants.HASH_MAT_Color, c);

    /// <summary>Sets "_BaseColor" in the renderer-wide property block.</summary>
    public static void SetRendererBaseColor(this MeshRenderer r, MaterialPropertyBlock mpb, Color c)
        => SetBlockColor(r, mpb, Constants.HASH_MAT_BaseColor, c);

    /// <summary>Sets "_BaseColor" in the property block of material slot <paramref name="i"/>.</summary>
    public static void SetRendererBaseColor(this MeshRenderer r, MaterialPropertyBlock mpb, int i, Color c)
        => SetSlotColor(r, mpb, i, Constants.HASH_MAT_BaseColor, c);

    private static void SetBlockColor(MeshRenderer r, MaterialPropertyBlock mpb, int id, Color c)
    {
        r.GetPropertyBlock(mpb);
        mpb.SetColor(id, c);
        r.SetPropertyBlock(mpb);
    }

    private static void SetSlotColor(MeshRenderer r, MaterialPropertyBlock mpb, int slot, int id, Color c)
    {
        r.GetPropertyBlock(mpb, slot);
        mpb.SetColor(id, c);
        r.SetPropertyBlock(mpb, slot);
    }
}
