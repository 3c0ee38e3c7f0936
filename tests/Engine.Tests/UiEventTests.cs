/*
 * Feeds simulated pointer and keyboard input to the UI event system and checks how buttons,
 * sliders, toggles, dropdowns and input fields answer. Input is set first and acted on when a
 * frame runs, so several Input calls before one Frames call stand for events that fall between two
 * frames. The constructor creates the event system and a canvas for each test case; the test adds
 * its controls to that canvas, performs a gesture and reads the control, the event system or the
 * recorded callbacks. Buttons made with the shared click list add their name to it, so the list
 * gives both the number and the order of clicks.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public class UiEventTests : UiTest
{
    private readonly List<string> _clicks = new();
    private readonly Canvas _canvas;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the click list starts empty and the canvas
    /// holds no controls from another case.
    /// </summary>
    public UiEventTests()
    {
        // Has to come before any test body runs, since the tests read UIEventSystem.Current
        // without a null check.
        UIEventSystem.EnsureCreated();
        _canvas = MakeCanvas();
    }

    /// <summary>
    /// Close to a corner of the screen, while the controls are placed around the middle, so a press
    /// here lands on none of them.
    /// </summary>
    private static readonly Vector2 Far = new(5, 5);

    /// <summary>
    /// The SameFrame gestures put two pointer events before one frame; the others let a frame pass
    /// between their steps.
    /// </summary>
    public enum Gesture { TapOver, PressDragOffRelease, PressOffDragOnRelease, PressReleaseSameFrame, DragOffAndBack, PressOnDragOffSameFrame, LetGoAndPressAgainSameFrame }

    [Theory]
    [InlineData(Gesture.TapOver, 1)]
    [InlineData(Gesture.PressDragOffRelease, 0)]
    [InlineData(Gesture.PressOffDragOnRelease, 0)]
    [InlineData(Gesture.PressReleaseSameFrame, 1)]
    [InlineData(Gesture.DragOffAndBack, 1)]
    [InlineData(Gesture.PressOnDragOffSameFrame, 0)]        // pressed on the button, let go off it: no click
    [InlineData(Gesture.LetGoAndPressAgainSameFrame, 2)]    // a click ends and the next begins between two frames
    public void A_click_needs_press_and_release_over_the_same_button(Gesture gesture, int expected)
    {
        var button = Button(_canvas, "Play", Vector2.Zero, new Vector2(300, 120), _clicks);
        var on = CentreOf(button);
        // Down, Move, Up and Tap each let the event system see their step. The SameFrame cases
        // call Input.SetPointer directly and then run one frame for both events.
        switch (gesture)
        {
            case Gesture.TapOver: Tap(on); break;
            case Gesture.PressDragOffRelease: Down(on); Move(Far); Up(Far); break;
            case Gesture.PressOffDragOnRelease: Down(Far); Move(on); Up(on); break;
            case Gesture.PressReleaseSameFrame: Input.SetPointer(on, true); Input.SetPointer(on, false); Frames(1); break;
            case Gesture.DragOffAndBack: Down(on); Move(Far); Move(on); Up(on); break;
            case Gesture.PressOnDragOffSameFrame: Input.SetPointer(on, true); Input.SetPointer(Far, false); Frames(1); break;
            // The pointer is down at the end of both frames, so comparing its state frame by frame
            // would show one long press and give one click. The release and the new press in
            // between must both be seen: the first click ends there and Up ends the second.
            case Gesture.LetGoAndPressAgainSameFrame: Down(on); Input.SetPointer(on, false); Input.SetPointer(on, true); Frames(1); Up(on); break;
        }
        Assert.Equal(expected, _clicks.Count);
    }

    [Fact]
    public void Disabled_buttons_and_non_interactable_groups_give_no_click_but_still_block()
    {
        var button = Button(_canvas, "Play", Vector2.Zero, new Vector2(300, 120), _clicks);
        var on = CentreOf(button);
        // Disabling stops the click but not the hit: PointerOverUI stays true, so the press
        // doesn't fall through to what lies behind.
        button.Interactable = false;
        Tap(on);
        Assert.Empty(_clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.True(UIEventSystem.Current!.PointerOverUI);

        button.Interactable = true;
        // The group is on the canvas object, above the button, so the button has to take the
        // setting from a parent while its own Interactable is true.
        var group = _canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(on);
        Assert.Empty(_clicks);

        SceneObject.DestroyComponent(group);
        Tap(on);
        // Exactly one click also shows that the two refused taps were not kept and delivered
        // later.
        Assert.Single(_clicks);
    }

    [Fact]
    public void The_top_canvas_wins_and_a_group_that_does_not_block_lets_clicks_through()
    {
        var top = MakeCanvas("Top", sortingOrder: 10);
        // Same place and size as "Over", so a single point lies on both buttons and the canvas
        // order alone decides.
        Button(_canvas, "Under", Vector2.Zero, new Vector2(300, 120), _clicks);
        var over = Button(top, "Over", Vector2.Zero, new Vector2(300, 120), _clicks);
        var on = CentreOf(over);

        Tap(on);
        Assert.Equal(new[] { "Over" }, _clicks);

        var group = top.SceneObject.AddComponent<CanvasGroup>();
        // The group covers the whole top canvas, so the tap passes "Over" and reaches the canvas
        // below. The list then holds one click from each.
        group.BlocksRaycasts = false;
        Tap(on);
        Assert.Equal(new[] { "Over", "Under" }, _clicks);

        // Equal canvases: within one canvas the later sibling is on top.
        group.BlocksRaycasts = true;
        Button(top, "Later sibling", Vector2.Zero, new Vector2(300, 120), _clicks);
        Tap(on);
        Assert.Equal("Later sibling", _clicks[^1]);

        // A graphic that is not a raycast target is transparent to the pointer.
        var later = top.Transform.GetChild(top.Transform.ChildCount - 1).SceneObject.GetComponent<UIImage>()!;
        // The button added last is the last child and so the topmost. With its image out of hit
        // testing, the tap reaches the sibling below it, "Over".
        later.RaycastTarget = false;
        Tap(on);
        Assert.Equal("Over", _clicks[^1]);
    }

    /// <summary>
    /// Each name matches a case in the switch of the test, except "nothing", which has none on
    /// purpose and is the control case. Another name without a case would leave the UI as it is and
    /// fail the final checks.
    /// </summary>
    public static TheoryData<string> ChangesUnderAStillPointer => new()
    {
        "nothing", "graphic moved", "parent moved", "graphic disabled", "object deactivated", "graphic destroyed",
        "not a raycast target", "covered by a canvas on top", "canvas moved into the world", "canvas disabled",
    };

    [Theory]
    [MemberData(nameof(ChangesUnderAStillPointer))]
    public void What_the_pointer_is_over_follows_the_UI_changing_under_it(string change)
    {
        // The panel has no graphic, so it can move the button without catching the pointer itself.
        var panel = Rect(_canvas, "Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var button = Button(panel, "Play", Vector2.Zero, new Vector2(300, 120), _clicks);
        var image = button.SceneObject.GetComponent<UIImage>()!;
        var events = UIEventSystem.Current!;
        // Set once and not touched again: whatever is noticed later comes from the UI changing and
        // not from pointer input.
        Input.SetPointer(CentreOf(button), false);
        Frames(60);   // the hover tint has settled: nothing asks for canvas passes any more
        Assert.Same(image, events.HoveredGraphic);

        switch (change)
        {
            // The pointer is at the centre of a button 300 wide and 120 high. A shift of 600
            // sideways, or of 400 upwards for the parent, is well past the half sizes of 150 and
            // 60.
            case "graphic moved": button.Transform.LocalPosition += new Vector3(600, 0, 0); break;
            case "parent moved": panel.Transform.LocalPosition += new Vector3(0, 400, 0); break;
            case "graphic disabled": image.Enabled = false; break;
            case "object deactivated": button.SceneObject.SetActive(false); break;
            case "graphic destroyed": SceneObject.Destroy(button.SceneObject); break;
            case "not a raycast target": image.RaycastTarget = false; break;
            case "covered by a canvas on top": Image(MakeCanvas("Top", sortingOrder: 5), "Cover", Vector2.Zero, new Vector2(2000, 2000)); break;
            case "canvas moved into the world": _canvas.RenderMode = RenderMode.WorldSpace; break;
            case "canvas disabled": _canvas.Enabled = false; break;
        }
        // Read after the change but before the frame, so a pass made in that frame would be
        // counted.
        int passes = UISystem.RebuildCount(_canvas);
        Frames(1);
        // Moves are drawn and hit-tested as they stand, with no canvas pass: the pointer has to notice them itself.
        if (change is "nothing" or "graphic moved" or "parent moved") Assert.Equal(passes, UISystem.RebuildCount(_canvas));
        if (change == "nothing")
        {
            Assert.Same(image, events.HoveredGraphic);
            // HoveredGraphic is the image that was hit, and Hovered is the control that image
            // belongs to.
            Assert.Same(button, events.Hovered);
            return;
        }
        // Not the old image, rather than null: in the "covered" case the cover is now the hovered
        // graphic. It belongs to no control, so Hovered is null there as well.
        Assert.NotSame(image, events.HoveredGraphic);
        Assert.Null(events.Hovered);
    }

    [Fact]
    public void Pointer_capture_lasts_from_a_press_on_a_graphic_through_the_release_frame()
    {
        var events = UIEventSystem.Current!;
        var panel = Image(_canvas, "Panel", Vector2.Zero, new Vector2(400, 400));   // no control, still catches the pointer
        var on = CentreOf(panel);

        Down(on);
        Assert.True(events.PointerCapturedByUI);
        Move(Far);                                  // dragging out keeps the capture
        Assert.True(events.PointerCapturedByUI);
        Assert.False(events.PointerOverUI);
        Up(Far);
        Assert.True(events.PointerCapturedByUI);   // the release frame still belongs to the UI
        // Capture outlasts the release by that one frame, so code that asks during the release
        // frame still sees it as the UI's.
        Frames(1);
        Assert.False(events.PointerCapturedByUI);

        Down(Far);                                  // a press on the 3D view is not captured
        Assert.False(events.PointerCapturedByUI);
        // Capture is decided at the press. Dragging onto the panel with the button held must not
        // take over a gesture that began outside.
        Move(on);
        Assert.False(events.PointerCapturedByUI);
        Up(on);

        // The pointer was let go just before, so the next Down is a fresh press and is judged with
        // the new setting.
        panel.RaycastTarget = false;
        Down(on);
        Assert.False(events.PointerCapturedByUI);
        Assert.False(events.PointerOverUI);
    }

    [Fact]
    public void Button_states_tint_the_target_graphic_and_press_scales_it()
    {
        var button = Button(_canvas, "Play", Vector2.Zero, new Vector2(300, 120), _clicks);
        // With no fade the tint is at its target at once and can be compared exactly. The colours
        // are copied with one value changed and assigned back, so the other colours stay as they
        // were.
        button.Colors = button.Colors with { FadeDuration = 0f };
        var image = button.SceneObject.GetComponent<UIImage>()!;
        var on = CentreOf(button);

        Input.SetPointer(on, false);
        Frames(1);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.Highlighted, image.Tint);

        Down(on);
        // Extra frames let the press scale arrive before it is compared to three decimals.
        Frames(2);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(button.Colors.Pressed, image.Tint);
        Assert.Equal(button.PressedScale, button.Transform.LocalScale.X, 3);

        Up(on);
        Frames(5);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        // Highlighted and not the resting state, because the pointer is still over the button
        // after the release.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
    }

    [Fact]
    public void Slider_value_drives_the_fill_and_dragging_sets_the_value()
    {
        var slider = Rect(_canvas, "Slider", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 60));
        slider.SceneObject.AddComponent<UIImage>();
        // Anchors from (0, 0) to (0, 1) give full height and no width. The slider then widens the
        // fill by moving AnchorMax.X, so the fill follows the track without a size of its own.
        var fill = Rect(slider, "Fill", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        // Keeps the fill out of hit testing, so the slider's own image is what a press lands on.
        fill.SceneObject.AddComponent<UIImage>().RaycastTarget = false;
        var s = slider.SceneObject.AddComponent<UISlider>();
        s.FillRect = fill;
        s.MinValue = 10;
        s.MaxValue = 110;
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);

        // The range runs from 10 to 110, so 60 is (60 - 10) / 100 = 0.5 of the way, and the fill
        // is half of 600, or 300 wide.
        s.Value = 60;
        Assert.Equal(0.5f, s.NormalizedValue, 4);
        Assert.Equal(0.5f, fill.AnchorMax.X, 4);
        Assert.Equal(300f, fill.Rect.Width, 2);

        // (35 - 10) / 100 = 0.25. The fill follows, but no listener is called, so 35 is missing
        // from the list checked below.
        s.SetValueWithoutNotify(35);
        Assert.Equal(0.25f, fill.AnchorMax.X, 4);
        s.Value = 500;                               // clamped
        Assert.Equal(110f, s.Value);
        // Listeners get the clamped 110 and not the 500 that was set. This is checked before the
        // drags, which change the value too.
        Assert.Equal(new[] { 60f, 110f }, changes);

        var r = slider.GetScreenRect();
        // A press sets the value before any drag: a fifth of the way along is 10 + 0.2 * 100 = 30.
        Down(new Vector2(r.X + r.Width * 0.2f, r.Center.Y));
        Assert.Equal(30f, s.Value, 2);
        Move(new Vector2(r.X - 50f, r.Center.Y));   // dragging past the end clamps
        Assert.Equal(10f, s.Value, 2);
        Up(new Vector2(r.X - 50f, r.Center.Y));

        s.Interactable = false;
        // Nine tenths along would be 100. The value stays at 10 because the slider no longer takes
        // input.
        Down(new Vector2(r.X + r.Width * 0.9f, r.Center.Y));
        Assert.Equal(10f, s.Value, 2);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark()
    {
        var back = Image(_canvas, "Switch", Vector2.Zero, new Vector2(120, 120));
        var check = Image(back, "Check", Vector2.Zero, new Vector2(80, 80));
        var toggle = back.SceneObject.AddComponent<UIToggle>();
        toggle.Checkmark = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        // No frame has run yet, so the checkmark has to be hidden as part of setting up the
        // toggle, which starts off.
        Assert.False(check.Enabled);
        Tap(CentreOf(back));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        // One entry: the tap was reported, and the silent change back to off was not.
        Assert.Equal(new[] { true }, values);
    }

    [Fact]
    public void Dropdown_opens_on_press_chooses_an_option_and_closes_on_a_press_outside()
    {
        var box = Image(_canvas, "Resolution", new Vector2(0, 200), new Vector2(400, 80));
        var caption = RectTransform.Create("Caption", box.Transform).Stretch().SceneObject.AddComponent<UIText>();
        var dd = box.SceneObject.AddComponent<UIDropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(new[] { "Low", "Medium", "High" });
        var values = new List<int>();
        dd.OnValueChanged.AddListener(values.Add);

        // Indexes start at zero, so 2 is "High". The caption follows a silent change although no
        // listener is called.
        dd.SetValueWithoutNotify(2);
        Assert.Equal(2, dd.Value);
        Assert.Equal("High", caption.Text);
        Assert.Empty(values);

        Tap(CentreOf(box));
        Assert.True(dd.IsExpanded);
        // Looked up after the tap, because the items are there to be found once the list is open.
        // "Item 1" is the second option, "Medium".
        var item = FindDeep(_canvas.Transform, "Item 1");
        Tap(CentreOf(item));
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 1 }, values);
        Assert.Equal("Medium", caption.Text);

        Tap(CentreOf(box));
        Assert.True(dd.IsExpanded);
        Tap(Far);
        Assert.False(dd.IsExpanded);
        // Still the single earlier choice: closing by a press outside picks nothing.
        Assert.Equal(new[] { 1 }, values);
    }

    /// <summary>
    /// Content type, character limit, typed text and expected text; a limit of 0 means no limit. In
    /// "-12a3" the letter is dropped and the leading minus kept. In "5-6" the minus is dropped
    /// because it isn't first, and in "--1" the second one goes for the same reason. With a limit
    /// of 3, "12345" stops at "123".
    /// </summary>
    public static TheoryData<ContentType, int, string, string> Typing() => new()
    {
        { ContentType.IntegerNumber, 0, "-12a3", "-123" },
        { ContentType.IntegerNumber, 0, "5-6", "56" },
        { ContentType.IntegerNumber, 0, "--1", "-1" },
        { ContentType.IntegerNumber, 3, "12345", "123" },
        { ContentType.Standard, 0, "Ab 1!", "Ab 1!" },
        { ContentType.Standard, 2, "abc", "ab" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Input_field_accepts_only_what_its_content_type_allows(ContentType type, int limit, string typed, string expected)
    {
        var field = MakeField(type, limit, out var text);
        // Typed characters go to the focused field, so the tap has to come first.
        Tap(CentreOf(field));
        Assert.True(field.IsFocused);
        // The characters all arrive in one frame, so the filter has to judge each against what the
        // earlier ones left in the field.
        foreach (char c in typed) Input.AddTypedChar(c);
        Frames(1);
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, text.Text);

        // Text set from code goes through the same filter.
        field.SetTextWithoutNotify(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Input_field_ends_editing_on_enter_or_a_press_elsewhere()
    {
        var field = MakeField(ContentType.IntegerNumber, 0, out _);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        Tap(CentreOf(field));
        // Two characters in one frame give one change notice with "42", not one for each
        // character.
        Input.AddTypedChar('4'); Input.AddTypedChar('2');
        Frames(1);
        // The key is let go after its frame, so that it counts as one press and isn't still held
        // when Enter is pressed.
        Input.SetKey(Key.Backspace, true); Frames(1); Input.SetKey(Key.Backspace, false);
        Input.SetKey(Key.Enter, true); Frames(1); Input.SetKey(Key.Enter, false);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "42", "4" }, changes);
        // Enter ends the edit with the text as it stands, "4". The field loses focus at once,
        // which is why the 9 typed next is ignored.
        Assert.Equal(new[] { "4" }, ends);

        Input.AddTypedChar('9');                     // not focused: ignored
        Frames(1);
        Assert.Equal("4", field.Text);

        Tap(CentreOf(field));
        Tap(Far);
        // Leaving the field by a press elsewhere reports the end of editing even though the text
        // did not change, hence the second "4".
        Assert.Equal(new[] { "4", "4" }, ends);
    }

    [Fact]
    public void Steady_frames_with_hover_and_drag_allocate_nothing()
    {
        var button = Button(_canvas, "Play", new Vector2(-300, 0), new Vector2(300, 120), _clicks);
        var label = RectTransform.Create("Label", button.Transform).Stretch().SceneObject.AddComponent<UIText>();
        // The size tag makes the label go through rich text handling, so that path is measured
        // too.
        label.Text = "PLAY <size=50%>now</size>";
        var track = Image(_canvas, "Track", new Vector2(300, 0), new Vector2(400, 40));
        var fill = RectTransform.Create("Fill", track.Transform).Stretch();
        fill.SceneObject.AddComponent<UIImage>().RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<UISlider>();
        slider.FillRect = fill;
        var group = _canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.9f;
        var list = Rect(_canvas, "List", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -300), new Vector2(300, 300));
        list.SceneObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 3; i++) Image(list, "Row", Vector2.Zero, new Vector2(100, 50));

        var onButton = CentreOf(button);
        var r = track.RectTransform.GetScreenRect();
        // Two frames for each step, in a pattern of four. When i % 4 is 1 the button is pressed
        // and released, which is a click. When it is 3 the slider is pressed at (i % 7) / 7 of its
        // width, for i = 3 at 3/7, and let go at the start of the next step. The other steps just
        // hover. It is called directly and not through a delegate, so the calls themselves
        // allocate nothing.
        void Cycle(int i)
        {
            Input.SetPointer(onButton, i % 4 == 1);
            Frames(1);
            // After a press on the button, release over it (a click); otherwise hover or drag the slider.
            Input.SetPointer(i % 4 == 1 ? onButton : new Vector2(r.X + r.Width * (i % 7) / 7f, r.Center.Y), i % 4 == 3);
            Frames(1);
        }
        // Warm-up: first-time work and growing buffers allocate here, before the measurement.
        // Forty steps are ten rounds of the pattern.
        for (int i = 0; i < 40; i++) Cycle(i);
        _clicks.Capacity = 256;   // the listener's own list must not grow inside the measurement
        // Counts this thread's allocations alone, so work on other threads doesn't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Cycle(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: zero bytes would prove little if the presses had not
        // reached the button.
        Assert.NotEmpty(_clicks);
    }

    /// <summary>
    /// Builds the field on an image, which gives it something to press, and hands back the text so
    /// that a test can compare what is shown with what is stored. A limit of 0 leaves the length
    /// free.
    /// </summary>
    private UIInputField MakeField(ContentType type, int limit, out UIText text)
    {
        var back = Image(_canvas, "Field", Vector2.Zero, new Vector2(400, 80));
        text = RectTransform.Create("Text", back.Transform).Stretch(10).SceneObject.AddComponent<UIText>();
        var field = back.SceneObject.AddComponent<UIInputField>();
        field.TextComponent = text;
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// Throws with the name looked for, so a missing object fails here and not later as a null
    /// reference.
    /// </summary>
    private static Component FindDeep(Transform root, string name)
        => root.Find(name)?.SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(name + " not found");
}
