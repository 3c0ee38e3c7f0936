/*
 * Reads the game's real content and checks it, then feeds in broken content to see how it is
 * reported. LevelScenePaths lists the level scenes from the build list and LoadScene parses and
 * validates one, adding problems to a list the caller owns instead of stopping at the first. Most
 * tests share that pair; others load the level lists, build settings onto an object or run a level
 * until its confetti falls. The broken cases expect exactly one error, with the file and the JSON
 * path of the field.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The shipped levels, level lists and bot presets load cleanly and make playable levels.</summary>
public class LevelContentTests : GameTest
{
    /// <summary>
    /// Leaves out the first scene of the build, which is not a level. The order is kept, and tests
    /// below rely on it when they take a level by index or the first six.
    /// </summary>
    internal static List<string> LevelScenePaths()
    {
        var build = Content.LoadJson("build.json", GameJsonContext.Default.BuildListData, out var error);
        Assert.Null(error);
        return build!.Scenes.Skip(1).ToList();
    }

    /// <summary>
    /// Parsing and validation add to the same list, so one list can gather the errors of many
    /// scenes before it is asserted.
    /// </summary>
    internal static LevelSceneData LoadScene(string path, List<ContentError> errors)
    {
        var data = Content.LoadJsonLenient(path, SceneJsonContext.Default.LevelSceneData, errors);
        Assert.NotNull(data);
        data!.Validate(path, errors);
        return data;
    }

    /// <summary>
    /// The longer side of the outline's bounding box: one 40 by 60 gives 60. The outline lies on
    /// the ground, so the vector's Y holds world Z. An empty outline gives minus infinity, which
    /// fails any range check.
    /// </summary>
    private static float Across(List<Vector2> outline)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in outline)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Y); maxZ = MathF.Max(maxZ, p.Y);
        }
        return MathF.Max(maxX - minX, maxZ - minZ);
    }

    [Fact]
    public void EveryLevelSceneAndBotPresetLoadsWithoutContentErrors()
    {
        var errors = new List<ContentError>();
        foreach (var path in LevelScenePaths()) LoadScene(path, errors);
        var presets = Directory.GetFiles(Content.PathOf(BotPreset.Folder), "*.json");
        // Keeps the loop below from passing on an empty or misplaced folder.
        Assert.True(presets.Length >= 3);
        foreach (var file in presets) Assert.NotNull(BotPreset.Read(Path.GetFileNameWithoutExtension(file), errors));
        // Asserted once at the end, so the message lists the errors of every scene and preset
        // together.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void LevelListsNameLevelScenesOfTheBuild()
    {
        // The lists name scenes by build index, so the build list is set before they are loaded.
        SceneManager.SetBuildList(GameBoot.ReadBuildList());
        var levels = Assets.Load<LevelsSO>(LevelsSO.ResourceName)!;
        Assert.Empty(Errors);
        Assert.True(levels.GetMainLevelsList.Count >= 6);
        Assert.True(levels.GetRandomLevelsList.Count >= 3);
        // The main list may not repeat a level; the random list is not held to that.
        Assert.Equal(levels.GetMainLevelsList.Count, levels.GetMainLevelsList.Distinct().Count());
        // Index 0 is the scene that LevelScenePaths skips, so no list may send the player there.
        Assert.DoesNotContain(0, levels.GetMainLevelsList.Concat(levels.GetRandomLevelsList));
    }

    [Fact]
    public void LevelsVaryInShapeSizeBotsAndFogAndGetHarder()
    {
        var errors = new List<ContentError>();
        var scenes = LevelScenePaths().Select(p => LoadScene(p, errors)).ToList();
        var shapes = new HashSet<string>();
        var fogModes = new HashSet<FogMode>();
        foreach (var scene in scenes)
        {
            shapes.Add(scene.Arena.Shape);
            fogModes.Add(LevelEnvironment.ParseFogMode(scene.Fog.Mode));
            float across = Across(LevelSceneBuilder.ArenaOutline(scene.Arena));
            // Bounds the size of the arena in world units, whatever its shape.
            Assert.InRange(across, 36f, 70f);
            Assert.InRange(scene.LevelSettings.BotsCount.Count, 2, 9);
            // Spare spawn points are fine, but each bot needs one.
            Assert.True(scene.LevelSettings.BotsSpawnPositions.Count >= scene.LevelSettings.BotsCount.Count);
            Assert.All(scene.LevelSettings.BotsCount, name => Assert.NotNull(name));
        }
        // Together with the count of 4 below, this means the levels use exactly these four shapes.
        Assert.Superset(new HashSet<string> { "rectangle", "octagon", "circle", "polygon" }, shapes);
        Assert.Equal(4, shapes.Count);
        Assert.Contains(FogMode.Linear, fogModes);
        // Either exponential mode will do, as long as not all fog is linear.
        Assert.True(fogModes.Contains(FogMode.Exponential) || fogModes.Contains(FogMode.ExponentialSquared));
        Assert.True(scenes.Select(s => s.LevelSettings.BotsCount.Count).Distinct().Count() >= 5);

        // Through the designed list the bot count never falls and the aggressive share grows.
        var main = scenes.Take(6).ToList();
        // Equal counts on neighbouring levels pass; only a drop fails.
        for (int i = 1; i < main.Count; i++)
            Assert.True(main[i].LevelSettings.BotsCount.Count >= main[i - 1].LevelSettings.BotsCount.Count, $"level {i + 1} has fewer bots than level {i}");
        // The aggressive preset is checked at the two ends: absent from the first level and
        // present in the sixth.
        Assert.DoesNotContain("aggressive", main[0].LevelSettings.BotsCount);
        Assert.Contains("aggressive", main[^1].LevelSettings.BotsCount);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// Each row breaks one rule: an unknown preset, a spawn point at 90 outside the arena, one 1
    /// unit from the centre of a rock of radius 2, a bot without a spawn point, bounds too large, a
    /// minimum above its maximum, 50 eggs for 10 positions, and an unknown material. The path
    /// includes the index when a single element is at fault.
    /// </summary>
    [Theory]
    [InlineData("{ \"levelSettings\": { \"botsCount\": [\"nobody\"], \"botsSpawnPositions\": [[5, 0, 5]] } }", "$.levelSettings.botsCount[0]")]
    [InlineData("{ \"levelSettings\": { \"botsCount\": [\"normal\"], \"botsSpawnPositions\": [[90, 0, 0]] } }", "$.levelSettings.botsSpawnPositions[0]")]
    [InlineData("{ \"obstacles\": [ { \"kind\": \"rock\", \"position\": [5, 0, 5], \"radius\": 2 } ], \"levelSettings\": { \"botsCount\": [\"normal\"], \"botsSpawnPositions\": [[6, 0, 5]] } }", "$.levelSettings.botsSpawnPositions[0]")]
    [InlineData("{ \"levelSettings\": { \"botsCount\": [\"normal\"] } }", "$.levelSettings.botsSpawnPositions")]
    [InlineData("{ \"levelSettings\": { \"spawnBounds\": [60, 10] } }", "$.levelSettings.spawnBounds")]
    [InlineData("{ \"levelSettings\": { \"minMaxSpawnInterval\": [2, 1] } }", "$.levelSettings.minMaxSpawnInterval")]
    [InlineData("{ \"levelSettings\": { \"startEggsCount\": 50, \"spawnPositionsCount\": 10 } }", "$.levelSettings.startEggsCount")]
    [InlineData("{ \"gameManager\": { \"worldMaterials\": [\"floor\", \"sky\"] } }", "$.gameManager.worldMaterials[1]")]
    public void BadLevelValuesAreReportedWithTheirField(string json, string field)
    {
        var errors = new List<ContentError>();
        var data = Content.ParseLenient("scenes/Bad.json", json, SceneJsonContext.Default.LevelSceneData, errors)!;
        data.Validate("scenes/Bad.json", errors);
        // Single also proves that the fields left out take valid defaults and that one bad value
        // sets off no further errors.
        var error = Assert.Single(errors);
        Assert.Equal(field, error.Field);
        Assert.Equal("scenes/Bad.json", error.File);
    }

    /// <summary>
    /// A valid action list, joined to the rows below so that their only error is the value under
    /// test. The last two rows test the list itself and so bring their own.
    /// </summary>
    private const string Actions = "\"patrolActionSettings\": [ { \"weight\": 1, \"action\": \"Nothing\" } ]";

    /// <summary>
    /// The broken rules are a reversed range, a zero radius, an angle of 200, a return distance of
    /// 4 below a battle distance of 10, weights that sum to zero, and an unknown action.
    /// </summary>
    [Theory]
    [InlineData("{ \"randomMoveSpeedScale\": [1.2, 0.8], " + Actions + " }", "$.randomMoveSpeedScale")]
    [InlineData("{ \"scanObjectsRadius\": 0, " + Actions + " }", "$.scanObjectsRadius")]
    [InlineData("{ \"highTurnAngle\": 200, " + Actions + " }", "$.highTurnAngle")]
    [InlineData("{ \"maxBattleDistance\": 10, \"returnToEnemyDistance\": 4, " + Actions + " }", "$.returnToEnemyDistance")]
    [InlineData("{ \"patrolActionSettings\": [ { \"weight\": 0, \"action\": \"LowTurn\" } ] }", "$.patrolActionSettings")]
    [InlineData("{ \"patrolActionSettings\": [ { \"weight\": 1, \"action\": \"Jump\" } ] }", "$.patrolActionSettings[0].action")]
    public void BadPresetValuesAreReportedWithTheirField(string json, string field)
    {
        // BotPreset.Read takes a name and looks under the content root, so the bad file is written
        // to a bots folder in the test's own directory and the root is pointed there before
        // reading.
        var dir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, "bots"));
        File.WriteAllText(Path.Combine(dir, "bots", "bad.json"), json);
        Content.Root = dir;

        var errors = new List<ContentError>();
        var preset = BotPreset.Read("bad", errors);
        // A bad value is reported, yet a usable preset still comes back.
        Assert.NotNull(preset);
        var error = Assert.Single(errors);
        // Only the start is compared, so an error that names something deeper inside the field
        // also passes.
        Assert.StartsWith(field, error.Field, StringComparison.Ordinal);
        Assert.Equal("bots/bad.json", error.File);
    }

    [Fact]
    public void BuiltLevelCarriesItsSettingsPresetsAndSpawnPoints()
    {
        // The fourth level of the build list.
        var path = LevelScenePaths()[3];
        var errors = new List<ContentError>();
        var data = LoadScene(path, errors);
        var level = new SceneObject("Level");
        var settings = level.AddComponent<LevelSettings>();
        // Copies the data onto the component, resolves preset names to presets and creates the
        // spawn points as children of the level object.
        data.LevelSettings.ApplyTo(settings, level);

        Assert.Equal(data.LevelSettings.BotsCount.Count, settings.GetBotsCount.Length);
        // Compared by index, because a bot's preset and its spawn point are matched by position in
        // their lists.
        for (int i = 0; i < settings.GetBotsCount.Length; i++) Assert.Equal(data.LevelSettings.BotsCount[i], settings.GetBotsCount[i]!.Name);
        // Presets are shared: one instance per preset file for the run.
        Assert.Same(BotPreset.Load("normal"), BotPreset.Load("normal"));
        Assert.Equal(data.LevelSettings.BotsSpawnPositions, settings._botsSpawnPositions.Select(t => t!.Position));
        Assert.All(settings._botsSpawnPositions, t => Assert.Same(level.Transform, t!.Parent));
        Assert.Equal(data.LevelSettings.SpawnBounds, settings.GetSpawnBounds);
        Assert.Equal(data.LevelSettings.StartEggsCount, settings.GetStartEggsCount);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWonLevelRainsConfettiAcrossTheCamerasView(bool win)
    {
        // LoadScene(1) finds its scene through the build list, so that has to be set first; 1 is
        // the first level.
        SceneManager.SetBuildList(GameBoot.ReadBuildList());
        SceneManager.LoadScene(1);
        var gm = InstancesHub.GetGameManager()!;
        var konfeti = gm._konfetiFX!;
        var camera = gm.CameraController!.GetMainCamera!;
        // The effect waits inactive under the camera, so it covers the view wherever the camera
        // goes.
        Assert.False(konfeti.ActiveSelf);
        Assert.Same(camera.Transform, konfeti.Transform.Parent);

        // Ends the level without the finish screen, so only the effect is under test.
        gm.PlayerFinishedLevel(win, showFinishUI: false);
        // Gives the emitter time to release its pieces and let them spread.
        Frames(120);

        var fx = konfeti.GetComponent<ParticleSystem>()!;
        Assert.Equal(win, konfeti.ActiveInHierarchy);
        // After a loss the effect must stay off, so there are no pieces to count.
        if (!win) return;
        // Sized for the most the system can hold, so no piece is cut off; only the first n entries
        // are filled.
        var particles = new Particle[fx.MaxParticles];
        int n = fx.GetParticles(particles);
        Assert.True(n > 40, $"{n} pieces");
        // The pieces spread over the picture: some in each half, left and right, top and bottom.
        int left = 0, right = 0, top = 0, bottom = 0;
        for (int i = 0; i < n; i++)
        {
            var v = camera.WorldToViewportPoint(particles[i].Position);
            // Skips pieces behind the camera or outside the picture; viewport coordinates run from
            // 0 to 1 with Y upwards.
            if (v.Z <= 0f || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) continue;
            if (v.X < 0.5f) left++; else right++;
            if (v.Y < 0.5f) bottom++; else top++;
        }
        // More than five pieces in each half rules out a single clump in a corner or along one
        // edge.
        Assert.True(left > 5 && right > 5 && top > 5 && bottom > 5, $"left {left}, right {right}, top {top}, bottom {bottom}");
    }

    [Fact]
    public void EveryShippedLevelGivesItsUnitsTheirValues()
    {
        // Looked up in the raw JSON and not in the parsed data, where a missing key would be
        // hidden by its default.
        var keys = new[] { "projectileSpeed", "projectileSpeedBot", "projectileBonusSpeed", "attackBonusRadius", "rotateToTargetSpeed", "legsAnimSpeedCoeff" };
        foreach (var path in LevelScenePaths())
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Content.PathOf(path)));
            var units = doc.RootElement.GetProperty("levelSettings").GetProperty("units");
            Assert.All(keys, k => Assert.True(units.TryGetProperty(k, out _), $"{path} gives no {k}"));
        }
    }

    /// <summary>
    /// Zero is refused for projectileSpeed and rotateToTargetSpeed; the other fields are tried with
    /// a negative number.
    /// </summary>
    [Theory]
    [InlineData("projectileSpeed", "0")]
    [InlineData("projectileSpeedBot", "-1")]
    [InlineData("projectileBonusSpeed", "-0.1")]
    [InlineData("attackBonusRadius", "-0.5")]
    [InlineData("rotateToTargetSpeed", "0")]
    [InlineData("legsAnimSpeedCoeff", "-2")]
    public void BadUnitValuesOfALevelAreNamedAndTakeTheirDefault(string field, string value)
    {
        var errors = new List<ContentError>();
        // The value goes in without quotes, so it is parsed as a number, for instance {
        // "projectileSpeed": 0 } inside units.
        var json = "{ \"levelSettings\": { \"units\": { \"" + field + "\": " + value + " } } }";
        var data = Content.ParseLenient("scenes/Bad.json", json, SceneJsonContext.Default.LevelSceneData, errors)!;
        data.Validate("scenes/Bad.json", errors);

        // The error's path names the single field, not the whole units block.
        var error = Assert.Single(errors);
        Assert.Equal(("scenes/Bad.json", "$.levelSettings.units." + field), (error.File, error.Field));
        // The bad value took its default, like the values the file left out.
        var units = data.LevelSettings.Units;
        // A fresh instance supplies the defaults, so the test need not repeat their numbers. All
        // six values are compared, which also shows that the bad one did not disturb its
        // neighbours.
        var defaults = new UnitLevelValues();
        Assert.Equal(
            (defaults.ProjectileSpeed, defaults.ProjectileSpeedBot, defaults.ProjectileBonusSpeed, defaults.AttackBonusRadius, defaults.RotateToTargetSpeed, defaults.LegsAnimSpeedCoeff),
            (units.ProjectileSpeed, units.ProjectileSpeedBot, units.ProjectileBonusSpeed, units.AttackBonusRadius, units.RotateToTargetSpeed, units.LegsAnimSpeedCoeff));
    }
}
