/*
 * Assembles an archer in code and hands its parts to SegmentUnit through that component's fields.
 * CreateTemplate and Build share one path: Build copies the level's numbers, runs BuildSkeleton
 * once for the animated character and once for the ragdoll, gives the second skeleton its bodies
 * through AddRagdollPhysics, and ends with ApplyLevelLook. Both skeletons come out in the same
 * bone order, because SegmentUnit.CopyBones pairs them by index when the unit falls. Accessories
 * of both skeletons go into one list with their level ranges.
 */
using System.Numerics;
using Engine;

namespace CaravanClash.Units;

/// <summary>
/// Builds archer units: a unit object with the animated character ("Archer": hips, spine, head, two arms, two legs,
/// bow and quiver, animator and event relay) and its hidden ragdoll copy ("Ragdoll": six bodies, the root one on the
/// hips, with their colliders), the crown, the shot puff and the accessories that mark the levels.
/// </summary>
public static class ArcherRig
{
    /// <summary>Bone order of both skeletons (the ragdoll copy is posed index for index).</summary>
    public static readonly string[] BoneNames = { "Hips", "Spine", "Head", "ArmL", "ArmR", "LegL", "LegR" };

    /// <summary>
    /// Offsets are local to the parent bone, so they add up along the chain: with unrotated bones
    /// the head sits 0.06 + 0.30 = 0.36 above the hips.
    /// </summary>
    private static readonly Vector3 SpineAt = new(0f, 0.06f, 0f);
    private static readonly Vector3 HeadAt = new(0f, 0.30f, 0f);
    private static readonly Vector3 ArmLAt = new(-0.16f, 0.27f, 0f);
    private static readonly Vector3 ArmRAt = new(0.16f, 0.27f, 0f);
    private static readonly Vector3 LegLAt = new(-0.07f, 0f, 0f);
    private static readonly Vector3 LegRAt = new(0.07f, 0f, 0f);
    private static readonly Vector3 HandAt = new(0f, -0.28f, 0f);

    /// <summary>One accessory: its mesh, the bone it rides on and the levels that wear it.</summary>
    private readonly record struct Accessory(string Name, Func<Mesh> Mesh, int Bone, int From, int To);

    /// <summary>
    /// Indexes into the eight bones BuildSkeleton returns. The hand, 7, lies past the end of
    /// BoneNames, so OnHand must not be used on the seven-bone arrays stored in the unit.
    /// </summary>
    private const int OnSpine = 1, OnHead = 2, OnHand = 7;

    /// <summary>
    /// Ranges include both ends: level 4 wears Helmet, Crest, Pauldrons and Long Bow. Ranges of
    /// pieces that replace each other must not overlap, or two would show at once. The meshes are
    /// functions, so ArcherModels is asked for them when a skeleton is built, not when this table
    /// is initialised.
    /// </summary>
    private static readonly Accessory[] Accessories =
    {
        new("Cap", () => ArcherModels.Cap, OnHead, 1, 1),
        new("Helmet", () => ArcherModels.Helmet, OnHead, 2, 4),
        new("Gold Helmet", () => ArcherModels.GoldHelmet, OnHead, 5, 5),
        new("Crest", () => ArcherModels.Crest, OnHead, 3, 5),
        new("Pauldrons", () => ArcherModels.Pauldrons, OnSpine, 4, 4),
        new("Gold Pauldrons", () => ArcherModels.GoldPauldrons, OnSpine, 5, 5),
        new("Wood Bow", () => ArcherModels.WoodBow, OnHand, 1, 2),
        new("Long Bow", () => ArcherModels.LongBow, OnHand, 3, 4),
        new("Gold Bow", () => ArcherModels.GoldBow, OnHand, 5, 5),
    };

    /// <summary>A unit template of <paramref name="level"/>, stored outside every scene.</summary>
    public static SegmentUnit CreateTemplate(UnitTemplateData level)
        => Build(SceneObject.CreateTemplate("Unit Level " + level.ID), level);

