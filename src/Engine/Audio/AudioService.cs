namespace Engine;

/// <summary>
/// The sounds and music of one run. The game asks for named sounds during a frame; at the end of the frame
/// (<see cref="EndFrame"/>, called by the game loop) each asked-for sound starts once: several asks for one sound in
/// one frame are combined into one voice, a little louder than the loudest ask. Each sound has a fixed set of voices
/// (its table's <c>maxVoices</c>); when all are busy the one playing longest is cut off and restarted. Music loops
/// cross-fade when the game changes them. Nothing here allocates once the table is loaded.
/// <para>While muted, paused or without focus nothing is heard, but plays are still counted (and recorded).</para>
/// </summary>
public sealed class AudioService
{
    public const string ModeDevice = "device";
    public const string ModeNoDevice = "silent (no device)";
    public const string ModeHeadless = "headless";

    /// <summary>How much louder a combined voice gets per doubling of the asks in one frame, and its cap.</summary>
    public const float CombineGainPerDoubling = 0.15f, CombineGainMax = 1.45f;

    private sealed class Sound
    {
        public SoundDefinition Def = null!;
        public int[] Clips = Array.Empty<int>();
        public float[] VoiceEnds = Array.Empty<float>();
        public int[] VoiceClips = Array.Empty<int>();
        public int Played;
        public int Asked;
        // This frame's combined ask.
        public bool Pending;
        public int PendingCount;
        public float PendingVolume, PendingPitch, PendingPan;
    }

    private struct MusicSlot
    {
        public MusicDefinition? Def;
        public int Id;
        public float Gain;
        public float Rate;
    }

    private readonly IAudioOutput _output;
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();
    private readonly Dictionary<string, (MusicDefinition Def, int Id)> _music = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownWarned = new(StringComparer.Ordinal);
    private Sound[] _pending = Array.Empty<Sound>();
    private int _pendingCount;
    private MusicSlot _current, _fading;
    private float _clock;
    private uint _random;
    private float _appliedMaster = -1f;
    private bool _loaded;
    private float _soundVolume = 1f, _musicVolume = 1f;

    public AudioService(IAudioOutput output, int seed = 0)
    {
        _output = output;
        _random = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (_random == 0) _random = 1;
    }

    public const string NoDeviceWarning = "Audio -> no sound device could be opened; the game runs silent.";

    /// <summary>Logs what the run will sound through: one warning when there is no sound device.</summary>
    public void Announce()
    {
        if (Mode == ModeNoDevice) Log.Warning(NoDeviceWarning);
        else if (Mode == ModeDevice) Log.Info("Audio -> sound device open.");
    }

    /// <summary>A service that plays nothing (headless runs and tests).</summary>
    public static AudioService Headless(int seed = 0) => new(new SilentAudioOutput(ModeHeadless), seed);

    public IAudioOutput Output => _output;

    /// <summary>"device", "silent (no device)" or "headless".</summary>
    public string Mode => _output.Mode;

