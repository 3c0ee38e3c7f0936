namespace Engine.RaylibHost.Ui;

/// <summary>Draws the UI canvases over the 3D view. The window host calls these.</summary>
public static class UiRenderer
{
    /// <summary>After the window opened: loads the font and UI resources.</summary>
    public static void Load() { }

    /// <summary>Inside the frame's drawing, after the 3D view: draws every overlay and world canvas.</summary>
    public static void Draw() { }

    /// <summary>Before the window closes.</summary>
    public static void Unload() { }
}
