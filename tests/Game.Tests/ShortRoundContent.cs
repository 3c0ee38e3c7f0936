namespace Game.Tests;

/// <summary>
/// A scratch folder holding a short-round copy of the shipped content (<see cref="ProgramRunner.ShortRoundContent"/>).
/// Deleted on dispose.
/// </summary>
internal sealed class ShortRoundContent : IDisposable
{
    public string Dir { get; }
    public string Content { get; }

    public ShortRoundContent(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), name, Guid.NewGuid().ToString("N"));
        Content = ProgramRunner.ShortRoundContent(Dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
