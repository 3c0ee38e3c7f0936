namespace Engine.UI;

/// <summary>
/// One world's UI: the enabled canvases (and the counter that orders them), the root canvases of the last canvas
/// pass, the enabled controls, the event system, and the defaults texts fall back on.
/// </summary>
internal sealed class UIState
{
    /// <summary>Enabled, active canvases in the order they were enabled.</summary>
    public readonly List<Canvas> EnabledCanvases = new();
    public int CanvasSerial;

    /// <summary>Root canvases of the last canvas pass, bottom first.</summary>
    public readonly List<Canvas> SortedCanvases = new();

    /// <summary>Enabled controls on active objects.</summary>
    public readonly List<UISelectable> ActiveSelectables = new();

    public UIEventSystem? EventSystem;

    public UISpriteAsset? DefaultSpriteAsset;

    /// <summary>Set for this world only; null uses the drawing host's font (or the estimate without one).</summary>
    public IUIFontMetrics? FontMetrics;
}
