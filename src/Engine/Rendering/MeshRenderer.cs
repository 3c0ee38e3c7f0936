using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh with shared materials, one material slot per sub-mesh (slots past the last sub-mesh draw the
/// last sub-mesh again).
/// <para>Property blocks: one for the whole renderer and one per slot, copied in by <c>SetPropertyBlock</c>
/// and out by <c>GetPropertyBlock</c>. For a slot, a property comes from the slot's block, else the
/// renderer's block, else the material. The colour a slot is drawn with is the block's "_Color" or
/// "_BaseColor", else the material's colour.</para>
/// <para>An enabled renderer on an active object is in <see cref="ActiveRenderers"/>.</para>
/// </summary>
public sealed class MeshRenderer : Component, IRegistryItem
{
    int IRegistryItem.RegistryIndex { get; set; } = -1;
    object? IRegistryItem.Registry { get; set; }

    private Material[] _materials = Array.Empty<Material>();
    private MaterialPropertyBlock? _block;
    private MaterialPropertyBlock?[] _slotBlocks = Array.Empty<MaterialPropertyBlock?>();

    public Mesh? Mesh { get; set; }

    /// <summary>Gets a ground shadow when it stands within <see cref="QualitySettings.ShadowDistance"/> of the camera.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Transparent objects with a higher order draw later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The materials by slot (a copy; setting copies too). Null entries are skipped when drawing.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set => _materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
    }

    /// <summary>The first slot's material.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { _materials = Array.Empty<Material>(); return; }
            if (_materials.Length == 0) _materials = new[] { value };
            else _materials[0] = value;
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The materials without a copy (read only).</summary>
    public ReadOnlySpan<Material> SharedMaterialsSpan => _materials;

    /// <summary>The current world's enabled renderers on active objects.</summary>
    public static ReadOnlySpan<MeshRenderer> ActiveRenderers => EngineWorld.Current.Rendering.MeshRenderers.Items;

    /// <summary>The mesh's bounds in world space (around the transformed box).</summary>
    public Bounds Bounds => Mesh == null ? new Bounds(_transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(_transform.LocalToWorldMatrix);

    /// <summary>
    /// Has the host upload <paramref name="mesh"/>, and set up its draws with this renderer's current materials,
    /// before its next frame, so that this renderer switching to that mesh in play costs nothing then. Without a host
    /// drawing the world (headless) it does nothing.
    /// </summary>
    public void PrepareToDraw(Mesh mesh) => PrepareToDraw(mesh, _materials);

    /// <summary>The same for materials this renderer will be given later (<paramref name="materials"/>, by slot).</summary>
    public void PrepareToDraw(Mesh mesh, Material[] materials)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(materials);
        var rendering = EngineWorld.Current.Rendering;
        if (rendering.HostDraws && materials.Length > 0) rendering.DrawPreparations.Add((mesh, materials));
    }

    protected internal override void OnEnable() => EngineWorld.Current.Rendering.MeshRenderers.Add(this);
    protected internal override void OnDisable() => ComponentRegistry<MeshRenderer>.RemoveFromOwner(this);
    protected internal override void OnInstantiated(Component source) => ComponentRegistry<MeshRenderer>.Detach(this);

    // ------------------------------------------------------------------ property blocks

    public bool HasPropertyBlock() => _block != null && !_block.IsEmpty;

    public bool HasPropertyBlock(int slot) => (uint)slot < (uint)_slotBlocks.Length && _slotBlocks[slot] is { IsEmpty: false };

    /// <summary>Fills <paramref name="destination"/> with the renderer-wide block (empty if none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination) => MaterialPropertyBlock.CopyOut(_block, destination);

    /// <summary>Stores a copy of <paramref name="block"/> for the whole renderer; null clears it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => MaterialPropertyBlock.CopyIn(ref _block, block);

    /// <summary>
    /// Gives the renderer and each material slot an empty stored block with room for a few properties, so that the
    /// first <see cref="SetPropertyBlock(MaterialPropertyBlock?, int)"/> in play allocates nothing (an empty block draws
    /// like none).
    /// </summary>
    public void ReservePropertyBlocks()
    {
        int n = SharedMaterialsSpan.Length;
        if (_slotBlocks.Length < n) Array.Resize(ref _slotBlocks, n);
        for (int i = 0; i < n; i++) (_slotBlocks[i] ??= new MaterialPropertyBlock()).Reserve();
        (_block ??= new MaterialPropertyBlock()).Reserve();
    }

    /// <summary>Fills <paramref name="destination"/> with the block of one slot (empty if none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination, int slot) => MaterialPropertyBlock.CopyOut((uint)slot < (uint)_slotBlocks.Length ? _slotBlocks[slot] : null, destination);

    /// <summary>Stores a copy of <paramref name="block"/> for one slot; null clears it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int slot)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot), slot, "slot must not be negative");
        if (block == null)
        {
            if (slot < _slotBlocks.Length) _slotBlocks[slot]?.Clear();
            return;
        }
        if (slot >= _slotBlocks.Length) Array.Resize(ref _slotBlocks, slot + 1);
        MaterialPropertyBlock.CopyIn(ref _slotBlocks[slot], block);
    }

    /// <summary>The colour a slot is drawn with: block "_Color"/"_BaseColor" (slot, then renderer), else the material's.</summary>
    public Color GetEffectiveColor(int slot)
    {
        if ((uint)slot < (uint)_slotBlocks.Length && _slotBlocks[slot] is { } sb && sb.TryGetMainColor(out var c)) return c;
        if (_block != null && _block.TryGetMainColor(out c)) return c;
        return (uint)slot < (uint)_materials.Length && _materials[slot] != null ? _materials[slot].Color : Color.White;
    }

    /// <summary>A float as drawn for a slot: slot block, renderer block, then the material (0 if none has it).</summary>
    public float GetEffectiveFloat(int slot, int id)
    {
        if ((uint)slot < (uint)_slotBlocks.Length && _slotBlocks[slot] is { } sb && sb.TryGetFloat(id, out var f)) return f;
        if (_block != null && _block.TryGetFloat(id, out f)) return f;
        var m = (uint)slot < (uint)_materials.Length ? _materials[slot] : null;
        return m != null && m.HasProperty(id) ? m.GetFloat(id) : 0f;
    }
}
