/*
 * Follows analytics from the game's level events down to the lines in the file. The first class
 * boots real levels and checks which events go out, with which values, and that each is sent at
 * once. The second covers the two layers below: the service, which decides when to flush, and the
 * file sink, which holds events in memory until then. Recording sinks keep a trace in which events
 * and flushes appear in the order they happened.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests;

public class AnalyticsEventsTests : AdsTest
{
    /// <summary>
    /// Loads the next level and lets it run for 1.1 s, time that counts towards the level's
    /// duration.
    /// </summary>
    private void LoadNextLevel()
    {
        Loader.LoadNextScene(null, null);
        Frames(SceneManager.MinimumLoadFrames + 1);
        FramesFor(1.1f);
    }

    [Fact]
    public void ThirdStartOfARandomLevelThatIsWonCarriesItsCountsAndResult()
    {
        BootToFirstLevel();                                        // start 1, main list
        var save = Loader.GetSavesData();
        // Set only after the first level has started, so start 1 reports level_random 0 and the
        // two later starts report 1.
        save.Get_Level_From_Random_List = true;
        LoadNextLevel();                                           // start 2, random list
        LoadNextLevel();                                           // start 3, random list
        Assert.Equal("Level B", SceneManager.ActiveScene.Name);
        FramesFor(2f);
        var level = InstancesHub.GetGameManager()!.LevelProperties;
        // The test fills in the win flag and the duration before raising the finish, because the
        // event reports what the level properties hold at that moment.
        level.Player_Win = true;
        level.Game_Session_Duration = Time.GameTime - level.Start_Scene_Time;
        Manager.OnLevelFinish();

        var starts = Sink.Named("level_start").ToList();
        Assert.Equal(new object[] { 1, 2, 3 }, starts.Select(e => e["level_count"]));
        Assert.Equal(new object[] { 0, 1, 1 }, starts.Select(e => e["level_random"]));
        var finish = Assert.Single(Sink.Named("level_finish"));
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_random", "result", "time" }, finish.Keys);
        // The time is left out of this list and compared separately, being a measured float. Its
        // range follows from the 1.1 s in LoadNextLevel plus the 2 s above, about 3.1 s, with room
        // for loading frames.
        Assert.Equal(new object[] { 1, "Level B", 3, 1, true }, finish.Parameters.Take(5).Select(p => p.Value));
        Assert.Equal(level.Game_Session_Duration, (float)finish["time"]);
        Assert.InRange((float)finish["time"], 3f, 3.3f);
        // One immediate send after each level event, and nothing else went out.
        Assert.Equal(new[] { "level_start", "flush", "level_start", "flush", "level_start", "flush", "level_finish", "flush" }, Sink.Trace);
    }

    [Fact]
    public void LevelEventsWithoutARunningLevelAreSkippedWithAWarning()
    {
        // No level has been booted, so there are no level properties to report. The trace must
        // stay empty, which rules out a lone flush as well as an event.
        var events = new AnalyticsEvents(new AnalyticsService(Sink));
        events.OnLevelStart();
        events.OnLevelFinish();
        Assert.Empty(Sink.Trace);
        Assert.Contains("AnalyticsEvents -> no level is running, \"level_start\" not sent!", Warnings);
        Assert.Contains("AnalyticsEvents -> no level is running, \"level_finish\" not sent!", Warnings);
    }

    [Fact]
    public void ParameterMapKeepsFirstOrderAndReplacesInPlace()
    {
        var p = new AnalyticsEventParameters();
        p.Add("b", 1);
        p.Add("a", "x");
        // Adding an existing key changes its value, here even its type, but keeps its position, so
        // b stays ahead of a.
        p.Add("b", 2.5f);
        Assert.Equal(new[] { "b=2.5", "a=x" }, p.Select(x => x.ToString()));
    }
}

public class AnalyticsFileSinkTests : GameTest
{
    private string FilePath => Path.Combine(DataDir, "analytics.jsonl");

    /// <summary>
    /// One value of each kind the file must carry, plus two awkward ones: a name with quotes that
    /// need escaping, and NaN, which JSON numbers cannot express and which is expected back as
    /// null.
    /// </summary>
    private static AnalyticsEventParameters Params()
    {
        var p = new AnalyticsEventParameters();
        p.Add("level_number", 3);
        p.Add("level_name", "Level \"A\"");
        p.Add("result", true);
        p.Add("time", 12.5f);
        p.Add("bad", float.NaN);
        return p;
    }

    [Fact]
    public void EventsAreJsonLinesInOrderWrittenOnlyOnFlush()
    {
        using var sink = new FileAnalyticsSink();
        var service = new AnalyticsService(sink);
        service.ReportEvent("level_start", Params());
        service.ReportEvent("level_finish", Params());
        // Reporting only queues; the file first appears with the flush below.
        Assert.False(File.Exists(FilePath));
        service.SendEventsBuffer();
        // Reported after the first flush, so finding three lines proves that the second flush
        // appends instead of replacing the file. Its empty map must still be written as an empty
        // object.
        service.ReportEvent("video_ads_watch", new AnalyticsEventParameters());
        service.SendEventsBuffer();

        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(3, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        var root = doc.RootElement;
        Assert.Equal(new[] { "name", "time", "parameters" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("level_finish", root.GetProperty("name").GetString());
        Assert.True(DateTime.TryParse(root.GetProperty("time").GetString(), out _));
        var pars = root.GetProperty("parameters");
        Assert.Equal(new[] { "level_number", "level_name", "result", "time", "bad" }, pars.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, pars.GetProperty("level_number").GetInt32());
        Assert.Equal("Level \"A\"", pars.GetProperty("level_name").GetString());
        Assert.True(pars.GetProperty("result").GetBoolean());
        Assert.Equal(12.5, pars.GetProperty("time").GetDouble());
        Assert.Equal(JsonValueKind.Null, pars.GetProperty("bad").ValueKind);
        Assert.Equal("{}", JsonDocument.Parse(lines[2]).RootElement.GetProperty("parameters").GetRawText());
        Assert.NotEqual(0xEF, File.ReadAllBytes(FilePath)[0]);     // no byte-order mark
    }

    [Fact]
    public void FailedWriteKeepsTheEventsForTheNextFlush()
    {
        using var sink = new FileAnalyticsSink();
        var blocker = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        // The data folder now points at an ordinary file, so nothing can be created beneath it and
        // the flush has to fail.
        DataFolder.Path = blocker;
        ExpectError("FileAnalyticsSink -> could not write analytics.jsonl");
        sink.Write("a", DateTime.UtcNow, Params());
        sink.Flush();
        Assert.Contains(Errors, e => e.StartsWith("FileAnalyticsSink -> could not write analytics.jsonl") && e.EndsWith("(1 events kept)"));
        Assert.Equal(1, sink.PendingCount);

        DataFolder.Path = DataDir;
        // Written while "a" is still waiting. One flush then delivers both, the kept event first,
        // so a failure neither loses events nor changes their order.
        sink.Write("b", DateTime.UtcNow, Params());
        sink.Flush();
        Assert.Equal(0, sink.PendingCount);
        Assert.Equal(new[] { "a", "b" }, File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Fact]
    public void ServiceSendsOnItsOwnWhenManyWaitOrOnItsSchedule()
    {
        var sink = new RecordingAnalyticsSink();
        var service = new AnalyticsService(sink, autoFlushCount: 3);
        service.Start();
        // A repeated start must do nothing, which the single log line confirms.
        service.Start();
        Assert.Single(Lines, l => l.Message == "AnalyticsService -> started");
        // The third event reaches the limit of 3 and triggers a flush; the fourth starts a new
        // batch and stays pending for the schedule.
        for (int i = 0; i < 4; i++) service.ReportEvent("e", new AnalyticsEventParameters());
        Assert.Equal(new[] { "e", "e", "e", "flush", "e" }, sink.Trace);

        Time.TimeScale = 0f;                                       // the schedule runs on unscaled time
        // Stops 30 frames, half a second, short of the flush interval, where the event must still
        // be waiting. The next 60 frames pass the due time by another half second.
        Frames((int)(AnalyticsService.FlushInterval * 60) - 30);
        Assert.Equal(1, sink.PendingCount);
        Frames(60);
        Assert.Equal(0, sink.PendingCount);
        Assert.Equal("flush", sink.Trace[^1]);
    }
}
