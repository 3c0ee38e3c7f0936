/*
 * Feeds damaged levels, build lists and paths to the content code and checks what is refused, what
 * is logged and which level is played instead. Some tests parse and validate text directly and
 * read the collected ContentError list; others write files into a copy of the content folder,
 * point Content.Root or Boot at it and read the logged Errors. Errors that will be logged are
 * announced with ExpectError before the step that logs them. The content root, the build list and
 * the marks of unplayable levels are static, so a test sets them up before it asks for results.
 */
using System.Diagnostics;
using System.Text;
using Engine;

namespace Game.Tests;

/// <summary>
/// Damaged and hostile level files, build lists and content paths: each is refused with an error naming the file
/// and the field, the game goes on to a playable level, and with none left it stops with a clear message.
/// </summary>
public class HostileContentTests : GameTest
{
    /// <summary>
    /// Tests that use this name parse text they hold themselves, so the path serves only as the
    /// file name expected in the errors.
    /// </summary>
    private const string File_ = "scenes/Bad.json";

    /// <summary>
    /// Joins n copies with commas and adds no brackets: Repeat("{}", 3) gives {},{},{} and the
    /// caller supplies the enclosing array.
    /// </summary>
    private static string Repeat(string item, int n) => string.Join(",", Enumerable.Repeat(item, n));

    /// <summary>A level file and the field its error must name.</summary>
    public static TheoryData<string, string> HostileLevels => new()
    {
        { """{ "obstacles": [ { "kind": "box", "size": [1e30, 1, 1] } ] }""", "$.obstacles[0].size" },
        { """{ "obstacles": [ { "kind": "box", "size": [2, -1, 2] } ] }""", "$.obstacles[0].size" },
        { """{ "obstacles": [ { "kind": "cylinder", "radius": -3 } ] }""", "$.obstacles[0].radius" },
        { """{ "obstacles": [ { "kind": "rock", "height": 1e39 } ] }""", "$.obstacles[0].height" },
        { """{ "obstacles": [ { "kind": null } ] }""", "$.obstacles[0].kind" },
        { """{ "obstacles": [ { "kind": "pyramid" } ] }""", "$.obstacles[0].kind" },
        { """{ "obstacles": [ { "position": [1e30, 0, 0] } ] }""", "$.obstacles[0].position" },
        { """{ "obstacles": [ { "rotation": 1e39 } ] }""", "$.obstacles[0].rotation" },
        { """{ "obstacles": [ null ] }""", "$.obstacles[0]" },
        { """{ "obstacles": null }""", "$.obstacles" },
        { "{ \"obstacles\": [" + Repeat("{}", 100_000) + "] }", "$.obstacles" },
        { "{ \"arena\": { \"shape\": \"polygon\", \"points\": [" + Repeat("[1, 1]", 1000) + "] } }", "$.arena.points" },
        { """{ "arena": { "shape": "circle", "radius": 1e30 } }""", "$.arena.radius" },
        { """{ "arena": { "shape": "polygon", "points": [[0, 0], [1e30, 0], [0, 20]] } }""", "$.arena.points[1]" },
        { """{ "arena": { "shape": "polygon", "points": [[0, 0], [20, 0]] } }""", "$.arena.points" },
        { """{ "arena": { "shape": "polygon", "points": [[0, 0], [10, 0], [20, 0]] } }""", "$.arena.points" },
        { """{ "arena": { "size": [1e30, 40] } }""", "$.arena.size" },
        { """{ "arena": { "size": [40, -40] } }""", "$.arena.size" },
        { """{ "arena": { "shape": null } }""", "$.arena.shape" },
        { """{ "arena": { "sides": 100000 } }""", "$.arena.sides" },
        { """{ "arena": { "wallHeight": 1e39 } }""", "$.arena.wallHeight" },
        { """{ "arena": null }""", "$.arena" },
        { """{ "light": { "intensity": -1 } }""", "$.light.intensity" },
        { """{ "fog": { "mode": "sideways" } }""", "$.fog.mode" },
        { """{ "fog": { "end": 1e39 } }""", "$.fog.end" },
        { """{ "camera": { "near": 5, "far": 1 } }""", "$.camera.far" },
        { """{ "camera": { "fieldOfView": 0 } }""", "$.camera.fieldOfView" },
        { """{ "gameManager": null }""", "$.gameManager" },
        { "{ \"levelSettings\": { \"botsCount\": [" + Repeat("\"normal\"", 1000) + "], \"botsSpawnPositions\": [[0, 0, 0]] } }", "$.levelSettings.botsCount" },
        { """{ "levelSettings": { "botsCount": ["../settings/1. Gameplay Settings"], "botsSpawnPositions": [[5, 0, 5]] } }""", "$.levelSettings.botsCount[0]" },
        { """{ "levelSettings": { "botsCount": ["/etc/passwd"], "botsSpawnPositions": [[5, 0, 5]] } }""", "$.levelSettings.botsCount[0]" },
        { """{ "levelSettings": { "botsCount": ["normal"], "botsSpawnPositions": [[5, 1e39, 5]] } }""", "$.levelSettings.botsSpawnPositions[0]" },
        { """{ "levelSettings": { "spawnPositionsCount": 1000000000 } }""", "$.levelSettings.spawnPositionsCount" },
        { """{ "levelSettings": { "maxEggsCount": 1000000000 } }""", "$.levelSettings.maxEggsCount" },
        { """{ "levelSettings": { "maxSegmentsCount": 2147483647 } }""", "$.levelSettings.maxSegmentsCount" },
        { """{ "levelSettings": { "doubleEggChance": 1e39 } }""", "$.levelSettings.doubleEggChance" },
        { """{ "levelSettings": { "spawnBounds": [1e39, 10] } }""", "$.levelSettings.spawnBounds" },
        { """{ "levelSettings": { "minMaxSpawnInterval": [1, 1e39] } }""", "$.levelSettings.minMaxSpawnInterval" },
        { """{ "levelSettings": null }""", "$.levelSettings" },
    };

