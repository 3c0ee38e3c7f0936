using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

using Input = Engine.Input;

/// <summary>
/// The desktop pause menu: a dimmed overlay with "Paused" and the buttons Resume, Options, Controls and Quit. Controls
/// shows a page of the mouse, keyboard and gamepad controls; Quit asks for confirmation first. It lives for the whole
/// run and shows while <see cref="GamePause.MenuShown"/>, always opening on its first page.
/// </summary>
public sealed class PauseOverlay : Component
{
    public enum Page { Main, Controls, ConfirmQuit }

    /// <summary>Canvas units across the narrowest window the menu is laid out for.</summary>
    public const float MinCanvasWidth = 1100f;

    private SceneObject? _panel;
    private SceneObject? _mainCard, _controlsCard, _quitCard;
    private SceneObject? _gamepadRows, _noGamepad;
    private UIButton? _optionsButton;
    private readonly Action<bool> _onChanged;
    private readonly Action _onResized;
    private Page _page;

    public PauseOverlay()
    {
        _onChanged = OnPauseChanged;
        _onResized = Fit;
    }

    private sealed class Slot
    {
        internal PauseOverlay? Overlay;
    }

    /// <summary>The run's overlay.</summary>
    private static PauseOverlay? Made
    {
        get => GameRun.Current.State<Slot>().Overlay;
        set => GameRun.Current.State<Slot>().Overlay = value;
    }

    /// <summary>The run's pause menu, or null before it is made.</summary>
    public static PauseOverlay? Current => Made != null && !Made.IsDestroyed ? Made : null;

    /// <summary>Creates the overlay on a persistent object.</summary>
    public static PauseOverlay Create()
    {
        var (canvas, back, card) = UIBuild.ModalCard("Pause Overlay", 1000, new Color(0.05f, 0.07f, 0.12f, 0.6f), new Vector2(720, 800));
        var overlay = canvas.SceneObject.AddComponent<PauseOverlay>();
        overlay.Build(back, card);
        Made = overlay;
        return overlay;
    }

    public bool IsShown => _panel != null && _panel.ActiveInHierarchy;

    public Page CurrentPage => _page;

    public SceneObject? MainCard => _mainCard;
    public SceneObject? ControlsCard => _controlsCard;
    public SceneObject? QuitCard => _quitCard;
    public SceneObject? GamepadRows => _gamepadRows;

    /// <summary>Shows a page of the menu.</summary>
    public void ShowPage(Page page)
    {
        _page = page;
        _mainCard?.SetActive(page == Page.Main);
        _controlsCard?.SetActive(page == Page.Controls);
        _quitCard?.SetActive(page == Page.ConfirmQuit);
        if (page == Page.Controls)
        {
            bool pad = Input.GamepadConnected;
            _gamepadRows?.SetActive(pad);
            _noGamepad?.SetActive(!pad);
        }
        if (page == Page.Main && _optionsButton != null) _optionsButton.Interactable = OptionsScreen() != null;
    }

    /// <summary>Esc on a page other than the first goes back to it; false when already there.</summary>
    public bool Back()
    {
        if (_page == Page.Main) return false;
        ShowPage(Page.Main);
        return true;
    }

    private void Build(RectTransform panel, RectTransform card)
    {
        var canvas = _sceneObject.GetComponent<Canvas>();
        var back = panel.Transform;
        _mainCard = card.SceneObject;
        BuildMain(card);
        _controlsCard = BuildControls(back);
        _quitCard = BuildConfirmQuit(back);
        _panel = panel.SceneObject;
        ShowPage(Page.Main);
        _panel.SetActive(GamePause.MenuShown);
        GamePause.Changed += _onChanged;
        Screen.Resized += _onResized;
        if (canvas != null) Fit();
    }

