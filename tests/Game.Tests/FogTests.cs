using System.Numerics;
using Engine;

namespace Game.Tests;

public class FogTests : LevelFlowTest
{
    private PlayerHeader _head = null!;

    private FogValuesController Build(FogMode mode, int power, float start = 10f, float end = 40f, float density = 0.02f)
    {
        var settings = UseSettings();
        settings._startPlayerSegmentsCount = 3;
        settings._linearFogStartDelta = 1.5f;
        settings._linearFogEndDelta = 3f;
        settings._exponentialFogDelta = -0.0005f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogStartDistance = start;
        RenderSettings.FogEndDistance = end;
        RenderSettings.FogDensity = density;
        var level = LevelWithMainPlayer(Vector3.Zero, power);
        _head = level._mainPlayerHeader!;
        return new FogValuesController(level);
    }

    private static (float start, float end, float density) Fog => (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity);

    [Theory]
    // mode, power → start, end, density after the change
    [InlineData(FogMode.Linear, 5, 13f, 46f, 0.02f)]
    [InlineData(FogMode.Linear, 2, 10f, 40f, 0.02f)]
    [InlineData(FogMode.Linear, 3, 10f, 40f, 0.02f)]
    [InlineData(FogMode.Exponential, 7, 10f, 40f, 0.018f)]
    [InlineData(FogMode.ExponentialSquared, 13, 10f, 40f, 0.015f)]
    [InlineData(FogMode.Exponential, 1, 10f, 40f, 0.02f)]
    // a delta that would take the density below 0 stops at 0 (squaring a negative density would thicken the fog again)
    [InlineData(FogMode.ExponentialSquared, 50, 10f, 40f, 0f)]
    [InlineData(FogMode.Exponential, 44, 10f, 40f, 0f)]
    public void PowerMovesTheFogOfTheScenesModeInHalfASecond(FogMode mode, int power, float start, float end, float density)
    {
        var fog = Build(mode, power: 3);
        _head.Power = power;
        fog.OnMainPlayerSegmentsCountChanged();

        Frames(15);
        if (start != 10f) Assert.InRange(RenderSettings.FogStartDistance, 10.01f, start - 0.01f);
        Frames(20);
        Assert.Equal(start, RenderSettings.FogStartDistance, 4);
        Assert.Equal(end, RenderSettings.FogEndDistance, 4);
        Assert.Equal(density, RenderSettings.FogDensity, 6);
    }

    [Fact]
    public void ControllerRecordsOnlyTheValuesOfTheScenesMode()
    {
        var linear = Build(FogMode.Linear, 3);
        Assert.Equal((10f, 40f, 0f), (linear.LinearStartBaseline, linear.LinearEndBaseline, linear.DensityBaseline));
        var exponential = Build(FogMode.ExponentialSquared, 3);
        Assert.Equal((0f, 0f, 0.02f), (exponential.LinearStartBaseline, exponential.LinearEndBaseline, exponential.DensityBaseline));
    }