    /// <summary>
    /// The rows mix two kinds of bad number. 1e39 is beyond the largest float, about 3.4e38, while
    /// 1e30 still fits and only a range check can catch it; likewise 2147483647 is a valid int that
    /// must fail a limit. Errors name the array element where there is one, but the field as a
    /// whole for a bad component, as with size. Three points on one line are enough in number yet
    /// enclose no area, and near 5 with far 1 is reported on far.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileLevels))]
    public void HostileLevelFileIsRefusedNamingTheField(string json, string field)
    {
        // One list goes through both stages, because a bad field may be noticed while parsing or
        // only by Validate. Parsing must still return an object, and Validate must then refuse it.
        var errors = new List<ContentError>();
        var data = Content.ParseLenient(File_, json, SceneJsonContext.Default.LevelSceneData, errors);
        Assert.NotNull(data);
        Assert.False(data!.Validate(File_, errors));
        // Looks for the expected error among possibly several, since one bad value may lead to
        // further complaints.
        Assert.Contains(errors, e => e.File == File_ && e.Field == field);
        // The refused level is never built, but an empty arena stands in for a direct build and must itself be safe.
        Assert.True(new LevelSceneData().Validate(File_, new List<ContentError>()));
    }

    [Fact]
    public void ColourOutsideItsRangeKeepsTheDefault()
    {
        var errors = new List<ContentError>();
        var data = Content.ParseLenient(File_, """{ "arena": { "floorColor": [1e39, 0, 0] } }""", SceneJsonContext.Default.LevelSceneData, errors)!;
        // Unlike the fields above, a bad colour does not cost the level: exactly one error is
        // noted, the default colour stays and the level remains playable.
        Assert.True(data.Validate(File_, errors));
        Assert.Equal("$.arena.floorColor", Assert.Single(errors).Field);
        Assert.Equal(new ArenaData().FloorColor, data.Arena.FloorColor);
    }

