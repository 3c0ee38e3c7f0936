using Engine;

namespace CaravanClash.Player;

/// <summary>
/// Template colours of a model's material slots: saved once from the shared materials, written back through
/// property blocks when a pooled cart (or unit) returns to its first look.
/// </summary>
public static class PlayerAppearance
{
    /// <summary>The colour property painted on <paramref name="material"/>: "_Color", else "_BaseColor", else 0 (none).</summary>
    public static int ColorPropertyOf(Material? material)
    {
        if (material == null) return 0;
        if (material.HasProperty(Constants.HASH_MAT_Color)) return Constants.HASH_MAT_Color;
        if (material.HasProperty(Constants.HASH_MAT_BaseColor)) return Constants.HASH_MAT_BaseColor;
        return 0;
    }

    /// <summary>
    /// Appends one entry per material slot of <paramref name="renderers"/>, in renderer and slot order: the colour
    /// property and its colour. A slot with no colour property (or no material) keeps its place with property 0, so
    /// the entries stay aligned with the slots.
    /// </summary>
    public static void SaveDefaultColors(MeshRenderer?[] renderers, List<Color> defaultRenderersColors, List<int> defaultRenderersColorsHashInts)
    {
        foreach (var r in renderers)
        {
            if (r == null) continue;
            foreach (var m in r.SharedMaterialsSpan)
            {
                int id = ColorPropertyOf(m);
                defaultRenderersColorsHashInts.Add(id);
                defaultRenderersColors.Add(id != 0 ? m.GetColor(id) : default);
            }
        }
    }

    /// <summary>
    /// Writes the saved colours back slot by slot, in the order <see cref="SaveDefaultColors"/> saved them, and sets
    /// the outline width to 0 where the material has one. Slots saved without a colour property get no colour; slots
    /// beyond the saved entries are left alone.
    /// </summary>
    public static void SetDefaultColors(MeshRenderer?[] renderers, MaterialPropertyBlock mpb, List<int> defaultRenderersColorsHashInts, List<Color> defaultRenderersColors)
    {
        int count = Math.Min(defaultRenderersColorsHashInts.Count, defaultRenderersColors.Count);
        int j = 0;
        foreach (var r in renderers)
        {
            if (r == null) continue;
            var materials = r.SharedMaterialsSpan;
            for (int slot = 0; slot < materials.Length; slot++, j++)
            {
                if (j >= count) return;
                r.GetPropertyBlock(mpb, slot);
                int id = defaultRenderersColorsHashInts[j];
                if (id != 0) mpb.SetColor(id, defaultRenderersColors[j]);
                var m = materials[slot];
                if (m != null && m.HasProperty(Constants.HASH_MAT_OutlineWidth)) mpb.SetFloat(Constants.HASH_MAT_OutlineWidth, 0f);
                r.SetPropertyBlock(mpb, slot);
            }
        }
    }
}
