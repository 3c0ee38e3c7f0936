using System.Numerics;
using Engine;

namespace CaravanClash.Level;

/// <summary>
/// The lobby garage the main player's caravan waits in: a lift platform at garage height between two low side walls,
/// an open roof frame (so the lobby camera sees the caravan) and an up-and-over door at the front. Its animator plays
/// "Garage Open" on the "Action" trigger: the door swings up and out, then the lift sinks into the floor together
/// with the caravan (the head lowers its player over the same time) and the caravan drives out.
/// </summary>
public static class LobbyGarage
{
    public const string ClosedState = "Closed";
    public const string OpenState = "Open";
    /// <summary>Length of the opening clip, seconds.</summary>
    public const float OpenLength = 1.1f;

    private const float Width = 2.3f;
    private const float FrontZ = 2.05f;
    private const float BackZ = -5.9f;
    private const float WallHeight = 1.5f;
    private const float DoorHeight = 2.3f;

    private static readonly Color Brick = new(0.78f, 0.45f, 0.33f);
    private static readonly Color BrickDark = new(0.6f, 0.33f, 0.25f);
    private static readonly Color Trim = new(0.96f, 0.92f, 0.84f);
    private static readonly Color Door = new(0.93f, 0.3f, 0.27f);
    private static readonly Color DoorRib = new(0.8f, 0.22f, 0.2f);
    private static readonly Color Steel = new(0.55f, 0.58f, 0.62f);
    private static readonly Color Stripe = new(1f, 0.78f, 0.18f);

    private static Material? _material;
    private static Mesh? _shell, _door, _lift;
    private static AnimatorController? _controller;

    /// <summary>One lit material for every part: the colours are in the meshes.</summary>
    private static Material Material => LazyInitializer.EnsureInitialized(ref _material, static () => new Material("Garage", ShaderKind.Lit, Color.White));

    /// <summary>
    /// Builds the garage with its front (the door) along +Z at <paramref name="position"/>, the player's start:
    /// the caravan's head stands just behind the door and its chain runs back into the garage.
    /// </summary>
    public static Animator Build(Vector3 position)
    {
        var root = new SceneObject("Lobby Garage");
        root.Transform.Position = position;
        AddRenderer(new SceneObject("Shell", root), Shell);
        var lift = new SceneObject("Lift", root);
        AddRenderer(lift, Lift);
        var hinge = new SceneObject("Door", root);
        hinge.Transform.LocalPosition = new Vector3(0f, DoorHeight, FrontZ);
        AddRenderer(new SceneObject("Panel", hinge), DoorPanel);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;
        return animator;
    }