    /// <summary>Level of the sounds, 0..1.</summary>
    public float SoundVolume { get => _soundVolume; set => _soundVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); }

    /// <summary>Level of the music, 0..1.</summary>
    public float MusicVolume { get => _musicVolume; set => _musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); }

    /// <summary>Everything off (the player's mute).</summary>
    public bool Muted { get; set; }

    /// <summary>The game is paused.</summary>
    public bool Paused { get; set; }

    /// <summary>The window has no focus.</summary>
    public bool Unfocused { get; set; }

    /// <summary>Nothing is heard now.</summary>
    public bool Silent => Muted || Paused || Unfocused;

    /// <summary>When set, every started voice is written here (tests and the mix tool).</summary>
    public AudioRecorder? Recorder { get; set; }

    /// <summary>Seconds of unscaled time seen by <see cref="EndFrame"/>.</summary>
    public float Clock => _clock;

    /// <summary>The sound names of the loaded table, in table order.</summary>
    public IReadOnlyList<string> SoundNames => _names;

    /// <summary>The loop playing (or fading in), or null.</summary>
    public string? CurrentMusic => _current.Def?.Name;

    /// <summary>Registers the table's sounds and music with the output; loading problems are logged and that entry stays silent.</summary>
    public void Load(SoundTable table)
    {
        foreach (var (name, def) in table.Sounds)
        {
            var clips = new List<int>(def.Files.Length);
            foreach (var file in def.Files)
            {
                int id = _output.LoadSound(file, def.MaxVoices, out var error);
                if (id >= 0) clips.Add(id);
                else Log.Error($"Audio -> cannot load sound '{name}' from '{file}': {error}");
            }
            if (!_sounds.ContainsKey(name)) _names.Add(name);
            var sound = new Sound
            {
                Def = def, Clips = clips.ToArray(),
                VoiceEnds = new float[def.MaxVoices], VoiceClips = new int[def.MaxVoices],
            };
            Array.Fill(sound.VoiceClips, -1);
            _sounds[name] = sound;
        }
        foreach (var (name, def) in table.Music)
        {
            int id = _output.LoadMusic(def.File, out var error);
            if (id >= 0) _music[name] = (def, id);
            else Log.Error($"Audio -> cannot load music '{name}' from '{def.File}': {error}");
        }
        _pending = new Sound[_sounds.Count];
        _pendingCount = 0;
        _loaded = true;
    }

    public bool HasSound(string name) => _sounds.ContainsKey(name);

    public bool HasMusic(string name) => _music.ContainsKey(name);

    /// <summary>
    /// Asks for a sound this frame at <paramref name="volume"/> (0..1, times the table's) and <paramref name="pitch"/>
    /// (1: as recorded; the table's variation is added), panned by <paramref name="pan"/> (0 left, 0.5 centre, 1 right).
    /// An unknown name is warned about once and ignored.
    /// </summary>
    public void Play(string name, float volume = 1f, float pitch = 1f, float pan = 0.5f)
    {
        if (!_sounds.TryGetValue(name, out var s))
        {
            // A service without a table (a bare test world) ignores every sound quietly.
            if (_loaded && _unknownWarned.Add(name)) Log.Warning($"Audio -> no sound named '{name}' in the sound table.");
            return;
        }
        if (!float.IsFinite(volume) || volume <= 0f) return;
        volume = Math.Min(volume, 1f);
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        pan = float.IsFinite(pan) ? Math.Clamp(pan, 0f, 1f) : 0.5f;
        s.Asked++;
        if (!s.Pending)
        {
            s.Pending = true;
            s.PendingCount = 1;
            s.PendingVolume = volume;
            s.PendingPitch = pitch;
            s.PendingPan = pan;
            if (_pendingCount < _pending.Length) _pending[_pendingCount++] = s;
            return;
        }
        s.PendingCount++;
        if (volume > s.PendingVolume)
        {
            s.PendingVolume = volume;
            s.PendingPitch = pitch;
            s.PendingPan = pan;
        }
    }

    /// <summary>Starts loop <paramref name="name"/>, cross-fading from the one playing over <paramref name="fadeSeconds"/>.</summary>
    public void PlayMusic(string name, float fadeSeconds = 1.5f)
    {
        if (_current.Def?.Name == name) return;
        if (!_music.TryGetValue(name, out var m))
        {
            if (_loaded && _unknownWarned.Add("music:" + name)) Log.Warning($"Audio -> no music named '{name}' in the sound table.");
            return;
        }
        FadeOutCurrent(fadeSeconds);
        // Coming back to the loop that is fading out picks it up where it is.
        if (_fading.Def == m.Def)
        {
            _current = _fading;
            _fading = default;
        }
        else
        {
            _current = new MusicSlot { Def = m.Def, Id = m.Id, Gain = 0f };
            _output.SetMusicVolume(m.Id, 0f);
            _output.StartMusic(m.Id);
        }
        _current.Rate = fadeSeconds > 0.001f ? 1f / fadeSeconds : 1000f;
    }

    /// <summary>Fades the playing loop out.</summary>
    public void StopMusic(float fadeSeconds = 1.5f)
    {
        FadeOutCurrent(fadeSeconds);
        _current = default;
    }

    private void FadeOutCurrent(float fadeSeconds)
    {
        if (_current.Def == null) return;
        if (_fading.Def != null) _output.StopMusic(_fading.Id);
        _fading = _current;
        _fading.Rate = fadeSeconds > 0.001f ? 1f / fadeSeconds : 1000f;
    }

    /// <summary>Starts this frame's sounds and moves the music fades on; the game loop calls it once per frame.</summary>
    public void EndFrame(float unscaledDelta)
    {
        if (float.IsFinite(unscaledDelta) && unscaledDelta > 0f) _clock += Math.Min(unscaledDelta, 0.25f);
        bool silent = Silent;
        float master = silent ? 0f : 1f;
        if (master != _appliedMaster)
        {
            _output.SetMasterVolume(master);
            _appliedMaster = master;
        }

        for (int i = 0; i < _pendingCount; i++)
        {
            var s = _pending[i];
            _pending[i] = null!;
            s.Pending = false;
            Start(s, silent);
        }
        _pendingCount = 0;

        // While paused the loops hold their fade.
        float dt = Paused ? 0f : Math.Min(Math.Max(unscaledDelta, 0f), 0.25f);
        if (_current.Def != null)
        {
            _current.Gain = Math.Min(1f, _current.Gain + _current.Rate * dt);
            _output.SetMusicVolume(_current.Id, _current.Gain * _current.Def.Volume * _musicVolume);
        }
        if (_fading.Def != null)
        {
            _fading.Gain = Math.Max(0f, _fading.Gain - _fading.Rate * dt);
            if (_fading.Gain <= 0f)
            {
                _output.StopMusic(_fading.Id);
                _fading = default;
            }
            else _output.SetMusicVolume(_fading.Id, _fading.Gain * _fading.Def.Volume * _musicVolume);
        }
        _output.Update();
    }

    private void Start(Sound s, bool silent)
    {
        var def = s.Def;
        s.Played++;
        float combined = s.PendingCount > 1
            ? Math.Min(CombineGainMax, 1f + CombineGainPerDoubling * MathF.Log2(s.PendingCount))
            : 1f;
        float volume = Math.Min(1f, s.PendingVolume * combined * def.Volume);
        float pitch = s.PendingPitch;
        if (def.PitchVariation > 0f) pitch *= 1f + def.PitchVariation * (2f * NextFloat() - 1f);
        int variant = def.Files.Length > 1 ? (int)(NextFloat() * def.Files.Length) % def.Files.Length : 0;

        // A free voice, or else the one that started first.
        int voice = 0;
        float oldestEnd = float.MaxValue;
        for (int v = 0; v < s.VoiceEnds.Length; v++)
        {
            if (s.VoiceEnds[v] <= _clock) { voice = v; oldestEnd = float.MinValue; break; }
            if (s.VoiceEnds[v] < oldestEnd) { oldestEnd = s.VoiceEnds[v]; voice = v; }
        }
        float length = variant < def.Lengths.Length ? def.Lengths[variant] : 0f;
        s.VoiceEnds[voice] = _clock + length / pitch;
        Recorder?.Add(_clock, Time.FrameCount, def, variant, voice, volume, pitch, s.PendingPan, s.PendingCount);

        if (silent || variant >= s.Clips.Length) return;
        int previous = s.VoiceClips[voice];
        int clip = s.Clips[variant];
        if (previous >= 0 && previous != clip) _output.StopVoice(previous, voice);
        s.VoiceClips[voice] = clip;
        _output.PlayVoice(clip, voice, volume * _soundVolume, pitch, s.PendingPan);
    }

    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) / 16777216f;
    }

    /// <summary>Voices started for <paramref name="name"/> so far (combined asks count once).</summary>
    public int TimesPlayed(string name) => _sounds.TryGetValue(name, out var s) ? s.Played : 0;

    /// <summary>Asks for <paramref name="name"/> so far, before combining.</summary>
    public int TimesAsked(string name) => _sounds.TryGetValue(name, out var s) ? s.Asked : 0;

    /// <summary>Voices of <paramref name="name"/> sounding now.</summary>
    public int VoicesPlaying(string name)
    {
        if (!_sounds.TryGetValue(name, out var s)) return 0;
        int n = 0;
        for (int v = 0; v < s.VoiceEnds.Length; v++) if (s.VoiceEnds[v] > _clock) n++;
        return n;
    }

    /// <summary>Times played per sound name, for every sound played at least once, sorted by name.</summary>
    public SortedDictionary<string, int> PlayedCounts()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, s) in _sounds) if (s.Played > 0) counts[name] = s.Played;
        return counts;
    }
}

