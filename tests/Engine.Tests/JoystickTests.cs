/*
 * Drives the Joystick component with simulated pointer, key and gamepad input and checks the
 * direction it reports. The constructor builds a canvas with a stretched joystick area and
 * registers a press and a release action that write to _log, so tests can check the order of
 * events as well as the current state. Input is set first and then picked up when
 * GameLoop.RunFrame runs, which is why each step sets input, runs a frame and then asserts. How
 * many frames lie between two inputs is part of what is tested.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public class JoystickTests : EngineTest
{
    private readonly Joystick _joy;
    /// <summary>
    /// Entries such as "down 0,0" or "up 0.5,0" hold the direction as it stood when the action ran,
    /// rounded to two decimals, not its value at the end of the frame.
    /// </summary>
    private readonly List<string> _log = new();

    public JoystickTests()
    {
        UIEventSystem.EnsureCreated();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Stretched over the canvas so that touches at the different points used below land on the
        // joystick.
        var area = RectTransform.Create("Joystick", canvas.RectTransform.Transform).Stretch();
        _joy = area.SceneObject.AddComponent<Joystick>();
        _joy.AddActionOnPointDown(() => _log.Add($"down {_joy.Direction.X:0.##},{_joy.Direction.Y:0.##}"));
        _joy.AddActionOnPointUp(() => _log.Add($"up {_joy.Direction.X:0.##},{_joy.Direction.Y:0.##}"));
    }

    private static void Pointer(float x, float y, bool held)
    {
        // One call is one whole frame. Two inputs that must fall into the same frame have to go
        // through Input.SetPointer directly instead.
        Input.SetPointer(new Vector2(x, y), held);
        GameLoop.RunFrame(Time.HeadlessFrameTime);
    }

    [Fact]
    public void PointerTouchPlacesBaseAndGivesDirectionUpToOne()
    {
        // HandleRange is scaled from a 1080 high reference to the real screen: on a 540 high
        // screen a range of 100 would be 50 pixels. The offsets below are fractions of this value,
        // so they hold at other screen sizes.
        float range = _joy.HandleRange * (Screen.Height / 1080f);
        Pointer(400, 300, true);
        Assert.Equal(new[] { "down 0,0" }, _log);   // the list runs before the input is computed
        Pointer(400 + range * 0.5f, 300, true);
        Assert.Equal(0.5f, _joy.Direction.X, 3);
        // The direction is measured from the press point, not the last position, so X is back at
        // 0. The raw length of 1.2 is what the cap has to cut.
        Pointer(400, 300 + range * 1.2f, true);
        Assert.Equal(1f, _joy.Direction.Length(), 3); // capped at 1, pointing at the touch
        Assert.Equal(1f, _joy.Direction.Y, 3);
        Pointer(400, 300, false);
        Assert.Equal("up 0,1", _log[^1]);             // the up list sees the last input, then it is zeroed
        Assert.Equal(Vector2.Zero, _joy.Direction);
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Right, 1f, 0f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    public void KeysAreATouchWithTheirDirection(Key key, float x, float y)
    {
        Input.SetKey(key, true);
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        Assert.Equal(new Vector2(x, y), _joy.Direction);
        Assert.True(_joy.IsTouching);
        Input.SetKey(key, false);
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        Assert.False(_joy.IsTouching);
        // One "down" from the key press and one "up" from its release.
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void DiagonalKeysAreNormalisedAndStickCounts()
    {
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.D, true);
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        // W and D together would give (1, 1) with a length of about 1.41; normalised, each part is
        // about 0.71.
        Assert.Equal(1f, _joy.Direction.Length(), 4);
        // The keys are let go before the stick is set, so the following results come from the
        // stick alone.
        Input.SetKey(Key.W, false);
        Input.SetKey(Key.D, false);
        Input.SetGamepadStick(new Vector2(0.1f, 0f));
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        Assert.False(_joy.IsTouching);                // inside the dead zone
        Input.SetGamepadStick(new Vector2(0f, -0.7f));
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        // Outside the dead zone the value arrives unchanged: 0.7 is neither stretched nor
        // normalised to 1.
        Assert.Equal(new Vector2(0f, -0.7f), _joy.Direction);
    }

    [Fact]
    public void ActionMayRemoveItselfWhileTheListRuns()
    {
        int calls = 0;
        // Declared before the lambda is assigned, because the lambda must refer to itself to
        // remove itself.
        Action? self = null;
        self = () => { calls++; _joy.RemoveActionOnPointDown(self!); };
        _joy.AddActionOnPointDown(self);
        Pointer(100, 100, true);
        Pointer(100, 100, false);
        Pointer(100, 100, true);
        // The first press ran the action and removed it, so the second press no longer reaches it.
        // The logging action from the constructor still ran both times.
        Assert.Equal(1, calls);
        Assert.Equal(2, _log.Count(l => l.StartsWith("down")));
    }

    [Fact]
    public void ResetJoystickReleasesAndIgnoresTheHeldTouch()
    {
        Pointer(300, 300, true);
        _joy.ResetJoystick();
        // The reset runs the release actions at once, without a frame. The pointer has not moved
        // from the press point, hence 0,0.
        Assert.Equal("up 0,0", _log[^1]);
        Pointer(500, 300, true);
        Assert.Equal(Vector2.Zero, _joy.Direction);   // still the same finger: ignored
        // Letting go ends the ignored touch, so the next press starts a fresh one and logs the
        // second "down".
        Pointer(500, 300, false);
        Pointer(500, 300, true);
        Assert.Equal(2, _log.Count(l => l.StartsWith("down")));
    }

    [Fact]
    public void TouchStartingOnAButtonDoesNotSteer()
    {
        var canvas = new SceneObject("Top").AddComponent<Canvas>();
        // The higher order puts this canvas above the joystick area, which covers the same spot.
        canvas.SortingOrder = 5;
        var b = RectTransform.Create("Button", canvas.RectTransform.Transform);
        b.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(300, 300));
        b.SceneObject.AddComponent<UIImage>();
        int clicks = 0;
        b.SceneObject.AddComponent<UIButton>().OnClick.AddListener(() => clicks++);
        Pointer(50, 50, true);
        // The pointer moved ten pixels but was let go over the same button, so it still counts as
        // a click.
        Pointer(60, 60, false);
        Assert.Equal(1, clicks);
        Assert.Empty(_log);
        Pointer(900, 500, true);                      // away from the button it steers
        Assert.Single(_log);
    }

    /// <summary>
    /// Selects the input sequence of the test below. The first three run no frame between their
    /// inputs; LetGoAndPressAgain runs one after its first press.
    /// </summary>
    public enum Gesture { Tap, PressDrag, TapOnButton, LetGoAndPressAgain }

    /// <summary>
    /// Presses and releases that fall between two frames (a touchpad tap, a synthetic click) are latched: each gives
    /// one whole touch, and a press dragged on before the frame plants the base where the press was.
    /// </summary>
    [Theory]
    [InlineData(Gesture.Tap, new[] { "down 0,0", "up 0.5,0" }, false, 400f)]
    [InlineData(Gesture.PressDrag, new[] { "down 0,0" }, true, 400f)]
    [InlineData(Gesture.TapOnButton, new string[0], false, 0f)]
    [InlineData(Gesture.LetGoAndPressAgain, new[] { "down 0,0", "up 0,0", "down 0,0" }, true, 700f)]
    public void A_touch_within_one_frame_counts_once_from_where_it_was_pressed(Gesture gesture, string[] log, bool touching, float baseX)
    {
        float range = _joy.HandleRange * (Screen.Height / 1080f);
        // Gives the joystick a base graphic, whose position shows where the touch was planted.
        var baseGraphic = RectTransform.Create("Base", _joy.SceneObject.Transform);
        _joy.Base = baseGraphic;
        int clicks = 0;
        if (gesture == Gesture.TapOnButton)
        {
            var canvas = new SceneObject("Top").AddComponent<Canvas>();
            canvas.SortingOrder = 5;
            var b = RectTransform.Create("Button", canvas.RectTransform.Transform);
            b.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
            b.SceneObject.AddComponent<UIImage>();
            b.SceneObject.AddComponent<UIButton>().OnClick.AddListener(() => clicks++);
        }
        switch (gesture)
        {
            case Gesture.Tap:
                // Both calls come before the frame. The release position still counts, so the log
                // ends with "up 0.5,0" although no frame saw the pointer held.
                Input.SetPointer(new Vector2(400, 300), true);
                Input.SetPointer(new Vector2(400 + range * 0.5f, 300), false);
                break;
            case Gesture.PressDrag:
                Input.SetPointer(new Vector2(400, 300), true);
                Input.SetPointer(new Vector2(400 + range * 0.5f, 300), true);
                break;
            case Gesture.TapOnButton:
                Input.SetPointer(new Vector2(50, 50), true);
                Input.SetPointer(new Vector2(50, 50), false);
                break;
            case Gesture.LetGoAndPressAgain:
                // This press gets its own frame, so a touch is already running when the release
                // and the new press arrive together. The old touch must end before the new one
                // starts, and the base moves from 400 to 700.
                Pointer(400, 300, true);
                Input.SetPointer(new Vector2(400, 300), false);
                Input.SetPointer(new Vector2(700, 300), true);
                break;
        }
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        Assert.Equal(log, _log);
        Assert.Equal(touching, _joy.IsTouching);
        Assert.Equal(gesture == Gesture.TapOnButton ? 1 : 0, clicks);
        if (gesture == Gesture.PressDrag) Assert.Equal(0.5f, _joy.Direction.X, 3);
        // Checked while a touch is held; the baseX of the two tap rows is not read.
        if (touching) Assert.Equal(baseX, baseGraphic.Transform.Position.X, 3);

        // Nothing more comes of it in the next frames.
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        // An input latched and not used up would add entries here.
        Assert.Equal(log, _log);
    }
}
