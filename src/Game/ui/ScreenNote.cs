using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

/// <summary>
/// Shows the newest <see cref="ScreenNotes"/> message in a dark pill near the bottom of the window (above the save
/// notice's banner, so both can show at once), above every
/// other screen, for the message's few seconds of real time (it runs on while the game is paused). Lives for the
/// whole run.
/// </summary>
public sealed class ScreenNote : Component
{
    private SceneObject? _pill;
    private UIText? _text;
    private int _shownSerial;
    private float _hideAt;

    public bool IsShown => _pill != null && _pill.ActiveInHierarchy;
    public string Text => _text?.Text ?? "";

    /// <summary>Creates the note on a persistent canvas.</summary>
    public static ScreenNote Create()
    {
        var canvas = UIBuild.Canvas("Screen Note", 1100);
        canvas.SceneObject.DontDestroyOnLoad();
        var note = canvas.SceneObject.AddComponent<ScreenNote>();
        var pill = UIBuild.Card("Pill", canvas.RectTransform.Transform, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(920, 124), new Color(0.06f, 0.07f, 0.12f, 0.88f), 36);
        var text = UIBuild.Text(UIBuild.Stretch("Text", pill.Transform, 12f), "", 38, UIBuild.TextLight, bold: true);
        text.WordWrap = true;
        text.AutoSize = true;
        text.FontSizeMin = 24;
        note._pill = pill.SceneObject;
        note._text = text;
        note._shownSerial = ScreenNotes.Serial;
        pill.SceneObject.SetActive(false);
        Routines.Start(new RoutineLoop(note.Step), canvas.SceneObject, Phase.Frame);
        return note;
    }

    /// <summary>Shows a message posted since the last frame, and hides the one whose time is up.</summary>
    internal void Step()
    {
        float now = Time.UnscaledTime;
        if (ScreenNotes.Serial != _shownSerial)
        {
            _shownSerial = ScreenNotes.Serial;
            _text?.SetText(ScreenNotes.Text);
            _hideAt = now + ScreenNotes.Seconds;
            PauseOverlay.FitToWindow(_sceneObject.GetComponent<Canvas>());
            _pill?.SetActive(true);
        }
        else if (_pill != null && _pill.ActiveSelf && now >= _hideAt) _pill.SetActive(false);
    }
}
