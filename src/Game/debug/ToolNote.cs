using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

/// <summary>
/// A short note low in the window for the designer tools ("Replay saved: …", "Reload refused: …"). It lives for
/// the whole run, draws above everything, never takes the pointer and hides itself a few seconds after it was shown.
/// </summary>
public sealed class ToolNote : Component
{
    public const float ShowSeconds = 4f;

    private sealed class Slot
    {
        internal ToolNote? Note;
    }

    /// <summary>The run's note.</summary>
    private static ToolNote? Instance
    {
        get => GameRun.Current.State<Slot>().Note;
        set => GameRun.Current.State<Slot>().Note = value;
    }

    private SceneObject? _panel;
    private UIText? _text;
    private float _hideAt;

    /// <summary>The text shown now; "" when hidden.</summary>
    public static string Shown => Instance?._panel is { ActiveSelf: true } ? Instance._text?.Text ?? "" : "";

    public static ToolNote Create()
    {
        var canvas = UIBuild.Canvas("Tool Note", 2000);
        canvas.SceneObject.DontDestroyOnLoad();
        var note = canvas.SceneObject.AddComponent<ToolNote>();
        var panel = UIBuild.Rect("Note", canvas.RectTransform.Transform, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1100, 70));
        UIBuild.Image(panel, UISprites.RoundedRect(20), new Color(0.05f, 0.07f, 0.12f, 0.85f));
        var text = UIBuild.Stretch("Text", panel.Transform, 12f);
        note._text = UIBuild.Text(text, "", 30, UIBuild.TextLight);
        note._panel = panel.SceneObject;
        note._panel.SetActive(false);
        Instance = note;
        return note;
    }

    /// <summary>Shows <paramref name="text"/> for <see cref="ShowSeconds"/> of real time.</summary>
    public static void Show(string text)
    {
        var note = Instance;
        if (note == null || note.IsDestroyed || note._panel == null) return;
        note._text?.SetText(text);
        note._panel.SetActive(true);
        note._hideAt = Time.UnscaledTime + ShowSeconds;
    }

    /// <summary>Hides the note once its time is up; call once per frame.</summary>
    public static void Tick()
    {
        var note = Instance;
        if (note?._panel == null || !note._panel.ActiveSelf) return;
        if (Time.UnscaledTime >= note._hideAt) note._panel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
