using System.Numerics;
using Engine;

namespace CaravanClash.Units;

/// <summary>
/// The archer's low-poly parts, one mesh per bone and per accessory, made once per process. Every part but the
/// tunic uses vertex colours under the shared detail material; the tunic is white under <see cref="Tunic"/>, whose
/// colour is the first level's and which property blocks recolour per level.
/// </summary>
public static class ArcherModels
{
    private static readonly Color Skin = new(0.96f, 0.78f, 0.62f);
    private static readonly Color Trousers = new(0.36f, 0.27f, 0.2f);
    private static readonly Color Boots = new(0.24f, 0.17f, 0.12f);
    private static readonly Color Leather = new(0.55f, 0.36f, 0.2f);
    private static readonly Color Wood = new(0.62f, 0.42f, 0.25f);
    private static readonly Color DarkWood = new(0.36f, 0.22f, 0.14f);
    private static readonly Color String = new(0.95f, 0.93f, 0.85f);
    private static readonly Color Steel = new(0.7f, 0.73f, 0.78f);
    private static readonly Color Gold = new(1f, 0.8f, 0.22f);
    private static readonly Color Plume = new(0.9f, 0.2f, 0.2f);
    private static readonly Color Felt = new(0.3f, 0.5f, 0.28f);
    private static readonly Color Eye = new(0.15f, 0.12f, 0.1f);
    private static readonly Color Feather = new(0.95f, 0.95f, 0.92f);

    /// <summary>The tunic material's colour until a first-level unit is built, which sets it to its level colour.</summary>
    public static readonly Color FirstLevelTunic = new(0.36f, 0.72f, 0.36f);

    private static readonly Dictionary<string, Mesh> Meshes = new();

    /// <summary>The run's tunic material: each run sets its colour from its own settings.</summary>
    public static Material Tunic => GameRun.Current.State<TunicMaterial>().Material;

    private sealed class TunicMaterial
    {
        internal readonly Material Material = new("Archer Tunic", ShaderKind.Lit, FirstLevelTunic);
    }
    public static Material Detail => PlayerModels.Detail;

