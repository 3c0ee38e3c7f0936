using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

/// <summary>
/// A banner low on the screen that tells the player, once, when progress cannot be saved or goes to another
/// file (<see cref="SaveSystem.NoticeRaised"/>). It lives for the whole run and hides itself after a few seconds.
/// </summary>
public sealed class SaveNotice : Component
{
    public const float ShowSeconds = 8f;

    private SceneObject? _banner;
    private UIText? _text;
    private RoutineHandle _hide;
    private readonly Action<string> _onNotice;

    public SaveNotice() => _onNotice = Show;

    /// <summary>Creates the banner on a persistent canvas above the game's screens.</summary>
    public static SaveNotice Create()
    {
        var canvas = UIBuild.Canvas("Save Notice", 1100);
        canvas.SceneObject.DontDestroyOnLoad();
        var notice = canvas.SceneObject.AddComponent<SaveNotice>();
        notice.Build(canvas.RectTransform);
        return notice;
    }

    private void Build(RectTransform root)
    {
        // Low on the screen, clear of the title, the league badge and the currency counter at the top.
        var banner = UIBuild.Rect("Banner", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(1500, 80));
        UIBuild.Image(banner, UISprites.RoundedRect(28), new Color(0.55f, 0.12f, 0.1f, 0.92f));
        _text = UIBuild.Text(UIBuild.Stretch("Text", banner.Transform, 16f), "", 30, UIBuild.TextLight, bold: true);
        _banner = banner.SceneObject;
        _banner.SetActive(false);
        SaveSystem.NoticeRaised += _onNotice;
        if (SaveSystem.Notice != null) Show(SaveSystem.Notice);
    }

    private void Show(string text)
    {
        if (_banner == null || _text == null) return;
        _text.SetText(text);
        _banner.SetActive(true);
        _hide.Kill();
        _hide = Routines.Delay(ShowSeconds, () => _banner?.SetActive(false), _sceneObject, Phase.Frame, unscaled: true);
    }

    public bool IsShown => _banner != null && _banner.ActiveInHierarchy;

    public string Text => _text?.Text ?? "";

    protected override void OnDestroy() => SaveSystem.NoticeRaised -= _onNotice;
}
