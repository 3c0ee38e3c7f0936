namespace Engine.RaylibHost;

public sealed partial class SceneRenderer
{
    private readonly SceneOpenWatch _sceneWatch = new();
    private readonly List<MeshRenderer> _foundRenderers = new();
    private readonly Dictionary<Batch, int> _wanted = new();

    /// <summary>
    /// When a new scene is open (and again a moment later, when its pools have filled): uploads the mesh of every
    /// renderer the open scenes hold, shown or pooled, and gives each batch room for all the renderers that can
    /// draw into it at once (the ground shadows' for all that cast one, once the shadows have been drawn), so that
    /// pooled objects first shown in play neither upload nor allocate.
    /// </summary>
    private void ReserveAfterLoad()
    {
        if (!_sceneWatch.Due()) return;
        _sceneWatch.Find(_foundRenderers);
        var shadows = FindShadowBatch();
        int casters = 0;
        foreach (var r in _foundRenderers)
        {
            var mesh = r.Mesh;
            var materials = r.SharedMaterialsSpan;
            if (r.IsDestroyed || mesh == null || materials.Length == 0 || mesh.VertexCount == 0) continue;
            var gpu = Acquire(mesh);
            for (int slot = 0; slot < materials.Length; slot++)
            {
                var material = materials[slot];
                int part = Math.Min(slot, gpu.PartCount - 1);
                if (material == null || part < 0 || gpu.Parts[part].VaoId == 0) continue;
                var batch = FindOrAddBatch(gpu, part, material);
                batch.Seen = _frame;
                _wanted[batch] = _wanted.GetValueOrDefault(batch) + 1;
            }
            if (r.CastShadows && materials[0] is { IsTransparent: false }) casters++;
        }
        _foundRenderers.Clear();
        if (shadows != null) _wanted[shadows] = casters;
        foreach (var (batch, count) in _wanted)
        {
            if (batch.Instances.Length >= count) continue;
            Array.Resize(ref batch.Instances, count);
            Array.Resize(ref batch.SortKeys, count);
        }
        _wanted.Clear();
        ReserveDrawLists();
    }

    // The frame's opaque and transparent lists get room for every batch there is (and the ground shadows'), so a
    // view that takes in more of them at once than any before does not grow a list.
    private void ReserveDrawLists()
    {
        int opaque = 0, transparent = 1;
        foreach (var gpu in _meshes)
            foreach (var list in gpu.Batches)
                foreach (var batch in list)
                    if (batch.Material.IsTransparent) transparent++;
                    else opaque++;
        if (_opaque.Capacity < opaque) _opaque.Capacity = opaque;
        if (_transparent.Capacity < transparent) _transparent.Capacity = transparent;
    }

    /// <summary>The ground shadows' batch, made by the first frame that drew one (null before).</summary>
    private Batch? FindShadowBatch()
    {
        foreach (var gpu in _meshes)
            foreach (var list in gpu.Batches)
                foreach (var batch in list)
                    if (ReferenceEquals(batch.Material, _shadowMaterial)) return batch;
        return null;
    }
}