    /// <summary>Adds a complete unit of <paramref name="level"/> to <paramref name="unitObject"/> (which takes the level's scale).</summary>
    public static SegmentUnit Build(SceneObject unitObject, UnitTemplateData level)
    {
        var unit = unitObject.AddComponent<SegmentUnit>();
        // CopyProperties reads a template's LocalScale as the unit's new default scale, so this is
        // also where an upgraded unit gets its size.
        unitObject.Transform.LocalScale = new Vector3(level.Scale);
        // ValidateTemplates expects the ID to be the template's array index plus one.
        unit._ID = level.ID;
        unit._health = level.Health;
        unit._damage = level.Damage;
        unit._attackRadius = level.AttackRadius;
        unit._attackDelay = level.AttackDelay;
        unit._levelColor = level.LevelColor;
        unit._levelOutlineWidth = level.LevelOutlineWidth;
        // The first level wears the tunic material's own colour (what a pool reset restores): the settings give it.
        if (level.ID == 1) ArcherModels.Tunic.Color = level.LevelColor;
        unit._deadColor = level.DeadColor;

        // Filled by both BuildSkeleton calls: nine accessories on each skeleton make 18 entries.
        var looks = new List<(SceneObject obj, int from, int to)>();

        // Hangs on the unit, not on the character, so hiding the character leaves it active;
        // SegmentDestroyed has to disable the collider itself.
        var hitbox = new SceneObject("Hitbox", unitObject) { Layer = Constants.LAYER_PLAYER_SEGMENT };
        var box = hitbox.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f, 1.05f, 0.5f);
        // With a height of 1.05 the box reaches from 0.025 to 1.075 above the unit's origin,
        // before the level's scale.
        box.Center = new Vector3(0f, 0.55f, 0f);
        unit._hitbox = box;

        // The animated character.
        var archer = new SceneObject("Archer", unitObject);
        // The other body renderers are dropped here because this character is hidden before the
        // death fade starts; only its tunic is ever recoloured.
        var bones = BuildSkeleton(archer, looks, out var tunic, out _);
        var animator = archer.AddComponent<Animator>();
        animator.Controller = ArcherAnimations.Controller;
        unit._charAnimator = animator;
        unit._animationsCallbacks = archer.AddComponent<AnimationsCallbacks>();
        unit._charTransform = archer.Transform;
        unit._charAnimatorObject = archer;
        // Leaves out the hand, which needs no copied pose: it follows the left arm in both
        // skeletons.
        unit._charAnimatorBones = Take(bones, BoneNames.Length);
        unit._projectileSpawnParent = bones[OnHand];

        var crown = new SceneObject("Crown", bones[OnHead].SceneObject);
        crown.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        crown.Transform.LocalScale = new Vector3(0.6f);
        AddRenderer(crown, PlayerModels.Crown, ArcherModels.Detail);
        crown.SetActive(false);
        unit._crownObject = crown;

        var shot = ParticlePresets.Shot(template: true);
        // The puff waits for ArrowShot to play it instead of starting when the unit becomes
        // active.
        shot.PlayOnAwake = false;
        shot.SceneObject.Transform.SetParent(bones[OnHand], false);
        // The puff blows along its +Z: along the aiming arm, away from the archer.
        shot.SceneObject.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        unit._shootParticleSystem = shot;

        // The ragdoll copy, shown once the unit falls.
        var ragdoll = new SceneObject("Ragdoll", unitObject) { Layer = Constants.LAYER_RAGDOLL };
        var ragdollBones = BuildSkeleton(ragdoll, looks, out var ragdollTunic, out var ragdollParts);
        unit._charRagdollTransform = ragdoll.Transform;
        unit._charRagdollObject = ragdoll;
        unit._charRagdollBones = Take(ragdollBones, BoneNames.Length);
        AddRagdollPhysics(unit, ragdollBones);
        ragdoll.SetActive(false);

        // The order matters: UpgradeToNextLevel fades entry 0, the visible tunic, and sets entry
        // 1, the ragdoll's, at once. The seven ragdoll parts after them join in the fade to the
        // dead colour.
        var renderers = new List<MeshRenderer> { tunic, ragdollTunic };
        renderers.AddRange(ragdollParts);
        unit._renderers = renderers.ToArray();

