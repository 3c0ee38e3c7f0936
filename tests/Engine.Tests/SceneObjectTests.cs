/*
 * Checks the life of scene objects: the order of component hooks, activity inherited from parents,
 * copying by Instantiate, and scene loading. A probe component logs its hooks and carries fields
 * of several kinds, so one copy shows which references are remapped, shared, duplicated or
 * dropped. The copy tests build templates, whose components do not wake, and compare each copy
 * with its source. The scene test runs frames, because an asynchronous load spreads its work over
 * several of them.
 */
using System.Numerics;

namespace Engine.Tests;

public class SceneObjectTests : EngineTest
{
    /// <summary>
    /// The event list is itself a field that Instantiate copies. A template's list is still empty,
    /// so a copy's list holds only the copy's own hooks.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Events = new();
        public Probe? Other;
        public SceneObject? Child;
        public List<Transform> Points = new();
        public int[] Numbers = { 1, 2 };
        public Action? Callback;
        protected internal override void Awake() => Events.Add("awake");
        protected internal override void OnEnable() => Events.Add("enable");
        protected internal override void OnDisable() => Events.Add("disable");
        protected internal override void OnDestroy() => Events.Add("destroy");
    }

    [Fact]
    public void LifecycleHooksInOrder()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        o.SetActive(false);
        o.SetActive(true);
        // Disabling the component already raises its disable hook, so the destruction that follows
        // adds only "destroy". The second Destroy call adds nothing.
        p.Enabled = false;
        SceneObject.Destroy(o);
        SceneObject.Destroy(o);
        Assert.Equal(new[] { "awake", "enable", "disable", "enable", "disable", "destroy" }, p.Events);
        // still readable after destruction
        Assert.True(p.IsDestroyed);
        Assert.Equal("o", p.Name);
        Assert.Same(o, p.SceneObject);
    }

    [Fact]
    public void ActiveInHierarchyFollowsParents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var probe = leaf.AddComponent<Probe>();
        root.SetActive(false);
        // The object's own flag is untouched by its parent. Only the state worked out through the
        // hierarchy changes, and that is what drives the hooks, here across two levels.
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Equal("disable", probe.Events[^1]);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.Equal("enable", probe.Events[^1]);
    }

    [Fact]
    public void InstantiateDeepCopiesAndRemapsInternalReferences()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("T");
        var child = new SceneObject("child", template);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var p = template.AddComponent<Probe>();
        var pc = child.AddComponent<Probe>();
        // This target lies inside the copied tree, so the copy must point to its own child. The
        // next assignment points outside the tree and must keep its target. The list of transforms
        // shows that remapping reaches into collections.
        p.Other = pc;
        p.Child = outside;
        p.Points.Add(child.Transform);
        p.Callback = () => { };
        Assert.Empty(p.Events);               // templates never wake
        Assert.False(template.ActiveInHierarchy);

        var copy = SceneObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var cp = copy.GetComponent<Probe>()!;
        Assert.NotSame(p, cp);
        Assert.Equal(new[] { "awake", "enable" }, cp.Events);
        Assert.Empty(p.Events);               // the original's list was copied, not shared
        Assert.Same(copy.Transform.GetChild(0).SceneObject.GetComponent<Probe>(), cp.Other);
        Assert.Same(outside, cp.Child);       // outside references are shared
        Assert.Same(copy.Transform.GetChild(0), cp.Points[0]);
        Assert.NotSame(p.Numbers, cp.Numbers);
        // A delegate is not carried over, so a component that needs one after copying has to set
        // it up again.
        Assert.Null(cp.Callback);
        // The position passed in places the copy's root at (3, 0, 0), and the child's local (0, 1,
        // 0) adds up to (3, 1, 0).
        Assert.Equal(new Vector3(3, 1, 0), copy.Transform.GetChild(0).Position);
        Assert.Contains(copy, SceneManager.ActiveScene.RootObjects);
    }

    /// <summary>Makes a copy of <see cref="Template"/> from its own copy's set-up, as pools and spawners do.</summary>
    private sealed class Spawner : Component
    {
        public SceneObject? Template;
        public Probe? Own;
        public SceneObject? Spawned;
        /// <summary>
        /// Runs as part of copying this component, so the Instantiate call here begins while the
        /// outer copy is still being made. Without a template it does nothing.
        /// </summary>
        protected internal override void OnInstantiated(Component source)
        {
            if (Template != null) Spawned = SceneObject.Instantiate(Template);
        }
    }

    /// <summary>
    /// Copies follow one another and nest (a copy made from inside another's set-up): each one's references are its
    /// own, and nothing of an earlier copy leaks into a later one.
    /// </summary>
    [Fact]
    public void CopiesInARowAndCopiesMadeDuringACopyKeepTheirOwnReferences()
    {
        var inner = SceneObject.CreateTemplate("inner");
        var innerChild = new SceneObject("inner-child", inner);
        // The reference from root to child must lead, in each copy, to that copy's own child.
        inner.AddComponent<Probe>().Other = innerChild.AddComponent<Probe>();
        var outer = SceneObject.CreateTemplate("outer");
        var spawner = outer.AddComponent<Spawner>();
        spawner.Own = new SceneObject("outer-child", outer).AddComponent<Probe>();
        // A reference to another template, from outside this copy: it stays shared.
        spawner.Own.Child = inner;

        var first = SceneObject.Instantiate(inner);
        var copy = SceneObject.Instantiate(outer).GetComponent<Spawner>()!;
        // Set only after the plain copy was made, so that one spawns nothing and the next one
        // nests. Both outcomes come from the same outer template.
        spawner.Template = inner;
        var nesting = SceneObject.Instantiate(outer).GetComponent<Spawner>()!;

        // Had the nested copy disturbed the outer one's record of copied objects, the nesting
        // copy's reference would miss its own child.
        foreach (var c in new[] { copy, nesting })
        {
            Assert.Same(c.Transform.GetChild(0).SceneObject.GetComponent<Probe>(), c.Own);
            Assert.Same(inner, c.Own!.Child);
        }
        Assert.Null(copy.Spawned);
        // One inner copy was made on its own and the other in the middle of an outer copy; both
        // must be wired in the same way.
        foreach (var made in new[] { first, nesting.Spawned! })
            Assert.Same(made.Transform.GetChild(0).SceneObject.GetComponent<Probe>(), made.GetComponent<Probe>()!.Other);
        Assert.NotSame(first, nesting.Spawned);
    }

    [Fact]
    public void ScenesLoadOverFramesAndReplaceOpenScenes()
    {
        SceneObject? survivor = null;
        var built = new List<string>();
        // A builder that returns null has finished its scene in one go. One that returns an
        // iterator is continued over later frames.
        SceneManager.SetBuildList(new[]
        {
            new SceneEntry("Boot", "scenes/Boot.json", s => { var o = new SceneObject("boot-obj"); o.AddComponent<Probe>(); return null; }),
            new SceneEntry("Level", "scenes/Level.json", s => Build(s)),
        });
        // The yield splits the build in two, and the log shows that each half ran once and in
        // order.
        System.Collections.IEnumerator Build(Scene s)
        {
            built.Add("start");
            var a = new SceneObject("a");
            a.AddComponent<Probe>();
            yield return null;
            built.Add("second");
        }

        // This load is synchronous: the scene is active and its components are awake as soon as
        // the call returns.
        SceneManager.LoadScene(0);
        var bootProbe = SceneManager.ActiveScene.FindComponent<Probe>()!;
        Assert.Equal(new[] { "awake", "enable" }, bootProbe.Events);
        survivor = new SceneObject("persist");
        // Exempts the object from the clearing of open scenes, which destroys the boot probe
        // further down.
        survivor.DontDestroyOnLoad();

        var op = SceneManager.LoadSceneAsync(1)!;
        Assert.Null(SceneManager.LoadSceneAsync(0)); // a second request while loading is refused
        Frames(1);
        Assert.False(op.IsDone);
        Assert.True(op.Progress > 0 && op.Progress < 1);
        // The half-built scene can be reached through the operation while the old one is still
        // active.
        var probeInLoading = op.Scene!.FindComponent<Probe>()!;
        Assert.Empty(probeInLoading.Events);      // nothing wakes before activation
        // Comes on top of the frame already run, so the load has had one frame more than the
        // minimum.
        Frames(SceneManager.MinimumLoadFrames);
        Assert.True(op.IsDone);
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "awake", "enable" }, probeInLoading.Events);
        Assert.Equal(new[] { "start", "second" }, built);
        Assert.Contains("destroy", bootProbe.Events);
        Assert.False(survivor.IsDestroyed);
        Assert.Equal("scenes/Level.json", SceneManager.GetScenePathByBuildIndex(1));
        Assert.Equal(2, SceneManager.SceneCount);
    }
}