/// <summary>One started voice, as the recorder keeps it.</summary>
public readonly record struct RecordedSound(float Time, long Frame, SoundDefinition Sound, int Variant, int Voice,
    float Volume, float Pitch, float Pan, int Combined)
{
    public string Name => Sound.Name;
    public string File => Sound.Files[Variant];
}

/// <summary>Keeps the voices an <see cref="AudioService"/> starts (up to a limit, then the oldest stay).</summary>
public sealed class AudioRecorder
{
    private readonly List<RecordedSound> _sounds;
    private readonly int _limit;

    public AudioRecorder(int limit = 20000)
    {
        _limit = limit;
        _sounds = new List<RecordedSound>(Math.Min(limit, 4096));
    }

    public IReadOnlyList<RecordedSound> Sounds => _sounds;

    /// <summary>Voices that did not fit under the limit.</summary>
    public int Dropped { get; private set; }

    internal void Add(float time, long frame, SoundDefinition def, int variant, int voice, float volume, float pitch, float pan, int combined)
    {
        if (_sounds.Count >= _limit) { Dropped++; return; }
        _sounds.Add(new RecordedSound(time, frame, def, variant, voice, volume, pitch, pan, combined));
    }

    public void Clear()
    {
        _sounds.Clear();
        Dropped = 0;
    }
}
