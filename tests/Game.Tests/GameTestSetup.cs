using Engine;

namespace Game.Tests;

/// <summary>
/// A fresh engine world and game run per test, current on the test's thread, with a private data folder and the shipped content.
/// Log lines are captured in <see cref="Lines"/>, and a test whose log holds an error it did not expect
/// (<see cref="ExpectError"/>) fails when it ends.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly string DataDir;
    private readonly TestLog _log;

    protected GameTest()
    {
        GameRun.Start(EngineWorld.StartOnThisThread());
        Log.WriteToStderr = false;
        DataDir = Path.Combine(Path.GetTempPath(), "cc-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Path = DataDir;
        Content.Root = Path.Combine(AppContext.BaseDirectory, "content");
        GameAssets.Register();
        _log = new TestLog();
    }

    public virtual void Dispose()
    {
        var problems = _log.Stop();
        var world = EngineWorld.CurrentOrNull;
        (world?.Owner as GameRun)?.Dispose();
        world?.End();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        TestLog.Fail(problems);
    }

    /// <summary>Every log line since the test's setup was done.</summary>
    protected List<Log.Entry> Lines => _log.Lines;

    /// <summary>The test logs an error holding <paramref name="fragment"/>: such errors are allowed, and one must come.</summary>
    protected void ExpectError(string fragment) => _log.Expect(fragment);

    /// <summary>Errors holding <paramref name="fragment"/> may come (or not): for runs whose errors depend on their input.</summary>
    protected void AllowErrors(string fragment) => _log.Allow(fragment);

    /// <summary>Any error may come: only for fuzz runs, which judge the errors of each case themselves.</summary>
    protected void AllowAnyErrors() => _log.AllowAny();

    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) GameLoop.RunFrame(Time.HeadlessFrameTime);
    }

    protected IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
    protected IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    protected string SavePath => Path.Combine(DataDir, "savesData.json");

    /// <summary>The shipped unit levels of the content's gameplay settings, a fresh copy on every call.</summary>
    internal static List<UnitTemplateData> ShippedUnitLevels()
    {
        var shipped = Content.LoadJson(GameAssets.SettingsPath(GameplaySettingsSO.ResourceName), GameJsonContext.Default.GameplaySettingsSO, out var error);
        Assert.Null(error);
        return shipped!._unitTemplatesData;
    }

    /// <summary>
    /// A copy of the shipped content in the data folder, for tests that damage its files. It holds the sounds and
    /// fonts too, so the copy loads as cleanly as the original.
    /// </summary>
    protected string CopyContent()
    {
        var dir = Path.Combine(DataDir, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), dir);
        return dir;
    }

    /// <summary>Copies a folder with everything in it.</summary>
    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
