using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Walls and obstacles between the camera and the player's head turn see-through while they cover it.</summary>
public sealed class SceneryFaderTests : GameTest
{
    private static MeshRenderer Block(string name, Vector3 position, Vector3 size, Material material, float yaw = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathEx.Euler(0f, yaw, 0f);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size);
        r.SharedMaterial = material;
        return r;
    }

    // The first fade of a piece in play switches it to a material its drawer has not seen: the window readies that draw at the load.
    [Fact]
    public void Tracking_in_a_drawn_world_readies_each_see_through_draw_once_per_material()
    {
        var rendering = EngineWorld.Current.Rendering;
        rendering.HostDraws = true;
        var wall = new Material("Wall", ShaderKind.Lit, Color.White);
        var a = Block("A", Vector3.Zero, Vector3.One, wall);
        var b = Block("B", Vector3.One, Vector3.One, wall);
        var fader = new SceneObject("Environment").AddComponent<SceneryFader>();
        fader.Track(a);
        fader.Track(b);
        Assert.Equal(2, rendering.DrawPreparations.Count);
        Assert.Same(a.Mesh, rendering.DrawPreparations[0].Mesh);
        var slots = rendering.DrawPreparations[0].Materials;
        Assert.True(Assert.Single(slots).IsTransparent);
        Assert.Same(slots, rendering.DrawPreparations[1].Materials);
        Assert.Same(wall, a.SharedMaterial);
    }

    [Fact]
    public void A_wall_in_the_sight_line_fades_while_it_covers_the_head_and_comes_back_after()
    {
        var wallMaterial = new Material("Wall", ShaderKind.Lit, new Color(0.7f, 0.5f, 0.3f));
        var camera = LevelFlowTest.MainCamera(new Vector3(0f, 20f, -25f), new Vector3(40f, 0f, 0f));
        // A south wall between the camera and a head standing just inside it, a turned wall and a rock off the line.
        var south = Block("South Wall", new Vector3(0f, 1.5f, -18f), new Vector3(40f, 3f, 1.2f), wallMaterial);
        var turned = Block("Turned Wall", new Vector3(-15f, 1.5f, 0f), new Vector3(20f, 3f, 1.2f), wallMaterial, 45f);
        var rock = Block("Rock", new Vector3(12f, 1f, 5f), new Vector3(3f, 2f, 3f), new Material("Obstacle", ShaderKind.Lit, Color.White));
        // Built inactive, as a level's objects are: the fader starts watching when its object comes alive.
        var environment = new SceneObject("Environment");
        environment.SetActive(false);
        var fader = environment.AddComponent<SceneryFader>();
        foreach (var r in new[] { south, turned, rock }) fader.Track(r);
        Vector3? head = new Vector3(0f, 0.5f, -16.5f);
        fader.Target = () => head;
        environment.SetActive(true);

        Frames(30);
        Assert.Equal(SceneryFader.SeeThroughAlpha, fader.AlphaOf(south), 3);
        Assert.True(south.SharedMaterial!.IsTransparent);
        Assert.Equal(SceneryFader.SeeThroughAlpha, south.GetEffectiveColor(0).a, 3);
        Assert.Equal(wallMaterial.Color.r, south.GetEffectiveColor(0).r, 3);
        Assert.Equal(1f, fader.AlphaOf(turned));
        Assert.Same(wallMaterial, turned.SharedMaterial);
        Assert.Equal(1f, fader.AlphaOf(rock));

        // Half way through the fade back, then solid with its own material again.
        head = new Vector3(0f, 0.5f, 0f);
        fader.Step(SceneryFader.FadeSeconds / 2f);
        Assert.InRange(fader.AlphaOf(south), 0.5f, 0.8f);
        for (int i = 0; i < 30; i++) fader.Step(1f / 60f);
        Assert.Equal(1f, fader.AlphaOf(south));
        Assert.Same(wallMaterial, south.SharedMaterial);
        Assert.False(south.HasPropertyBlock());

        // Behind the rock, seen from the camera, only the rock fades; with no player nothing stays faded.
        head = new Vector3(12f + 4f * 0.6f, 0.5f, 5f + 4f);
        camera.Transform.Position = new Vector3(12f - 10f * 0.6f, 4f, 5f - 10f);
        camera.Transform.LookAt(head.Value);
        for (int i = 0; i < 30; i++) fader.Step(1f / 60f);
        Assert.Equal(SceneryFader.SeeThroughAlpha, fader.AlphaOf(rock), 3);
        Assert.Equal(1f, fader.AlphaOf(south));
        head = null;
        for (int i = 0; i < 30; i++) fader.Step(1f / 60f);
        Assert.Equal(1f, fader.AlphaOf(rock));
    }

    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 5f, true)]     // straight through
    [InlineData(0f, 3f, -5f, 0f, 3f, 5f, false)]    // passes above
    [InlineData(0f, 0f, -5f, 0f, 0f, -2f, false)]   // ends before the box
    [InlineData(-5f, 0.5f, -5f, 5f, 0.5f, 5f, true)] // diagonal
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, true)]      // a point inside
    public void Segment_box_test(float ax, float ay, float az, float bx, float by, float bz, bool hit)
        => Assert.Equal(hit, SceneryFader.SegmentHitsBox(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(-1f), new Vector3(1f)));
}
