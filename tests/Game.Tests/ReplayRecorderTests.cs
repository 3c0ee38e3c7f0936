/*
 * Drives a ReplayRecorder by hand in the order of a game loop: BeforeFrame, then AfterFrame, with
 * a level's end announced by a new entry in GameRun.Current.Levels. Each level's file holds the
 * run from its first frame to that level's end, so the second file repeats the frames of the
 * first. Files are written in the background, so WaitForWrites has to come before any check of
 * files or log.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

using Input = Engine.Input;

/// <summary>The recorder's level replays, written off the game's thread, hold the frames as they were recorded.</summary>
public class ReplayRecorderTests : GameTest
{
    /// <summary>
    /// The input depends on the frame number alone, so the check can rebuild the expected frame
    /// instead of storing 20 000 of them. KeysUp fills bits 25 to 34 and so crosses the 32-bit
    /// border, where a narrowing would lose keys.
    /// </summary>
    private static InputFrame InputOf(int i) => new()
    {
        Pointer = new Vector2(i, -i * 0.5f),
        PointerFlags = (byte)(i % 2),
        Stick = new Vector2(0f, i % 3 * 0.25f),
        Scroll = i % 4,
        KeysHeld = (ulong)i,
        KeysUp = (ulong)(i % 1024) << 25,
    };

    [Fact]
    public void LevelReplaysHoldTheFramesAndCharactersUpToTheirLevelsEnd()
    {
        var recorder = new ReplayRecorder(new ReplayHeader { Version = "v", ContentHash = "c", Seed = 9, Region = "DE" });
        var levels = GameRun.Current.Levels;
        // The frame store grows (past its first 16 384 frames) while the first level's file may still be written.
        const int frames = 20_000, firstEnd = 9_000;
        for (int i = 0; i < frames; i++)
        {
            // The sizes repeat with periods of 7 and 11, so the pair recurs only every 77 frames
            // and a shifted frame is noticed.
            Screen.SetSize(640 + i % 7, 480 + i % 11);
            Input.Restore(InputOf(i));
            // One character in each thousand frames, at 7, 1007 and so on up to 19007, which gives
            // the letters a to t.
            if (i % 1000 == 7) Input.AddTypedChar((char)('a' + i / 1000));
            recorder.BeforeFrame(i % 5 / 100f);
            // The entry is added inside frame 9000, before its AfterFrame, so that frame still
            // belongs to level 1 and the file holds 9001 frames.
            if (i == firstEnd) levels.Add(new LevelRunReport { Name = "Level 01", BuildIndex = 1, StateHash = "first" });
            recorder.AfterFrame();
        }
        // Here the level ends without a new BeforeFrame, so the second file must hold 20 000
        // frames and not one more.
        levels.Add(new LevelRunReport { Name = "Level 02", BuildIndex = 2, StateHash = "second" });
        recorder.AfterFrame();
        recorder.WaitForWrites();

        var files = Directory.GetFiles(Path.Combine(DataDir, "replays"));
        // Directory.GetFiles promises no order; sorting by name puts the first level's file first.
        Array.Sort(files, StringComparer.Ordinal);
        Assert.Equal(2, files.Length);
        var replays = files.Select(f => ReplayFile.Read(f, out var error) ?? throw new Xunit.Sdk.XunitException(error)).ToArray();
        for (int level = 0; level < 2; level++)
        {
            var (replay, count) = (replays[level], level == 0 ? firstEnd + 1 : frames);
            var h = replay.Header;
            Assert.Equal(("v", "c", 9, "DE", level + 1, level == 0 ? "Level 01" : "Level 02", level + 1, level == 0 ? "first" : "second"),
                (h.Version, h.ContentHash, h.Seed, h.Region, h.LevelOrdinal, h.LevelName, h.BuildIndex, h.RecordedHash));
            Assert.Equal(count, replay.FrameCount);
            for (int i = 0; i < count; i++)
            {
                var f = replay.Frames[i];
                Assert.Equal((i % 5 / 100f, (ushort)(640 + i % 7), (ushort)(480 + i % 11), Screen.IsFocused), (f.Dt, f.ScreenWidth, f.ScreenHeight, f.Focused));
                Assert.Equal(InputOf(i), f.Input);
            }
            // Only characters typed before the file's end belong in it: the first file has nine,
            // the last at frame 8007, since 9007 lies past its 9001 frames.
            var typed = Enumerable.Range(0, frames / 1000).Select(k => (k * 1000 + 7, (char)('a' + k))).Where(t => t.Item1 < count);
            Assert.Equal(typed, replay.Typed);
        }
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsLoggedInTheRunsLog()
    {
        // Only the start of the message can be given, because the rest of the file name is made
        // when the recorder writes.
        ExpectError("ReplayRecorder -> cannot write " + Path.Combine(DataDir, "replays", "auto-"));
        // A file where the replays folder should be.
        File.WriteAllText(Path.Combine(DataDir, "replays"), "");
        var recorder = new ReplayRecorder(new ReplayHeader { Version = "v", ContentHash = "c" });
        recorder.BeforeFrame(Time.HeadlessFrameTime);
        GameRun.Current.Levels.Add(new LevelRunReport { Name = "Level 01", BuildIndex = 1, StateHash = "h" });
        recorder.AfterFrame();
        // The failure happens in the background write, so the error is sure to be in the log only
        // after this wait.
        recorder.WaitForWrites();
        Assert.Single(Errors, e => e.StartsWith("ReplayRecorder -> cannot write", StringComparison.Ordinal));
    }
}
