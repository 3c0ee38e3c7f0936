/*
 * Edits a private copy of the content while a headless game runs and checks what LiveReload does
 * with the change. Boot must come first: it starts the game on that copy, creates the LiveReload
 * and steps until a level is running. Step then alternates the reload check with a game frame, and
 * the tests step 40 frames after an edit to give the poll time to look. Settings numbers change
 * inside the live object, while lists, scenes and bot presets wait for a level load, and a bad
 * file is refused as a whole.
 */
using Engine;

namespace Game.Tests;

/// <summary>A headless run on a copy of the content: edits are taken (at once or from the next level) or refused.</summary>
public class LiveReloadTests : GameTest
{
    private readonly string _content;
    private LiveReload _reload = null!;

    public LiveReloadTests()
    {
        _content = CopyContent();
    }

    private void Boot()
    {
        GameBoot.Start(new GameStartOptions { Seed = 4, DataDir = DataDir, ContentDir = _content, Headless = true });
        ToolNote.Create();
        // The poll follows the game's clock here, so the frames stepped decide when it looks.
        _reload = new LiveReload(() => Time.UnscaledTime);
        Step(120);
        // The tests need a level in play, so a boot that has not reached one within 120 frames
        // stops here.
        Assert.NotNull(InstancesHub.Instance.CurrentLevelController);
    }