    private static Mesh Get(string name, Func<string, Mesh> build)
    {
        // Built once for every run, under the lock: two runs asking at once get the same mesh.
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(name, out var mesh)) Meshes[name] = mesh = build(name);
            return mesh;
        }
    }

    private static Color Dim(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    private static MeshPart Box(Vector3 size, Vector3 at, Color c, Vector3 euler = default)
        => MeshPart.At(MeshBuilder.Box(size), at, c, euler);

    // ---------------------------------------------------------------- body (bone local space; the bone sits at the joint)

    /// <summary>Seat and belt around the hip joint.</summary>
    public static Mesh Hips => Get("Archer Hips", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.24f, 0.12f, 0.16f), new Vector3(0f, 0.01f, 0f), Trousers),
        Box(new Vector3(0.26f, 0.04f, 0.18f), new Vector3(0f, 0.07f, 0f), Leather)));

    /// <summary>The tunic from the waist to the shoulders (painted).</summary>
    public static Mesh TunicBody => Get("Archer Tunic", n => MeshBuilder.Combine(n,
        MeshPart.At(MeshBuilder.Frustum(0.15f, 0.12f, 0.28f, 8), new Vector3(0f, 0.14f, 0f), Color.White),
        MeshPart.At(MeshBuilder.Frustum(0.12f, 0.07f, 0.05f, 8), new Vector3(0f, 0.305f, 0f), Color.White)));

    /// <summary>Shoulder strap and the quiver on the back, with three fletchings showing.</summary>
    public static Mesh SpineDetail => Get("Archer Quiver", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.03f, 0.34f, 0.02f), new Vector3(0f, 0.15f, 0.13f), Leather, new Vector3(0f, 0f, 38f)),
        MeshPart.At(MeshBuilder.Cylinder(0.055f, 0.26f, 6), new Vector3(0.05f, 0.17f, -0.15f), Leather, new Vector3(-12f, 0f, -20f)),
        Box(new Vector3(0.02f, 0.07f, 0.05f), new Vector3(0.09f, 0.33f, -0.18f), Feather, new Vector3(-12f, 0f, -20f)),
        Box(new Vector3(0.02f, 0.07f, 0.05f), new Vector3(0.05f, 0.34f, -0.16f), Plume, new Vector3(-12f, 0f, -20f))));

    public static Mesh Head => Get("Archer Head", n => MeshBuilder.Combine(n,
        MeshPart.At(MeshBuilder.Cylinder(0.045f, 0.06f, 6), new Vector3(0f, 0.02f, 0f), Skin),
        MeshPart.At(MeshBuilder.IcoSphere(0.12f, 1), new Vector3(0f, 0.13f, 0f), Skin),
        Box(new Vector3(0.03f, 0.035f, 0.02f), new Vector3(-0.045f, 0.15f, 0.11f), Eye),
        Box(new Vector3(0.03f, 0.035f, 0.02f), new Vector3(0.045f, 0.15f, 0.11f), Eye)));

    /// <summary>An arm from the shoulder joint down: sleeve and hand.</summary>
    public static Mesh Arm => Get("Archer Arm", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.08f, 0.2f, 0.08f), new Vector3(0f, -0.09f, 0f), Dim(Skin, 0.92f)),
        Box(new Vector3(0.075f, 0.1f, 0.075f), new Vector3(0f, -0.24f, 0f), Skin)));

    /// <summary>A leg from the hip joint down to the boot.</summary>
    public static Mesh Leg => Get("Archer Leg", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.09f, 0.34f, 0.1f), new Vector3(0f, -0.17f, 0f), Trousers),
        Box(new Vector3(0.1f, 0.07f, 0.15f), new Vector3(0f, -0.365f, 0.025f), Boots)));

    // ---------------------------------------------------------------- accessories (head and spine local space)

    /// <summary>The first level's felt cap.</summary>
    public static Mesh Cap => Get("Archer Cap", n => MeshBuilder.Combine(n,
        MeshPart.At(MeshBuilder.Cone(0.135f, 0.16f, 6), new Vector3(0f, 0.27f, -0.01f), Felt, new Vector3(-10f, 0f, 0f)),
        Box(new Vector3(0.02f, 0.1f, 0.04f), new Vector3(0.07f, 0.3f, -0.04f), Plume, new Vector3(-30f, 0f, -20f))));

    /// <summary>An iron helmet with a nose guard, from the second level on.</summary>
    public static Mesh Helmet => HelmetIn("Archer Helmet", Steel);

    /// <summary>The top level's golden helmet.</summary>
    public static Mesh GoldHelmet => HelmetIn("Archer Gold Helmet", Gold);

    private static Mesh HelmetIn(string name, Color metal) => Get(name, n => MeshBuilder.Combine(n,
        MeshPart.At(MeshBuilder.IcoSphere(0.135f, 1), new Vector3(0f, 0.17f, -0.005f), metal, default, new Vector3(1f, 0.8f, 1f)),
        MeshPart.At(MeshBuilder.Cylinder(0.145f, 0.03f, 8), new Vector3(0f, 0.14f, 0f), Dim(metal, 0.85f)),
        Box(new Vector3(0.025f, 0.07f, 0.02f), new Vector3(0f, 0.12f, 0.14f), Dim(metal, 0.85f))));

    /// <summary>A crest on the helmet, from the third level on.</summary>
    public static Mesh Crest => Get("Archer Crest", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.035f, 0.08f, 0.2f), new Vector3(0f, 0.31f, -0.02f), Plume),
        Box(new Vector3(0.03f, 0.12f, 0.05f), new Vector3(0f, 0.3f, -0.13f), Plume, new Vector3(-25f, 0f, 0f))));

    /// <summary>Shoulder plates, from the fourth level on.</summary>
    public static Mesh Pauldrons => PauldronsIn("Archer Pauldrons", Steel);

    public static Mesh GoldPauldrons => PauldronsIn("Archer Gold Pauldrons", Gold);

    private static Mesh PauldronsIn(string name, Color metal) => Get(name, n => MeshBuilder.Combine(n,
        Box(new Vector3(0.12f, 0.05f, 0.14f), new Vector3(-0.15f, 0.28f, 0f), metal, new Vector3(0f, 0f, 18f)),
        Box(new Vector3(0.12f, 0.05f, 0.14f), new Vector3(0.15f, 0.28f, 0f), metal, new Vector3(0f, 0f, -18f))));

    // ---------------------------------------------------------------- bows (hand local space: the bow runs along local Z)

    /// <summary>A plain wooden bow.</summary>
    public static Mesh WoodBow => BowOf("Archer Wood Bow", 0.25f, Wood, Wood);

    /// <summary>A longer recurve bow with metal tips, from the third level on.</summary>
    public static Mesh LongBow => BowOf("Archer Long Bow", 0.32f, DarkWood, Steel);

    /// <summary>The top level's golden bow.</summary>
    public static Mesh GoldBow => BowOf("Archer Gold Bow", 0.36f, Gold, new Color(1f, 0.95f, 0.7f));

    private static Mesh BowOf(string name, float half, Color limb, Color tip) => Get(name, n =>
    {
        float bend = half * 0.35f;
        return MeshBuilder.Combine(n,
            Box(new Vector3(0.035f, 0.035f, 0.1f), Vector3.Zero, Leather),
            Box(new Vector3(0.03f, 0.03f, half), new Vector3(0f, bend * 0.5f, half * 0.5f), limb, new Vector3(-20f, 0f, 0f)),
            Box(new Vector3(0.03f, 0.03f, half), new Vector3(0f, bend * 0.5f, -half * 0.5f), limb, new Vector3(20f, 0f, 0f)),
            Box(new Vector3(0.035f, 0.035f, 0.05f), new Vector3(0f, bend, half * 0.98f), tip),
            Box(new Vector3(0.035f, 0.035f, 0.05f), new Vector3(0f, bend, -half * 0.98f), tip),
            Box(new Vector3(0.008f, 0.008f, half * 1.9f), new Vector3(0f, bend * 1.05f, 0f), String));
    });
}
