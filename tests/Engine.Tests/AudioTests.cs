/*
 * Drives AudioService with real WAV files and a JSON sound table, written to a temporary folder
 * for each test, and with a fake output in place of a device. A test asks for sounds or music,
 * lets frames pass with Frames or EndFrame, and then reads what the fake was told and what the
 * service counted. The order matters: asks are gathered during a frame and reach the output only
 * when that frame ends. The table tests stop earlier, at SoundTable.Load and the errors it
 * collects.
 */
namespace Engine.Tests;

/// <summary>The sound service: one voice per sound per frame, voice limits, silence, music fades, the sound table's checks.</summary>
public class AudioTests : EngineTest
{
    /// <summary>
    /// A fresh name for each instance, and xUnit makes one instance per test, so tests never see
    /// each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-audio", Guid.NewGuid().ToString("N"));

    public AudioTests()
    {
        Directory.CreateDirectory(_dir);
        // Tables are loaded by bare name ("sounds.json"), so the root must point here before Table
        // is called.
        Content.Root = _dir;
    }

    public override void Dispose()
    {
        // A file still held open must not fail the test; the base clean-up has to run either way.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>An output that writes down what it is told.</summary>
    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<(int Clip, int Voice, float Volume, float Pitch)> Played = new();
        public readonly List<(int Clip, int Voice)> Stopped = new();
        public readonly Dictionary<int, float> MusicVolume = new();
        public readonly HashSet<int> MusicPlaying = new();
        /// <summary>
        /// Starts at a level no test expects, so reading 0 or 1 proves that the service set it.
        /// </summary>
        public float Master = -1f;
        /// <summary>Off: calls are counted only (the list would grow).</summary>
        public bool Record = true;
        public int PlayCalls;
        /// <summary>
        /// Ids count up from 0 in load order, which is why the music tests can take 0 for "one" and
        /// 1 for "two".
        /// </summary>
        private int _clips, _music;

        public string Mode => AudioService.ModeDevice;
        /// <summary>
        /// Loading succeeds whatever the path, so the files themselves are checked only by the
        /// table.
        /// </summary>
        public int LoadSound(string path, int voices, out string? error) { error = null; return _clips++; }
        public void PlayVoice(int clip, int voice, float volume, float pitch, float pan)
        {
            PlayCalls++;
            if (Record) Played.Add((clip, voice, volume, pitch));
        }
        public void StopVoice(int clip, int voice) => Stopped.Add((clip, voice));
        public int LoadMusic(string path, out string? error) { error = null; return _music++; }
        public void StartMusic(int music) => MusicPlaying.Add(music);
        public void StopMusic(int music) => MusicPlaying.Remove(music);
        public void SetMusicVolume(int music, float volume) => MusicVolume[music] = volume;
        public void SetMasterVolume(float volume) => Master = volume;
        public void Update() { }
    }

    private void Wav(string name, float seconds)
    {
        // The length of the file decides how long a voice counts as busy: 0.05 s gives 400
        // samples, about three frames at 60 per second.
        var samples = new float[(int)(seconds * 8000)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.3f);
        WavFile.WriteMono16(Path.Combine(_dir, name), samples, 8000);
    }

    /// <summary>
    /// Returns the table even when there are errors, so a test can check what survived a bad entry.
    /// </summary>
    private SoundTable Table(string json, out List<ContentError> errors)
    {
        File.WriteAllText(Path.Combine(_dir, "sounds.json"), json);
        errors = new List<ContentError>();
        return SoundTable.Load("sounds.json", errors);
    }

    private (AudioService audio, FakeOutput output) Service(int maxVoices = 2, float seconds = 1f)
    {
        Wav("a.wav", seconds);
        Wav("loop1.wav", 2f);
        Wav("loop2.wav", 2f);
        var table = Table($$"""
            { "sounds": { "shot": { "files": ["a.wav"], "volume": 0.5, "maxVoices": {{maxVoices}} } },
              "music": { "one": { "file": "loop1.wav", "volume": 0.8 }, "two": { "file": "loop2.wav", "volume": 0.4 } } }
            """, out var errors);
        // Stops here if the set-up itself is bad, before a later check fails for a misleading
        // reason.
        Assert.Empty(errors);
        var output = new FakeOutput();
        var audio = new AudioService(output, 1);
        audio.Load(table);
        // Frames takes no service as argument; it reaches this one through Device.
        Device.Audio = audio;
        return (audio, output);
    }

