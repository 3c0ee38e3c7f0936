namespace Engine;

/// <summary>
/// Short messages for the player that the game shows on screen for a few seconds (a screenshot saved, an address
/// to open by hand). The newest message replaces the one before; each is logged too. One set per world.
/// </summary>
public static class ScreenNotes
{
    private static State S => EngineWorld.Current.Service<State>();

    /// <summary>The newest message ("" before any).</summary>
    public static string Text => S.Text;

    /// <summary>Seconds (unscaled) the newest message stays.</summary>
    public static float Seconds => S.Seconds;

    /// <summary>Counts the messages posted, so a reader can tell a new one from the last it showed.</summary>
    public static int Serial => S.Serial;

    public static void Post(string text, float seconds = 3f)
    {
        var s = S;
        s.Text = text ?? "";
        s.Seconds = MathF.Max(0.5f, seconds);
        s.Serial++;
        Log.Info("Note -> " + s.Text.Replace('\n', ' '));
    }

    internal sealed class State
    {
        public string Text = "";
        public float Seconds;
        public int Serial;
    }
}
