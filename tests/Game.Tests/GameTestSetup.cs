using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

/// <summary>
/// Fresh engine and game state per test, with a private data folder and the shipped content.
/// Log lines are captured in <see cref="Lines"/>.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly List<Log.Entry> Lines;

    protected GameTest()
    {
        EngineRuntime.Reset();
        GameBoot.ResetGameStatics();
        Log.WriteToStderr = false;
        DataDir = Path.Combine(Path.GetTempPath(), "cc-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Path = DataDir;
        Content.Root = Path.Combine(AppContext.BaseDirectory, "content");
        GameAssets.Register();
        Lines = Log.Capture();
    }

    public virtual void Dispose()
    {
        Log.StopCapture();
        EngineRuntime.Reset();
        GameBoot.ResetGameStatics();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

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

    /// <summary>A copy of the shipped content's JSON files in the data folder, for tests that damage them.</summary>
    protected string CopyContent()
    {
        var dir = Path.Combine(DataDir, "content");
        var from = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var f in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir;
    }
}
