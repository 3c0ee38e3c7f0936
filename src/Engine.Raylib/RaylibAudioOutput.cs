using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The sound card through raylib: each sound file is loaded once, with one alias per voice (aliases share the
/// samples); music loops stream from their files. Without a sound device (a container, a remote desktop) it logs one
/// plays nothing, reporting "silent (no device)" (and the run logs one warning, see <see cref="AudioService.Announce"/>).
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly bool _ready;
    private readonly List<Sound[]> _clips = new();
    private readonly Dictionary<string, int> _clipByPath = new(StringComparer.Ordinal);
    private readonly List<Music> _music = new();
    private readonly List<bool> _musicPlaying = new();
    private readonly Dictionary<string, int> _musicByPath = new(StringComparer.Ordinal);
    private int _silentIds;
    private bool _disposed;

    private RaylibAudioOutput(bool ready) => _ready = ready;

    /// <summary>Opens the default playback device; never fails (silent when there is none).</summary>
    public static RaylibAudioOutput Open()
    {
        // raylib's own line about a missing device is replaced by the one warning below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietAlsa();
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The run that installs this output reports a missing device (its log file is open by then).
        return new RaylibAudioOutput(ready);
    }

    /// <summary>
    /// On Linux the sound library prints a dozen lines to stderr while it looks for a card that is not there; its
    /// error handler is set to one that prints nothing (the missing device gets our one warning instead).
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    public string Mode => _ready ? AudioService.ModeDevice : AudioService.ModeNoDevice;

    public bool HasDevice => _ready;

    public int LoadSound(string path, int voices, out string? error)
    {
        error = null;
        if (!_ready) return _silentIds++;
        voices = Math.Max(1, voices);
        if (_clipByPath.TryGetValue(path, out int id))
        {
            var have = _clips[id];
            if (have.Length < voices)
            {
                var more = new Sound[voices];
                Array.Copy(have, more, have.Length);
                for (int v = have.Length; v < voices; v++) more[v] = Raylib.LoadSoundAlias(more[0]);
                _clips[id] = more;
            }
            return id;
        }
        var sound = Raylib.LoadSound(path);
        if (sound.FrameCount == 0)
        {
            error = "raylib could not read the file";
            return -1;
        }
        var set = new Sound[voices];
        set[0] = sound;
        for (int v = 1; v < voices; v++) set[v] = Raylib.LoadSoundAlias(sound);
        _clips.Add(set);
        _clipByPath[path] = _clips.Count - 1;
        return _clips.Count - 1;
    }

    public void PlayVoice(int clip, int voice, float volume, float pitch, float pan)
    {
        if (!_ready || (uint)clip >= (uint)_clips.Count) return;
        var set = _clips[clip];
        if ((uint)voice >= (uint)set.Length) return;
        var s = set[voice];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        // raylib's pan runs the other way (measured: 1 plays on the left channel only).
        Raylib.SetSoundPan(s, 1f - pan);
        Raylib.PlaySound(s);
    }

    public void StopVoice(int clip, int voice)
    {
        if (!_ready || (uint)clip >= (uint)_clips.Count) return;
        var set = _clips[clip];
        if ((uint)voice < (uint)set.Length) Raylib.StopSound(set[voice]);
    }

    public int LoadMusic(string path, out string? error)
    {
        error = null;
        if (!_ready) return _silentIds++;
        if (_musicByPath.TryGetValue(path, out int id)) return id;
        var music = Raylib.LoadMusicStream(path);
        if (music.FrameCount == 0)
        {
            error = "raylib could not read the file";
            return -1;
        }
        music.Looping = true;
        _music.Add(music);
        _musicPlaying.Add(false);
        _musicByPath[path] = _music.Count - 1;
        return _music.Count - 1;
    }

    public void StartMusic(int music)
    {
        if (!_ready || (uint)music >= (uint)_music.Count) return;
        Raylib.PlayMusicStream(_music[music]);
        _musicPlaying[music] = true;
    }

    public void StopMusic(int music)
    {
        if (!_ready || (uint)music >= (uint)_music.Count) return;
        Raylib.StopMusicStream(_music[music]);
        _musicPlaying[music] = false;
    }

    public void SetMusicVolume(int music, float volume)
    {
        if (!_ready || (uint)music >= (uint)_music.Count) return;
        Raylib.SetMusicVolume(_music[music], volume);
    }

    public void SetMasterVolume(float volume)
    {
        if (_ready) Raylib.SetMasterVolume(volume);
    }

    public void Update()
    {
        if (!_ready) return;
        for (int i = 0; i < _music.Count; i++)
            if (_musicPlaying[i]) Raylib.UpdateMusicStream(_music[i]);
    }

    /// <summary>Frees every sound and stream and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ready) return;
        foreach (var set in _clips)
        {
            for (int v = 1; v < set.Length; v++) Raylib.UnloadSoundAlias(set[v]);
            Raylib.UnloadSound(set[0]);
        }
        _clips.Clear();
        foreach (var m in _music) Raylib.UnloadMusicStream(m);
        _music.Clear();
        Raylib.CloseAudioDevice();
    }
}
