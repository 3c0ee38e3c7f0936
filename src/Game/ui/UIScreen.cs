using Engine;
using Engine.UI;

namespace CaravanClash.UI;

/// <summary>
/// Base of every screen: its own canvas (on = drawn), the owning UI manager, and the grouping of the tween
/// animations placed on its parts into show, hide and update lists.
/// </summary>
public abstract class UIScreen : Component
{
    protected UIManager? _uiManager;
    protected Canvas? _canvas;
    protected bool _tweenAnimationsInitialized;

    /// <summary>The screen's canvas; enabled means drawn.</summary>
    public Canvas? GetCanvas => _canvas;

    /// <summary>Whether the screen's canvas draws.</summary>
    public bool IsDrawn => _canvas != null && _canvas.Enabled;

    private bool _screenCreated;

    /// <summary>
    /// Runs the creation hook once, after the screen's parts are in place (the UI manager calls it when it first
    /// collects its screens).
    /// </summary>
    public void CreateScreen()
    {
        if (_screenCreated) return;
        _screenCreated = true;
        OnScreenCreated();
    }

    /// <summary>The creation hook: caches the canvas. Subclasses call it first, then do their own set-up.</summary>
    protected virtual void OnScreenCreated() => _canvas ??= _sceneObject.GetComponent<Canvas>();

    public virtual void InitializeScreen(UIManager uiManager) => _uiManager = uiManager;

    public virtual void ShowScreen()
    {
        if (_canvas != null) _canvas.Enabled = true;
    }

    /// <summary>Screens hide with their own hide animations and keep drawing until reset.</summary>
    public virtual void HideScreen() { }

    public virtual void ResetScreen()
    {
        if (_canvas != null) _canvas.Enabled = false;
    }

    /// <summary>
    /// Sorts the tween animations on <paramref name="target"/> itself (not its children), in component order: an id
    /// that contains "show" goes to the show list, else "hide" to the hide list, else "update" to the update list,
    /// ignoring letter case; a missing list skips its word, and ids with none of the words are left out.
    /// </summary>
    public static void SetUpTweenAnimations(SceneObject? target, List<TweenAnimation>? listShow, List<TweenAnimation>? listHide, List<TweenAnimation>? listUpdate)
    {
        if (target == null) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not TweenAnimation animation) continue;
            string id = animation.id ?? "";
            if (listShow != null && id.Contains("show", StringComparison.OrdinalIgnoreCase)) listShow.Add(animation);
            else if (listHide != null && id.Contains("hide", StringComparison.OrdinalIgnoreCase)) listHide.Add(animation);
            else if (listUpdate != null && id.Contains("update", StringComparison.OrdinalIgnoreCase)) listUpdate.Add(animation);
        }
    }

    public static void RestartAnimations(List<TweenAnimation> animations)
    {
        for (int i = 0; i < animations.Count; i++) animations[i].Restart();
    }

    public static void PauseAnimations(List<TweenAnimation> animations)
    {
        for (int i = 0; i < animations.Count; i++) animations[i].Pause();
    }

    public static void ReCreateAnimations(List<TweenAnimation> animations)
    {
        for (int i = 0; i < animations.Count; i++) animations[i].ReCreate();
    }

    /// <summary>Activates a part and restarts its show list.</summary>
    protected static void ShowPart(SceneObject? part, List<TweenAnimation> show)
    {
        if (part == null) return;
        part.SetActive(true);
        RestartAnimations(show);
    }

    /// <summary>
    /// Shows a part that may have been hidden before: its hide list is stopped and undone first (a slide moved back,
    /// a fade or scale restored), so a show list that animates something else still brings the part back whole.
    /// </summary>
    protected static void ShowPart(SceneObject? part, List<TweenAnimation> show, List<TweenAnimation> hide)
    {
        if (part == null) return;
        for (int i = 0; i < hide.Count; i++) hide[i].Rewind();
        ShowPart(part, show);
    }

    /// <summary>Pauses a part's show list and re-creates its hide list, which takes the part away.</summary>
    protected static void HidePart(List<TweenAnimation> show, List<TweenAnimation> hide)
    {
        PauseAnimations(show);
        ReCreateAnimations(hide);
    }
}
