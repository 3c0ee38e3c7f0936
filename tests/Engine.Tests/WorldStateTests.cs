/*
 * Checks that settings, component lists and folder locks belong to an EngineWorld and not to the
 * process. Static members such as RenderSettings.Fog or Camera.Main answer for the world that is
 * current on the calling thread; Enter makes a world current until the returned scope is disposed,
 * and then the previous one comes back. The tests switch worlds this way, on two threads or nested
 * on one, and look at the same static members from either side.
 */
using Engine.UI;

namespace Engine.Tests;

/// <summary>Each engine world keeps its own picture, UI, effects, animation switch, folders and network answer.</summary>
public class WorldStateTests : EngineTest
{
    /// <summary>
    /// Serves as a marker: AssertConfigured recognises it by type, and its numbers are not checked.
    /// </summary>
    private sealed class FixedMetrics : IUIFontMetrics
    {
        public float GetAdvance(int codepoint, bool bold) => 0.5f;
        public float Ascent => 0.75f;
    }

    /// <summary>
    /// Writes to whichever world is current, so it has to run inside Enter. The values depend on n
    /// so that worlds 1 and 2 differ in each setting. Font metrics are set for 1 only, so world 2
    /// must still see its default.
    /// </summary>
    private static void Configure(int n, string folder)
    {
        RenderSettings.Fog = n == 1;
        RenderSettings.FogEndDistance = 100f * n;
        RenderSettings.AmbientLight = new Color(0.1f * n, 0f, 0f);
        QualitySettings.ShadowDistance = 10f * n;
        Animator.SamplePoses = n == 1;
        UISpriteAsset.Default = new UISpriteAsset("set " + n);
        if (n == 1) UIText.FontMetrics = new FixedMetrics();
        Content.Root = Path.Combine(folder, "content");
        DataFolder.Path = Path.Combine(folder, "data");
        NetworkReachability.SetOverride(n == 1);
    }

    /// <summary>
    /// Mirrors Configure line by line; a setting added to one needs its check in the other.
    /// </summary>
    private static void AssertConfigured(int n, string folder)
    {
        Assert.Equal(n == 1, RenderSettings.Fog);
        Assert.Equal(100f * n, RenderSettings.FogEndDistance);
        Assert.Equal(new Color(0.1f * n, 0f, 0f), RenderSettings.AmbientLight);
        Assert.Equal(10f * n, QualitySettings.ShadowDistance);
        Assert.Equal(n == 1, Animator.SamplePoses);
        Assert.Equal("set " + n, UISpriteAsset.Default!.Name);
        Assert.Equal(n == 1, UIText.FontMetrics is FixedMetrics);
        Assert.Equal(Path.Combine(folder, "content"), Content.Root);
        Assert.Equal(Path.Combine(folder, "data"), DataFolder.Path);
        Assert.Equal(n == 1, NetworkReachability.Current.IsReachable);
    }

    [Fact]
    public void SettingsOfOneWorldNeverReachAnotherOnAnotherThread()
    {
        var root = Path.Combine(Path.GetTempPath(), "cc-worlds", Guid.NewGuid().ToString("N"));
        // Makes both threads finish writing before either one reads. Without it one world could be
        // checked before the other had written, and shared state would go unnoticed.
        using var bothSet = new Barrier(2);
        Exception? failure = null;
        var threads = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            // Declared inside the loop so that each thread captures its own number; capturing i
            // would let a thread see a later value.
            int n = i + 1;
            threads[i] = new Thread(() =>
            {
                // An exception that escaped a thread would end the test process, so it is kept for
                // the assert after the joins. The failing thread also leaves the barrier, or the
                // other one would wait there forever.
                try
                {
                    using var scope = new EngineWorld(n).Enter();
                    var folder = Path.Combine(root, n.ToString());
                    Configure(n, folder);
                    bothSet.SignalAndWait();
                    AssertConfigured(n, folder);
                }
                catch (Exception e) { failure ??= e; bothSet.RemoveParticipant(); }
            });
            threads[i].Start();
        }
        // Both threads must have ended before failure is read.
        foreach (var t in threads) t.Join();
        Assert.Null(failure);