        // Parallel arrays: index i describes the same accessory in all three, so they must keep
        // equal lengths and order.
        unit._levelLookObjects = new SceneObject[looks.Count];
        unit._levelLookFrom = new int[looks.Count];
        unit._levelLookTo = new int[looks.Count];
        for (int i = 0; i < looks.Count; i++)
        {
            unit._levelLookObjects[i] = looks[i].obj;
            unit._levelLookFrom[i] = looks[i].from;
            unit._levelLookTo[i] = looks[i].to;
        }
        unit.ApplyLevelLook();
        return unit;
    }

    /// <summary>
    /// The bones under <paramref name="root"/> (seven named bones, then the hand), each with its mesh, and the
    /// accessories. <paramref name="parts"/> are the body renderers other than the tunic.
    /// </summary>
    private static Transform[] BuildSkeleton(SceneObject root, List<(SceneObject, int, int)> looks, out MeshRenderer tunic, out List<MeshRenderer> parts)
    {
        // Every bone and mesh object takes the root's layer, so the caller must set it before this
        // call, as Build does for the ragdoll.
        int layer = root.Layer;
        parts = new List<MeshRenderer>();
        var hips = Bone("Hips", root, ArcherAnimations.HipsRest, layer);
        var spine = Bone("Spine", hips, SpineAt, layer);
        var head = Bone("Head", spine, HeadAt, layer);
        var armL = Bone("ArmL", spine, ArmLAt, layer);
        var armR = Bone("ArmR", spine, ArmRAt, layer);
        var legL = Bone("LegL", hips, LegLAt, layer);
        var legR = Bone("LegR", hips, LegRAt, layer);
        var hand = Bone("Hand", armL, HandAt, layer);

        parts.Add(AddRenderer(hips, ArcherModels.Hips, ArcherModels.Detail));
        // Returned apart from the other parts because it alone carries the level colour.
        tunic = AddRenderer(Child("Tunic", spine, layer), ArcherModels.TunicBody, ArcherModels.Tunic);
        parts.Add(AddRenderer(Child("Quiver", spine, layer), ArcherModels.SpineDetail, ArcherModels.Detail));
        parts.Add(AddRenderer(Child("Face", head, layer), ArcherModels.Head, ArcherModels.Detail));
        parts.Add(AddRenderer(Child("Sleeve", armL, layer), ArcherModels.Arm, ArcherModels.Detail));
        parts.Add(AddRenderer(Child("Sleeve", armR, layer), ArcherModels.Arm, ArcherModels.Detail));
        parts.Add(AddRenderer(Child("Trousers", legL, layer), ArcherModels.Leg, ArcherModels.Detail));
        parts.Add(AddRenderer(Child("Trousers", legR, layer), ArcherModels.Leg, ArcherModels.Detail));

        // This order must match BoneNames, the On... constants and the indexes in
        // AddRagdollPhysics; moving an entry would put accessories and bodies on the wrong bones.
        var bones = new[] { hips.Transform, spine.Transform, head.Transform, armL.Transform, armR.Transform, legL.Transform, legR.Transform, hand.Transform };
        foreach (var a in Accessories)
        {
            var obj = Child(a.Name, bones[a.Bone].SceneObject, layer);
            AddRenderer(obj, a.Mesh(), ArcherModels.Detail);
            looks.Add((obj, a.From, a.To));
        }
        return bones;
    }

    /// <summary>Six bodies (hips, head, arms, legs) with their colliders; the spine's collider rides on the hips body.</summary>
    private static void AddRagdollPhysics(SegmentUnit unit, Transform[] bones)
    {
        var triggers = new List<SegmentUnit_RagdollTrigger>();
        Rigidbody Body(Transform bone, float mass)
        {
            var body = bone.SceneObject.AddComponent<Rigidbody>();
            body.Mass = mass;
            body.Drag = 0.3f;
            body.AngularDrag = 1f;
            // Starts in the state FreezeRagdoll restores: kinematic, without collisions and with a
            // threshold that keeps it asleep. ApplyForceToRagdoll reverses all three when the unit
            // falls.
            body.IsKinematic = true;
            body.DetectCollisions = false;
            body.SleepThreshold = 9999f;
            return body;
        }
        void Part(Collider c)
        {
            // Stays off until SegmentDestroyed enables it through the trigger component, which
            // therefore needs the reference to its own collider.
            c.Enabled = false;
            var t = c.SceneObject.AddComponent<SegmentUnit_RagdollTrigger>();
            t._trigger = c;
            triggers.Add(t);
        }

        var hips = Body(bones[0], 4f);
        var seat = bones[0].SceneObject.AddComponent<BoxCollider>();
        seat.Size = new Vector3(0.24f, 0.14f, 0.16f);
        seat.Center = new Vector3(0f, 0.01f, 0f);
        Part(seat);
        // The spine has no body of its own, so the torso moves rigidly with the hips and keeps the
        // bend CopyBones gave it. That makes seven colliders for six bodies.
        var torso = bones[1].SceneObject.AddComponent<BoxCollider>();
        torso.Size = new Vector3(0.26f, 0.32f, 0.2f);
        torso.Center = new Vector3(0f, 0.16f, 0f);
        Part(torso);

        var head = Body(bones[2], 1.5f);
        var skull = bones[2].SceneObject.AddComponent<SphereCollider>();
        skull.Radius = 0.12f;
        skull.Center = new Vector3(0f, 0.13f, 0f);
        Part(skull);

        Rigidbody Limb(Transform bone, float mass, float radius, float height)
        {
            var body = Body(bone, mass);
            var capsule = bone.SceneObject.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = height;
            capsule.Direction = CapsuleDirection.Y;
            // Hangs the capsule from its joint: an arm of height 0.3 is centred at -0.15, so its
            // upper end meets the shoulder.
            capsule.Center = new Vector3(0f, -height * 0.5f, 0f);
            Part(capsule);
            return body;
        }
        var armL = Limb(bones[3], 1.5f, 0.045f, 0.3f);
        var armR = Limb(bones[4], 1.5f, 0.045f, 0.3f);
        var legL = Limb(bones[5], 2f, 0.05f, 0.4f);
        var legR = Limb(bones[6], 2f, 0.05f, 0.4f);

        // Positions here are the body indexes of the joint arrays below, not bone indexes: the
        // head is bone 2 but body 1. The hips must stay first, as ApplyForceToRagdoll hands entry
        // 0 to the settling routine as the root.
        unit._ragdollRigidbodies = new[] { hips, head, armL, armR, legL, legR };
        unit._ragdollTriggers = triggers.ToArray();
        // The root has no parent and gets no joint. Head and arms join the hips directly, since
        // the spine between them has no body.
        unit._ragdollJointParents = new[] { -1, 0, 0, 0, 0, 0 };
        unit._ragdollJointAxes = new[] { Vector3.UnitY, Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitX };
        unit._ragdollJointHinges = new[] { false, false, false, false, true, true };
        // Degrees. For the ball sockets this is the cone's limit, 35 for the head and 80 for the
        // arms; for the leg hinges it counts both ways, -70 to 70. The root's 0 is not read.
        unit._ragdollJointLimits = new[] { 0f, 35f, 80f, 80f, 70f, 70f };
    }

    private static SceneObject Bone(string name, SceneObject parent, Vector3 at, int layer)
    {
        var bone = Child(name, parent, layer);
        bone.Transform.LocalPosition = at;
        return bone;
    }

    private static SceneObject Child(string name, SceneObject parent, int layer) => new(name, parent) { Layer = layer };

    private static MeshRenderer AddRenderer(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Units share the material, so SegmentUnit fades colours through a MaterialPropertyBlock;
        // writing to the material would recolour the others too.
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Copies the first entries into a new array; a count above the source length makes Array.Copy
    /// throw.
    /// </summary>
    private static Transform[] Take(Transform[] bones, int count)
    {
        var result = new Transform[count];
        Array.Copy(bones, result, count);
        return result;
    }
}