    [Fact]
    public void LevelAtEveryUpperBoundBuildsAndRuns()
    {
        // Numbers are written with the invariant culture, so the text stays valid JSON whatever
        // the machine's regional settings.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var obstacles = new StringBuilder();
        for (int i = 0; i < LevelSceneChecks.MaxObstacles; i++)
        {
            if (i > 0) obstacles.Append(',');
            string kind = LevelSceneChecks.ObstacleKinds[i % 3];
            // Obstacles form a grid 16 wide with 22 between centres: i = 17 is column 1, row 1, at
            // (-148, -148). Columns fall at -82 and -60, so the spawn points starting at -71 keep
            // 11 from the nearest centres, more than the 5.7 half diagonal of a rotated 8 × 8 box.
            float x = -170f + (i % 16) * 22f, z = -170f + (i / 16) * 22f;
            obstacles.Append(string.Format(inv, "{{ \"kind\": \"{0}\", \"position\": [{1}, 0, {2}], \"size\": [8, 60, 8], \"radius\": 4, \"height\": 60, \"rotation\": 3600 }}", kind, x, z));
        }
        var bots = Repeat("\"aggressive\"", LevelSceneChecks.MaxBots);
        // Spawn points sit halfway between obstacles, clear of them.
        var points = string.Join(",", Enumerable.Range(0, LevelSceneChecks.MaxBotSpawnPositions).Select(i => $"[{-71 + (i % 8) * 22}, 0, {-71 + (i / 8) * 22}]"));
        var json = "{ \"arena\": { \"shape\": \"circle\", \"radius\": 180, \"sides\": 64, \"wallHeight\": 20, \"wallThickness\": 10 }, \"obstacles\": [" + obstacles
            + "], \"levelSettings\": { \"botsCount\": [" + bots + "], \"botsSpawnPositions\": [" + points + "], \"spawnBounds\": [200, 200], \"spawnPositionsCount\": 1000, \"startEggsCount\": 1000, \"maxEggsCount\": 1000, \"maxSegmentsCount\": 1000 } }";
        var dir = CopyContent();
        File.WriteAllText(Path.Combine(dir, "scenes", "Level 01.json"), json);
        Content.Root = dir;

        // The level is first loaded directly, so a refused bound fails here with its errors.
        // Booting alone would skip the level and go on to another one.
        var errors = new List<ContentError>();
        var data = LevelSceneData.Load("scenes/Level 01.json", errors);
        Assert.NotNull(data);
        Assert.Empty(errors);
        Boot(dir);
        // Confirms that the level at its limits is the one running and not a substitute.
        Assert.Equal("Level 01", SceneManager.ActiveScene.Name);
        Frames(30);
    }

    [Fact]
    public void HostileLevelsAreSkippedAndTheGameGoesOnToAGoodLevel()
    {
        ExpectError("scenes/Level 01.json: field '$.obstacles[0].size'");
        ExpectError("scenes/Level 01.json: the level cannot be played and is skipped");
        ExpectError("build.json: field '$.scenes[2]'");
        ExpectError("Loader -> level scene 1 (scenes/Level 01.json) cannot be played, loading 3 (scenes/Level 03.json) instead!");
        var dir = CopyContent();
        // The level parses, but its box is far too large, so it has to be refused by validation
        // and skipped by the loader.
        File.WriteAllText(Path.Combine(dir, "scenes", "Level 01.json"), """{ "obstacles": [ { "kind": "box", "size": [1e30, 1, 1] } ] }""");
        // Level 02 becomes null instead of being removed, so its place in the list stays taken and
        // Level 03 keeps build index 3. The loader therefore has to pass over two bad neighbours,
        // 1 and 2.
        var build = File.ReadAllText(Path.Combine(dir, "build.json")).Replace("\"scenes/Level 02.json\"", "null", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(dir, "build.json"), build);

        Boot(dir);
        Assert.Equal("Level 03", SceneManager.ActiveScene.Name);
        // The full text is compared here, because the allowed range and the offending value are
        // what someone repairing the file needs.
        Assert.Contains("scenes/Level 01.json: field '$.obstacles[0].size': must lie in 0.1..60 on every axis, was (1E+30, 1, 1)", Errors);
        Assert.Contains("build.json: field '$.scenes[2]': must be a scene path, was null (not played)", Errors);
        // Progress goes on from the level played.
        Assert.Equal(2, Loader.GetSavesData().Current_Level_Index);
    }

