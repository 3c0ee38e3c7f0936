using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Level;

/// <summary>
/// Builds a level scene from its JSON file: the level object with its settings, the arena (ground, floor, walls),
/// the obstacles, the light and camera, and last the <see cref="GameManager"/>, whose creation starts the level.
/// </summary>
public static class LevelSceneBuilder
{
    /// <summary>
    /// Builds the level from <paramref name="checkedData"/> when given (read and checked before, see
    /// <see cref="LevelSceneData.Load"/>), else from the file. A file that fails its checks builds an empty arena.
    /// </summary>
    public static IEnumerator? Build(Scene scene, string path, LevelSceneData? checkedData = null)
    {
        // A level file changed while the game runs and taken by the live reload replaces the one read at start.
        var data = LiveReload.ReloadedScene(path) ?? checkedData;
        if (data == null)
        {
            var errors = new List<ContentError>();
            data = LevelSceneData.Load(path, errors);
            if (data == null)
            {
                errors.Add(new ContentError(path, "", "an empty arena is used"));
                data = new LevelSceneData();
                data.Validate(path, errors);
            }
            foreach (var e in errors) Log.Error(e.ToString());
        }

        var levelObj = new SceneObject("Level");
        var levelSettings = levelObj.AddComponent<LevelSettings>();
        data.LevelSettings.ApplyTo(levelSettings, levelObj);

        var floorMat = new Material("Floor", ShaderKind.Lit, Color.White);
        var wallMat = new Material("Wall", ShaderKind.Lit, data.Arena.WallColor);
        var groundMat = new Material("Ground", ShaderKind.Lit, data.Arena.GroundColor);
        var obstacleMat = new Material("Obstacle", ShaderKind.Lit, Color.White);

        var env = new SceneObject("Environment");
        var outline = ArenaOutline(data.Arena);
        var floorMesh = ArenaFloor.Build(outline, data.Arena.FloorColor, data.Arena.FloorAccentColor);
        BuildGround(env, floorMesh.VertexCount > 0 ? outline : null, groundMat);
        BuildFloor(env, floorMesh, floorMat);
        var walls = BuildWalls(env, data.Arena, outline, wallMat);
        yield return null;
        var obstacles = BuildObstacles(env, data.Obstacles, obstacleMat);
        NavSurface.Current = BuildNavSurface(outline, data.Obstacles);
        // Walls and obstacles turn see-through while they hide the player's caravan from the camera.
        var fader = env.AddComponent<SceneryFader>();
        fader.TrackAll(walls);
        fader.TrackAll(obstacles);

        var lightObj = new SceneObject("Directional Light");
        lightObj.Transform.EulerAngles = data.Light.Rotation;
        var light = lightObj.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = data.Light.Color;
        light.Intensity = data.Light.Intensity;
        var environment = lightObj.AddComponent<LevelEnvironment>();
        environment.Fog = data.Fog;
        environment.Light = data.Light;
        environment.Sun = light;

        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = data.Camera.FieldOfView;
        cam.NearClipPlane = data.Camera.Near;
        cam.FarClipPlane = data.Camera.Far;
        cam.BackgroundColor = data.Camera.Background;

        var gmObj = new SceneObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gm._levelSettings = levelSettings;
        gm._uiManagerTemplate = GameTemplates.UIManagerTemplate;
        gm._gameplaySettingsSO = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName);
        gm._levelsSO = Assets.Load<LevelsSO>(LevelsSO.ResourceName);
        gm._savesDebugSO = Assets.Load<SavesDebugSO>(SavesDebugSO.ResourceName);
        gm._useRandomColorScheme = data.GameManager.UseRandomColorScheme;
        gm._colorSchemeIndex = data.GameManager.ColorSchemeIndex;
        gm._worldMaterials = data.GameManager.SelectWorldMaterials(floorMat, wallMat, obstacleMat, groundMat);
        gm._garageAnimator = BuildLobbyGarage(gm._gameplaySettingsSO);
        gm._konfetiFX = BuildKonfetiFX(cam);
    }

    /// <summary>Depth in front of the camera at which the win confetti rains.</summary>
    public const float KonfetiDepth = 10f;

    /// <summary>
    /// The win confetti: paper pieces filling the camera's view a little in front of it and falling from there, so
    /// they show whatever the camera's zoom. Inactive until a win switches it on.
    /// </summary>
    private static SceneObject BuildKonfetiFX(Camera cam)
    {
        var fx = ParticlePresets.Confetti(template: false);
        var obj = fx.SceneObject;
        obj.Name = "Konfeti FX";
        obj.Transform.SetParent(cam.Transform, false);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, KonfetiDepth);
        // The view at that depth, as wide as a 16:9 picture, from a little above its top edge downwards.
        float halfHeight = KonfetiDepth * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        var box = ParticleShape.Box(new Vector3(halfHeight * 2f * 16f / 9f, halfHeight * 2f, 2f));
        box.Offset = new Vector3(0f, halfHeight * 0.4f, 0f);
        box.RandomizeDirection = 0.6f;
        fx.Shape = box;
        fx.RateOverTime = 45f;
        fx.MaxParticles = 200;
        fx.StartSize = new MinMaxFloat(0.3f, 0.45f);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>The lobby garage at the main player's start: where the head template stands, facing +Z.</summary>
    private static Animator BuildLobbyGarage(GameplaySettingsSO? settings)
        => LobbyGarage.Build(settings?.GetPlayerHeaderTemplate.Transform.Position ?? Vector3.Zero);

    /// <summary>The arena's floor outline in x–z, counter-clockwise seen from above (+Y).</summary>
    public static List<Vector2> ArenaOutline(ArenaData arena)
    {
        var pts = new List<Vector2>();
        switch (arena.Shape.ToLowerInvariant())
        {
            case "polygon" when arena.Points.Count >= 3:
                pts.AddRange(arena.Points);
                if (SignedArea(pts) < 0) pts.Reverse();
                break;
            case "octagon":
            case "circle":
            {
                int sides = arena.Shape.Equals("octagon", StringComparison.OrdinalIgnoreCase) ? 8 : Math.Clamp(arena.Sides < 3 ? 24 : arena.Sides, 3, 64);
                float r = MathF.Max(4f, arena.Radius);
                for (int i = 0; i < sides; i++)
                {
                    float a = (i + 0.5f) / sides * MathF.Tau;
                    pts.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
                }
                break;
            }
            default:
            {
                float hx = MathF.Max(4f, arena.Size.X) * 0.5f, hz = MathF.Max(4f, arena.Size.Y) * 0.5f;
                pts.Add(new Vector2(-hx, -hz));
                pts.Add(new Vector2(hx, -hz));
                pts.Add(new Vector2(hx, hz));
                pts.Add(new Vector2(-hx, hz));
                break;
            }
        }
        return pts;
    }

    private static float SignedArea(List<Vector2> p)
    {
        float a = 0f;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) a += (p[j].X * p[i].Y) - (p[i].X * p[j].Y);
        return a * 0.5f;
    }

    private static void AddRenderer(SceneObject obj, Mesh mesh, Material material, bool shadows)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = shadows;
    }

    // The ground round the arena. The opaque floor covers the outline, so the ground has it cut out: the window's
    // rasterizer then fills the arena's pixels once, not twice.
    private static void BuildGround(SceneObject env, List<Vector2>? floorOutline, Material groundMat)
    {
        var ground = new SceneObject("Ground", env);
        ground.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        AddRenderer(ground, floorOutline != null ? MeshBuilder.PlaneAround(400, 400, floorOutline) : MeshBuilder.Plane(400, 400), groundMat, false);
        // The solid ground that knocked-away carts, falling heads and ragdolls land on: its top is at y = 0.
        var floor = new SceneObject("Floor Collider", env) { Layer = Constants.LAYER_WALL };
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }

    /// <summary>The checkered floor, cut along the arena outline so it meets the walls' inner faces.</summary>
    private static void BuildFloor(SceneObject env, Mesh floorMesh, Material floorMat)
    {
        var floor = new SceneObject("Floor", env);
        AddRenderer(floor, floorMesh, floorMat, false);
    }

    private static SceneObject BuildWalls(SceneObject env, ArenaData arena, List<Vector2> outline, Material wallMat)
    {
        var walls = new SceneObject("Walls", env);
        float t = MathF.Max(0.2f, arena.WallThickness), h = MathF.Max(0.3f, arena.WallHeight);
        // Walls of one length share one mesh, so the window draws them in one instanced call; the sides of a regular
        // outline differ only by rounding, far below a pixel. Each collider keeps its own exact length.
        var meshes = new List<(float Length, Mesh Mesh)>();
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var d = b - a;
            float len = d.Length();
            if (len < 0.01f) continue;
            var dir = d / len;
            var outward = new Vector2(dir.Y, -dir.X);
            var mid = (a + b) * 0.5f + outward * (t * 0.5f);
            var wall = new SceneObject("Wall " + i, walls) { Layer = Constants.LAYER_WALL };
            wall.Transform.LocalPosition = new Vector3(mid.X, h * 0.5f, mid.Y);
            wall.Transform.LocalRotation = MathEx.LookRotation(new Vector3(dir.X, 0, dir.Y));
            AddRenderer(wall, WallMesh(meshes, new Vector3(t, h, len + t)), wallMat, true);
            wall.AddComponent<BoxCollider>().Size = new Vector3(t, h, len + t);
        }
        return walls;
    }

    private static Mesh WallMesh(List<(float Length, Mesh Mesh)> meshes, Vector3 size)
    {
        foreach (var (length, mesh) in meshes)
            if (MathF.Abs(length - size.Z) <= 1e-4f) return mesh;
        var made = MeshBuilder.RoundedBox(size, 0.15f);
        meshes.Add((size.Z, made));
        return made;
    }

    private static SceneObject BuildObstacles(SceneObject env, List<ObstacleData> obstacles, Material obstacleMat)
    {
        var root = new SceneObject("Obstacles", env);
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            var obj = new SceneObject("Obstacle " + i, root) { Layer = Constants.LAYER_WALL };
            obj.Transform.LocalPosition = new Vector3(o.Position.X, 0, o.Position.Z);
            obj.Transform.LocalRotation = MathEx.Euler(0, o.Rotation, 0);
            Mesh mesh = o.Kind.ToLowerInvariant() switch
            {
                "cylinder" => MeshBuilder.Combine("Pillar",
                    MeshPart.At(MeshBuilder.Cylinder(o.Radius, o.Height, 14), new Vector3(0, o.Height * 0.5f, 0), o.Color),
                    MeshPart.At(MeshBuilder.Cylinder(o.Radius * 1.12f, 0.25f, 14), new Vector3(0, o.Height, 0), Color.Lerp(o.Color, Color.White, 0.25f))),
                "rock" => MeshBuilder.Combine("Rock",
                    MeshPart.At(MeshBuilder.IcoSphere(o.Radius, 1), new Vector3(0, o.Height * 0.35f, 0), o.Color, default, new Vector3(1f, o.Height / MathF.Max(0.1f, o.Radius), 0.85f))),
                _ => MeshBuilder.Combine("Block",
                    MeshPart.At(MeshBuilder.RoundedBox(o.Size, 0.2f), new Vector3(0, o.Size.Y * 0.5f, 0), o.Color)),
            };
            AddRenderer(obj, mesh, obstacleMat, true);
            AddObstacleCollider(obj, o);
        }
        return root;
    }

    /// <summary>
    /// The obstacle's collider on the wall layer: its box, a rock's sphere, or for a pillar two boxes turned 45° to
    /// each other, whose union is close to its round footprint.
    /// </summary>
    private static void AddObstacleCollider(SceneObject obj, ObstacleData o)
    {
        switch (o.Kind.ToLowerInvariant())
        {
            case "cylinder":
            {
                float side = MathF.Max(0.1f, o.Radius) * 2f * 0.9f;
                var size = new Vector3(side, MathF.Max(0.1f, o.Height), side);
                var a = obj.AddComponent<BoxCollider>();
                a.Size = size;
                a.Center = new Vector3(0, size.Y * 0.5f, 0);
                var turned = new SceneObject("Collider 45", obj) { Layer = Constants.LAYER_WALL };
                turned.Transform.LocalRotation = MathEx.Euler(0, 45, 0);
                var b = turned.AddComponent<BoxCollider>();
                b.Size = size;
                b.Center = a.Center;
                break;
            }
            case "rock":
            {
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = MathF.Max(0.1f, o.Radius) * 0.9f;
                sphere.Center = new Vector3(0, o.Height * 0.35f, 0);
                break;
            }
            default:
            {
                var box = obj.AddComponent<BoxCollider>();
                box.Size = Vector3.Max(o.Size, new Vector3(0.1f));
                box.Center = new Vector3(0, box.Size.Y * 0.5f, 0);
                break;
            }
        }
    }

    /// <summary>The walkable floor: the arena outline minus every obstacle's footprint (boxes turned with their obstacle, circles for pillars and rocks).</summary>
    public static NavSurface BuildNavSurface(List<Vector2> outline, List<ObstacleData> obstacles)
    {
        var surface = new NavSurface(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outline));
        foreach (var o in obstacles)
        {
            var center = new Vector2(o.Position.X, o.Position.Z);
            switch (o.Kind.ToLowerInvariant())
            {
                case "cylinder":
                case "rock":
                    surface.AddCircle(center, MathF.Max(0.1f, o.Radius));
                    break;
                default:
                    surface.AddBox(center, new Vector2(MathF.Max(0.1f, o.Size.X), MathF.Max(0.1f, o.Size.Z)), o.Rotation);
                    break;
            }
        }
        return surface;
    }
}
