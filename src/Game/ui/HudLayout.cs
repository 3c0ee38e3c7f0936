using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

/// <summary>
/// Places the parts of the HUD, the lobby and the finish screen for the canvas size at hand, so that none of them
/// overlap and all stay on screen in any window, landscape or portrait. Each part hangs under a slot: the layout
/// moves and scales the slots only, and the parts' own show and hide animations play inside them.
/// <para>The canvas is at least <see cref="UIManager.MinCanvasWidth"/> units wide and 1080 tall. A wide canvas keeps
/// the timer and the level strip in the top middle with the players list on the left; a narrower one puts the
/// timer in the top-left corner, the players list under it and the level strip beside the list.</para>
/// </summary>
public sealed class HudLayout : Component
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Distance kept from the window's edges and between parts, in canvas units.</summary>
    public const float Margin = 24f;

    /// <summary>The narrowest canvas on which the timer and the level strip fit between the players list and the corner.</summary>
    public const float WideCanvasWidth = 1760f;

    /// <summary>Room kept at the bottom for the tutorials, below the players list.</summary>
    public const float BottomBand = 360f;

    /// <summary>The players list's height at full size for the most players a level has (ten rows).</summary>
    public const float PlayersListHeight = 10 * 68f - 8f;

    /// <summary>Bottom of the top bar (currency counter, options button, and the timer on a narrow canvas).</summary>
    public const float TopBarBottom = 122f;

    internal RectTransform? _options, _currency;
    internal RectTransform? _timer, _strip, _playersList, _mainTutorial, _secondTutorial;
    internal RectTransform? _title, _league, _tapToPlay;
    internal RectTransform? _caption, _reward, _players, _playersCard, _ladder, _continue;

    /// <summary>The canvas size the parts were last placed for.</summary>
    public Vector2 CanvasSize { get; private set; }

    /// <summary>True when the last layout was the wide one.</summary>
    public bool Wide { get; private set; }

    public void Apply(Vector2 canvas)
    {
        CanvasSize = canvas;
        float w = canvas.X, h = canvas.Y;
        bool wide = w >= WideCanvasWidth;
        Wide = wide;

        Place(_options, TopRight, Centre, new Vector2(-90f, -70f), 1f);
        Place(_currency, TopRight, Centre, new Vector2(-330f, -70f), 1f);

        // Battle: timer, level strip, players list, tutorials.
        float listTop = wide ? 28f : TopBarBottom + 18f;
        float listScale = MathF.Min(1f, (h - listTop - BottomBand) / PlayersListHeight);
        Place(_playersList, TopLeft, TopLeft, new Vector2(28f, -listTop), listScale);
        if (wide)
        {
            Place(_timer, Top, Centre, new Vector2(0f, -62f), 1f);
            Place(_strip, Top, Centre, new Vector2(0f, -170f), 1f);
        }
        else
        {
            Place(_timer, TopLeft, TopLeft, new Vector2(28f, -22f), 1f);
            float left = 28f + 430f * listScale + Margin, right = w - Margin;
            float stripScale = MathF.Min(1f, (right - left) / 760f);
            Place(_strip, TopLeft, Centre, new Vector2((left + right) * 0.5f, -(listTop + 45f * stripScale)), stripScale);
        }
        Place(_mainTutorial, Bottom, Centre, new Vector2(0f, 200f), Fit(w, 900f));
        Place(_secondTutorial, Bottom, Centre, new Vector2(0f, 210f), Fit(w, 1200f));

        // Lobby: the title under the top bar, the league under the title, the prompt at the bottom.
        float titleScale = Fit(w, 1240f);
        float titleCentre = 140f + 75f * titleScale;
        Place(_title, Top, Centre, new Vector2(0f, -titleCentre), titleScale);
        Place(_league, Top, Centre, new Vector2(0f, -(titleCentre + 95f * titleScale + 24f + 55f)), 1f);
        Place(_tapToPlay, Bottom, Centre, new Vector2(0f, 170f), Fit(w, 900f));

        // Finish: the caption beside the counter when there is room, else under it; the reward under the caption;
        // the ranking or the ladder in the band left above the continue button, shrunk to fit it.
        float captionScale = Fit(w, 1050f);
        bool besideCounter = w * 0.5f + 525f * captionScale + Margin <= w - 480f;
        float top = besideCounter ? 30f : TopBarBottom + 18f;
        Place(_caption, Top, Centre, new Vector2(0f, -(top + 100f * captionScale)), captionScale);
        float rewardCentre = top + 180f * captionScale + 45f;
        Place(_reward, Top, Centre, new Vector2(0f, -rewardCentre), 1f);
        float bandTop = rewardCentre + 45f + 16f, bandBottom = h - 155f - 20f;
        Place(_continue, Bottom, Centre, new Vector2(0f, 95f), 1f);
        var card = _playersCard != null ? _playersCard.SizeDelta : new Vector2(860f, 584f);
        if (_players != null) _players.SizeDelta = card;
        PlaceInBand(_players, card, bandTop, bandBottom, w);
        PlaceInBand(_ladder, new Vector2(800f, 600f), bandTop, bandBottom, w);
    }

    /// <summary>The scale that fits <paramref name="width"/> units across the canvas inside the margins (at most 1).</summary>
    private static float Fit(float canvasWidth, float width) => MathF.Min(1f, (canvasWidth - 2f * Margin) / width);

    /// <summary>Hangs a card from the top of the band, shrunk to fit the band and the canvas width.</summary>
    private static void PlaceInBand(RectTransform? slot, Vector2 size, float bandTop, float bandBottom, float canvasWidth)
    {
        float scale = MathF.Min(1f, MathF.Min(Fit(canvasWidth, size.X), MathF.Max(0.1f, bandBottom - bandTop) / MathF.Max(1f, size.Y)));
        Place(slot, Top, Centre, new Vector2(0f, -(bandTop + size.Y * scale * 0.5f)), scale);
    }

    private static void Place(RectTransform? slot, Vector2 anchor, Vector2 pivot, Vector2 position, float scale)
    {
        if (slot == null) return;
        slot.AnchorMin = anchor;
        slot.AnchorMax = anchor;
        slot.Pivot = pivot;
        slot.AnchoredPosition = position;
        scale = MathF.Max(0.1f, scale);
        slot.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