    private static void AddRenderer(SceneObject obj, Mesh mesh)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = Material;
        r.CastShadows = false;
    }

    /// <summary>"Closed" holds the closed pose; the "Action" trigger plays "Open" once and it stays open.</summary>
    public static AnimatorController Controller => LazyInitializer.EnsureInitialized(ref _controller, static () => BuildController());

    private static AnimatorController BuildController()
    {
        var closed = new AnimationClip("Garage Closed", 0.1f, loop: true);
        closed.EulerKey("Door", 0f, Vector3.Zero);
        closed.PositionKey("Door", 0f, new Vector3(0f, DoorHeight, FrontZ));
        closed.PositionKey("Lift", 0f, Vector3.Zero);

        var open = new AnimationClip("Garage Open", OpenLength);
        open.EulerKey("Door", 0f, Vector3.Zero);
        open.EulerKey("Door", 0.65f, new Vector3(-100f, 0f, 0f));
        open.PositionKey("Door", 0f, new Vector3(0f, DoorHeight, FrontZ));
        open.PositionKey("Lift", 0f, Vector3.Zero);
        // The head lowers its player from 0.7 s to 1 s after the trigger; the lift goes down with it.
        open.PositionKey("Lift", 0.7f, Vector3.Zero);
        open.PositionKey("Lift", 1f, new Vector3(0f, -PlayerHeader.GarageHeight - 0.02f, 0f));

        var controller = new AnimatorController("Lobby Garage").AddTrigger("Action");
        var layer = controller.AddLayer("Base");
        var closedState = layer.AddState(ClosedState, closed);
        layer.AddState(OpenState, open);
        layer.DefaultState = ClosedState;
        closedState.AddTransition(OpenState).If(Constants.HASH_ANIM_Action).WithDuration(0f);
        return controller;
    }

    // ---------------------------------------------------------------- meshes

    private static MeshPart Box(Vector3 size, Vector3 at, Color c) => MeshPart.At(MeshBuilder.Box(size), at, c);

    /// <summary>Side walls with a brick course, corner posts, the front arch with its sign and the roof beams.</summary>
    private static Mesh Shell => LazyInitializer.EnsureInitialized(ref _shell, static () => BuildShell());

    private static Mesh BuildShell()
    {
        float length = FrontZ - BackZ;
        float midZ = (FrontZ + BackZ) * 0.5f;
        float x = Width * 0.5f + 0.15f;
        var parts = new List<MeshPart>();
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(Box(new Vector3(0.3f, WallHeight, length), new Vector3(side * x, WallHeight * 0.5f, midZ), Brick));
            parts.Add(Box(new Vector3(0.36f, 0.12f, length + 0.06f), new Vector3(side * x, WallHeight + 0.06f, midZ), Trim));
            parts.Add(Box(new Vector3(0.34f, 0.16f, length + 0.02f), new Vector3(side * x, 0.5f, midZ), BrickDark));
            // Front posts up to the arch, and a back post.
            parts.Add(Box(new Vector3(0.42f, DoorHeight + 0.35f, 0.42f), new Vector3(side * x, (DoorHeight + 0.35f) * 0.5f, FrontZ), Trim));
            parts.Add(Box(new Vector3(0.4f, WallHeight + 0.3f, 0.4f), new Vector3(side * x, (WallHeight + 0.3f) * 0.5f, BackZ), Trim));
        }
        // Arch over the door, with a sign board and a yellow stripe.
        parts.Add(Box(new Vector3(Width + 0.8f, 0.35f, 0.42f), new Vector3(0f, DoorHeight + 0.17f, FrontZ), Trim));
        parts.Add(Box(new Vector3(Width * 0.7f, 0.5f, 0.12f), new Vector3(0f, DoorHeight + 0.6f, FrontZ + 0.05f), Brick));
        parts.Add(Box(new Vector3(Width * 0.7f + 0.1f, 0.08f, 0.14f), new Vector3(0f, DoorHeight + 0.4f, FrontZ + 0.05f), Stripe));
        // Open roof: three beams across, one along the middle.
        for (int i = 0; i < 3; i++)
        {
            float z = FrontZ - 0.2f - i * (length - 0.4f) / 2f;
            parts.Add(Box(new Vector3(Width + 0.6f, 0.14f, 0.18f), new Vector3(0f, WallHeight + 0.15f, z), Steel));
        }
        // The garage floor around the lift.
        parts.Add(Box(new Vector3(Width + 0.9f, 0.06f, 0.5f), new Vector3(0f, 0.03f, BackZ - 0.1f), BrickDark));
        return MeshBuilder.Combine("Garage Shell", parts.ToArray());
    }

    /// <summary>The lift: a steel platform whose top is at garage height, with warning stripes at its front edge.</summary>
    private static Mesh Lift => LazyInitializer.EnsureInitialized(ref _lift, static () => MeshBuilder.Combine("Garage Lift",
        Box(new Vector3(Width, PlayerHeader.GarageHeight, FrontZ - BackZ - 0.1f), new Vector3(0f, PlayerHeader.GarageHeight * 0.5f, (FrontZ + BackZ) * 0.5f), Steel),
        Box(new Vector3(Width + 0.02f, 0.04f, 0.25f), new Vector3(0f, PlayerHeader.GarageHeight + 0.005f, FrontZ - 0.25f), Stripe),
        Box(new Vector3(Width - 0.3f, 0.02f, FrontZ - BackZ - 0.6f), new Vector3(0f, PlayerHeader.GarageHeight + 0.005f, (FrontZ + BackZ) * 0.5f - 0.1f), new Color(0.47f, 0.5f, 0.54f))));

    /// <summary>The door panel, hanging from its hinge at the top: ribbed sections and a handle.</summary>
    private static Mesh DoorPanel => LazyInitializer.EnsureInitialized(ref _door, static () => BuildDoor());

    private static Mesh BuildDoor()
    {
        var parts = new List<MeshPart>
        {
            Box(new Vector3(Width, DoorHeight - 0.02f, 0.1f), new Vector3(0f, -DoorHeight * 0.5f, 0.05f), Door),
            Box(new Vector3(0.4f, 0.08f, 0.06f), new Vector3(0f, -DoorHeight + 0.25f, 0.12f), Steel),
        };
        for (int i = 1; i < 5; i++)
            parts.Add(Box(new Vector3(Width - 0.1f, 0.06f, 0.04f), new Vector3(0f, -i * DoorHeight / 5f, 0.11f), DoorRib));
        return MeshBuilder.Combine("Garage Door", parts.ToArray());
    }
}
