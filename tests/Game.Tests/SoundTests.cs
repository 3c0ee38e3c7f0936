/*
 * Checks the game's audio from two sides. SoundTests runs in the test process: it plays levels or
 * single sounds into a recorder on a headless audio service, then reads back names, order, volume,
 * pitch and pan, and it also covers the sound table and the saved audio settings.
 * SoundProgramTests starts the whole program through ProgramRunner and judges it by exit code,
 * console output and JSON report. The in-process tests work through shared engine state such as
 * Device.Audio, Content.Root and Input, so each sets up the audio service before the code that
 * uses it.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests;

/// <summary>The game's sounds: a level's events in order, the table shipped, the sound settings file, the mute key.</summary>
public class SoundTests : GameTest
{
    [Fact]
    public void ALevelPlaysItsEventsInOrderThroughTheRecordingSink()
    {
        var recorder = SoundRecording.PlayLevels(11, DataDir, Content.Root);
        var names = recorder.Sounds.Select(s => s.Name).ToList();
        // Gives the index of a name's first occurrence in the recording. A name that never played
        // fails here with the list of those that did, so the comparisons below never work with -1.
        int First(string name)
        {
            int i = names.IndexOf(name);
            Assert.True(i >= 0, $"'{name}' never played; played: {string.Join(", ", names.Distinct())}");
            return i;
        }
        // The first egg, the cart it adds, the first merge, shots, a hit, a knock-out, then the win.
        var order = new[] { GameAudio.EggSwallowed, GameAudio.CartAdded, GameAudio.Merge, GameAudio.ArrowReleased, GameAudio.ArrowHit,
            GameAudio.PlayerKnockedOut, GameAudio.Victory }.Select(First).ToList();
        // Sorting the first indices must change nothing. Indices 0, 3, 7 pass, while 0, 7, 3 would
        // sort to 0, 3, 7 and differ. Only first occurrences count, so a later merge may well
        // follow a shot.
        Assert.Equal(order.Order(), order);
        Assert.True(First(GameAudio.BattleStart) < First(GameAudio.ArrowReleased));
        Assert.True(First(GameAudio.CoinsCount) > First(GameAudio.Victory));
        Assert.True(First(GameAudio.LadderMove) > First(GameAudio.Victory));
        Assert.Empty(Errors);

        // Merges rise in pitch with the level reached; other players are quieter than the main player.
        var merges = recorder.Sounds.Where(s => s.Name == GameAudio.Merge).Select(s => s.Pitch).ToList();
        // At least two merges of different pitch are needed: with a single merge the maximum
        // equals the minimum and the check fails. The list cannot be empty, because First has
        // already found a merge.
        Assert.True(merges.Max() > merges.Min() * 1.1f);
        Assert.Equal(0, recorder.Dropped);
        // The lower bound is just above zero, so a sound that was recorded but played at volume 0
        // fails too.
        Assert.All(recorder.Sounds, s => Assert.InRange(s.Volume, 0.001f, 1f));
    }

    /// <summary>
    /// The last value is the factor expected on top of the sound's own volume. The main player
    /// keeps 1 both at the centre and 400 units away, while another player drops to one constant in
    /// view and to a second one far outside it.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 0f, GameAudio.OtherPlayerVolume)]
    [InlineData(true, 400f, 1f)]
    [InlineData(false, 400f, GameAudio.FarOffScreenVolume)]
    public void OtherPlayersAreQuieterAndFadeOffScreenWhileTheMainPlayerStandsOut(bool main, float x, float level)
    {
        // The camera hangs 30 units above the origin and is pitched 90 degrees to look straight
        // down, so the world X axis runs across the view and the test's x decides both distance
        // and pan.
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new System.Numerics.Vector3(0f, 30f, 0f);
        camera.Transform.EulerAngles = new System.Numerics.Vector3(90f, 0f, 0f);
        camera.AddComponent<Camera>().IsMain = true;
        Device.Audio = AudioService.Headless();
        GameAudio.Load(Device.Audio);
        // The recorder is attached after the table is loaded and before the first PlayAt, so it
        // holds the two sounds of this test and Single can pick each by name.
        var recorder = Device.Audio.Recorder = new AudioRecorder();
        GameAudio.PlayAt(GameAudio.ArrowHit, new System.Numerics.Vector3(x, 0f, 0f), main);
        // Mirrored to the other side and moved 8 further: x = 0 gives -8 and x = 400 gives -408,
        // so this sound is left of the centre in each case.
        GameAudio.PlayAt(GameAudio.CartAdded, new System.Numerics.Vector3(-x - 8f, 0f, 0f), main);
        Frames(1);
        var hit = recorder.Sounds.Single(s => s.Name == GameAudio.ArrowHit);
        // Volumes are multiplied: the level from the case times the volume the table gives this
        // sound, compared to three decimals.
        Assert.Equal(level * hit.Sound.Volume, hit.Volume, 3);
        // Left of the view leans left; the right side leans right.
        var cart = recorder.Sounds.Single(s => s.Name == GameAudio.CartAdded);
        // A pan of 0.5 is the middle. The hit may sit exactly there when x is 0, hence >= for it,
        // while the cart must be strictly below.
        Assert.True(cart.Pan < 0.5f && hit.Pan >= 0.5f, $"{cart.Pan} {hit.Pan}");
    }

    [Fact]
    public void TheShippedTableCoversEveryEventWithoutProblems()
    {
        // Load reports problems by adding them to the list passed in, so the list must be checked
        // before the table's contents mean much.
        var errors = new List<ContentError>();
        var table = SoundTable.Load(GameAudio.TableFile, errors);
        Assert.Empty(errors);
        Assert.All(GameAudio.Events, e => Assert.True(table.Sounds.ContainsKey(e), e));
        Assert.True(table.Music.ContainsKey(GameAudio.LobbyMusic) && table.Music.ContainsKey(GameAudio.BattleMusic));
        // Soft levels: no shipped sample reaches full scale.
        foreach (var file in table.Sounds.Values.SelectMany(s => s.Files).Concat(table.Music.Values.Select(m => m.File)))
        {
            Assert.True(WavFile.TryRead(file, out _, out var samples, out _));
            // The lower limit catches a file that reads well but is practically silent. A file
            // with no samples fails as well, since Max throws on an empty sequence.
            Assert.InRange(samples.Max(MathF.Abs), 0.05f, 0.7f);
        }
    }

    [Fact]
    public void ABrokenSoundFileIsAnErrorNamingItAndTheGameGoesOn()
    {
        // The damage is done to a copy of the content, so the shipped files stay intact for the
        // other tests. The file keeps its name and place, which makes its contents the only thing
        // wrong.
        var content = CopyContent();
        File.WriteAllText(Path.Combine(content, "audio", "merge.wav"), "not a sound");
        Content.Root = content;
        // The error is announced before the level is played, because the bad file is met while the
        // sounds load.
        ExpectError("audio/sounds.json: field '$.sounds.merge.files[0]': 'merge.wav': not a WAV file");
        var recorder = SoundRecording.PlayLevels(11, DataDir, content, afterSeconds: 0f);
        Assert.Contains(Errors, e => e.Contains("sounds.json") && e.Contains("$.sounds.merge.files[0]") && e.Contains("merge.wav"));
        // Only the damaged sound goes missing: merges are absent from the recording while arrow
        // hits still play.
        Assert.DoesNotContain(recorder.Sounds, s => s.Name == GameAudio.Merge);
        Assert.Contains(recorder.Sounds, s => s.Name == GameAudio.ArrowHit);
    }

    private string SettingsPath => Path.Combine(DataDir, AudioSettings.FileName);

    [Fact]
    public void MuteAndVolumesAreSavedReloadedAndApplied()
    {
        Device.Audio = AudioService.Headless();
        var controls = AudioControls.Create();
        // Settings hold whole percents and the audio service takes fractions, so a setting of 35
        // arrives as 0.35.
        Assert.Equal(AudioSettings.DefaultSoundVolume / 100f, Device.Audio.SoundVolume, 4);
        Assert.Null(controls.NoteShown);

        // The key is down for one frame and then released, which makes one toggle. The file is
        // read right after that frame, so muting has to be saved without the delay that sliders
        // have.
        Input.SetKey(Key.M, true);
        Frames(1);
        Input.SetKey(Key.M, false);
        Assert.True(Device.Audio.Muted);
        Assert.Equal(AudioControls.MutedNote, controls.NoteShown);
        Assert.Contains("\"muted\": true", File.ReadAllText(SettingsPath));

        // Slider changes are written once the drag is over.
        var options = new UI_OptionsScreen();
        options.OnSoundVolumeChanged(35f);
        options.OnMusicVolumeChanged(0f);
        // Sixty frames are one second of game time, enough for the delayed write after the last
        // slider change.
        Frames(60);
        var saved = JsonDocument.Parse(File.ReadAllText(SettingsPath)).RootElement;
        Assert.Equal(35, saved.GetProperty("soundVolume").GetInt32());
        Assert.Equal(0, saved.GetProperty("musicVolume").GetInt32());
        // Closing the window writes at once.
        options.OnSoundVolumeChanged(50f);
        // No frame passes between the change to 50 and reading the file, so only the close itself
        // can have written it. The value then goes back to 35 and is given time to be saved, as
        // the next part expects 35.
        options.CloseOptionsButtonPressed();
        Assert.Contains("\"soundVolume\": 50", File.ReadAllText(SettingsPath));
        options.OnSoundVolumeChanged(35f);
        Frames(60);

        // A new run reads them back; M again unmutes and the note goes after a moment.
        EngineWorld.StartOnThisThread();
        GameRun.Start(EngineWorld.Current);
        DataFolder.Path = DataDir;
        Device.Audio = AudioService.Headless();
        controls = AudioControls.Create();
        Assert.True(Device.Audio.Muted);
        Assert.Equal(0.35f, Device.Audio.SoundVolume, 4);
        Assert.Equal(0f, Device.Audio.MusicVolume);
        Assert.Equal(AudioControls.MutedNote, controls.NoteShown);
        Input.SetKey(Key.M, true);
        Frames(1);
        Input.SetKey(Key.M, false);
        Assert.False(Device.Audio.Muted);
        Assert.Equal(AudioControls.UnmutedNote, controls.NoteShown);
        Frames(120);
        Assert.Null(controls.NoteShown);

        // Paused is silent.
        GamePause.Pause();
        Frames(1);
        Assert.True(Device.Audio.Silent);
        GamePause.Resume();
        Frames(1);
        Assert.False(Device.Audio.Silent);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Text that is not a JSON object gives all defaults. Otherwise each field is judged alone: 250
    /// is out of range and becomes the default 80, not the nearest limit, while 20 and true are
    /// kept. In the last case two fields have the wrong type, yet there is still one warning.
    /// </summary>
    [Theory]
    [InlineData("{ broken", 80, 60, false)]
    [InlineData("[1, 2]", 80, 60, false)]
    [InlineData("""{ "soundVolume": 250, "musicVolume": 20, "muted": true }""", 80, 20, true)]
    [InlineData("""{ "soundVolume": 40, "musicVolume": "loud", "muted": 1 }""", 40, 60, false)]
    public void ADamagedSettingsFileFallsBackToDefaultsWithOneWarning(string text, int sound, int music, bool muted)
    {
        File.WriteAllText(SettingsPath, text);
        var settings = AudioSettings.Load();
        Assert.Equal((sound, music, muted), (settings.SoundVolume, settings.MusicVolume, settings.Muted));
        Assert.Single(Warnings, w => w.Contains(AudioSettings.FileName));
        // Loading copies the damaged text to a .bak file and leaves the settings file itself as it
        // was.
        Assert.Equal(text, File.ReadAllText(SettingsPath + ".bak"));
        Assert.Equal(text, File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void NoSettingsFileGivesTheDefaultsQuietlyAndTheSaveKeepsItsFormat()
    {
        var settings = AudioSettings.Load();
        Assert.Equal((AudioSettings.DefaultSoundVolume, AudioSettings.DefaultMusicVolume, false), (settings.SoundVolume, settings.MusicVolume, settings.Muted));
        Assert.Empty(Warnings);
        settings.Muted = true;
        settings.Save();
        // Audio settings have a file of their own, so saving them must not create the player's
        // save.
        Assert.False(File.Exists(SavePath));
        Assert.True(AudioSettings.Load().Muted);
    }
}

/// <summary>The program's sound in the report: headless, and in a window on a machine without a sound device.</summary>
public sealed class SoundProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-sound", Guid.NewGuid().ToString("N"));

    public SoundProgramTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind, so cleaning up
    /// does not turn a passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs one autoplayed level with seed 11 in a separate process and returns its output with the
    /// parsed report. A null env adds no environment variables. Both modes share the data and
    /// report paths inside the test's own folder.
    /// </summary>
    private (ProgramRunner.Result run, JsonElement report) Play(bool window, IDictionary<string, string?>? env)
    {
        var report = Path.Combine(_dir, "R.json");
        var args = new List<string> { "--autoplay", "--seed", "11", "--levels", "1", "--data-dir", Path.Combine(_dir, "data"), "--report", report };
        if (!window) args.Add("--headless");
        else
        {
            // The window runs in real time: the shipped content with a 12-second round.
            var content = Path.Combine(_dir, "content");
            GameTest.CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
            var settings = Path.Combine(content, "settings", "1. Gameplay Settings.json");
            // The round is shortened by plain text replacement, which depends on the exact
            // spelling and the value 90 in the shipped settings. If either changes there, this
            // line has to change with it, or the round keeps its full length.
            File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"roundTimer\": 90", "\"roundTimer\": 12"));
            args.AddRange(new[] { "--content", content, "--frames", "6000" });
        }
        var r = ProgramRunner.Run(window, env, args.ToArray());
        // Checked before the report is opened, so a failed run shows its error output and not a
        // missing file.
        Assert.True(r.ExitCode == 0, r.StdErr);
        return (r, JsonDocument.Parse(File.ReadAllText(report)).RootElement);
    }

    [Fact]
    public void AHeadlessLevelCountsItsSoundsInTheReport()
    {
        var (_, report) = Play(false, null);
        Assert.Equal(AudioService.ModeHeadless, report.GetProperty("audio").GetString());
        var sounds = report.GetProperty("sounds").EnumerateObject().ToList();
        // Each property is one sound name with its play count, so this asks for ten different
        // sounds, not ten plays.
        Assert.True(sounds.Count >= 10, string.Join(", ", sounds.Select(s => s.Name)));
        Assert.All(sounds, s => Assert.True(s.Value.GetInt32() >= 1, s.Name));
        Assert.All(sounds, s => Assert.Contains(s.Name, GameAudio.Events));
    }

    [SkippableFact]
    public void WithoutASoundDeviceTheWindowPlaysALevelSilentlyWithOneWarning()
    {
        Skip.IfNot(ProgramRunner.HasDisplay || ProgramRunner.HasXvfbRun, "needs a display or xvfb-run");
        // No sound server to talk to; a machine with a sound card of its own still finds it, and then reports "device".
        var (run, report) = Play(true, new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/pulse" });
        var mode = report.GetProperty("audio").GetString();
        // Both modes are accepted because the variable only cuts off the sound server. The checks
        // on the warning run only when no device was found.
        Assert.Contains(mode, new[] { AudioService.ModeNoDevice, AudioService.ModeDevice });
        Assert.Equal(1, report.GetProperty("levels").GetArrayLength());
        var sounds = report.GetProperty("sounds");
        // Sounds are counted in the report even when nothing can be heard.
        Assert.True(sounds.TryGetProperty(GameAudio.BattleStart, out _) && sounds.TryGetProperty(GameAudio.EggSwallowed, out _), sounds.GetRawText());
        if (mode == AudioService.ModeNoDevice)
        {
            var output = run.StdOut + run.StdErr;
            // One line only may mention the sound device. The warning must also reach the log file
            // in the data folder, and the sound library's own messages must stay out of the
            // output.
            Assert.Single(output.Split('\n'), l => l.Contains("sound device", StringComparison.Ordinal));
            Assert.Contains("[warn] " + AudioService.NoDeviceWarning, output);
            Assert.Contains(AudioService.NoDeviceWarning, File.ReadAllText(Path.Combine(_dir, "data", "log.txt")));
            Assert.DoesNotContain("ALSA lib", output);
        }
    }
}
