using System.Numerics;

namespace Engine;

/// <summary>
/// Cheap ground shadows: a soft dark disc on the ground under each shadow-casting renderer, stretched to the
/// footprint of its bounds, fading with distance from the camera and with height above the ground.
/// </summary>
internal static class BlobShadows
{
    /// <summary>Height of the shadow discs (just above a floor at y = 0).</summary>
    public const float GroundHeight = 0.01f;
    /// <summary>Footprint-to-disc scale: the disc's soft rim reaches past the object so the contact reads.</summary>
    internal const float Spread = 1.7f;
    /// <summary>Objects flatter than this (height over width) cast nothing: floors, rings, decals.</summary>
    private const float MinFlatness = 0.1f;

    private static readonly Lazy<Mesh> SharedQuad = new(BuildQuad, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The shadow quad: [-1, 1] in x–z facing +Y, opaque black. The window's shadow shader draws the unit disc in it,
    /// opaque at the centre and fading to clear at radius 1. Shared by every world, never changed.
    /// </summary>
    public static Mesh QuadMesh => SharedQuad.Value;

    private static Mesh BuildQuad()
    {
        var pos = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) };
        var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var black = new Color(0, 0, 0, 1);
        // Facing +Y: clockwise seen from above.
        return Mesh.Create("BlobShadow", pos, new[] { 0, 2, 1, 0, 3, 2 }, normals, default, new[] { black, black, black, black });
    }

    /// <summary>
    /// The shadow of <paramref name="renderer"/> drawn with <paramref name="world"/> (its local-to-world matrix):
    /// the disc's world matrix and its opacity, or false when it casts none (switched off, no mesh, transparent
    /// first material, flat, under the ground, out of the shadow distance).
    /// </summary>
    public static bool TryGet(MeshRenderer renderer, in Matrix4x4 world, Vector3 cameraPosition, out Matrix4x4 shadow, out float alpha)
    {
        shadow = default;
        alpha = 0f;
        var mesh = renderer.Mesh;
        var settings = EngineWorld.Current.Rendering;
        float maxDistance = settings.ShadowDistance, strength = settings.ShadowStrength;
        if (!renderer.CastShadows || mesh == null || maxDistance <= 0f || strength <= 0f) return false;
        var mats = renderer.SharedMaterialsSpan;
        if (mats.Length == 0 || mats[0] == null || mats[0].IsTransparent) return false;

        var local = mesh.Bounds;
        var box = local.Transformed(world);
        var size = box.Size;
        float width = MathF.Max(size.X, size.Z);
        if (width <= 1e-5f || size.Y < width * MinFlatness) return false;
        float bottom = box.Center.Y - box.Extents.Y;
        if (box.Center.Y + box.Extents.Y < GroundHeight) return false;

        float distance = Vector3.Distance(cameraPosition, box.Center);
        if (distance >= maxDistance) return false;
        float distanceFade = MathEx.Clamp01((maxDistance - distance) / (maxDistance * 0.15f));
        float height = MathF.Max(0f, bottom - GroundHeight);
        float heightFade = 1f - MathEx.Clamp01(height / (width * 2f + 1f));
        alpha = strength * distanceFade * heightFade;
        if (alpha <= 0.003f) return false;

        // Ground footprint of the box: the three half axes projected onto x–z; the ellipse with the same
        // second moments is sqrt(S) applied to the unit disc, S = Σ a·aᵀ.
        var e = local.Extents;
        var ax = new Vector2(world.M11, world.M13) * e.X;
        var ay = new Vector2(world.M21, world.M23) * e.Y;
        var az = new Vector2(world.M31, world.M33) * e.Z;
        float sxx = ax.X * ax.X + ay.X * ay.X + az.X * az.X;
        float szz = ax.Y * ax.Y + ay.Y * ay.Y + az.Y * az.Y;
        float sxz = ax.X * ax.Y + ay.X * ay.Y + az.X * az.Y;
        float floor = (0.05f * width) * (0.05f * width);
        sxx += floor;
        szz += floor;
        float det = MathF.Max(sxx * szz - sxz * sxz, 0f);
        float sd = MathF.Sqrt(det);
        float norm = MathF.Sqrt(MathF.Max(sxx + szz + 2f * sd, 1e-12f));
        float lxx = (sxx + sd) / norm * Spread, lzz = (szz + sd) / norm * Spread, lxz = sxz / norm * Spread;
        shadow = new Matrix4x4(
            lxx, 0, lxz, 0,
            0, 1, 0, 0,
            lxz, 0, lzz, 0,
            box.Center.X, GroundHeight, box.Center.Z, 1);
        return true;
    }
}