        // The test's own world still has the defaults.
        Assert.False(RenderSettings.Fog);
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.AmbientLight);
        Assert.Equal(QualitySettings.DefaultShadowDistance, QualitySettings.ShadowDistance);
        Assert.True(Animator.SamplePoses);
        Assert.Null(UISpriteAsset.Default);
        Assert.IsNotType<FixedMetrics>(UIText.FontMetrics);
    }

    [Fact]
    public void ComponentsJoinTheListsOfTheWorldTheyAreEnabledInAndLeaveThemFromAnyWorld()
    {
        var first = EngineWorld.Current;
        var renderer = new SceneObject("r").AddComponent<MeshRenderer>();
        var light = new SceneObject("l").AddComponent<Light>();
        var camera = new SceneObject("c").AddComponent<Camera>();
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        // The button's object is a child of the canvas's object, so both a canvas and a selectable
        // are registered in the first world.
        var button = new SceneObject("b", canvas.SceneObject).AddComponent<UIButton>();
        var particles = new SceneObject("p").AddComponent<ParticleSystem>();
        var trail = new SceneObject("t").AddComponent<TrailRenderer>();
        var text = new SceneObject("x").AddComponent<Text3D>();
        UISystem.UpdateCanvases();

        var second = new EngineWorld();
        using (second.Enter())
        {
            // Lengths cannot be negative, so a sum of zero proves that each list is empty.
            Assert.Equal(0, MeshRenderer.ActiveRenderers.Length + Light.ActiveLights.Length + Camera.AllCameras.Length);
            Assert.Null(Camera.Main);
            Assert.Null(Light.Main);
            Assert.Empty(UISystem.Canvases);
            Assert.Empty(UISelectable.Active);
            Assert.Equal(0, ParticleSystem.ActiveSystems.Length + TrailRenderer.ActiveTrails.Length + Text3D.ActiveTexts.Length);
            Assert.Null(UIEventSystem.Current);

            // Switched off while another world is current: they still leave their own world's lists.
            foreach (var c in new Component[] { renderer, light, camera, canvas, button, particles, trail, text }) c.Enabled = false;
        }
        Assert.Same(first, EngineWorld.Current);
        Assert.Equal(0, MeshRenderer.ActiveRenderers.Length + Light.ActiveLights.Length + Camera.AllCameras.Length);
        Assert.Empty(Canvas.EnabledCanvases);
        Assert.Empty(UISelectable.Active);
        Assert.Equal(0, ParticleSystem.ActiveSystems.Length + TrailRenderer.ActiveTrails.Length + Text3D.ActiveTexts.Length);

        // Enabling decides the list: the renderer was created in the first world but now joins the
        // second one's.
        using (second.Enter()) renderer.Enabled = true;
        Assert.Equal(0, MeshRenderer.ActiveRenderers.Length);
        using (second.Enter()) Assert.Equal(new[] { renderer }, MeshRenderer.ActiveRenderers.ToArray());
    }

    [Fact]
    public void WorldsOfOneProcessShareAFoldersLockAndTakingAnotherFolderKeepsTheOtherWorldsLock()
    {
        var root = Path.Combine(Path.GetTempPath(), "cc-worlds", Guid.NewGuid().ToString("N"));
        string shared = Path.Combine(root, "shared"), other = Path.Combine(root, "other");
        // Tries to open the lock file with no sharing, which fails while another handle holds it.
        // The probe creates the file if needed and closes it at once. A missing folder raises an
        // IOException as well and so counts as not free.
        bool Free(string folder)
        {
            try { using var probe = new FileStream(Path.Combine(folder, DataFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); return true; }
            catch (IOException) { return false; }
        }
        var a = new EngineWorld();
        var b = new EngineWorld();
        try
        {
            foreach (var w in new[] { a, b })
                using (w.Enter())
                {
                    DataFolder.Path = shared;
                    // The second world gets Locked too, though the first already holds the folder:
                    // within one process the lock is shared.
                    Assert.Equal(DataFolder.LockResult.Locked, DataFolder.TryLock(out var error));
                    Assert.Null(error);
                }
            using (a.Enter())
            {
                // Locking another folder gives up this world's share of the first one. That shows
                // below, where b's release alone is enough to free it.
                DataFolder.Path = other;
                Assert.Equal(DataFolder.LockResult.Locked, DataFolder.TryLock(out _));
            }
            Assert.False(Free(shared));                     // b still holds it
            Assert.False(Free(other));
            using (b.Enter()) DataFolder.ReleaseLock();
            Assert.True(Free(shared));
            using (a.Enter()) DataFolder.ReleaseLock();
            Assert.True(Free(other));
        }
        finally
        {
            // Repeats the releases in case an assert failed halfway; after a full run there is
            // nothing left to release. They come before the delete because an open lock file can
            // block it, and a folder left behind in temp does not fail the test.
            using (a.Enter()) DataFolder.ReleaseLock();
            using (b.Enter()) DataFolder.ReleaseLock();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
