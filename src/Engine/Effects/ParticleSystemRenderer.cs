namespace Engine;

/// <summary>How each particle's quad is turned.</summary>
public enum ParticleRenderMode
{
    /// <summary>Faces the camera, turned by the particle's rotation around the view axis.</summary>
    Billboard,
    /// <summary>Lies flat (facing up), turned by the particle's rotation around the up axis.</summary>
    HorizontalBillboard,
    /// <summary>Faces the camera and stretches along the particle's velocity.</summary>
    StretchedBillboard,
}

/// <summary>How particles mix with what is behind them.</summary>
public enum ParticleBlendMode
{
    Alpha,
    /// <summary>Adds light (sparkles, glows); needs no sorting.</summary>
    Additive,
}

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on the same object as textured quads: the material's main texture (a
/// soft round spot when it has none), each particle's colour times the renderer's tint. The tint is the property
/// block's "_Color" / "_BaseColor", else the material's colour, so a game can recolour one copy of a shared effect
/// through <see cref="SetPropertyBlock"/> as it would a mesh renderer.
/// </summary>
public sealed class ParticleSystemRenderer : Component
{
    private MaterialPropertyBlock? _block;

    public Material? SharedMaterial { get; set; }
    public ParticleRenderMode RenderMode { get; set; }
    public ParticleBlendMode BlendMode { get; set; }

    /// <summary>Stretched billboards: length as a multiple of the size, plus <see cref="VelocityScale"/> × speed.</summary>
    public float LengthScale { get; set; } = 1f;
    public float VelocityScale { get; set; }

    /// <summary>Transparent effects with a higher order draw later (on top).</summary>
    public int SortingOrder { get; set; }

    public ParticleSystem? System => _sceneObject.GetComponent<ParticleSystem>();

    public bool HasPropertyBlock() => _block != null && !_block.IsEmpty;

    /// <summary>Fills <paramref name="destination"/> with the renderer's block (empty if none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination) => MaterialPropertyBlock.CopyOut(_block, destination);

    /// <summary>Stores a copy of <paramref name="block"/>; null clears it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => MaterialPropertyBlock.CopyIn(ref _block, block);

    /// <summary>An empty stored block with room for a few properties, so that the first tint in play allocates nothing (an empty block draws like none).</summary>
    public void ReservePropertyBlock() => (_block ??= new MaterialPropertyBlock()).Reserve();

    /// <summary>The tint particles are drawn with: block "_Color"/"_BaseColor", else the material's colour, else white.</summary>
    public Color GetEffectiveColor()
    {
        if (_block != null && _block.TryGetMainColor(out var c)) return c;
        return SharedMaterial?.Color ?? Color.White;
    }
}