    [Fact]
    public void WithEveryLevelBadTheStartStopsWithAClearError()
    {
        var dir = CopyContent();
        // Damages each level file in the copy, so no level is left to fall back on.
        foreach (var f in Directory.GetFiles(Path.Combine(dir, "scenes"), "Level *.json")) File.WriteAllText(f, """{ "arena": { "radius": 1e30 } }""");
        ExpectError("field '$.arena.radius': must lie in 4..180, was 1E+30");
        ExpectError("the level cannot be played and is skipped");
        // Start itself must throw, so it is called directly and no frames are run.
        var e = Assert.Throws<NoPlayableLevelException>(() => GameBoot.Start(new GameStartOptions { Seed = 1, DataDir = DataDir, ContentDir = dir, Headless = true }));
        Assert.Contains("no level can be played", e.Message);
    }

    /// <summary>build.json text, the field its error names, and which build indexes stay playable.</summary>
    public static TheoryData<string, string, int[]> HostileBuildLists => new()
    {
        { """{ "scenes": null }""", "$.scenes", new int[0] },
        { """{ "scenes": "scenes/Level 01.json" }""", "$.scenes", new int[0] },
        { """[ "scenes/Boot.json" ]""", "$.scenes", new int[0] },
        { """{ "scenes": ["scenes/Boot.json", null, "scenes/Level 01.json"] }""", "$.scenes[1]", new[] { 2 } },
        { """{ "scenes": ["scenes/Boot.json", 7, "scenes/Level 01.json"] }""", "$.scenes[1]", new[] { 2 } },
        { """{ "scenes": ["scenes/Boot.json", "scenes/../../settings.json", "scenes/Level 01.json"] }""", "$.scenes[1]", new[] { 2 } },
        { """{ "scenes": ["scenes/Boot.json", "/etc/passwd", "scenes/Level 01.json"] }""", "$.scenes[1]", new[] { 2 } },
        { """{ "scenes": ["scenes/Boot.json", "scenes/\n[error] forged.json", "scenes/Level 01.json"] }""", "$.scenes[1]", new[] { 2 } },
        { """{ "scenes": ["scenes/Boot.json", "scenes/Nowhere.json", "scenes/Level 01.json"] }""", "", new[] { 2 } },
        { """{ "scenes": ["scenes/Boot.json", "\uD800", "scenes/Level 01.json"] }""", "$.scenes[1]", new[] { 2 } },
        { "{ \"scenes\": [\"scenes/Boot.json\", " + Repeat("\"scenes/Level 01.json\"", 300) + "] }", "$.scenes[256]", Enumerable.Range(1, 255).ToArray() },
    };

    /// <summary>
    /// Refused entries keep their index: with entry 1 bad, Level 01 is still 2. Index 0 is the boot
    /// scene and does not count as a level. The last row has 301 entries, of which 256 are kept, so
    /// the error names index 256 and 1 to 255 stay playable; repeating one scene is allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileBuildLists))]
    public void HostileBuildListKeepsTheGoodEntriesInPlace(string json, string field, int[] playable)
    {
        // An empty field marks the row whose list entry is well formed but whose scene file does
        // not exist. That error starts with the scene's own path instead of build.json.
        ExpectError(field.Length == 0 ? "scenes/" : $"build.json: field '{field}': ");
        var dir = CopyContent();
        File.WriteAllText(Path.Combine(dir, "build.json"), json);
        Content.Root = dir;
        var entries = GameBoot.ReadBuildList();
        SceneManager.SetBuildList(entries);
        Assert.Contains(Errors, e => e.StartsWith(field.Length == 0 ? "scenes/" : $"build.json: field '{field}': ", StringComparison.Ordinal));
        // One row has a line break followed by text that looks like a log entry in its path. The
        // message must stay on one line, so that the path cannot pass for a separate entry.
        Assert.DoesNotContain(Errors, e => e.Contains('\n'));
        Assert.Equal(playable, Enumerable.Range(0, entries.Count).Where(GameBoot.IsPlayableLevel).ToArray());
        Assert.Equal(playable.Length, GameBoot.PlayableLevelCount);
    }