    [Fact]
    public void ShotsOfOneFrameBecomeOneLouderVoiceAndBusyVoicesAreReusedOldestFirst()
    {
        var (audio, output) = Service(maxVoices: 2, seconds: 1f);
        audio.Recorder = new AudioRecorder();
        for (int i = 0; i < 8; i++) audio.Play("shot", i == 3 ? 0.8f : 0.4f);
        Frames(1);
        var only = Assert.Single(output.Played);
        // The loudest ask, made louder by the number of asks (8 = three doublings), times the table's level.
        Assert.Equal(0.8f * (1f + 3 * AudioService.CombineGainPerDoubling) * 0.5f, only.Volume, 4);
        // Played counts voices started and asked counts calls to Play, so eight asks in one frame
        // are one play.
        Assert.Equal(1, audio.TimesPlayed("shot"));
        Assert.Equal(8, audio.TimesAsked("shot"));
        Assert.Equal(8, audio.Recorder.Sounds[0].Combined);

        // Two voices of a one-second clip: the third play within the second cuts off the first voice.
        audio.Play("shot");
        Frames(1);
        Assert.Equal(2, audio.VoicesPlaying("shot"));
        audio.Play("shot");
        Frames(1);
        // Voice 0, then voice 1, then 0 again because it started first and both were still busy.
        Assert.Equal(new[] { 0, 1, 0 }, output.Played.Select(p => p.Voice));
        Assert.Equal(2, audio.VoicesPlaying("shot"));
        // At 60 frames per second this outlasts the one-second clip. The output has no way to
        // report an ended voice, so the service must free voices by elapsed time.
        Frames(70);
        Assert.Equal(0, audio.VoicesPlaying("shot"));
        Assert.Equal(3, audio.TimesPlayed("shot"));
    }

    [Fact]
    public void MutedPausedOrUnfocusedPlaysNothingButStillCounts()
    {
        var (audio, output) = Service();
        // Each switch is tried alone and released before the next, so each must silence the output
        // by itself.
        foreach (var silence in new Action<bool>[] { v => audio.Muted = v, v => audio.Paused = v, v => audio.Unfocused = v })
        {
            silence(true);
            audio.Play("shot");
            Frames(1);
            Assert.Equal(0f, output.Master);
            silence(false);
            // The master level is sent at the end of a frame, so one more frame is needed before
            // it reads 1 again.
            Frames(1);
            Assert.Equal(1f, output.Master);
        }
        Assert.Empty(output.Played);
        Assert.Equal(3, audio.TimesPlayed("shot"));

        audio.SoundVolume = 0.5f;
        audio.Play("shot");
        Frames(1);
        // 0.5 from the table times 0.5 from SoundVolume; a single ask gets no combining gain.
        Assert.Equal(0.25f, Assert.Single(output.Played).Volume, 4);
    }

    [Fact]
    public void MusicCrossFadesAndTheOldLoopStopsWhenItIsSilent()
    {
        var (audio, output) = Service();
        audio.MusicVolume = 0.5f;
        audio.PlayMusic("one", 1f);
        Frames(30);
        // The full level is 0.8 × 0.5 = 0.4, and 30 frames are half of the one-second fade, so
        // about 0.2. The range leaves room for a frame more or less.
        Assert.InRange(output.MusicVolume[0], 0.15f, 0.25f);
        Frames(60);
        Assert.Equal(0.4f, output.MusicVolume[0], 4);

        audio.PlayMusic("two", 1f);
        Frames(30);
        // Sorted because a set promises no order. Both loops must be running halfway through: the
        // old one near 0.2, the new one near 0.1 of its 0.2.
        Assert.Equal(new[] { 0, 1 }, output.MusicPlaying.Order());
        Assert.InRange(output.MusicVolume[0], 0.15f, 0.25f);
        Assert.InRange(output.MusicVolume[1], 0.08f, 0.12f);
        Frames(40);
        Assert.Equal(new[] { 1 }, output.MusicPlaying);
        Assert.Equal("two", audio.CurrentMusic);

        // While paused the fade holds.
        audio.PlayMusic("one", 1f);
        audio.Paused = true;
        // Twice the length of the fade, so the old loop would have stopped by now if the fade ran
        // on during the pause.
        Frames(120);
        Assert.Equal(new[] { 0, 1 }, output.MusicPlaying.Order());
        audio.Paused = false;
        Frames(70);
        Assert.Equal(new[] { 0 }, output.MusicPlaying);
    }

