using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// Units on carts of real heads, under a main camera looking straight down on the origin from 30 units up (the view
/// reaches about ±30 in x and ±17 in z on the ground), with a level controller that knows the heads spawned through
/// <see cref="Main"/> and <see cref="Bot"/>, a level manager (a stored one: it builds nothing) with level settings,
/// and the arrow pool filled.
/// </summary>
public abstract class UnitTest : HeadTest
{
    protected LevelController Level { get; }
    protected Camera View { get; }
    protected GameManager Manager { get; }
    protected LevelSettings LevelSettings { get; }

    protected UnitTest()
    {
        Level = new LevelController();
        InstancesHub.AddInstanceToHub(Level);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 30f, 0f);
        cameraObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        View = cameraObject.AddComponent<Camera>();
        View.IsMain = true;
        Manager = SceneObject.CreateTemplate("Game Manager").AddComponent<GameManager>();
        LevelSettings = SceneObject.CreateTemplate("Level").AddComponent<LevelSettings>();
        Manager._levelSettings = LevelSettings;
        InstancesHub.AddInstanceToHub(Manager);
        InstancesHub.GetProjectilesPoolSystem().Initialize();
    }

    /// <summary>The ground point seen at viewport (<paramref name="x"/>, <paramref name="y"/>), raised to <paramref name="height"/>.</summary>
    protected Vector3 AtViewport(float x, float y, float height = 0f)
        => View.ViewportToWorldPoint(new Vector3(x, y, 30f - height));

    /// <summary>The main player with <paramref name="carts"/> carts, its first cart's unit standing at about <paramref name="at"/> + (0, 0, −1.2).</summary>
    protected PlayerHeader Main(Vector3 at = default, int carts = 1)
    {
        Settings._startPlayerSegmentsCount = carts;
        var head = Spawn(at);
        Level._mainPlayerHeader = head;
        return head;
    }

    protected PlayerHeader Bot(Vector3 at, int carts = 1)
    {
        Settings._startPlayerSegmentsCount = carts;
        var head = Spawn(at, PlayerHeader.Type.Bot, colorIndex: 1);
        Level.AddBotPlayer(head);
        return head;
    }

    protected static PlayerSegment CartOf(PlayerHeader head, int index = 0) => (PlayerSegment)head.PlayerSegments[index];

    protected static SegmentUnit UnitOf(PlayerHeader head, int index = 0) => CartOf(head, index).Unit!;

    /// <summary>Starts the battle of every cart without letting the head drive.</summary>
    protected static void StartBattle(PlayerHeader head)
    {
        foreach (var s in head.PlayerSegments) s.StartBattle();
    }

    protected static void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>The arrows of the pool now in play.</summary>
    protected static List<Projectile_Base> ArrowsInPlay()
    {
        var list = new List<Projectile_Base>();
        foreach (var a in InstancesHub.GetProjectilesPoolSystem()) if (a._isActive) list.Add(a);
        return list;
    }

    /// <summary>A static floor on the wall layer, its top at y = 0.</summary>
    protected static void Floor()
    {
        var floor = new SceneObject("Floor") { Layer = Constants.LAYER_WALL };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
    }

    /// <summary>The colour a renderer's first slot is drawn with now: its slot block's, else the renderer's block's, else the material's.</summary>
    protected static Color ShownColor(MeshRenderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block, 0);
        if (block.TryGetColor(Constants.HASH_MAT_Color, out var c)) return c;
        r.GetPropertyBlock(block);
        return block.TryGetColor(Constants.HASH_MAT_Color, out c) ? c : r.SharedMaterial!.GetColor(Constants.HASH_MAT_Color);
    }
}
