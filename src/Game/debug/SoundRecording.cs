using Engine;

namespace CaravanClash.Debug;

/// <summary>
/// Plays levels headless by autoplay with the sound service's recorder on: what every level sounds like, voice by
/// voice (tests, and the sound tool's mix-down).
/// </summary>
public static class SoundRecording
{
    /// <summary>
    /// Starts a run, lets autoplay finish <paramref name="levels"/> levels and play on for <paramref name="afterSeconds"/>
    /// (the finish screen's coins and ladder), and returns the voices started. At most <paramref name="maxFrames"/> frames.
    /// </summary>
    public static AudioRecorder PlayLevels(int seed, string dataDir, string? contentDir, int levels = 1, float afterSeconds = 8f, int maxFrames = 60 * 600)
    {
        GameBoot.Start(new GameStartOptions { Seed = seed, DataDir = dataDir, ContentDir = contentDir, Headless = true });
        var recorder = new AudioRecorder();
        Device.Audio.Recorder = recorder;
        var autoplay = new AutoplayDriver();
        int after = -1;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            autoplay.BeforeFrame(Time.HeadlessFrameTime);
            GamePause.HandleInput();
            GameLoop.RunFrame(Time.HeadlessFrameTime);
            if (after < 0 && LevelRunLog.Count >= levels) after = (int)(afterSeconds / Time.HeadlessFrameTime);
            if (after >= 0 && after-- == 0) break;
        }
        return recorder;
    }
}