    private void BuildMain(RectTransform card)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var size = new Vector2(440, 100);
        UIBuild.Label("Title", card.Transform, centre, new Vector2(0, 285), new Vector2(640, 130), "Paused", 96, UIBuild.TextLight, outline: 4f);
        UIButtons.Create("Resume", card.Transform, centre, new Vector2(0, 135), size, "Resume", UIBuild.Green, GamePause.Resume);
        _optionsButton = UIButtons.Create("Options", card.Transform, centre, new Vector2(0, 10), size, "Options", Blue, OpenOptions);
        UIButtons.Create("Controls", card.Transform, centre, new Vector2(0, -115), size, "Controls", Blue, () => ShowPage(Page.Controls));
        UIButtons.Create("Quit", card.Transform, centre, new Vector2(0, -240), size, "Quit", UIBuild.Red, () => ShowPage(Page.ConfirmQuit));
    }

    private static readonly Color Blue = new(0.35f, 0.45f, 0.7f, 1f);

    /// <summary>What each control does, by device: the rows of the controls page.</summary>
    internal static readonly (string Device, (string Input, string Action)[] Rows)[] ControlRows =
    {
        ("Mouse", new[] { ("Hold the left button and drag", "Steer"), ("Let go", "Shoot") }),
        ("Keys", new[] { ("W A S D or the arrow keys", "Steer"), ("Let go of the keys", "Shoot"), ("Esc", "Pause menu"), ("F11", "Full screen"), ("F12", "Screenshot") }),
        ("Gamepad", new[] { ("Left stick", "Steer"), ("Centre the stick", "Shoot") }),
    };

    private const float RowHeight = 52f, SectionGap = 14f;

    private SceneObject BuildControls(Transform back)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var card = UIBuild.Card("Controls Card", back, centre, Vector2.Zero, new Vector2(1000, 940), UIBuild.Panel, 40);
        UIBuild.Label("Title", card.Transform, centre, new Vector2(0, 390), new Vector2(800, 110), "Controls", 84, UIBuild.TextLight, outline: 4f);
        float y = 300f;
        foreach (var (device, rows) in ControlRows)
        {
            UIBuild.Label(device, card.Transform, centre, new Vector2(0, y), new Vector2(860, RowHeight), device, 44, UIBuild.Gold, TextAlignment.MiddleLeft);
            y -= RowHeight;
            Transform parent = card.Transform;
            if (device == "Gamepad")
            {
                var group = UIBuild.Stretch("Gamepad Rows", card.Transform);
                _gamepadRows = group.SceneObject;
                parent = group.Transform;
                var none = UIBuild.Label("No Gamepad", card.Transform, centre, new Vector2(30, y), new Vector2(880, RowHeight), "No gamepad connected", 38, new Color(0.7f, 0.72f, 0.8f, 1f), TextAlignment.MiddleLeft, outline: 0f);
                _noGamepad = none.SceneObject;
            }
            foreach (var (input, action) in rows)
            {
                UIBuild.Label(input, parent, centre, new Vector2(-130, y), new Vector2(560, RowHeight), input, 38, UIBuild.TextLight, TextAlignment.MiddleLeft, outline: 0f);
                UIBuild.Label(action, parent, centre, new Vector2(280, y), new Vector2(300, RowHeight), action, 38, UIBuild.Accent, TextAlignment.MiddleLeft, outline: 0f);
                y -= RowHeight;
            }
            y -= SectionGap;
        }
        UIButtons.Create("Back", card.Transform, centre, new Vector2(0, -385), new Vector2(360, 100), "Back", Blue, () => ShowPage(Page.Main));
        return card.SceneObject;
    }

    private SceneObject BuildConfirmQuit(Transform back)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var card = UIBuild.Card("Quit Card", back, centre, Vector2.Zero, new Vector2(760, 460), UIBuild.Panel, 40);
        UIBuild.Label("Title", card.Transform, centre, new Vector2(0, 110), new Vector2(700, 120), "Quit the game?", 80, UIBuild.TextLight, outline: 4f);
        UIButtons.Create("Cancel", card.Transform, centre, new Vector2(-170, -90), new Vector2(300, 100), "Cancel", Blue, () => ShowPage(Page.Main));
        UIButtons.Create("Confirm Quit", card.Transform, centre, new Vector2(170, -90), new Vector2(300, 100), "Quit", UIBuild.Red, () => GamePause.QuitRequested = true);
        return card.SceneObject;
    }

    private static UI_OptionsScreen? OptionsScreen()
    {
        var ui = InstancesHub.Instance.CurrentUIManager;
        return ui == null || ui.IsDestroyed ? null : ui.GetUI_OptionsScreen;
    }

    /// <summary>Opens the options window over the game; the menu comes back when it closes.</summary>
    private void OpenOptions()
    {
        var options = OptionsScreen();
        if (options == null) return;
        options.OpenFromPauseMenu();
        GamePause.Refresh();
    }

    private void OnPauseChanged(bool paused)
    {
        bool show = GamePause.MenuShown;
        if (_panel == null || _panel.ActiveSelf == show) return;
        // The menu opens on its first page; coming back from the options window keeps that page too.
        if (show)
        {
            Fit();
            ShowPage(Page.Main);
        }
        _panel.SetActive(show);
    }

    private void Fit() => FitToWindow(_sceneObject.GetComponent<Canvas>());

    /// <summary>
    /// A persistent canvas laid out for 1920×1080 keeps at least <see cref="MinCanvasWidth"/> units across: it scales
    /// with the window height, or by the window width when the window is narrower than that.
    /// </summary>
    internal static void FitToWindow(Canvas? canvas)
    {
        if (canvas != null) canvas.ReferenceResolution = new Vector2(1920f, MathF.Max(1080f, MinCanvasWidth / MathF.Max(0.1f, Screen.Aspect)));
    }

    protected override void OnDestroy()
    {
        GamePause.Changed -= _onChanged;
        Screen.Resized -= _onResized;
        if (Made == this) Made = null;
    }
}
