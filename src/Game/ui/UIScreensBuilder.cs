/*
 * Builds the whole interface as a tree of objects under the UI manager and hands the finished
 * pieces to the screen components through their fields. UIManager.BuildScreens calls Build before
 * it collects the screens and runs their creation hooks, so those hooks find their parts already
 * in place. Each screen gets a disabled canvas from Screen, then a builder method fills it, and
 * parts that appear later start inactive. Slots are stored in the shared HudLayout, which
 * positions them for the window, while the animations sit on objects other than the slots.
 * Animation ids matter, because UIScreen.SetUpTweenAnimations sorts by the words show, hide and
 * update in them.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

/// <summary>
/// Lays out every screen of the UI manager in code: one child object with its own canvas per screen, the parts in
/// the game's look and the tween animations on the parts. Layout is in 1920×1080 canvas units, scaled by the window
/// height, with parts anchored to the edges they belong to so wider and narrower windows keep them in place.
/// </summary>
internal static class UIScreensBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent: (0, 0) is its bottom-left corner and (1, 1) its
    /// top-right. Y points up, so an offset from Top needs a negative y to go down into the parent,
    /// as in (0, -80) for the settings title.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>
    /// Runs while the manager's launch screen is still null; that test is in
    /// UIManager.BuildScreens, not here, so a second direct call would add a second set of screens.
    /// The numbers passed to Screen are the canvas orders, rising from 10 for gameplay to 100 for
    /// the scene transition, with gaps that leave room for a new screen in between.
    /// </summary>
    public static void Build(UIManager m)
    {
        var root = m.SceneObject;
        // One HudLayout serves all the screens and sits on the manager's own object, where
        // UIManager.Layout looks for it. It has to hold its slots before UIManager.Initialize
        // calls FitCanvases, which applies the layout to the window.
        var layout = root.GetComponent<HudLayout>() ?? root.AddComponent<HudLayout>();
        m._ui_GameplayScreen = BuildGameplay(Screen<UI_GameplayScreen>(root, "Gameplay Screen", 10, out var gameplay), gameplay, layout);
        m._ui_LaunchScreen = BuildLaunch(Screen<UI_LaunchScreen>(root, "Launch Screen", 20, out var launch), launch, m, layout);
        m._ui_TutorialsScreen = BuildTutorials(Screen<UI_TutorialsScreen>(root, "Tutorials Screen", 30, out var tutorials), tutorials, layout);
        // The finish screen's object is created here, but its parts wait for BuildFinish two steps
        // later, because they need the currency counter that BuildCurrencies hands out.
        m._ui_FinishScreen = Screen<UI_FinishScreen>(root, "Finish Screen", 40, out var finish);
        m._ui_CurrenciesScreen = BuildCurrencies(Screen<UI_CurrenciesScreen>(root, "Currencies Screen", 50, out var currencies), currencies, out var counter, layout);
        // Must come after BuildCurrencies: counter is the target of the reward flight, and
        // _ui_FinishScreen was set above as an empty screen.
        BuildFinish(m._ui_FinishScreen, finish, m, counter, layout);
        m._ui_OptionsScreen = BuildOptions(Screen<UI_OptionsScreen>(root, "Options Screen", 60, out var options), options, m, layout);
        m._ui_CreativesHandScreen = BuildHand(Screen<UI_CreativesHandScreen>(root, "Creatives Hand Screen", 80, out var hand), hand);
        m.ui_NoInternetScreen = BuildNoInternet(Screen<UI_NoInternetScreen>(root, "No Internet Screen", 90, out var noInternet), noInternet);
        m._ui_ScenesTransitionScreen = BuildTransition(Screen<UI_ScenesTransitionScreen>(root, "Scenes Transition Screen", 100, out var transition), transition);
    }

    /// <summary>A screen object with its canvas (off until shown) and its screen component.</summary>
    private static T Screen<T>(SceneObject root, string name, int order, out Transform canvasRoot) where T : UIScreen, new()
    {
        // The screen component goes on the same object as the canvas because
        // UIScreen.OnScreenCreated looks for the canvas on its own object. The canvas stays
        // disabled until ShowScreen enables it. That alone does not reveal a part which was built
        // inactive; such a part must be activated as well.
        var canvas = UIBuild.Canvas(name, order, root);
        canvas.Enabled = false;
        canvasRoot = canvas.RectTransform.Transform;
        return canvas.SceneObject.AddComponent<T>();
    }

    private static SceneObject Part(string name, Transform parent) => UIBuild.Stretch(name, parent).SceneObject;

    /// <summary>The holder of one part, which <see cref="HudLayout"/> moves and scales for the window.</summary>
    private static RectTransform Slot(string name, Transform parent, Vector2 size) => UIBuild.Rect(name, parent, Centre, Vector2.Zero, size);

    // ---------------------------------------------------------------- animations

    private static void ShowScale(SceneObject obj, float delay = 0f)
        => TweenAnimation.Add(obj, "ShowScale", TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.35f, Ease.OutBack, delay);

    /// <summary>
    /// Mind the argument order: the second argument is the duration here but the delay in
    /// ShowScale. ShowFade(obj, 0.2f) is therefore a faster fade, while ShowScale(obj, 0.1f) is a
    /// later start.
    /// </summary>
    private static void ShowFade(SceneObject obj, float duration = 0.3f, float delay = 0f)
        => TweenAnimation.Add(obj, "ShowFade", TweenAnimationKind.Fade, Vector2.Zero, Vector2.One, duration, Ease.Linear, delay);

    /// <summary>
    /// The slide ends at Vector2.Zero, so it suits parts that are built at zero inside their slot,
    /// such as the level strip and the players list. The slot carries the real place on screen,
    /// which lets HudLayout move it without disturbing the animation.
    /// </summary>
    private static void ShowSlide(SceneObject obj, Vector2 from)
        => TweenAnimation.Add(obj, "ShowSlide", TweenAnimationKind.Move, from, Vector2.Zero, 0.4f, Ease.OutCubic);

    /// <summary>
    /// Starts from zero for the same reason as ShowSlide and switches the object off at the end. A
    /// part hidden this way is left both displaced and inactive, so a show animation that only
    /// scales does not bring it back: UIScreen.ShowPart with the hide list rewinds the slide first.
    /// </summary>
    private static void HideSlide(SceneObject obj, Vector2 to)
        => TweenAnimation.Add(obj, "HideSlide", TweenAnimationKind.Move, Vector2.Zero, to, 0.3f, Ease.InCubic, deactivateOnComplete: true);

    private static void HideScale(SceneObject obj)
        => TweenAnimation.Add(obj, "HideScale", TweenAnimationKind.Scale, Vector2.One, Vector2.Zero, 0.25f, Ease.InBack, deactivateOnComplete: true);

    /// <summary>
    /// Leaves the part transparent and inactive at the end, so showing it again takes both an
    /// activation and a restored opacity.
    /// </summary>
    private static void HideFade(SceneObject obj)
        => TweenAnimation.Add(obj, "HideFade", TweenAnimationKind.Fade, Vector2.One, Vector2.Zero, 0.25f, Ease.Linear, deactivateOnComplete: true);

    /// <summary>
    /// Scales between 1 and 1 + amount: 0.07 gives 1 to 1.07. One pass takes 0.6 s and the yoyo
    /// runs it back, so a full swell and return lasts 1.2 s. The id contains "update", which keeps
    /// the pulse out of the show and hide lists.
    /// </summary>
    private static void UpdatePulse(SceneObject obj, float amount)
    {
        var t = TweenAnimation.Add(obj, "UpdatePulse", TweenAnimationKind.Scale, Vector2.One, Vector2.One * (1f + amount), 0.6f, Ease.InOutSine);
        t.Loops = -1;
        t.LoopType = LoopType.Yoyo;
    }

    // ---------------------------------------------------------------- launch

    private static UI_LaunchScreen BuildLaunch(UI_LaunchScreen s, Transform root, UIManager m, HudLayout layout)
    {
        // The start button covers the whole screen, so a tap anywhere that no other control takes
        // starts the game. Its image is fully transparent and exists to receive the touches.
        var start = UIBuild.Stretch("Start Button", root);
        var hit = UIBuild.Image(start, UISprites.WhitePixel, new Color(0f, 0f, 0f, 0f), ImageType.Simple, raycast: true);
        var button = start.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = hit;
        // A pressed scale of 1 and four equal tints switch off the button's press feedback, which
        // would mean nothing on an invisible, screen-sized button.
        button.PressedScale = 1f;
        button.Colors = new ColorBlock { Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Disabled = Color.White };
        // The click goes to UIManager.StartGameplayButtonPressed, which asks the level to leave
        // the lobby, then hides this screen and shows the gameplay screen.
        button.OnClick.AddListener(m.StartGameplayButtonPressed);
        start.SceneObject.SetActive(false);
        s._startGameplayButton = start.SceneObject;

        layout._title = Slot("Title Slot", root, new Vector2(1240, 260));
        var title = UIBuild.Rect("Title", layout._title.Transform, Centre, Vector2.Zero, new Vector2(1200, 260));
        var ribbon = UIBuild.Card("Ribbon", title.Transform, Centre, new Vector2(0, -10), new Vector2(1040, 170), new Color(0.98f, 0.45f, 0.2f, 1f), 60);
        UIBuild.Picture("Star L", title.Transform, Centre, new Vector2(-560, 0), new Vector2(120, 120), GameArt.Star, Color.White);
        UIBuild.Picture("Star R", title.Transform, Centre, new Vector2(560, 0), new Vector2(120, 120), GameArt.Star, Color.White);
        UIBuild.Label("Text", title.Transform, Centre, new Vector2(0, 0), new Vector2(1100, 200), "CARAVAN CLASH", 128, UIBuild.TextLight, outline: 8f);
        _ = ribbon;
        // The title arrives by scaling and leaves by sliding up 420 units. Since the two
        // animations change different properties, the slide has to be undone before the title is
        // scaled in again.
        ShowScale(title.SceneObject);
        HideSlide(title.SceneObject, new Vector2(0, 420));
        title.SceneObject.SetActive(false);
        s._title = title.SceneObject;

        layout._league = Slot("League Slot", root, new Vector2(620, 110));
        var league = UIBuild.Card("Current League", layout._league.Transform, Centre, Vector2.Zero, new Vector2(620, 110), UIBuild.Panel, 55);
        UIBuild.Picture("Badge", league.Transform, new Vector2(0f, 0.5f), new Vector2(70, 4), new Vector2(84, 98), GameArt.Badge, UIBuild.Gold);
        s._currentLevelText = UIBuild.Label("Name", league.Transform, Centre, new Vector2(40, 0), new Vector2(500, 90), "", 56, UIBuild.TextLight);
        // Here 0.1 is the delay. If the launch animations are restarted together, the title ends
        // at 0.35 s, the league card at 0.1 + 0.35 = 0.45 s and the tap prompt at 0.2 + 0.4 = 0.6
        // s, so they arrive one after another.
        ShowScale(league.SceneObject, 0.1f);
        HideSlide(league.SceneObject, new Vector2(0, 560));
        league.SceneObject.SetActive(false);
        s._currentLevelObject = league.SceneObject;

        layout._tapToPlay = Slot("Tap To Play Slot", root, new Vector2(900, 200));
        var tap = UIBuild.Rect("Tap To Play", layout._tapToPlay.Transform, Centre, Vector2.Zero, new Vector2(900, 200));
        // The pulse has its own object inside the prompt. SetUpTweenAnimations reads only the
        // components of the object it is given, so the screen gets both objects: _tapToPlay for
        // the fades and _tapToPlayPulse for the pulse.
        var pulse = UIBuild.Rect("Pulse", tap.Transform, Centre, Vector2.Zero, new Vector2(900, 200));
        UIBuild.Label("Text", pulse.Transform, Centre, new Vector2(0, 30), new Vector2(900, 110), "TAP TO PLAY", 96, UIBuild.TextLight, outline: 7f);
        UIBuild.Label("Hint", pulse.Transform, Centre, new Vector2(0, -55), new Vector2(900, 60), "Grow your caravan. Be the biggest!", 40, UIBuild.Gold, outline: 4f);
        UpdatePulse(pulse.SceneObject, 0.07f);
        ShowFade(tap.SceneObject, 0.4f, 0.2f);
        HideFade(tap.SceneObject);
        tap.SceneObject.SetActive(false);
        s._tapToPlay = tap.SceneObject;
        s._tapToPlayPulse = pulse.SceneObject;
        return s;
    }

    // ---------------------------------------------------------------- gameplay

    private static UI_GameplayScreen BuildGameplay(UI_GameplayScreen s, Transform root, HudLayout layout)
    {
        // Indicators first so the joystick and the panels draw over them.
        var indicators = UIBuild.Rect("Indicators", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The indicator is built once and kept inactive as the template.
        s._indicatorTemplate = BuildIndicator(indicators.Transform);

        var area = UIBuild.Stretch("Joystick", root);
        // The inner disc and the handle are children of the base, so moving the base carries the
        // whole stick with it. The handle is added last and so draws over the disc.
        var baseRect = UIBuild.Rect("Base", area.Transform, Centre, Vector2.Zero, new Vector2(260, 260));
        UIBuild.Image(baseRect, UISprites.Ring(128, 14), new Color(1f, 1f, 1f, 0.55f), ImageType.Simple);
        var inner = UIBuild.Rect("Inner", baseRect.Transform, Centre, Vector2.Zero, new Vector2(250, 250));
        UIBuild.Image(inner, UISprites.Circle(128), new Color(0f, 0f, 0f, 0.18f), ImageType.Simple);
        var handle = UIBuild.Rect("Handle", baseRect.Transform, Centre, Vector2.Zero, new Vector2(120, 120));
        UIBuild.Image(handle, UISprites.Circle(128), new Color(1f, 1f, 1f, 0.9f), ImageType.Simple);
        var joystick = area.SceneObject.AddComponent<Joystick>();
        joystick.Base = baseRect;
        joystick.Handle = handle;
        // The joystick stays off until UIManager.OnMainGameplayEnabled turns it on, and
        // UIManager.LevelFinished turns it off again. Enabling it here would let it react while
        // the lobby is still showing.
        joystick.Enabled = false;
        s._joystick = joystick;

        // Timer.
        layout._timer = Slot("Timer Slot", root, new Vector2(330, 96));
        // The corner radius of 48 is half the height of 96, which gives the card fully round ends.
        // Changing the height means changing the radius with it.
        var timer = UIBuild.Card("Timer", layout._timer.Transform, Centre, Vector2.Zero, new Vector2(330, 96), new Color(0.1f, 0.12f, 0.2f, 0.85f), 48);
        s._timerIcon = UIBuild.Picture("Clock", timer.Transform, new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(64, 64), GameArt.Clock, Color.White);
        s._timerText = UIBuild.Label("Time", timer.Transform, Centre, new Vector2(30, 0), new Vector2(240, 80), "", 54, Color.White);
        // The id "bounce" holds none of the words show, hide or update, so SetUpTweenAnimations
        // would leave this animation out. The screen reaches it through _timerBounceAnimation
        // instead. Three loops of 0.5 s make 1.5 s of bouncing for each start.
        var bounce = timer.SceneObject.AddComponent<TweenAnimation>();
        bounce.id = "bounce";
        bounce.Kind = TweenAnimationKind.Punch;
        bounce.To = new Vector2(0.25f, 0f);
        bounce.Duration = 0.5f;
        bounce.Loops = 3;
        bounce.LoopType = LoopType.Restart;
        s._timerBounceAnimation = bounce;
        timer.SceneObject.SetActive(false);
        s._timerParent = timer.SceneObject;

        // Level strip: badges with the level numbers around the league name (and the bar when enabled).
        layout._strip = Slot("Level Progress Slot", root, new Vector2(760, 90));
        var strip = UIBuild.Rect("Level Progress", layout._strip.Transform, Centre, Vector2.Zero, new Vector2(760, 90));
        // The two badges are anchored to opposite ends of the strip, and each number is a child of
        // its badge, so it moves and hides with it. The texts "1" and "2" are only starting
        // values.
        s._currentLevelImage = UIBuild.Picture("Current Badge", strip.Transform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(72, 84), GameArt.Badge, UIBuild.Gold);
        s._currentLevelNumber = UIBuild.Label("Current Number", s._currentLevelImage.RectTransform.Transform, Centre, new Vector2(0, 4), new Vector2(72, 60), "1", 36, Color.White);
        s._nextLevelImage = UIBuild.Picture("Next Badge", strip.Transform, new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(72, 84), GameArt.Badge, new Color(0.6f, 0.64f, 0.74f, 1f));
        s._nextLevelNumber = UIBuild.Label("Next Number", s._nextLevelImage.RectTransform.Transform, Centre, new Vector2(0, 4), new Vector2(72, 60), "2", 36, Color.White);
        var bar = UIBuild.Rect("Bar", strip.Transform, Centre, new Vector2(0, -26), new Vector2(560, 22));
        UIBuild.Image(bar, UISprites.RoundedRect(11), new Color(0f, 0f, 0f, 0.4f));
        var fill = UIBuild.Stretch("Fill", bar.Transform, 3f);
        // The fill uses a horizontally filled image, so progress changes the part of the image
        // that is drawn and not the size of its rectangle.
        var fillImage = UIBuild.Image(fill, UISprites.WhitePixel, UIBuild.Gold, ImageType.Filled);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        s._levelProgressBarImage = fillImage;
        // The bar is handed over as its own object, so it can be switched on or off while the
        // badges and the league name stay.
        s._progressBar = bar.SceneObject;
        // Despite the word number in the field's name, this label is the wide one between the
        // badges, built for the league's name. Its object is stored separately so that it can be
        // hidden alone.
        s._currentLevelNumber_1 = UIBuild.Label("League Name", strip.Transform, Centre, new Vector2(0, 8), new Vector2(560, 60), "", 44, UIBuild.TextLight, outline: 4f);
        s._currentLevelNumber_1Object = s._currentLevelNumber_1.SceneObject;
        // The strip enters from 260 units above and leaves the same way. That is well over its own
        // height of 90, which leaves room for the distance between the slot and the window's edge.
        ShowSlide(strip.SceneObject, new Vector2(0, 260));
        HideSlide(strip.SceneObject, new Vector2(0, 260));
        strip.SceneObject.SetActive(false);
        s._levelProgressParent = strip.SceneObject;

        // Players list.
        layout._playersList = UIBuild.Rect("Players List Slot", root, TopLeft, TopLeft, TopLeft, Vector2.Zero, new Vector2(430, HudLayout.PlayersListHeight));
        // The list hangs from the top-left corner of its slot, so rows fill it downwards. Eight
        // rows of 60 with seven gaps of 8 take 536 of the 560 units; a ninth would need 604.
        var list = UIBuild.Rect("Players List", layout._playersList.Transform, TopLeft, TopLeft, TopLeft, Vector2.Zero, new Vector2(430, 560));
        var stack = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 8f;
        // Rows keep the height of 60 they were built with, and the group only stacks them, one
        // every 68 units.
        stack.ChildControlHeight = false;
        // One row is added to the screen's list here. Any further row must have this list object
        // as its parent, or the layout group will not place it.
        s._playersListItem.Add(BuildPlayersRow(list.Transform));
        // A slide of 520 is 90 more than the list's width of 430, so the list still clears the
        // left edge when its slot stands a little way in from it.
        ShowSlide(list.SceneObject, new Vector2(-520, 0));
        HideSlide(list.SceneObject, new Vector2(-520, 0));
        list.SceneObject.SetActive(false);
        s._playersListParent = list.SceneObject;
        return s;
    }

    /// <summary>
    /// The flag and the nick are placed from the row's left edge and the power from its right edge,
    /// so the columns line up from row to row whatever the texts are. The canvas group on the row
    /// lets the screen fade all its parts with a single value.
    /// </summary>
    private static UI_PlayersListItem BuildPlayersRow(Transform parent)
    {
        var row = UIBuild.Rect("Row", parent, TopLeft, TopLeft, TopLeft, Vector2.Zero, new Vector2(430, 60));
        UIBuild.Image(row, UISprites.RoundedRect(30), new Color(0.08f, 0.1f, 0.18f, 0.72f));
        var item = row.SceneObject.AddComponent<UI_PlayersListItem>();
        item._group = row.SceneObject.AddComponent<CanvasGroup>();
        item._powerIcon = UIBuild.Picture("Flag", row.Transform, new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(54, 36), UISprites.RoundedRect(8), Color.White);
        item._text = UIBuild.Label("Nick", row.Transform, new Vector2(0f, 0.5f), new Vector2(225, 0), new Vector2(250, 50), "", 32, Color.White, TextAlignment.MiddleLeft, 3f);
        item._powerText = UIBuild.Label("Power", row.Transform, new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(100, 50), "", 36, Color.White, TextAlignment.MiddleRight, 3f);
        return item;
    }

    /// <summary>
    /// Anchored to the bottom-left corner with its pivot in the centre. The parent has no size and
    /// lies at the screen's bottom-left corner, so a position given to the indicator is the canvas
    /// point of its middle, counted from that corner.
    /// </summary>
    private static UI_Indicator BuildIndicator(Transform parent)
    {
        var rect = UIBuild.Rect("Indicator", parent, Vector2.Zero, Vector2.Zero, Centre, Vector2.Zero, new Vector2(120, 120));
        var indicator = rect.SceneObject.AddComponent<UI_Indicator>();
        indicator._group = rect.SceneObject.AddComponent<CanvasGroup>();
        // The arrow and the disc are siblings, not nested, so turning the arrow does not turn the
        // number on the disc.
        var arrow = UIBuild.Rect("Arrow", rect.Transform, Centre, Vector2.Zero, new Vector2(120, 120));
        indicator._arrowImage = UIBuild.Image(arrow, GameArt.Arrow, Color.White, ImageType.Simple);
        var disc = UIBuild.Rect("Power", rect.Transform, Centre, Vector2.Zero, new Vector2(70, 70));
        UIBuild.Image(disc, UISprites.Circle(64), new Color(0.1f, 0.1f, 0.16f, 0.85f), ImageType.Simple);
        indicator._text = UIBuild.Label("Text", disc.Transform, Centre, Vector2.Zero, new Vector2(70, 50), "", 30, Color.White);
        indicator._iconRect = disc;
        rect.SceneObject.SetActive(false);
        return indicator;
    }

    // ---------------------------------------------------------------- tutorials

    private static UI_TutorialsScreen BuildTutorials(UI_TutorialsScreen s, Transform root, HudLayout layout)
    {
        layout._mainTutorial = Slot("Main Tutorial Slot", root, new Vector2(900, 260));
        var main = UIBuild.Rect("Main Tutorial", layout._mainTutorial.Transform, Centre, Vector2.Zero, new Vector2(900, 260));
        UIBuild.Picture("Hand", main.Transform, Centre, new Vector2(0, 40), new Vector2(120, 160), GameArt.Hand, Color.White);
        UIBuild.Label("Text", main.Transform, Centre, new Vector2(0, -90), new Vector2(900, 80), "HOLD & DRAG TO STEER", 64, UIBuild.TextLight, outline: 6f);
        ShowFade(main.SceneObject);
        HideFade(main.SceneObject);
        main.SceneObject.SetActive(false);
        s._mainTutorial = main.SceneObject;

        // The second tutorial fills the screen and holds both the shade and the text, so one fade
        // and one activation cover them. Only the text has a slot, which means that HudLayout
        // moves the words while the shade keeps covering the window.
        var finish = UIBuild.Stretch("Second Tutorial", root);
        var dim = UIBuild.Stretch("Background", finish.Transform);
        // This shade is not asked to catch touches, unlike the one behind the options window: it
        // appears while the player is still holding the joystick and is being told to let go.
        UIBuild.Image(dim, UISprites.WhitePixel, new Color(0f, 0f, 0f, 0.5f), ImageType.Simple);
        // The shade is handed over separately so that the text can be shown without it.
        // UIManager.ShowSecondTutorial tells the screen whether this is the run's first showing.
        s._finishTutorialBackground = dim.SceneObject;
        layout._secondTutorial = Slot("Text Slot", finish.Transform, new Vector2(1200, 120));
        UIBuild.Label("Text", layout._secondTutorial.Transform, Centre, Vector2.Zero, new Vector2(1200, 120), "RELEASE TO SHOOT!", 88, UIBuild.Gold, outline: 7f);
        ShowFade(finish.SceneObject, 0.2f);
        HideFade(finish.SceneObject);
        finish.SceneObject.SetActive(false);
        s._finishTutorial = finish.SceneObject;
        return s;
    }

    // ---------------------------------------------------------------- currency and options

    private static UI_CurrenciesScreen BuildCurrencies(UI_CurrenciesScreen s, Transform root, out RectTransform counterRect, HudLayout layout)
    {
        // Hands the pill back through counterRect, because BuildFinish needs it as the end point
        // of the reward flight. Passing the pill itself, not a fixed position, keeps the target
        // right after HudLayout has moved the slot.
        layout._currency = Slot("Currency Slot", root, new Vector2(300, 96));
        var pill = UIBuild.Card("Currency", layout._currency.Transform, Centre, Vector2.Zero, new Vector2(300, 96), new Color(0.1f, 0.12f, 0.2f, 0.85f), 48);
        var amount = pill.SceneObject.AddComponent<UI_CurrencyAmount>();
        var text = UIBuild.Label("Amount", pill.Transform, Centre, Vector2.Zero, new Vector2(280, 80), "0 <sprite=0>", 54, UIBuild.TextLight, outline: 4f);
        // UIManager.CurrencySpriteText writes the currency as a tag, <sprite=0> to <sprite=2>, and
        // this asset supplies the pictures for those indexes. The order of its sprites must match
        // the order of the cases there.
        text.SpriteAsset = GameArt.CurrencySprites;
        amount._currencyAmountText = text;
        ShowScale(pill.SceneObject);
        // The id "update" sends this punch to the update list, apart from the show animation on
        // the same object, so a changed amount can bump the pill without replaying its entrance.
        TweenAnimation.Add(pill.SceneObject, "update", TweenAnimationKind.Punch, Vector2.Zero, new Vector2(0.18f, 0f), 0.3f);
        pill.SceneObject.SetActive(false);
        counterRect = pill;
        return s;
    }

    /// <summary>
    /// Builds two parts that are shown independently: the gear button in a layout slot, and the
    /// settings window over the whole screen. Both start inactive. The buttons call the UI manager,
    /// which forwards each press to this screen.
    /// </summary>
    private static UI_OptionsScreen BuildOptions(UI_OptionsScreen s, Transform root, UIManager m, HudLayout layout)
    {
        layout._options = Slot("Options Button Slot", root, new Vector2(104, 104));
        var open = UIButtons.Icon("Options Button", layout._options.Transform, Centre, Vector2.Zero, new Vector2(104, 104), GameArt.Gear, new Color(0.35f, 0.45f, 0.7f, 1f), m.OptionsButtonPressed);
        open.SceneObject.SetActive(false);
        s._openOptionsButton = open.SceneObject;

        var window = UIBuild.Stretch("Options Window", root);
        // The shade takes touches across the whole window, so a tap beside the card does not reach
        // the buttons behind it.
        UIBuild.Image(window, UISprites.WhitePixel, new Color(0.02f, 0.03f, 0.08f, 0.6f), ImageType.Simple, raycast: true);
        var card = UIBuild.Card("Card", window.Transform, Centre, Vector2.Zero, new Vector2(760, 860), UIBuild.Panel, 44);
        UIBuild.Label("Title", card.Transform, Top, new Vector2(0, -80), new Vector2(600, 100), "Settings", 80, UIBuild.TextLight, outline: 6f);
        UIButtons.Icon("Close", card.Transform, TopRight, new Vector2(-20, -20), new Vector2(96, 96), null, UIBuild.Red, m.CloseOptionsButtonPressed, "X");

        UIBuild.Label("Vibration Label", card.Transform, Centre, new Vector2(-150, 230), new Vector2(360, 80), "Vibration", 50, UIBuild.TextLight, TextAlignment.MiddleLeft);
        // The button has no caption of its own. The ON and OFF labels lie on the same spot and are
        // both built active, so exactly one of them must be switched off before the window is
        // shown.
        var vibration = UIButtons.Create("Vibration", card.Transform, Centre, new Vector2(190, 230), new Vector2(220, 96), "", new Color(0.2f, 0.24f, 0.36f, 1f), m.VibrationButtonPressed);
        var on = UIBuild.Label("On", vibration.Transform, Centre, Vector2.Zero, new Vector2(200, 80), "ON", 48, UIBuild.Green);
        var off = UIBuild.Label("Off", vibration.Transform, Centre, Vector2.Zero, new Vector2(200, 80), "OFF", 48, UIBuild.Red);
        s._vibrationOnObject = on.SceneObject;
        s._vibrationOffObject = off.SceneObject;

        UIBuild.Label("Resolution Label", card.Transform, Centre, new Vector2(-150, 110), new Vector2(360, 80), "Quality", 50, UIBuild.TextLight, TextAlignment.MiddleLeft);
        var ddRect = UIBuild.Rect("Resolution", card.Transform, Centre, new Vector2(190, 110), new Vector2(260, 90));
        var ddFace = UIBuild.Image(ddRect, UISprites.RoundedRect(24), Color.White, raycast: true);
        var caption = UIBuild.Text(UIBuild.Stretch("Caption", ddRect.Transform), "", 42, new Color(0.2f, 0.22f, 0.3f, 1f), bold: true);
        var dropdown = ddRect.SceneObject.AddComponent<UIDropdown>();
        dropdown.TargetGraphic = ddFace;
        dropdown.CaptionText = caption;
        // The position in this list is what the save keeps as ResolutionIndex: 0 is Low, 1 Medium
        // and 2 High. Reordering the entries or inserting one changes what existing saves mean.
        dropdown.AddOptions(new[] { "Low", "Medium", "High" });
        // Set after the options are added, so the saved index has an entry to select, and without
        // notifying, so building the window does not count as the player choosing a quality. The
        // saved data must be available by the time the screens are built.
        dropdown.SetValueWithoutNotify(Loader.GetSavesData().ResolutionIndex);
        s._resolutionDropDown = dropdown;

        BuildVolumeSliders(s, card.Transform);
        UIButtons.Create("Privacy", card.Transform, Centre, new Vector2(0, -290), new Vector2(460, 104), "Privacy Policy", new Color(0.35f, 0.45f, 0.7f, 1f), m.PrivacyButtonPressed);
        window.SceneObject.SetActive(false);
        s._optionsWindowObject = window.SceneObject;
        return s;
    }

    /// <summary>The Sound and Music sliders of the options window (0..100 %), under the quality choice.</summary>
    private static void BuildVolumeSliders(UI_OptionsScreen s, Transform card)
    {
        // The sliders continue the card's row spacing of 120: vibration at 230, quality at 110,
        // sound at -10 and music at -130. The handlers are methods of the screen itself, so the
        // sliders do not go through the UI manager.
        s._soundSlider = VolumeSlider("Sound", card, new Vector2(0, -10), s.OnSoundVolumeChanged, out s._soundValueText);
        s._musicSlider = VolumeSlider("Music", card, new Vector2(0, -130), s.OnMusicVolumeChanged, out s._musicValueText);
    }

    /// <summary>A caption, a draggable bar with a round handle, and the value in per cent.</summary>
    private static UISlider VolumeSlider(string caption, Transform card, Vector2 position, Action<float> changed, out UIText valueText)
    {
        UIBuild.Label(caption + " Label", card, Centre, position + new Vector2(-235, 0), new Vector2(200, 80), caption, 50, UIBuild.TextLight, TextAlignment.MiddleLeft);
        var root = UIBuild.Rect(caption + " Slider", card, Centre, position + new Vector2(95, 0), new Vector2(340, 70));
        // A transparent image of 340 by 70 takes the touches, so the player can grab the slider
        // well above or below the visible track, which is only 22 high.
        UIBuild.Image(root, UISprites.WhitePixel, new Color(0f, 0f, 0f, 0f), ImageType.Simple, raycast: true);
        // Anchored from the left edge to the right with an extra width of 0, so the track is
        // always as wide as the slider root.
        var track = UIBuild.Rect("Track", root.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 22));
        UIBuild.Image(track, UISprites.RoundedRect(11), new Color(0f, 0f, 0f, 0.4f));
        // The fill and the handle are children of the track, and the slider drives them through
        // FillRect and HandleRect. Their size and anchors here are the starting state, with the
        // fill growing from its left edge.
        var fill = UIBuild.Rect("Fill", track.Transform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        UIBuild.Image(fill, UISprites.RoundedRect(11), UIBuild.Accent);
        var handle = UIBuild.Rect("Handle", track.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        UIBuild.Image(handle, UISprites.Circle(64), UIBuild.TextLight, ImageType.Simple);
        var slider = root.SceneObject.AddComponent<UISlider>();
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.WholeNumbers = true;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // The range is set first, so 100 is a legal value when it arrives. Setting it without
        // notifying, and adding the listener only afterwards, keeps the build from reporting a
        // volume change.
        slider.SetValueWithoutNotify(100f);
        slider.OnValueChanged.AddListener(changed);
        // The text starts at "100%" to agree with the slider's starting value. Nothing here links
        // the two afterwards, which is why the label is handed back to be stored on the screen.
        valueText = UIBuild.Label(caption + " Value", card, Centre, position + new Vector2(320, 0), new Vector2(120, 80), "100%", 40, UIBuild.TextLight, TextAlignment.MiddleRight);
        return slider;
    }

    // ---------------------------------------------------------------- finish

    private static void BuildFinish(UI_FinishScreen s, Transform root, UIManager m, RectTransform counter, HudLayout layout)
    {
        // The backdrops are built first so that the captions, lists and buttons draw over them.
        // The loss backdrop is handed over as an image and the win backdrop as a canvas group;
        // both start inactive, and their "show" ids put the fades in the show list.
        var lossBack = UIBuild.Stretch("Loss Backdrop", root);
        s._tryAgainBackgroundImage = UIBuild.Image(lossBack, UISprites.VerticalGradient(70), new Color(0.35f, 0.05f, 0.1f, 0.75f), ImageType.Simple);
        TweenAnimation.Add(lossBack.SceneObject, "show", TweenAnimationKind.Fade, Vector2.Zero, Vector2.One, 0.4f, Ease.Linear);
        lossBack.SceneObject.SetActive(false);

        var winBack = UIBuild.Stretch("Win Backdrop", root);
        UIBuild.Image(winBack, UISprites.VerticalGradient(70), new Color(0.05f, 0.12f, 0.35f, 0.75f), ImageType.Simple);
        s._winBackgroundGroup = winBack.SceneObject.AddComponent<CanvasGroup>();
        TweenAnimation.Add(winBack.SceneObject, "show", TweenAnimationKind.Fade, Vector2.Zero, Vector2.One, 0.4f, Ease.Linear);
        winBack.SceneObject.SetActive(false);

        layout._caption = Slot("Caption Slot", root, new Vector2(1050, 200));
        // The win stars, the victory text, the try-again title and the loss marks all share this
        // slot. They overlap, so only the win pair or the loss pair should be active at a time.
        var caption = layout._caption.Transform;
        var stars = UIBuild.Rect("Win Stars", caption, Centre, Vector2.Zero, new Vector2(1000, 200));
        UIBuild.Picture("Star 1", stars.Transform, Centre, new Vector2(-470, -10), new Vector2(110, 110), GameArt.Star, Color.White);
        UIBuild.Picture("Star 2", stars.Transform, Centre, new Vector2(470, -10), new Vector2(110, 110), GameArt.Star, Color.White);
        UIBuild.Picture("Star 3", stars.Transform, Centre, new Vector2(-400, 70), new Vector2(64, 64), GameArt.Star, Color.White);
        UIBuild.Picture("Star 4", stars.Transform, Centre, new Vector2(400, 70), new Vector2(64, 64), GameArt.Star, Color.White);
        UpdatePulse(stars.SceneObject, 0.05f);
        stars.SceneObject.SetActive(false);
        // What is stored under this name is a plain object with four star pictures and a pulse of
        // 5 %, not a particle system. The same goes for _tryAgainBackParticles, which holds two
        // skull pictures.
        s._winBackParticles = stars.SceneObject;

        s._levelCompleteText = UIBuild.Label("Level Complete", caption, Centre, Vector2.Zero, new Vector2(900, 180), "VICTORY!", 150, UIBuild.Gold, outline: 9f);
        ShowScale(s._levelCompleteText.SceneObject);
        s._levelCompleteText.SceneObject.SetActive(false);

        layout._reward = Slot("Earned Currency Slot", root, new Vector2(600, 90));
        s._earnedCurrencyText = UIBuild.Label("Earned Currency", layout._reward.Transform, Centre, Vector2.Zero, new Vector2(600, 90), "+0", 72, UIBuild.TextLight, outline: 6f);
        // Needed for the currency's sprite tag to show as a picture in the reward text, as in the
        // counter.
        s._earnedCurrencyText.SpriteAsset = GameArt.CurrencySprites;
        ShowScale(s._earnedCurrencyText.SceneObject);
        s._earnedCurrencyText.SceneObject.SetActive(false);

        var tryAgain = UIBuild.Rect("Try Again", caption, Centre, new Vector2(0, -20), new Vector2(900, 200));
        // The title is empty until the screen sets it. The scale animation sits on the surrounding
        // object, so it works the same for any wording.
        s._tryAgainText = UIBuild.Label("Title", tryAgain.Transform, Centre, Vector2.Zero, new Vector2(900, 180), "", 140, new Color(1f, 0.45f, 0.42f, 1f), outline: 9f);
        ShowScale(tryAgain.SceneObject);
        tryAgain.SceneObject.SetActive(false);
        s._tryAgain = tryAgain.SceneObject;
        var lossMarks = UIBuild.Rect("Loss Marks", caption, Centre, new Vector2(0, -20), new Vector2(1000, 200));
        UIBuild.Picture("Mark L", lossMarks.Transform, Centre, new Vector2(-430, 0), new Vector2(100, 100), GameArt.Skull, Color.White);
        UIBuild.Picture("Mark R", lossMarks.Transform, Centre, new Vector2(430, 0), new Vector2(100, 100), GameArt.Skull, Color.White);
        lossMarks.SceneObject.SetActive(false);
        s._tryAgainBackParticles = lossMarks.SceneObject;

        // Players ranking.
        var players = UIBuild.Stretch("Players List", root);
        layout._players = Slot("Players Slot", players.Transform, new Vector2(860, 584));
        // The card's height comes from the same row count that sizes the array below, so changing
        // PlayerRowsCount alters both together. The layout gets the card as well as the slot.
        var playersCard = UIBuild.Card("Players Card", layout._players.Transform, Centre, Vector2.Zero, new Vector2(860, UI_FinishScreen.CardHeight(UI_FinishScreen.PlayerRowsCount)), new Color(0.12f, 0.15f, 0.26f, 0.96f), 40);
        layout._playersCard = playersCard;
        // Created before the rows so that it draws beneath their texts. It starts at the place of
        // row 0, (0, -52), and at 830 by 66 it is slightly larger than a row of 800 by 62, which
        // leaves a rim around it.
        var highlight = UIBuild.Rect("Highlight", playersCard.Transform, Top, new Vector2(0, -52), new Vector2(830, 66));
        UIBuild.Image(highlight, UISprites.RoundedRect(30), new Color(1f, 0.78f, 0.25f, 0.45f));
        s._playerHighlightRT = highlight;
        var rows = new UI_FinishPlayersListItem[UI_FinishScreen.PlayerRowsCount];
        for (int i = 0; i < rows.Length; i++) rows[i] = BuildFinishPlayerRow(playersCard.Transform, i);
        s._listPlayers = rows;
        ShowScale(playersCard.SceneObject);
        // The card carries the show animation, while its parent below is the object that is
        // switched off. Activating the parent is enough to make this card visible.
        s._playersListMaskObject = playersCard.SceneObject;
        players.SceneObject.SetActive(false);
        s._playersListParent = players.SceneObject;

        // Leagues ladder.
        var ladder = UIBuild.Stretch("Leagues List", root);
        layout._ladder = Slot("Ladder Slot", ladder.Transform, new Vector2(800, 600));
        var ladderCard = UIBuild.Card("Ladder Card", layout._ladder.Transform, Centre, Vector2.Zero, new Vector2(800, 600), new Color(0.12f, 0.15f, 0.26f, 0.96f), 40);
        UIBuild.Label("Title", ladderCard.Transform, Top, new Vector2(0, -50), new Vector2(700, 70), "LEAGUES", 56, UIBuild.Gold, outline: 5f);
        // The ladder has five rows, with index 0 as the lowest league. Adding more means enlarging
        // the card, since row 4 already stands at 470 of its 600 units and the title hangs 50
        // below the top.
        var leagues = new UI_FinishListItem[5];
        for (int i = 0; i < leagues.Length; i++) leagues[i] = BuildLeagueRow(ladderCard.Transform, i);
        s._listLeagues = leagues;
        // The marker is a child of row 0, so its position counts from that row's centre. Rows are
        // 100 apart, so to stand on row 2 while keeping this parent it would move from (-195, 0)
        // to (-195, 200).
        var marker = UIBuild.Rect("Marker", leagues[0].Transform, Centre, new Vector2(-195, 0), new Vector2(100, 100));
        UIBuild.Image(marker, UISprites.Circle(96), Color.White, ImageType.Simple);
        UIBuild.Picture("Star", marker.Transform, Centre, Vector2.Zero, new Vector2(76, 76), GameArt.Star, Color.White);
        s._heroIconRect = marker;
        ShowScale(ladderCard.SceneObject);
        s._listMaskObject = ladderCard.SceneObject;
        // Both the card and its parent are switched off, unlike the players list, where only the
        // parent is. The ladder therefore appears only after both have been activated.
        ladderCard.SceneObject.SetActive(false);
        ladder.SceneObject.SetActive(false);
        s._listParent = ladder.SceneObject;

        layout._continue = Slot("Continue Slot", root, new Vector2(480, 120));
        // The click reaches UIManager.ContinueButtonPressed, which passes it back to this screen's
        // ReloadSceneButtonPressed.
        var cont = UIButtons.Create("Continue", layout._continue.Transform, Centre, Vector2.Zero, new Vector2(480, 120), "CONTINUE", UIBuild.Green, m.ContinueButtonPressed);
        ShowScale(cont.SceneObject);
        cont.SceneObject.SetActive(false);
        s._continueButton = cont.SceneObject;

        // The reward flight goes from the reward text to the counter.
        var flight = UIBuild.Stretch("Currency Particles", root);
        // Built last in this screen so that the flying icons draw over its other parts. It needs
        // the reward text from above as its start, and its end lies on another canvas, that of the
        // currencies screen.
        var particles = flight.SceneObject.AddComponent<UI_FinishParticles>();
        particles._origin = s._earnedCurrencyText.RectTransform;
        particles._destination = counter;
        particles._iconTemplate = UIBuild.Picture("Icon", flight.Transform, Vector2.Zero, Vector2.Zero, new Vector2(64, 64), GameArt.Coin, Color.White);
        particles._iconTemplate.SceneObject.SetActive(false);
        flight.SceneObject.SetActive(false);
        s._ui_FinishParticles = particles;
    }

    /// <summary>
    /// Row centres go down in steps of 68: index 0 at -52, 1 at -120, 2 at -188. With a height of
    /// 62 that leaves gaps of 6. The printed place is index + 1, and only index 0 gets the gold
    /// disc; both are fixed, so sorting the players means refilling the rows and not moving them.
    /// </summary>
    private static UI_FinishPlayersListItem BuildFinishPlayerRow(Transform parent, int index)
    {
        var row = UIBuild.Rect("Row " + (index + 1), parent, Top, new Vector2(0, -52 - index * 68), new Vector2(800, 62));
        var item = row.SceneObject.AddComponent<UI_FinishPlayersListItem>();
        item._rect = row;
        var place = UIBuild.Rect("Place", row.Transform, new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(54, 54));
        UIBuild.Image(place, UISprites.Circle(64), index == 0 ? UIBuild.Gold : new Color(1f, 1f, 1f, 0.18f), ImageType.Simple);
        UIBuild.Label("Number", place.Transform, Centre, Vector2.Zero, new Vector2(54, 50), (index + 1).ToString(), 32, Color.White);
        item._flagImage = UIBuild.Picture("Flag", row.Transform, new Vector2(0f, 0.5f), new Vector2(120, 0), new Vector2(66, 44), UISprites.RoundedRect(8), Color.White);
        item._nickText = UIBuild.Label("Nick", row.Transform, new Vector2(0f, 0.5f), new Vector2(350, 0), new Vector2(360, 54), "", 36, Color.White, TextAlignment.MiddleLeft);
        var icon = UIBuild.Rect("Power Icon", row.Transform, new Vector2(1f, 0.5f), new Vector2(-170, 0), new Vector2(40, 40));
        item._powerIconImage = UIBuild.Image(icon, UISprites.Circle(48), Color.White, ImageType.Simple);
        item._powerIcon = icon.SceneObject;
        item._powerText = UIBuild.Label("Power", row.Transform, new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(120, 54), "", 40, Color.White, TextAlignment.MiddleRight);
        // The KO mark covers the same right-hand end as the power icon and its number. All three
        // are built active, so the screen has to show either the power or the KO mark for each
        // player.
        var dead = UIBuild.Rect("Dead", row.Transform, new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(180, 54));
        UIBuild.Picture("Skull", dead.Transform, new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(44, 44), GameArt.Skull, Color.White);
        UIBuild.Label("Text", dead.Transform, Centre, new Vector2(30, 0), new Vector2(120, 50), "KO", 36, UIBuild.Red);
        item._deadText = dead.SceneObject;
        // Each row starts inactive, so a place without a player stays empty until the screen fills
        // and activates it.
        row.SceneObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// Row heights count up from the card's bottom edge: 70, 170, 270, 370 and 470 for indexes 0 to
    /// 4. Each row is 86 high, which leaves gaps of 14.
    /// </summary>
    private static UI_FinishListItem BuildLeagueRow(Transform parent, int index)
    {
        // Row 0 is the lowest league, at the bottom.
        var row = UIBuild.Rect("League " + index, parent, Bottom, new Vector2(0, 70 + index * 100), new Vector2(680, 86));
        var item = row.SceneObject.AddComponent<UI_FinishListItem>();
        item._rect = row;
        // The back is plain white, so a colour set on it later shows unchanged. The rim is a
        // separate image on top and keeps its own tint.
        item._backImage = UIBuild.Image(UIBuild.Stretch("Back", row.Transform), UISprites.RoundedRect(32), Color.White);
        UIBuild.Image(UIBuild.Stretch("Rim", row.Transform), UISprites.RoundedOutline(32, 4), new Color(1f, 1f, 1f, 0.35f));
        UIBuild.Picture("Badge", row.Transform, new Vector2(1f, 0.5f), new Vector2(-56, 2), new Vector2(56, 66), GameArt.Badge, new Color(1f, 1f, 1f, 0.9f));
        item._leagueName = UIBuild.Label("Name", row.Transform, Centre, new Vector2(40, 0), new Vector2(420, 70), "", 46, Color.White);
        return item;
    }

    // ---------------------------------------------------------------- overlays

    private static UI_CreativesHandScreen BuildHand(UI_CreativesHandScreen s, Transform root)
    {
        var whole = UIBuild.Stretch("Whole", root);
        // The stretched rectangle has the size of the whole canvas, and the hand's position is
        // measured inside it.
        s._wholeCanvasRectTr = whole;
        // The pivot is the point of the picture that lands on the given position: 0.3 of 120 is 36
        // units from the left and 0.9 of 160 is 144 units up, near the hand's top. The bottom-left
        // anchor makes positions count from that corner of the canvas.
        var hand = UIBuild.Rect("Hand", whole.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.3f, 0.9f), Vector2.Zero, new Vector2(120, 160));
        s._handImage = UIBuild.Image(hand, GameArt.Hand, Color.White, ImageType.Simple);
        s._handShadow = hand.SceneObject.AddComponent<UIShadow>();
        s._handShadow.EffectDistance = new Vector2(8f, -8f);
        hand.SceneObject.SetActive(false);
        return s;
    }

    private static UI_NoInternetScreen BuildNoInternet(UI_NoInternetScreen s, Transform root)
    {
        var window = UIBuild.Stretch("No Internet Window", root);
        // Takes touches across the whole window, so nothing behind the notice can be pressed while
        // it is up. The window is also built inactive, so enabling the canvas alone does not show
        // it.
        UIBuild.Image(window, UISprites.WhitePixel, new Color(0.02f, 0.03f, 0.08f, 0.7f), ImageType.Simple, raycast: true);
        var card = UIBuild.Card("Card", window.Transform, Centre, Vector2.Zero, new Vector2(820, 420), UIBuild.Panel, 44);
        UIBuild.Label("Title", card.Transform, Centre, new Vector2(0, 80), new Vector2(760, 110), "No Internet", 84, UIBuild.Gold, outline: 6f);
        UIBuild.Label("Text", card.Transform, Centre, new Vector2(0, -50), new Vector2(760, 120), "Please check your connection.", 46, UIBuild.TextLight);
        window.SceneObject.SetActive(false);
        s._noInternetWindow = window.SceneObject;
        return s;
    }

    private static UI_ScenesTransitionScreen BuildTransition(UI_ScenesTransitionScreen s, Transform root)
    {
        var cover = UIBuild.Stretch("Cover", root);
        // The cover is opaque and takes touches, which hides the change of scene and blocks the
        // screens behind it meanwhile.
        UIBuild.Image(cover, UISprites.WhitePixel, new Color(0.16f, 0.2f, 0.42f, 1f), ImageType.Simple, raycast: true);
        UIBuild.Image(UIBuild.Stretch("Glow", cover.Transform), UISprites.VerticalGradient(60), new Color(0.45f, 0.25f, 0.6f, 0.8f), ImageType.Simple);
        // This group sits on the cover and not on the screen's own object. UIManager.ApplyShowUI
        // adds and removes its own group on the screen object, so the two opacities do not
        // overwrite each other.
        s._group = cover.SceneObject.AddComponent<CanvasGroup>();
        UIBuild.Label("Title", cover.Transform, Centre, new Vector2(0, 120), new Vector2(1000, 200), "CARAVAN CLASH", 140, UIBuild.Gold, outline: 9f);
        UIBuild.Label("Loading", cover.Transform, Centre, new Vector2(0, -40), new Vector2(800, 80), "Loading...", 54, UIBuild.TextLight);
        s._loadingSlider = UIBuild.ProgressBar("Progress", cover.Transform, Centre, new Vector2(0, -150), new Vector2(900, 56), UIBuild.Gold);
        s._loadingSliderText = UIBuild.Label("Percent", s._loadingSlider.Transform, Centre, Vector2.Zero, new Vector2(300, 50), "0%", 38, Color.White);
        // The cover starts both transparent and inactive, so showing it takes an activation and a
        // raised opacity. Leaving out either one keeps the loading view invisible.
        s._group.Alpha = 0f;
        cover.SceneObject.SetActive(false);
        return s;
    }
}
