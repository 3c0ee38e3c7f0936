using System.Numerics;
using Engine;

namespace CaravanClash.Core;

/// <summary>
/// Templates built in code and shared by every level. The gameplay templates (head, cart, tail, egg, arrow, flying
/// egg) are built when the gameplay settings first hand them out; the head's takes the settings' head values.
/// Pooled items' templates are stored inactive, so the pools' copies wake only when they are put into play.
/// </summary>
public static class GameTemplates
{
    private static AnimatorController? _wheelsController;

    /// <summary>The UI manager's template, with the currency of the gameplay settings: instantiated once per run by the first level.</summary>
    public static UIManager UIManagerTemplate
    {
        get
        {
            var slot = GameRun.Current.State<UIManagerSlot>();
            if (slot.Template == null)
            {
                var obj = SceneObject.CreateTemplate("UI Manager");
                slot.Template = obj.AddComponent<UIManager>();
            }
            var settings = InstancesHub.GetGameplaySettingsSO();
            if (settings != null) slot.Template._currencyType = settings.GetCurrencyType;
            return slot.Template;
        }
    }

    /// <summary>The run's UI manager template (each run gives it its own settings' currency).</summary>
    private sealed class UIManagerSlot
    {
        internal UIManager? Template;
    }

    /// <summary>Wheels turn one full revolution per second of the clip, times the "Speed" parameter.</summary>
    public static AnimatorController WheelsController => LazyInitializer.EnsureInitialized(ref _wheelsController, static () => BuildWheelsController());

    private static AnimatorController BuildWheelsController()
    {
        var clip = new AnimationClip("Wheels Spin", 1f, loop: true);
        foreach (var path in new[] { "Main/Front", "Main/Back", "Bot/Front", "Bot/Back" })
        {
            clip.EulerKey(path, 0f, Vector3.Zero);
            clip.EulerKey(path, 0.5f, new Vector3(180f, 0f, 0f));
            clip.EulerKey(path, 1f, new Vector3(360f, 0f, 0f));
        }
        var controller = new AnimatorController("Wheels").AddFloat("Speed");
        controller.AddLayer("Base").AddState("Spin", clip).WithSpeedParameter(Constants.HASH_ANIM_Speed);
        return controller;
    }

    // ---------------------------------------------------------------- head

    public static PlayerHeader CreatePlayerHeaderTemplate(GameplaySettingsSO settings)
    {
        var root = SceneObject.CreateTemplate("Player Header");
        root.Layer = Constants.LAYER_PLAYER_HEADER;
        var header = root.AddComponent<PlayerHeader>();
        settings.GetPlayerHeaderSettings.ApplyTo(header);

        header._rigidbody = AddKinematicBody(root);

        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.45f;
        agent.Enabled = false;
        header._navMeshAgent = agent;

        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Direction = CapsuleDirection.Z;
        trigger.Radius = 0.6f;
        trigger.Height = 2.2f;
        trigger.Center = new Vector3(0f, 0.5f, 0.4f);
        header._trigger = trigger;

        header._gravityCollider = AddBox(root, new Vector3(0.9f, 0.8f, 1.1f), new Vector3(0f, 0.5f, 0f), trigger: false);

        var head = new SceneObject("Head", root);
        header._headParentTransform = head.Transform;
        header._mainPlayerRenderer = AddRenderer(new SceneObject("Body Main", head), PlayerModels.HeadBodyMain, PlayerModels.Paint);
        header._botPlayerRenderer = AddRenderer(new SceneObject("Body Bot", head), PlayerModels.HeadBodyBot, PlayerModels.Paint);
        var detail = AddRenderer(new SceneObject("Detail", head), PlayerModels.HeadDetail, PlayerModels.Detail);
        var crown = new SceneObject("Crown", head);
        crown.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.02f);
        AddRenderer(crown, PlayerModels.Crown, PlayerModels.Detail);
        crown.SetActive(false);
        header._crownObject = crown;
        header._renderers = new[] { header._mainPlayerRenderer, header._botPlayerRenderer, detail };