    [Fact]
    public void PlayingSoundsAllocatesNothingOnceLoaded()
    {
        var (audio, output) = Service(maxVoices: 4, seconds: 0.05f);
        // A growing list would allocate and be counted against the service.
        output.Record = false;
        audio.PlayMusic("one");
        // Warm-up: one-time costs, such as compiling the methods and the single warning about
        // "missing", must fall before the measurement starts.
        for (int i = 0; i < 10; i++) { audio.Play("shot"); audio.Play("missing"); Frames(1); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            for (int k = 0; k < 5; k++) audio.Play("shot", 0.5f, 1.1f);
            audio.Play("missing");
            if (i == 150) audio.PlayMusic("two");
            // Called directly instead of through Frames, so that only the service's own work is
            // measured.
            audio.EndFrame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 10 warm-up frames plus 300 measured ones; the five asks of a frame count as one play.
        Assert.Equal(310, audio.TimesPlayed("shot"));
        Assert.Equal(310, output.PlayCalls);
    }

    [Fact]
    public void AnUnknownSoundIsWarnedAboutOnce()
    {
        var (audio, _) = Service();
        // Capture must start before the first ask, as only that one is warned about.
        var lines = Log.Capture();
        for (int i = 0; i < 5; i++) audio.Play("nope");
        Frames(1);
        Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'nope'"));
    }

    [Theory]
    [InlineData("""{ "sounds": { "x": { "files": ["a.wav"], "volume": 2 } } }""", "$.sounds.x.volume", "a number from 0 to 1")]
    [InlineData("""{ "sounds": { "x": { "files": ["a.wav"], "maxVoices": 0 } } }""", "$.sounds.x.maxVoices", "from 1 to 16")]
    [InlineData("""{ "sounds": { "x": { "files": ["a.wav"], "maxVoices": 2.5 } } }""", "$.sounds.x.maxVoices", "whole number")]
    [InlineData("""{ "sounds": { "x": { "files": ["a.wav"], "pitchVariation": "high" } } }""", "$.sounds.x.pitchVariation", "a number")]
    [InlineData("""{ "sounds": { "x": { "files": [] } } }""", "$.sounds.x.files", "one or more")]
    [InlineData("""{ "sounds": { "x": { "files": ["a.wav", "missing.wav"] } } }""", "$.sounds.x.files[1]", "file not found")]
    [InlineData("""{ "sounds": { "x": { "files": ["broken.wav"] } } }""", "$.sounds.x.files[0]", "not a WAV file")]
    [InlineData("""{ "sounds": { "x": { "files": ["../a.wav"] } } }""", "$.sounds.x.files[0]", "inside the table's folder")]
    [InlineData("""{ "sounds": { "x": { "files": ["a.ogg"] } } }""", "$.sounds.x.files[0]", "not a .wav file")]
    [InlineData("""{ "sounds": { "x": { "file": ["a.wav"] } } }""", "$.sounds.x.file", "unknown field")]
    [InlineData("""{ "sounds": { }, "music": { "m": { "file": "none.wav" } } }""", "$.music.m.file", "file not found")]
    [InlineData("""{ "sounds": [1] }""", "$.sounds", "an object expected")]
    [InlineData("""{ "sounds": { "x": """, "$", "not valid JSON")]
    public void ABadTableNamesTheFileAndTheFieldAndTheRestStillLoads(string json, string field, string message)
    {
        // Present in every case, so that the fault named by the case is the only error.
        Wav("a.wav", 0.1f);
        // Exists but has no WAV header, which separates "not a WAV file" from "file not found".
        File.WriteAllBytes(Path.Combine(_dir, "broken.wav"), new byte[100]);
        var table = Table(json, out var errors);
        var error = Assert.Single(errors);
        Assert.Equal("sounds.json", error.File);
        Assert.StartsWith(field == "$" ? "$" : field, error.Field);
        Assert.Contains(message, error.Message);
        // A bad variant leaves the good ones.
        if (field.EndsWith("[1]", StringComparison.Ordinal)) Assert.Single(table.Sounds["x"].Files);
        else Assert.False(table.Sounds.ContainsKey("x"));
    }

    [Fact]
    public void WavFilesRoundTripAndTheHeaderGivesTheLength()
    {
        // 1.5 is out of range on purpose: it must come back clamped to 1, not wrapped round to a
        // negative sample.
        var samples = new float[] { 0f, 0.5f, -0.5f, 1.5f, -1f };
        var path = Path.Combine(_dir, "t.wav");
        WavFile.WriteMono16(path, samples, 22050);
        Assert.True(WavFile.TryRead(path, out var info, out var read, out _));
        Assert.Equal((22050, 1, 5), (info.SampleRate, info.Channels, info.Frames));
        // Rounded because 16-bit samples cannot hold 0.5 exactly.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 1f, -1f }, read.Select(s => MathF.Round(s, 3)));
        Assert.False(WavFile.TryReadInfo(Path.Combine(_dir, "none.wav"), out _, out var why));
        Assert.Equal("file not found", why);
    }
}
