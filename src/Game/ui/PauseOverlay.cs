using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The desktop pause screen: a dimmed overlay with "Paused", a resume and a quit button. It lives for the whole run
/// and shows while <see cref="GamePause.IsPaused"/>.
/// </summary>
public sealed class PauseOverlay : Component
{
    private SceneObject? _panel;
    private readonly Action<bool> _onChanged;

    public PauseOverlay() => _onChanged = OnPauseChanged;

    /// <summary>Creates the overlay on a persistent object.</summary>
    public static PauseOverlay Create()
    {
        var (canvas, back, card) = UIBuild.ModalCard("Pause Overlay", 1000, new Color(0.05f, 0.07f, 0.12f, 0.6f), new Vector2(720, 520));
        var overlay = canvas.SceneObject.AddComponent<PauseOverlay>();
        overlay.Build(back, card);
        return overlay;
    }

    private void Build(RectTransform panel, RectTransform card)
    {
        var title = UIBuild.Rect("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(640, 130));
        UIBuild.Text(title, "Paused", 96, UIBuild.TextLight, bold: true, outline: 4f);
        UIButtons.Create("Resume", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(420, 110), "Resume", new Color(0.3f, 0.75f, 0.35f), GamePause.Resume);
        UIButtons.Create("Quit", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(420, 110), "Quit", new Color(0.85f, 0.33f, 0.3f), () => GamePause.QuitRequested = true);
        _panel = panel.SceneObject;
        _panel.SetActive(GamePause.IsPaused);
        GamePause.Changed += _onChanged;
    }

    private void OnPauseChanged(bool paused) => _panel?.SetActive(paused);

    protected override void OnDestroy() => GamePause.Changed -= _onChanged;

    public bool IsShown => _panel != null && _panel.ActiveInHierarchy;
}
