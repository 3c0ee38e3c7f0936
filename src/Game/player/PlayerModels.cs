/*
 * Assembles the snake's carts, wheels, rings, crown, egg and arrow from simple solids such as
 * boxes, cylinders and cones. A mesh property passes a name and a build lambda to Get, which
 * either returns the mesh stored under that name or runs the lambda and stores its result. The
 * lambdas place coloured parts through Box or MeshPart.At and merge them with MeshBuilder.Combine.
 * Materials are created separately on first read, so nothing has to be set up beforehand and
 * members can be read in any order. Callers share the same mesh and material objects, so a change
 * made to one of them shows wherever it is used.
 */
using System.Numerics;
using Engine;

namespace CaravanClash.Player;

/// <summary>
/// The low-poly look of the snake, made in code once per process: each model is one combined mesh with vertex
/// colours. Three shared materials cover everything: <see cref="Paint"/> (tinted per player through property blocks),
/// <see cref="Detail"/> (vertex colours only) and <see cref="RingMaterial"/> (transparent highlight rings).
/// </summary>
public static class PlayerModels
{
    /// <summary>Radius of every wheel; a full turn of the wheels' clip covers 2π × this.</summary>
    public const float WheelRadius = 0.22f;

    /// <summary>
    /// The palette goes into the vertex colours when a mesh is built, so one entry can affect
    /// several models: Wood appears in the head, cart and tail details, the unit figure and the
    /// arrow.
    /// </summary>
    private static readonly Color Tyre = new(0.22f, 0.2f, 0.2f);
    private static readonly Color Wood = new(0.62f, 0.42f, 0.25f);
    private static readonly Color DarkWood = new(0.45f, 0.29f, 0.17f);
    private static readonly Color Cream = new(0.98f, 0.93f, 0.8f);
    private static readonly Color Sand = new(0.86f, 0.68f, 0.44f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color Skin = new(0.96f, 0.78f, 0.62f);
    private static readonly Color Cloth = new(0.3f, 0.55f, 0.35f);
    /// <summary>
    /// A neutral grey with equal channels. Painted parts use only this or white, which keeps any
    /// hue of their own out of the player's tint while still setting panels apart.
    /// </summary>
    private static readonly Color Shade = new(0.72f, 0.72f, 0.72f);

    /// <summary>
    /// Null until the matching property is first read. They cannot be readonly, because
    /// LazyInitializer receives them by reference and fills them in.
    /// </summary>
    private static Material? _paint, _detail, _ring;
    /// <summary>
    /// Keyed by mesh name, and also the object Get locks on. Nothing here removes an entry, so a
    /// mesh stays referenced for the life of the process.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Meshes = new();

    /// <summary>
    /// No lock is taken here. If two threads race, both may run the factory, but only one material
    /// is published and both callers receive that one.
    /// </summary>
    public static Material Paint => LazyInitializer.EnsureInitialized(ref _paint, static () => new Material("Player Paint", ShaderKind.Lit, Color.White));
    public static Material Detail => LazyInitializer.EnsureInitialized(ref _detail, static () => new Material("Player Detail", ShaderKind.Lit, Color.White));
    /// <summary>
    /// The 0.8 alpha lives in the material colour, so the ring meshes need no transparency of their
    /// own.
    /// </summary>
    public static Material RingMaterial => LazyInitializer.EnsureInitialized(ref _ring, static () => new Material("Highlight Ring", ShaderKind.TransparentUnlit, new Color(1f, 1f, 1f, 0.8f)));

    /// <summary>
    /// The name is both the cache key and the name given to the built mesh. It must be unique per
    /// shape: a second shape asking under a used name would get the first shape back and its
    /// builder would never run.
    /// </summary>
    private static Mesh Get(string name, Func<string, Mesh> build)
    {
        // Built once for every run, under the lock: two runs asking at once get the same mesh.
        lock (Meshes)
        {
            // The entry is stored only after the builder returns. If the builder throws, nothing
            // is cached, the lock is released and the next request tries again.
            if (!Meshes.TryGetValue(name, out var mesh)) Meshes[name] = mesh = build(name);
            return mesh;
        }
    }

    /// <summary>
    /// Shorthand for an unscaled box centred on the given point, with optional rotation in degrees.
    /// Parts that need a scale call MeshPart.At directly.
    /// </summary>
    private static MeshPart Box(Vector3 size, Vector3 at, Color c, Vector3 euler = default)
        => MeshPart.At(MeshBuilder.Box(size), at, c, euler);

    // ---------------------------------------------------------------- head

    /// <summary>The main player's covered wagon: a painted base and a bright canopy.</summary>
    public static Mesh HeadBodyMain => Get("Head Body Main", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.9f, 0.32f, 1.0f), new Vector3(0f, 0.46f, 0.05f), Shade),
        MeshPart.At(MeshBuilder.Cylinder(0.43f, 0.86f, 10), new Vector3(0f, 0.66f, 0.02f), Color.White, new Vector3(90f, 0f, 0f)),
        Box(new Vector3(0.2f, 0.08f, 0.5f), new Vector3(0f, 1.1f, 0.02f), Shade)));

    /// <summary>A bot's box wagon with a flat roof.</summary>
    public static Mesh HeadBodyBot => Get("Head Body Bot", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.9f, 0.32f, 1.0f), new Vector3(0f, 0.46f, 0.05f), Shade),
        Box(new Vector3(0.8f, 0.45f, 0.7f), new Vector3(0f, 0.84f, -0.05f), Color.White),
        Box(new Vector3(0.96f, 0.08f, 0.86f), new Vector3(0f, 1.1f, -0.05f), Shade)));

    /// <summary>Unpainted parts of the head: rim boards, the driver's bench and the camel pulling the wagon.</summary>
    public static Mesh HeadDetail => Get("Head Detail", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.96f, 0.08f, 0.08f), new Vector3(0f, 0.64f, 0.56f), Wood),
        Box(new Vector3(0.96f, 0.08f, 0.08f), new Vector3(0f, 0.64f, -0.46f), Wood),
        Box(new Vector3(0.7f, 0.1f, 0.22f), new Vector3(0f, 0.66f, 0.62f), DarkWood),
        Box(new Vector3(0.06f, 0.06f, 0.5f), new Vector3(-0.22f, 0.5f, 0.8f), DarkWood),
        Box(new Vector3(0.06f, 0.06f, 0.5f), new Vector3(0.22f, 0.5f, 0.8f), DarkWood),
        // camel
        Box(new Vector3(0.34f, 0.32f, 0.6f), new Vector3(0f, 0.72f, 1.12f), Sand),
        MeshPart.At(MeshBuilder.IcoSphere(0.17f, 0), new Vector3(0f, 0.92f, 1.1f), Sand, default, new Vector3(1f, 0.9f, 1.3f)),
        Box(new Vector3(0.14f, 0.42f, 0.14f), new Vector3(0f, 0.98f, 1.44f), Sand, new Vector3(-25f, 0f, 0f)),
        Box(new Vector3(0.16f, 0.15f, 0.3f), new Vector3(0f, 1.2f, 1.6f), Sand),
        Box(new Vector3(0.17f, 0.05f, 0.05f), new Vector3(0f, 1.27f, 1.5f), DarkWood),
        Box(new Vector3(0.08f, 0.42f, 0.08f), new Vector3(-0.11f, 0.35f, 0.92f), Sand),
        Box(new Vector3(0.08f, 0.42f, 0.08f), new Vector3(0.11f, 0.35f, 0.92f), Sand),
        Box(new Vector3(0.08f, 0.42f, 0.08f), new Vector3(-0.11f, 0.35f, 1.32f), Sand),
        Box(new Vector3(0.08f, 0.42f, 0.08f), new Vector3(0.11f, 0.35f, 1.32f), Sand)));

    /// <summary>The leader's crown, above the canopy.</summary>
    public static Mesh Crown => Get("Crown", n =>
    {
        // The band is centred on the origin and reaches 0.07 up and down, so whoever places the
        // crown supplies its height. The spikes span 0.06 to 0.20, sinking 0.01 into the band so
        // that no gap shows.
        var parts = new List<MeshPart> { MeshPart.At(MeshBuilder.Frustum(0.2f, 0.24f, 0.14f, 8), Vector3.Zero, Gold) };
        for (int i = 0; i < 5; i++)
        {
            // The float divisor matters, since integer division would give 0 for all five spikes.
            // Spike 1 gets 72°, which puts it at about x 0.19, z 0.06; the last gets 288°, so none
            // lands on the first.
            float a = i / 5f * MathF.Tau;
            parts.Add(MeshPart.At(MeshBuilder.Cone(0.06f, 0.14f, 4), new Vector3(MathF.Sin(a) * 0.2f, 0.13f, MathF.Cos(a) * 0.2f), Gold));
        }
        return MeshBuilder.Combine(n, parts.ToArray());
    });

    // ---------------------------------------------------------------- cart

    /// <summary>The open cart box, painted.</summary>
    public static Mesh CartBody => Get("Cart Body", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.78f, 0.08f, 0.86f), new Vector3(0f, 0.36f, 0f), Shade),
        Box(new Vector3(0.06f, 0.26f, 0.86f), new Vector3(-0.36f, 0.52f, 0f), Color.White),
        Box(new Vector3(0.06f, 0.26f, 0.86f), new Vector3(0.36f, 0.52f, 0f), Color.White),
        Box(new Vector3(0.66f, 0.26f, 0.06f), new Vector3(0f, 0.52f, 0.4f), Color.White),
        Box(new Vector3(0.66f, 0.26f, 0.06f), new Vector3(0f, 0.52f, -0.4f), Color.White)));

    /// <summary>The cart's wooden rims and its tow bar.</summary>
    public static Mesh CartDetail => Get("Cart Detail", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.84f, 0.05f, 0.06f), new Vector3(0f, 0.67f, 0.42f), Wood),
        Box(new Vector3(0.84f, 0.05f, 0.06f), new Vector3(0f, 0.67f, -0.42f), Wood),
        Box(new Vector3(0.06f, 0.05f, 0.9f), new Vector3(-0.39f, 0.67f, 0f), Wood),
        Box(new Vector3(0.06f, 0.05f, 0.9f), new Vector3(0.39f, 0.67f, 0f), Wood),
        Box(new Vector3(0.06f, 0.05f, 0.36f), new Vector3(0f, 0.34f, 0.6f), DarkWood)));

    /// <summary>The archer standing on a cart until units arrive with combat.</summary>
    public static Mesh UnitFigure => Get("Unit Figure", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.2f, 0.22f, 0.12f), new Vector3(0f, 0.11f, 0f), DarkWood),
        MeshPart.At(MeshBuilder.Frustum(0.13f, 0.1f, 0.3f, 8), new Vector3(0f, 0.37f, 0f), Cloth),
        MeshPart.At(MeshBuilder.IcoSphere(0.11f, 1), new Vector3(0f, 0.62f, 0f), Skin),
        MeshPart.At(MeshBuilder.Cone(0.16f, 0.14f, 8), new Vector3(0f, 0.76f, 0f), Cream),
        Box(new Vector3(0.03f, 0.46f, 0.03f), new Vector3(0.17f, 0.42f, 0.06f), Wood, new Vector3(0f, 0f, -8f))));

    // ---------------------------------------------------------------- tail

    /// <summary>The tail's little trailer and its pennant, painted.</summary>
    public static Mesh TailBody => Get("Tail Body", n => MeshBuilder.Combine(n,
        Box(new Vector3(0.56f, 0.16f, 0.5f), new Vector3(0f, 0.38f, 0f), Shade),
        MeshPart.At(MeshBuilder.Cone(0.12f, 0.24f, 3), new Vector3(0.04f, 1.02f, -0.18f), Color.White, new Vector3(0f, 0f, -90f), new Vector3(0.5f, 1f, 1f))));

    /// <summary>The tail's barrel, flag pole and tow bar.</summary>
    public static Mesh TailDetail => Get("Tail Detail", n => MeshBuilder.Combine(n,
        MeshPart.At(MeshBuilder.Cylinder(0.18f, 0.4f, 8), new Vector3(0f, 0.64f, 0.02f), Wood, new Vector3(0f, 0f, 90f)),
        MeshPart.At(MeshBuilder.Cylinder(0.19f, 0.04f, 8), new Vector3(-0.12f, 0.64f, 0.02f), DarkWood, new Vector3(0f, 0f, 90f)),
        MeshPart.At(MeshBuilder.Cylinder(0.19f, 0.04f, 8), new Vector3(0.12f, 0.64f, 0.02f), DarkWood, new Vector3(0f, 0f, 90f)),
        Box(new Vector3(0.03f, 0.7f, 0.03f), new Vector3(0f, 0.8f, -0.18f), DarkWood),
        Box(new Vector3(0.05f, 0.05f, 0.4f), new Vector3(0f, 0.34f, 0.42f), DarkWood)));

    // ---------------------------------------------------------------- wheels and rings

    /// <summary>One axle: two wheels at ±<paramref name="halfTrack"/> on local X, turning about X.</summary>
    public static Mesh Axle(float halfTrack, bool mainPlayer)
        => Get($"Axle {halfTrack:0.00} {(mainPlayer ? "Main" : "Bot")}", n =>
        {
            // The cache key holds the half track to two decimals plus the player kind, the two
            // inputs captured here. Widths that round alike share the mesh built first: 0.401 and
            // 0.404 both become "0.40". Any new input that alters the shape must join the key as
            // well.
            var hub = mainPlayer ? Color.White : Shade;
            var parts = new List<MeshPart>();
            foreach (float side in new[] { -1f, 1f })
            {
                // Both wheels stay at height 0 and depth 0, so the axle line passes through the
                // mesh origin and turning about X spins them in place.
                float x = side * halfTrack;
                // The quarter turn about Z lays the upright cylinder along X, the axle's
                // direction.
                parts.Add(MeshPart.At(MeshBuilder.Cylinder(WheelRadius, 0.09f, 10), new Vector3(x, 0f, 0f), Tyre, new Vector3(0f, 0f, 90f)));
                // The hub is 0.02 wider than the tyre and shifted 0.01 outwards, so its inner face
                // is flush with the tyre's while its outer face stands 0.02 proud. Multiplying by
                // side makes the shift point outwards on both wheels.
                parts.Add(MeshPart.At(MeshBuilder.Cylinder(WheelRadius * 0.55f, 0.11f, mainPlayer ? 6 : 10), new Vector3(x + side * 0.01f, 0f, 0f), hub, new Vector3(0f, 0f, 90f)));
                // A bar across the wheel, 0.374 long against a diameter of 0.44, so its ends stay
                // inside the rim. At 0.1 wide it shows 0.005 beyond each face of the 0.09 tyre.
                if (mainPlayer)
                    parts.Add(MeshPart.At(MeshBuilder.Box(new Vector3(0.1f, WheelRadius * 1.7f, 0.04f)), new Vector3(x, 0f, 0f), hub));
            }
            return MeshBuilder.Combine(n, parts.ToArray());
        });

    /// <summary>
    /// A single primitive that skips Combine, so the name is passed straight to the ring builder.
    /// </summary>
    public static Mesh Ring => Get("Highlight Ring", n => MeshBuilder.Ring(0.5f, 0.62f, 24, n));

    /// <summary>
    /// Twelve flat dots on a circle of radius 0.56, midway between the ring's 0.5 and 0.62, so both
    /// highlights follow the same track.
    /// </summary>
    public static Mesh RingDots => Get("Highlight Dots", n =>
    {
        var parts = new MeshPart[12];
        for (int i = 0; i < parts.Length; i++)
        {
            // The cast applies to the length before the division, which keeps the fraction. Dot 3
            // gets 0.25 of a turn and lands at x 0.56, z 0.
            float a = i / (float)parts.Length * MathF.Tau;
            parts[i] = MeshPart.At(MeshBuilder.Disc(0.07f, 6), new Vector3(MathF.Sin(a) * 0.56f, 0f, MathF.Cos(a) * 0.56f), Color.White);
        }
        return MeshBuilder.Combine(n, parts);
    });

    // ---------------------------------------------------------------- pickups and arrows

    public static Mesh Egg => Get("Egg", n => MeshBuilder.Combine(n,
        MeshPart.At(MeshBuilder.IcoSphere(0.2f, 1), new Vector3(0f, 0.26f, 0f), Cream, default, new Vector3(1f, 1.3f, 1f)),
        MeshPart.At(MeshBuilder.Disc(0.24f, 10), new Vector3(0f, 0.01f, 0f), new Color(0.85f, 0.75f, 0.55f))));

    /// <summary>
    /// Modelled along Z with the head at the positive end and the origin in the middle of the
    /// shaft. The shaft ends at 0.3, exactly where the cone, 0.12 long and centred on 0.36, begins;
    /// moving or resizing one means adjusting the other.
    /// </summary>
    public static Mesh Arrow => Get("Arrow", n => MeshBuilder.Combine(n,
        MeshPart.At(MeshBuilder.Cylinder(0.02f, 0.6f, 5), Vector3.Zero, Wood, new Vector3(90f, 0f, 0f)),
        MeshPart.At(MeshBuilder.Cone(0.05f, 0.12f, 5), new Vector3(0f, 0f, 0.36f), new Color(0.6f, 0.62f, 0.66f), new Vector3(90f, 0f, 0f)),
        Box(new Vector3(0.1f, 0.01f, 0.12f), new Vector3(0f, 0f, -0.26f), Cream)));
}