        header._wheelsAnimator = AddWheels(root, 0.5f, 0.38f, -0.3f, out header._mainPlayerWheels, out header._botPlayerWheels);
        header._segmentHighlight = AddHighlight(root, 1.3f);
        var info = SceneObject.Instantiate(Player3DInfo.CreateTemplate(), root.Transform);
        info.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        header._player3DInfo = info.GetComponent<Player3DInfo>();
        return header;
    }

    // ---------------------------------------------------------------- cart

    public static PlayerSegment CreatePlayerSegmentTemplate(GameplaySettingsSO settings)
    {
        var root = SceneObject.CreateTemplate("Player Segment");
        root.Layer = Constants.LAYER_PLAYER_SEGMENT;
        var segment = root.AddComponent<PlayerSegment>();

        segment._rigidbody = AddKinematicBody(root);
        segment._trigger = AddBox(root, new Vector3(0.8f, 0.9f, 0.9f), new Vector3(0f, 0.55f, 0f), trigger: true);
        segment._gravityCollider = AddBox(root, new Vector3(0.8f, 0.5f, 0.9f), new Vector3(0f, 0.45f, 0f), trigger: false);

        segment._renderer = AddRenderer(new SceneObject("Body", root), PlayerModels.CartBody, PlayerModels.Paint);
        var detail = AddRenderer(new SceneObject("Detail", root), PlayerModels.CartDetail, PlayerModels.Detail);
        segment._renderers = new[] { segment._renderer, detail };
        segment._wheelsAnimator = AddWheels(root, 0.44f, 0.26f, -0.26f, out segment._mainPlayerWheels, out segment._botPlayerWheels);

        segment._segmentUnit = CreateSegmentUnit(root, settings.GetUnitLevels[0]);

        segment._segmentHighlight = AddHighlight(root, 1f);
        root.SetActive(false);
        return segment;
    }

    // ---------------------------------------------------------------- tail

    public static PlayerTail CreatePlayerTailTemplate()
    {
        var root = SceneObject.CreateTemplate("Player Tail");
        root.Layer = Constants.LAYER_PLAYER_HEADER;
        var tail = root.AddComponent<PlayerTail>();

        tail._rigidbody = AddKinematicBody(root);
        tail._gravityCollider = AddBox(root, new Vector3(0.6f, 0.5f, 0.6f), new Vector3(0f, 0.45f, 0f), trigger: false);

        tail._renderer = AddRenderer(new SceneObject("Body", root), PlayerModels.TailBody, PlayerModels.Paint);
        var detail = AddRenderer(new SceneObject("Detail", root), PlayerModels.TailDetail, PlayerModels.Detail);
        tail._renderers = new[] { tail._renderer, detail };
        tail._wheelsAnimator = AddWheels(root, 0.34f, 0f, null, out tail._mainPlayerWheels, out tail._botPlayerWheels);
        return tail;
    }

    // ---------------------------------------------------------------- eggs and arrows

    /// <summary>Scale of the egg's model once it has popped up.</summary>
    public const float EggModelScale = 1.5f;

    /// <summary>
    /// The egg: a trigger (off until a spawn arms it), a "Model" child drawing the egg mesh, and an animator whose
    /// "Spawn" state pops the model up from nothing with a small overshoot, at the speed of "SpawnSpeed".
    /// </summary>
    public static PickupItem_Egg CreateEggTemplate()
    {
        var root = SceneObject.CreateTemplate("Egg");
        root.Layer = Constants.LAYER_PICKUP_ITEM;
        var egg = root.AddComponent<PickupItem_Egg>();

        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.35f;
        trigger.Center = new Vector3(0f, 0.3f, 0f);
        trigger.Enabled = false;
        egg._trigger = trigger;

        var model = new SceneObject("Model", root);
        model.Transform.LocalScale = new Vector3(EggModelScale);
        egg._eggMeshFilter = AddRenderer(model, EggMesh, PlayerModels.Detail);
        egg._eggMeshTransform = model.Transform;

        var animator = root.AddComponent<Animator>();
        animator.Controller = EggController;
        animator.Enabled = false;
        egg._animator = animator;

        root.SetActive(false);
        return egg;
    }

    private static AnimatorController? _eggController;
    private static Mesh? _eggMesh;

    /// <summary>
    /// A smooth egg, narrower at the top, standing in a straw-coloured nest ring that reads against the floor. Low
    /// in vertices: every egg deforms a copy of its own.
    /// </summary>
    public static Mesh EggMesh => LazyInitializer.EnsureInitialized(ref _eggMesh, static () => BuildEggMesh());

    private static Mesh BuildEggMesh()
    {
        const float r = 0.2f;
        var shell = MeshBuilder.Sphere(r, 10, 8);
        var v = shell.Vertices.ToArray();
        for (int i = 0; i < v.Length; i++)
        {
            float t = v[i].Y / r;
            float s = 1f - 0.13f * t;
            v[i] = new Vector3(v[i].X * s, v[i].Y * 1.28f + r * 1.28f + 0.03f, v[i].Z * s);
        }
        shell.SetVertices(v);
        shell.RecalculateNormals();
        return MeshBuilder.Combine("Egg",
            MeshPart.At(shell, Vector3.Zero, new Color(1f, 0.98f, 0.92f)),
            MeshPart.At(MeshBuilder.Ring(0.16f, 0.27f, 10), new Vector3(0f, 0.015f, 0f), new Color(0.93f, 0.66f, 0.32f)));
    }

    /// <summary>"Spawn": the model grows from nothing to 1.25 of its size and settles back, in 0.45 s at speed 1.</summary>
    public static AnimatorController EggController => LazyInitializer.EnsureInitialized(ref _eggController, static () => BuildEggController());

    private static AnimatorController BuildEggController()
    {
        var clip = new AnimationClip("Egg Spawn", 0.45f);
        clip.ScaleKey("Model", 0f, new Vector3(0.01f));
        clip.ScaleKey("Model", 0.22f, new Vector3(EggModelScale * 1.25f, EggModelScale * 1.1f, EggModelScale * 1.25f));
        clip.ScaleKey("Model", 0.33f, new Vector3(EggModelScale * 0.92f, EggModelScale * 1.05f, EggModelScale * 0.92f));
        clip.ScaleKey("Model", 0.45f, new Vector3(EggModelScale));
        var controller = new AnimatorController("Egg").AddFloat("SpawnSpeed", 1f);
        controller.AddLayer("Base").AddState("Spawn", clip).WithSpeedParameter(Constants.HASH_ANIM_SpawnSpeed);
        return controller;
    }

    /// <summary>
    /// The arrow: a kinematic body without gravity until launched (so it flies straight), a sphere trigger at its tip
    /// that is on only in flight, its model and a short trail whose gradient takes the owner's colour.
    /// </summary>
    public static Projectile_Base CreateArrowTemplate()
    {
        var root = SceneObject.CreateTemplate("Arrow");
        root.Layer = Constants.LAYER_PROJECTILE;
        var arrow = root.AddComponent<Projectile_Base>();
        arrow._rigidbody = AddKinematicBody(root);
        arrow._rigidbody.Mass = 0.1f;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.15f;
        trigger.Center = new Vector3(0f, 0f, 0.25f);
        trigger.Enabled = false;
        arrow._trigger = trigger;
        arrow._renderer = AddRenderer(root, PlayerModels.Arrow, PlayerModels.Detail);
        var trail = root.AddComponent<TrailRenderer>();
        // Wide and long enough to be seen from the zoomed-out camera of a grown chain.
        trail.Time = 0.35f;
        trail.MinVertexDistance = 0.08f;
        trail.StartWidth = 0.16f;
        trail.EndWidth = 0f;
        trail.SharedMaterial = ParticlePresets.TrailMaterial;
        trail.Emitting = false;
        arrow._trailRenderer = trail;
        arrow._trail = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(0.8f, 0f), new GradientAlphaKey(0f, 1f) });
        root.SetActive(false);
        return arrow;
    }

    // ---------------------------------------------------------------- units

    /// <summary>The cart's built-in unit, of the first level, standing in the cart.</summary>
    private static SegmentUnit CreateSegmentUnit(SceneObject cart, UnitTemplateData firstLevel)
    {
        var unitObject = new SceneObject("Unit", cart);
        unitObject.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        return ArcherRig.Build(unitObject, firstLevel);
    }

    /// <summary>One template per unit level of the settings, IDs 1..n in order, checked before they are handed out.</summary>
    public static SegmentUnit[] CreateUnitTemplates(IReadOnlyList<UnitTemplateData> levels)
    {
        var templates = new SegmentUnit[levels.Count];
        for (int i = 0; i < templates.Length; i++) templates[i] = ArcherRig.CreateTemplate(levels[i]);
        foreach (var problem in SegmentUnit.ValidateTemplates(templates)) Log.Error(problem);
        return templates;
    }

    /// <summary>
    /// The flying egg: its model, a light dynamic body whose collider makes no contacts (it falls through the floor)
    /// and a short white streak behind it.
    /// </summary>
    public static EggParticle CreateEggParticleTemplate()
    {
        var particle = CreatePooledTemplate<EggParticle>("Egg Particle", 0, PlayerModels.Egg, 0f, Vector3.Zero);
        particle.Transform.LocalScale = new Vector3(0.8f);
        var root = particle.SceneObject;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0f;
        body.UseGravity = true;
        body.DetectCollisions = false;
        var shape = root.AddComponent<SphereCollider>();
        shape.Radius = 0.2f;
        shape.Center = new Vector3(0f, 0.25f, 0f);
        particle._rigidbody = body;

        var trail = root.AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        trail.MinVertexDistance = 0.15f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0f;
        trail.SharedMaterial = ParticlePresets.TrailMaterial;
        trail.ColorGradient = Gradient.Between(new Color(1f, 1f, 0.92f, 0.9f), new Color(1f, 1f, 1f, 0f));
        trail.Emitting = false;
        particle._trailRenderer = trail;
        return particle;
    }

    /// <summary>An inactive template of a pooled item: its component, a sphere trigger (none for radius 0) and its model.</summary>
    private static T CreatePooledTemplate<T>(string name, int layer, Mesh mesh, float triggerRadius, Vector3 triggerCenter) where T : Component, new()
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = layer;
        var item = root.AddComponent<T>();
        if (triggerRadius > 0f)
        {
            var trigger = root.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = triggerRadius;
            trigger.Center = triggerCenter;
        }
        AddRenderer(root, mesh, PlayerModels.Detail);
        root.SetActive(false);
        return item;
    }

    // ---------------------------------------------------------------- effects

    /// <summary>The dust puff of a destroyed cart (recoloured per player by its renderers' tint).</summary>
    public static SceneObject CreateDustFXTemplate() => ParticlePresets.Dust().SceneObject;

    /// <summary>The sparkle of an egg swallowed by a head.</summary>
    public static SceneObject CreateCollectEggFXTemplate() => ParticlePresets.EggCollect().SceneObject;

    /// <summary>The golden burst of a unit reaching its next level.</summary>
    public static SceneObject CreateMergeFXTemplate() => ParticlePresets.Merge().SceneObject;

    /// <summary>A floating text template: a bold yellow world text, upright in its object's plane, inactive.</summary>
    public static SceneObject CreatePopUpTextTemplate()
    {
        var root = SceneObject.CreateTemplate("PopUp Text");
        var text = root.AddComponent<Text3D>();
        text.FontSize = 0.8f;
        text.Billboard = false;
        text.Color = new Color(1f, 0.92f, 0.35f, 1f);
        root.SetActive(false);
        return root;
    }

    // ---------------------------------------------------------------- parts

    /// <summary>A kinematic body without gravity: the game moves it.</summary>
    private static Rigidbody AddKinematicBody(SceneObject root)
    {
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return body;
    }

    /// <summary>A box collider, off until the object is put into play (a trigger) or knocked away (a solid one).</summary>
    private static BoxCollider AddBox(SceneObject root, Vector3 size, Vector3 center, bool trigger)
    {
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = trigger;
        box.Enabled = false;
        return box;
    }

    private static MeshRenderer AddRenderer(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The wheel sets under an animated "Wheels" object: "Main" and "Bot", each with a "Front" and a "Back" axle
    /// (with <paramref name="backZ"/> null the single axle sits in the front slot and "Back" stays empty).
    /// </summary>
    private static Animator AddWheels(SceneObject root, float halfTrack, float frontZ, float? backZ, out SceneObject main, out SceneObject bot)
    {
        var wheels = new SceneObject("Wheels", root);
        wheels.Transform.LocalPosition = new Vector3(0f, PlayerModels.WheelRadius, 0f);
        main = AddWheelSet(wheels, "Main", halfTrack, frontZ, backZ, true);
        bot = AddWheelSet(wheels, "Bot", halfTrack, frontZ, backZ, false);
        var animator = wheels.AddComponent<Animator>();
        animator.Controller = WheelsController;
        return animator;
    }

    private static SceneObject AddWheelSet(SceneObject wheels, string name, float halfTrack, float frontZ, float? backZ, bool mainPlayer)
    {
        var set = new SceneObject(name, wheels);
        var front = new SceneObject("Front", set);
        front.Transform.LocalPosition = new Vector3(0f, 0f, frontZ);
        AddRenderer(front, PlayerModels.Axle(halfTrack, mainPlayer), PlayerModels.Paint);
        var back = new SceneObject("Back", set);
        if (!backZ.HasValue) return set;
        back.Transform.LocalPosition = new Vector3(0f, 0f, backZ.Value);
        AddRenderer(back, PlayerModels.Axle(halfTrack, mainPlayer), PlayerModels.Paint);
        return set;
    }

    private static SegmentHighlight AddHighlight(SceneObject root, float size)
    {
        var ring = new SceneObject("Highlight", root);
        ring.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        ring.Transform.LocalScale = new Vector3(size);
        var highlight = ring.AddComponent<SegmentHighlight>();
        var circle = new SceneObject("Circle", ring);
        AddRenderer(circle, PlayerModels.Ring, PlayerModels.RingMaterial).CastShadows = false;
        var dots = new SceneObject("Dots", ring);
        AddRenderer(dots, PlayerModels.RingDots, PlayerModels.RingMaterial).CastShadows = false;
        dots.SetActive(false);
        highlight._cirle = circle;
        highlight._cirleDots = dots;
        return highlight;
    }
}
