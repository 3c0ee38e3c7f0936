namespace Engine;

/// <summary>
/// Where sounds go: the sound card (the window host's) or nowhere. The <see cref="AudioService"/> decides what plays
/// and when; an output only loads files once and starts, stops and levels the voices it is told to.
/// </summary>
public interface IAudioOutput
{
    /// <summary>"device", "silent (no device)" or "headless" (the run report's <c>audio</c>).</summary>
    string Mode { get; }

    /// <summary>Loads a checked sound file (once per path) with <paramref name="voices"/> voices; a clip id, or −1 and the reason.</summary>
    int LoadSound(string path, int voices, out string? error);

    /// <summary>Starts voice <paramref name="voice"/> of a clip from the beginning. Pitch 1 is the recorded pitch; pan 0 is left, 0.5 centre, 1 right.</summary>
    void PlayVoice(int clip, int voice, float volume, float pitch, float pan);

    void StopVoice(int clip, int voice);

    /// <summary>Opens a music file for streaming (once per path); a music id, or −1 and the reason.</summary>
    int LoadMusic(string path, out string? error);

    void StartMusic(int music);
    void StopMusic(int music);
    void SetMusicVolume(int music, float volume);

    /// <summary>The level of everything, 0 (silent) to 1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once per frame: keeps the music streams fed.</summary>
    void Update();
}

/// <summary>An output that plays nothing: headless runs, tests, and a window run without a sound device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _clips;
    private int _music;

    public SilentAudioOutput(string mode) => Mode = mode;

    public string Mode { get; }

    public int LoadSound(string path, int voices, out string? error)
    {
        error = null;
        return _clips++;
    }

    public void PlayVoice(int clip, int voice, float volume, float pitch, float pan) { }
    public void StopVoice(int clip, int voice) { }

    public int LoadMusic(string path, out string? error)
    {
        error = null;
        return _music++;
    }

    public void StartMusic(int music) { }
    public void StopMusic(int music) { }
    public void SetMusicVolume(int music, float volume) { }
    public void SetMasterVolume(float volume) { }
    public void Update() { }
}
