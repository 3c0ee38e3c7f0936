using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

using Input = Engine.Input;

/// <summary>
/// The desktop's sound controls that live for the whole run: M mutes and unmutes everything (a small note says so,
/// and stays in the corner while muted), the sound is held while the game is paused, and volume changes from the
/// options window are written to "settings.json" once the player has stopped moving the slider.
/// </summary>
public sealed class AudioControls : Component
{
    /// <summary>How long the "Sound on" note stays, and how long after the last change the settings are written.</summary>
    public const float NoteSeconds = 1.5f, SaveDelaySeconds = 0.5f;

    public const string MutedNote = "Sound off (M)";
    public const string UnmutedNote = "Sound on";

    private UIText? _note;
    private float _noteUntil = -1f;
    private float _saveAt = -1f;
    private RoutineHandle _loop;

    /// <summary>The note on screen, or null while none shows.</summary>
    public string? NoteShown => _note != null && _note.SceneObject.ActiveSelf ? _note.Text : null;

    /// <summary>Creates the controls on a persistent object and applies the settings file to the run's audio.</summary>
    public static AudioControls Create()
    {
        var canvas = UIBuild.Canvas("Audio Controls", 1100);
        canvas.SceneObject.DontDestroyOnLoad();
        var controls = canvas.SceneObject.AddComponent<AudioControls>();
        controls._note = UIBuild.Label("Mute Note", canvas.RectTransform.Transform, new Vector2(0f, 0f), new Vector2(190, 50), new Vector2(340, 60),
            MutedNote, 34, UIBuild.TextLight, TextAlignment.MiddleLeft);
        AudioSettings.Load().ApplyTo(Device.Audio);
        controls.ShowNote(Device.Audio.Muted ? MutedNote : null);
        controls._loop = Routines.Start(new RoutineLoop(controls.Tick), canvas.SceneObject, Phase.Frame);
        return controls;
    }

    /// <summary>One frame: the mute key, the pause, the pending write and the note's timer.</summary>
    internal void Tick()
    {
        var audio = Device.Audio;
        if (Input.GetKeyDown(Key.M) && !TypingText()) ToggleMute();
        audio.Paused = GamePause.IsPaused;
        float now = Time.UnscaledTime;
        if (_saveAt >= 0f && now >= _saveAt && !Input.PointerHeld) SaveNow();
        if (_noteUntil >= 0f && now >= _noteUntil)
        {
            _noteUntil = -1f;
            ShowNote(audio.Muted ? MutedNote : null);
        }
    }

    private static bool TypingText() => UIEventSystem.Current?.Focused is UIInputField;

    public void ToggleMute()
    {
        var audio = Device.Audio;
        audio.Muted = !audio.Muted;
        GameAudio.Switch();
        ShowNote(audio.Muted ? MutedNote : UnmutedNote);
        _noteUntil = audio.Muted ? -1f : Time.UnscaledTime + NoteSeconds;
        SaveNow();
    }

    /// <summary>The levels changed: the file is written a moment later (not on every step of a drag).</summary>
    public void RequestSave() => _saveAt = Time.UnscaledTime + SaveDelaySeconds;

    /// <summary>Writes a change still waiting for its moment.</summary>
    public void SaveIfDue()
    {
        if (_saveAt >= 0f) SaveNow();
    }

    public void SaveNow()
    {
        _saveAt = -1f;
        AudioSettings.From(Device.Audio).Save();
    }

    private void ShowNote(string? text)
    {
        if (_note == null) return;
        if (text != null) _note.SetText(text);
        _note.SceneObject.SetActive(text != null);
    }

    /// <summary>The run's controls, if made.</summary>
    public static AudioControls? Find()
    {
        return SceneManager.PersistentScene.FindComponent<AudioControls>();
    }

    protected override void OnDestroy()
    {
        _loop.Kill();
        if (_saveAt >= 0f) SaveNow();
    }
}
