namespace Engine;

/// <summary>
/// Short messages for the player that the game shows on screen for a few seconds (a screenshot saved, an address
/// to open by hand). The newest message replaces the one before; each is logged too.
/// </summary>
public static class ScreenNotes
{
    /// <summary>The newest message ("" before any).</summary>
    public static string Text { get; private set; } = "";

    /// <summary>Seconds (unscaled) the newest message stays.</summary>
    public static float Seconds { get; private set; }

    /// <summary>Counts the messages posted, so a reader can tell a new one from the last it showed.</summary>
    public static int Serial { get; private set; }

    public static void Post(string text, float seconds = 3f)
    {
        Text = text ?? "";
        Seconds = MathF.Max(0.5f, seconds);
        Serial++;
        Log.Info("Note -> " + Text.Replace('\n', ' '));
    }

    internal static void Reset()
    {
        Text = "";
        Seconds = 0f;
        Serial = 0;
    }
}