    /// <summary>Frames as the program runs them: the live reload first, then the game's frame.</summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _reload.BeforeFrame();
            GameLoop.RunFrame(Time.HeadlessFrameTime);
        }
    }

    private void Edit(string relative, string from, string to)
    {
        var path = Path.Combine(_content, relative);
        var text = File.ReadAllText(path);
        // Replace leaves the text alone when nothing matches; without this check a changed content
        // file would turn the edit into a silent no-op.
        Assert.Contains(from, text);
        // The step is taken from the file's current time, so two edits in a row move it on by four
        // seconds in total.
        var time = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text.Replace(from, to));
        // A distinct modification time, however coarse the file system's clock.
        File.SetLastWriteTimeUtc(path, time.AddSeconds(2));
    }

    private static GameplaySettingsSO Settings => Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName)!;

    [Fact]
    public void SettingsNumbersApplyAtOnceAndListsFromTheNextLevel()
    {
        Boot();
        // A run whose data changed cannot be replayed: its recording stops.
        var recorder = new ReplayRecorder(new ReplayHeader());
        // Applied is raised when a change is taken; the recorder's Stopped value, checked below,
        // proves that the handler ran.
        _reload.Applied += _ => recorder.Stop("the designer data changed");
        var settings = Settings;
        // The list reference is kept so that the check below can tell a list still waiting from
        // one already replaced.
        var leagues = settings._leaguesNames;
        Edit("settings/1. Gameplay Settings.json", "\"cameraSpeed\": 4", "\"cameraSpeed\": 7.5");
        Edit("settings/1. Gameplay Settings.json", "\"Dusty Trail I\"", "\"Sandy Start\"");
        // The number is read from the file instead of written here, so the test does not depend on
        // the field of view the scene ships with.
        var fov = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(_content, "scenes/Level 03.json")), "\"fieldOfView\": *[0-9.]+").Value;
        Edit("scenes/Level 03.json", fov, "\"fieldOfView\": 47.5");
        Step(40);
        Assert.Equal(47.5f, LiveReload.ReloadedScene("scenes/Level 03.json")!.Camera.FieldOfView);

        // The same object must survive the reload, because code that already holds the settings
        // would otherwise keep reading old numbers.
        Assert.Same(settings, Settings);
        Assert.Equal(7.5f, settings._cameraSpeed);
        Assert.Same(leagues, settings._leaguesNames);
        Assert.Contains(Lines, l => l.Message.Contains("settings/1. Gameplay Settings.json reloaded"));
        Assert.NotNull(recorder.Stopped);

        // Loading a level is what brings the waiting list in: the new name shows up in the same
        // settings object two frames later.
        Loader.LoadNextScene(null, null);
        Step(2);
        Assert.Equal("Sandy Start", settings._leaguesNames[0]);
    }

    [Fact]
    public void ABadEditIsRefusedWithItsFileAndFieldAndTheOldValuesStay()
    {
        // The two refusals are announced before the game starts, since the test provokes both of
        // them on purpose.
        ExpectError("LiveReload -> change refused, the old values stay: settings/1. Gameplay Settings.json: field '$.roundTimer'");
        ExpectError("LiveReload -> change refused, the old values stay: scenes/Level 02.json: ");
        Boot();
        int roundTimer = Settings._roundTimer;
        Edit("settings/1. Gameplay Settings.json", "\"roundTimer\": 90", "\"roundTimer\": 0");
        // A valid edit next to the bad one in the same file: cameraSpeed must stay 4, so a file is
        // taken whole or not at all.
        Edit("settings/1. Gameplay Settings.json", "\"cameraSpeed\": 4", "\"cameraSpeed\": 9");
        Step(40);

        Assert.Equal(roundTimer, Settings._roundTimer);
        Assert.Equal(4f, Settings._cameraSpeed);
        // Exactly one refusal after 40 frames, so the broken file is not reported again on later
        // polls.
        var refusal = Assert.Single(Errors, e => e.StartsWith("LiveReload -> change refused"));
        Assert.Contains("settings/1. Gameplay Settings.json", refusal);
        Assert.Contains("$.roundTimer", refusal);
        Assert.Contains("settings/1. Gameplay Settings.json", ToolNote.Shown);
        Assert.Contains("$.roundTimer", ToolNote.Shown);

        // A level scene that is no longer JSON: refused, and the next load builds the level read at start.
        var scene = "scenes/Level 02.json";
        // The whole file is overwritten with JSON that breaks off, so Edit, which swaps one piece
        // of text, does not fit here.
        File.WriteAllText(Path.Combine(_content, scene), "{ \"levelSettings\": ");
        File.SetLastWriteTimeUtc(Path.Combine(_content, scene), DateTime.UtcNow.AddSeconds(5));
        Step(40);
        Assert.Contains(Errors, e => e.StartsWith("LiveReload -> change refused") && e.Contains(scene));
        Assert.Null(LiveReload.ReloadedScene(scene));
    }

    [Fact]
    public void BotPresetsApplyFromTheNextLevelAndF5ReloadsByHand()
    {
        Boot();
        var before = BotPreset.Load("normal")!;
        var path = Path.Combine(_content, "bots", "normal.json");
        var time = File.GetLastWriteTimeUtc(path);
        var text = File.ReadAllText(path);
        Assert.Contains("\"battleStateRadius\":", text);
        File.WriteAllText(path, System.Text.RegularExpressions.Regex.Replace(text, "\"battleStateRadius\": *[0-9.]+", "\"battleStateRadius\": 21.5"));
        // The same modification time: the poll cannot see the change, F5 can.
        File.SetLastWriteTimeUtc(path, time);
        Step(40);
        // Without a noticed change, Load still returns the very object it gave before the edit.
        Assert.Same(before, BotPreset.Load("normal"));

        Input.SetKey(Key.F5, true);
        // The key is down for a single frame, in which BeforeFrame runs before the game's frame,
        // and is released at once so that it cannot trigger again.
        Step(1);
        Input.SetKey(Key.F5, false);
        var after = BotPreset.Load("normal")!;
        Assert.NotSame(before, after);
        Assert.Equal(21.5f, after.GetBattleStateRadius);
        // The reload makes a new preset and leaves the old one untouched, so whoever still holds
        // the old object goes on with its values.
        Assert.NotEqual(21.5f, before.GetBattleStateRadius);
        Assert.DoesNotContain(Errors, e => e.StartsWith("LiveReload"));
    }
}