    [Fact]
    public void ScenesReadOnAnotherThreadLogAndMarkWhatReadingThemHereDoes()
    {
        // These cover three kinds of trouble: a refused path, a field of the wrong type and a
        // value out of bounds.
        ExpectError("build.json: field '$.scenes[2]': ");
        ExpectError("scenes/Level 01.json: field '$.arena.size': ");
        ExpectError("scenes/Level 02.json: ");
        var dir = CopyContent();
        File.WriteAllText(Path.Combine(dir, "build.json"), """{ "scenes": ["scenes/Boot.json", "scenes/Level 01.json", "/etc/passwd", "scenes/Level 02.json", "scenes/Level 03.json"] }""");
        // Level 01 keeps a default and is played; Level 02 breaks a bound and is not.
        File.WriteAllText(Path.Combine(dir, "scenes/Level 01.json"), """{ "arena": { "size": "x" } }""");
        File.WriteAllText(Path.Combine(dir, "scenes/Level 02.json"), """{ "arena": { "size": [40, -40] } }""");
        Content.Root = dir;

        (List<Log.Entry> Lines, string[] Paths, int[] Playable) Read(Func<List<SceneEntry>> read)
        {
            // Lines keeps growing over both reads, so only what comes after this position belongs
            // to the current one.
            int from = Lines.Count;
            var entries = read();
            return (Lines.Skip(from).ToList(), entries.Select(e => e.Path).ToArray(), Enumerable.Range(0, entries.Count).Where(GameBoot.IsPlayableLevel).ToArray());
        }
        // The same folder is read twice, first on this thread and then from scenes whose reading
        // was started beforehand. The lines, paths and marks of each read are captured before the
        // next begins.
        var here = Read(GameBoot.ReadBuildList);
        var there = Read(() => GameBoot.ReadBuildList(GameBoot.StartReadingScenes()));

        // Index 1 is played with its default size, 2 is a refused path, 3 breaks a bound and 4 is
        // untouched.
        Assert.Equal(new[] { 1, 4 }, here.Playable);
        // The refused path and the wrong type log one line each. Level 02 logs two, the field
        // error and the notice that the level is skipped.
        Assert.Equal(4, here.Lines.Count);
        Assert.Equal(here.Lines, there.Lines);
        Assert.Equal(here.Paths, there.Paths);
        Assert.Equal(here.Playable, there.Playable);
    }

