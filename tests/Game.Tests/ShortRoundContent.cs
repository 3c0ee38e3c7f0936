namespace Game.Tests;

/// <summary>
/// A scratch folder holding a copy of the shipped content with a 5-second round, so every level of a program run
/// takes a few simulated seconds. Deleted on dispose.
/// </summary>
internal sealed class ShortRoundContent : IDisposable
{
    public string Dir { get; }
    public string Content { get; }

    public ShortRoundContent(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), name, Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Dir, "content");
        TestFolders.Copy(Path.Combine(AppContext.BaseDirectory, "content"), Content);
        var settings = Path.Combine(Content, "settings", "1. Gameplay Settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"roundTimer\": 90", "\"roundTimer\": 5"));
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

internal static class TestFolders
{
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