    [Fact]
    public void SecondChangeMidTweenRunsOnFromWhereTheFogStands()
    {
        var fog = Build(FogMode.Linear, 3);
        _head.Power = 5;
        fog.OnMainPlayerSegmentsCountChanged();
        Frames(15);
        var mid = Fog;
        Assert.InRange(mid.start, 10.5f, 12.9f);

        _head.Power = 7;
        fog.OnMainPlayerSegmentsCountChanged();
        Frames(1);
        Assert.InRange(RenderSettings.FogStartDistance, mid.start, mid.start + 0.5f);
        Assert.InRange(RenderSettings.FogEndDistance, mid.end, mid.end + 1f);

        // Past the first tween's end the fog is still on its way to the second target, which it reaches 0.5 s after the change.
        Frames(16);
        Assert.InRange(RenderSettings.FogStartDistance, 13.01f, 15.99f);
        Frames(14);
        Assert.Equal((16f, 52f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
    }

    [Fact]
    public void NextLevelRecordsItsOwnFog()
    {
        var first = Build(FogMode.Linear, 6);
        first.DeltaFogValueChanged();
        Assert.Equal((14.5f, 49f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));

        var second = Build(FogMode.Linear, 6, start: 30f, end: 80f);
        Assert.Equal((30f, 80f), (second.LinearStartBaseline, second.LinearEndBaseline));
        Assert.Equal(34.5f, second.CalculateNewStartLinearValue());
        Assert.Equal(89f, second.CalculateNewEndLinearValue());
    }

    [Fact]
    public void DeltaEditAppliesAtOnceAndStopsARunningChange()
    {
        var fog = Build(FogMode.Exponential, 3);
        _head.Power = 13;
        fog.OnMainPlayerSegmentsCountChanged();
        Frames(5);
        InstancesHub.GetGameplaySettingsSO()!._exponentialFogDelta = -0.001f;

        fog.DeltaFogValueChanged();
        Assert.Equal(0.01f, RenderSettings.FogDensity, 6);
        Frames(40);
        Assert.Equal(0.01f, RenderSettings.FogDensity, 6);
    }

    public static TheoryData<string> ShippedLevels()
    {
        var build = Content.LoadJson("build.json", GameJsonContext.Default.BuildListData, out _)!;
        var data = new TheoryData<string>();
        foreach (var path in build.Scenes.Skip(1)) data.Add(path);
        return data;
    }

    /// <summary>How much of its colour a surface at view depth <paramref name="depth"/> keeps, as the scene shader fogs it.</summary>
    private static float Kept(FogMode mode, float depth)
    {
        float f = mode switch
        {
            FogMode.Linear => (RenderSettings.FogEndDistance - depth) / MathF.Max(RenderSettings.FogEndDistance - RenderSettings.FogStartDistance, 1e-4f),
            FogMode.Exponential => MathF.Exp(-RenderSettings.FogDensity * depth),
            _ => MathF.Exp(-(RenderSettings.FogDensity * depth) * (RenderSettings.FogDensity * depth)),
        };
        return Math.Clamp(f, 0f, 1f);
    }

    /// <summary>
    /// With the shipped settings, every shipped level's fog thins at each step of the main player's power from the
    /// start count to the level's size limit (a thinner or equal fog at every distance), and never vanishes: the
    /// ground at the top edge of the zoomed-out view still takes some fog at the size limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void ShippedFogThinsWithPowerAndNeverVanishesBeforeTheSizeLimit(string scenePath)
    {
        var settings = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName)!;
        var scene = Content.LoadJson(scenePath, SceneJsonContext.Default.LevelSceneData, out var error)!;
        Assert.Null(error);
        var mode = scene.Fog.Mode switch { "linear" => FogMode.Linear, "exponential" => FogMode.Exponential, _ => FogMode.ExponentialSquared };
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity) = (scene.Fog.Start, scene.Fog.End, scene.Fog.Density);
        var level = LevelWithMainPlayer(Vector3.Zero, settings._startPlayerSegmentsCount);
        var fog = new FogValuesController(level);
        float pitch = settings._cameraRotation.X, halfFov = scene.Camera.FieldOfView * 0.5f;

        var previous = (start: float.MinValue, end: float.MinValue, density: float.MaxValue);
        for (int power = settings._startPlayerSegmentsCount; power <= scene.LevelSettings.MaxSegmentsCount; power++)
        {
            level._mainPlayerHeader!.Power = power;
            fog.DeltaFogValueChanged();
            var now = Fog;
            Assert.True(mode == FogMode.Linear || now.density > 0f, $"{scenePath} power {power}: density {now.density}");
            Assert.True(now.start >= previous.start && now.end >= previous.end && now.density <= previous.density,
                $"{scenePath} power {power}: the fog thickened from {previous} to {now}");
            previous = now;

            Assert.True(mode != FogMode.Linear || now.start < scene.Camera.Far, $"{scenePath} power {power}: the fog starts beyond the far plane");
        }

        // At the size limit the camera is at its farthest: the ground at the top edge of its picture (the view
        // depth of the farthest ground it sees) still takes some fog.
        int limit = scene.LevelSettings.MaxSegmentsCount;
        float zoom = limit > settings._segmentsToZoomOut ? 1f + settings._zoomOutAmount * (limit - settings._segmentsToZoomOut) : 1f;
        float height = settings._cameraOffset.Y * zoom;
        float farGround = height / MathF.Sin((pitch - halfFov) * MathF.PI / 180f) * MathF.Cos(halfFov * MathF.PI / 180f);
        Assert.True(Kept(mode, farGround) < 0.99f, $"{scenePath}: no fog left at the view's far edge (depth {farGround}) at the size limit");
        if (mode != FogMode.Linear) Assert.True(previous.density < scene.Fog.Density, $"{scenePath}: the fog never thinned");
    }
}