    /// <summary>Main list 1..3, random list 4..5; the skipped build indexes; where the save starts; what is loaded and where the save ends.</summary>
    [Theory]
    [InlineData(new[] { 1 }, false, 0, 2, false, 1)]
    [InlineData(new[] { 2, 3 }, false, 1, 4, true, 0)]
    [InlineData(new[] { 1, 2, 3 }, false, 0, 4, true, 0)]
    [InlineData(new[] { 5 }, true, 1, 4, true, 0)]
    [InlineData(new[] { 4, 5 }, true, 0, 1, false, 0)]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, false, 0, 6, false, 0)]
    public void SkippedLevelGivesTheNextPlayableOne(int[] skipped, bool random, int index, int loaded, bool endRandom, int endIndex)
    {
        // Build indexes 1 to 5 belong to the two lists and Spare, 6, to neither. With 2 and 3
        // skipped and the save at main position 1, the search runs off the main list and takes 4,
        // the first of the random list. With 5 skipped at random position 1 it wraps round to 4,
        // and with both 4 and 5 skipped it returns to main level 1. When both lists are used up,
        // Spare is loaded and the save goes back to the main list's start.
        LevelFlowTest.UseBuild("L1", "L2", "L3", "L4", "L5", "Spare");
        LevelFlowTest.UseLevels(new[] { 1, 2, 3 }, new[] { 4, 5 });
        foreach (var s in skipped) GameBoot.UnplayableForTests.Add(s);
        ExpectError("Loader -> level scene ");
        var save = Loader.GetSavesData();
        save.Get_Level_From_Random_List = random;
        save.Current_Level_Index = index;
        Assert.Equal(loaded, Loader.GetSceneBuildIndex());
        // Checked after GetSceneBuildIndex, because that call also moves the save on to the level
        // it chose.
        Assert.Equal((endRandom, endIndex), (save.Get_Level_From_Random_List, save.Current_Level_Index));
    }

    [Fact]
    public void ContentReadsRefuseFoldersFifosHugeFilesAndPathsOutside()
    {
        var dir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, "scenes", "Folder.json"));
        // This file really exists and is readable, so the two cases naming it can fail only
        // because of where it lies.
        File.WriteAllText(Path.Combine(DataDir, "outside.json"), "{}");
        // Setting the length makes the file one byte too large without writing the data. The using
        // block closes it before it is read.
        using (var big = File.Create(Path.Combine(dir, "scenes", "Big.json"))) big.SetLength(Content.MaxFileBytes + 1);
        Content.Root = dir;
        var cases = new Dictionary<string, string>
        {
            ["scenes/Folder.json"] = "file not found",
            ["scenes/Big.json"] = "more than",
            ["../outside.json"] = "leads out of the content folder",
            [Path.Combine(DataDir, "outside.json")] = "is not relative to the content folder",
        };
        if (OperatingSystem.IsLinux())
        {
            // Opening a pipe that has no writer blocks, so a reader that did not check the file
            // type first would hang here instead of failing.
            using var mkfifo = Process.Start("mkfifo", Path.Combine(dir, "scenes", "Fifo.json"));
            mkfifo.WaitForExit();
            cases["scenes/Fifo.json"] = "not a regular file (Fifo)";
        }
        foreach (var (path, message) in cases)
        {
            var errors = new List<ContentError>();
            Assert.Null(Content.LoadJsonLenient(path, SceneJsonContext.Default.LevelSceneData, errors));
            // Each refusal leaves exactly one error, so the cause is not buried under follow-up
            // messages.
            Assert.Contains(message, Assert.Single(errors).Message);
            // Exists must also deny the file reached through "..", although it is on disk.
            Assert.False(Content.Exists(path) && path.StartsWith('.'));
        }
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    public void SettingsNamingAFileOutsideTheContentFolderAreRefused(string name)
    {
        var dir = CopyContent();
        var file = Path.Combine(dir, "settings", "1. Gameplay Settings.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        // Changes this one name and keeps the other settings as they were, so the error can only
        // come from it.
        json["levels"] = name;
        ExpectError("field '$.levels': ");
        File.WriteAllText(file, json.ToJsonString());
        Content.Root = dir;
        var settings = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName)!;
        Assert.Contains(Errors, e => e.StartsWith("settings/1. Gameplay Settings.json: field '$.levels': ", StringComparison.Ordinal));
        // After the refusal the settings fall back to the standard levels: the very instance that
        // loading them by their resource name returns.
        Assert.Same(Assets.Load<LevelsSO>(LevelsSO.ResourceName), settings.GetLevels);
    }

    [Theory]
    [InlineData("""{ "arena": { "shape": "circle", "shape": "polygon" } }""")]
    [InlineData("""{ "obstacles": [], "obstacles": [] }""")]
    public void DuplicateKeysAreAnErrorNotACrash(string json)
    {
        var errors = new List<ContentError>();
        // A wrong value leaves an object with defaults, but a repeated key makes the whole file
        // unusable: the result is null with a single error.
        Assert.Null(Content.ParseLenient(File_, json, SceneJsonContext.Default.LevelSceneData, errors));
        Assert.StartsWith("not valid JSON", Assert.Single(errors).Message);
    }

    /// <summary>Starts the game on <paramref name="contentDir"/> and runs until the first level is active.</summary>
    private void Boot(string contentDir)
    {
        GameBoot.Start(new GameStartOptions { Seed = 3, DataDir = DataDir, ContentDir = contentDir, Headless = true });
        // Loading is spread over frames, so the loop waits until a scene other than the boot scene
        // is active and nothing is loading. The limit of 600 frames turns a stuck start into a
        // failed assertion in the caller instead of an endless test.
        for (int i = 0; i < 600 && (SceneManager.ActiveScene.BuildIndex < 1 || SceneManager.IsLoading); i++) Frames(1);
    }
}
