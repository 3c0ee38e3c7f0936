/*
 * Counts canvas passes and compares text snapshots to check which changes make a canvas due for
 * layout and a new draw list. Each theory case is a name looked up in a static table, which holds
 * the change to apply and what it should cost and show. A test builds a new Fixture, runs
 * UISystem.UpdateCanvases to settle it, takes the pass count and a snapshot, applies the change
 * and updates again. The settling update has to come first, or the passes owed to building the
 * tree would be charged to the change. The opacity tests go further and compare the result of a
 * cheaper refresh with that of a forced whole pass.
 */
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// The canvas pass lays a canvas out and rebuilds its draw list only after something in it changed: every setting that
/// shapes the layout or the draw list marks the canvas, and a frame with no change does no pass.
/// </summary>
public class UiCanvasPassTests : UiTest
{
    /// <summary>
    /// Host (a canvas group) / Canvas / Panel (a vertical layout and a group) with an image row, a text row and a hidden
    /// row; a masked window with an image inside; a free image with a shadow; a free text; a nested canvas with an image.
    /// </summary>
    private sealed class Fixture
    {
        public readonly SceneObject Host;
        /// <summary>
        /// Sits on the canvas's parent, so a change to it has to reach a canvas further down the
        /// tree.
        /// </summary>
        public readonly CanvasGroup HostGroup;
        public readonly Canvas Canvas;
        public readonly RectTransform Panel;
        public readonly VerticalLayoutGroup Layout;
        public readonly CanvasGroup Group;
        public readonly UIImage Row0;
        public readonly UILayoutElement Row0Element;
        public readonly UIText Row1;
        /// <summary>
        /// Starts hidden, so that showing it, or changing a group on it while it is hidden, can be
        /// tested.
        /// </summary>
        public readonly UIImage Row2;
        public readonly UIImage Window;
        public readonly UIRectMask Mask;
        public readonly UIImage Inside;
        public readonly UIImage Free;
        public readonly UIShadow Shadow;
        public readonly UIText Caption;
        public readonly Canvas Nested;

        /// <summary>
        /// Parents are built before children, and creation order is sibling order: Panel, Window,
        /// Free, Caption, Nested.
        /// </summary>
        public Fixture()
        {
            Host = new SceneObject("Host");
            HostGroup = Host.AddComponent<CanvasGroup>();
            // Has to differ from 1: the "group ignores parents" change shows in the snapshot only
            // because there is a parent opacity to drop.
            HostGroup.Alpha = 0.8f;
            var canvasObj = new SceneObject("Canvas", Host);
            Canvas = canvasObj.AddComponent<Canvas>();
            // Both anchors and the pivot are at the top left corner (0, 1), so the panel starts 40
            // units in and 40 down and is 400 by 600. The "rect set" change repeats these values
            // with a width of 300, so the width is its one difference.
            Panel = RectTransform.Create("Panel", Canvas.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(400, 600));
            Layout = Panel.SceneObject.AddComponent<VerticalLayoutGroup>();
            Layout.ChildControlHeight = true;
            Group = Panel.SceneObject.AddComponent<CanvasGroup>();
            Row0 = Image(Panel, "Row0", Vector2.Zero, new Vector2(100, 80));
            Row0Element = Row0.SceneObject.AddComponent<UILayoutElement>();
            // Equal to the height Row0 was created with, so the row is 80 high whether or not the
            // layout controls heights. That is why "layout control height" can expect a pass with
            // an unchanged snapshot.
            Row0Element.PreferredHeight = 80f;
            Row1 = RectTransform.Create("Row1", Panel.Transform).SceneObject.AddComponent<UIText>();
            // Two lines, so that the three-line text of "text in a layout" needs a taller row and
            // moves the layout.
            Row1.Text = "One\nTwo";
            Row2 = Image(Panel, "Row2", Vector2.Zero, new Vector2(100, 50));
            Row2.SceneObject.SetActive(false);
            Window = Image(Canvas, "Window", new Vector2(300, 0), new Vector2(200, 200));
            Mask = Window.SceneObject.AddComponent<UIRectMask>();
            // Twice as high as the window (400 against 200) and centred in it, so it reaches 100
            // units past the mask at the top and at the bottom.
            Inside = Image(Window, "Inside", Vector2.Zero, new Vector2(100, 400));
            Free = Image(Canvas, "Free", new Vector2(-300, -200), new Vector2(120, 60));
            // The shadow shares Free's object and has settings of its own; changing those must
            // mark the canvas even though no graphic property was touched.
            Shadow = Free.SceneObject.AddComponent<UIShadow>();
            // Stands outside any layout group, unlike Row1, so its text size feeds no layout. The
            // pairs "text in a layout" and "text outside a layout" rest on this difference.
            Caption = RectTransform.Create("Caption", Canvas.Transform).SceneObject.AddComponent<UIText>();
            Caption.Text = "Caption";
            var nestedRect = RectTransform.Create("Nested", Canvas.Transform).Stretch();
            Nested = nestedRect.SceneObject.AddComponent<Canvas>();
            Image(nestedRect, "InNested", new Vector2(0, 300), new Vector2(50, 50));
        }

        /// <summary>
        /// Asks about the outer canvas, so that changes made inside the nested one are also judged
        /// by what they cost here.
        /// </summary>
        public int Rebuilds => UISystem.RebuildCount(Canvas);

        /// <summary>
        /// The draw list and clip rectangles, and every transform of the tree as the pass left it (read without letting
        /// a rectangle bring itself up to date).
        /// </summary>
        public string Snapshot()
        {
            var sb = new StringBuilder();
            // Group state and clipping are written, but not colour, sprite, fill or text. A change
            // to one of those therefore leaves the snapshot equal, and the pass count has to tell
            // whether a pass took place.
            foreach (var it in Canvas.DrawItems)
                sb.Append($"{it.Graphic.Name} a{it.GroupAlpha:0.###} c{it.Clip} i{it.GroupInteractable} b{it.GroupBlocksRaycasts}\n");
            foreach (var c in Canvas.ClipRects) sb.Append($"clip {c}\n");
            Append(sb, Canvas.Transform);
            return sb.ToString();
        }

        private static void Append(StringBuilder sb, Transform t)
        {
            // Parents come before children, in sibling order, so a reordered or reparented object
            // changes the text even if nothing moved. An object with no rect gets an empty size.
            var rt = t.SceneObject.GetComponent<RectTransform>();
            sb.Append($"{t.SceneObject.Name} {t.Position} {rt?.SizeDelta}\n");
            for (int i = 0; i < t.ChildCount; i++) Append(sb, t.GetChild(i));
        }
    }

    /// <summary>
    /// Anchors and pivot are all at the centre, so the anchored position is the offset between the
    /// centre of the image and that of its parent. Under the panel the layout group takes over the
    /// placing.
    /// </summary>
    private static UIImage Image(RectTransform parent, string name, Vector2 anchored, Vector2 size)
        => RectTransform.Create(name, parent.Transform).Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), anchored, size)
            .SceneObject.AddComponent<UIImage>();

    private static UIImage Image(Canvas parent, string name, Vector2 anchored, Vector2 size) => Image(parent.RectTransform, name, anchored, size);

    /// <summary>How a change shows after the next pass.</summary>
    public enum Shows
    {
        /// <summary>The draw list or a laid-out transform differs.</summary>
        Changed,
        /// <summary>The pass puts a pose it owns back where it was.</summary>
        PutBack,
        /// <summary>Drawn from the graphic as it stands: only the pass itself shows.</summary>
        PassOnly,
        /// <summary>Drawn and hit-tested from the graphic as it stands, and read by no pass: no pass is due.</summary>
        NoPass,
    }

    /// <summary>
    /// Expected outcome and action for each change, applied to a settled fixture. The test treats
    /// PutBack and PassOnly alike (one pass, equal snapshot); the two names record why the snapshot
    /// is equal. For example, "layout row moved" shifts Row0 by 30 and the layout returns it, while
    /// "sprite" alters nothing the snapshot writes. A new entry needs a value that differs from the
    /// fixture's, since setting the same value again may not count as a change.
    /// </summary>
    private static readonly Dictionary<string, (Shows shows, Action<Fixture> change)> Changes = new()
    {
        ["rect size"] = (Shows.Changed, f => f.Panel.SizeDelta = new Vector2(500, 600)),
        ["rect anchor min"] = (Shows.Changed, f => f.Panel.AnchorMin = new Vector2(0, 0)),
        ["rect anchor max"] = (Shows.Changed, f => f.Panel.AnchorMax = new Vector2(1, 1)),
        ["rect pivot"] = (Shows.Changed, f => f.Panel.Pivot = new Vector2(0.5f, 0.5f)),
        ["rect offset max"] = (Shows.Changed, f => f.Panel.OffsetMax = f.Panel.OffsetMax + new Vector2(60, 0)),
        ["rect set"] = (Shows.Changed, f => f.Panel.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(300, 600))),
        ["size with current anchors"] = (Shows.Changed, f => f.Panel.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 350)),
        ["layout spacing"] = (Shows.Changed, f => f.Layout.Spacing = 12),
        ["layout padding"] = (Shows.Changed, f => f.Layout.Padding = new UIPadding(10)),
        ["layout alignment"] = (Shows.Changed, f => f.Layout.ChildAlignment = TextAlignment.BottomCenter),
        ["layout control height"] = (Shows.PassOnly, f => f.Layout.ChildControlHeight = false),
        ["layout control width"] = (Shows.PassOnly, f => f.Layout.ChildControlWidth = false),
        ["layout expand width"] = (Shows.Changed, f => f.Layout.ChildForceExpandWidth = false),
        ["layout expand height"] = (Shows.Changed, f => f.Layout.ChildForceExpandHeight = true),
        ["layout disabled, row moved"] = (Shows.Changed, MoveRowWithoutLayout),
        ["layout element height"] = (Shows.Changed, f => f.Row0Element.PreferredHeight = 120),
        ["layout element ignored"] = (Shows.Changed, f => f.Row0Element.IgnoreLayout = true),
        ["layout element flexible"] = (Shows.Changed, f => f.Row0Element.FlexibleHeight = 1),
        ["text in a layout"] = (Shows.Changed, f => f.Row1.Text = "One\nTwo\nThree"),
        ["text font size"] = (Shows.Changed, f => f.Row1.FontSize = 60),
        ["text line spacing"] = (Shows.Changed, f => f.Row1.LineSpacing = 2),
        ["object shown"] = (Shows.Changed, f => f.Row2.SceneObject.SetActive(true)),
        ["object hidden"] = (Shows.Changed, f => f.Row0.SceneObject.SetActive(false)),
        ["sibling order"] = (Shows.Changed, f => f.Row1.Transform.SetAsFirstSibling()),
        ["child added"] = (Shows.Changed, f => Image(f.Panel, "Added", Vector2.Zero, new Vector2(10, 10))),
        ["child destroyed"] = (Shows.Changed, f => SceneObject.Destroy(f.Row0.SceneObject)),
        ["child moved in"] = (Shows.Changed, f => f.Inside.Transform.SetParent(f.Panel.Transform, false)),
        ["graphic disabled"] = (Shows.Changed, f => f.Row0.Enabled = false),
        ["graphic removed"] = (Shows.Changed, f => SceneObject.DestroyComponent(f.Free)),
        ["graphic added"] = (Shows.Changed, f => f.Window.SceneObject.AddComponent<UIText>()),
        ["nested canvas disabled"] = (Shows.Changed, f => f.Nested.Enabled = false),
        ["mask disabled"] = (Shows.Changed, f => f.Mask.Enabled = false),
        ["mask removed"] = (Shows.Changed, f => SceneObject.DestroyComponent(f.Mask)),
        ["mask moved"] = (Shows.Changed, f => f.Window.Transform.LocalPosition += new Vector3(0, 50, 0)),
        ["masked canvas, other rect moved"] = (Shows.Changed, f => f.Window.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1)),
        ["group alpha"] = (Shows.Changed, f => f.Group.Alpha = 0.5f),
        ["group interactable"] = (Shows.Changed, f => f.Group.Interactable = false),
        ["group blocks raycasts"] = (Shows.Changed, f => f.Group.BlocksRaycasts = false),
        ["group ignores parents"] = (Shows.Changed, f => f.Group.IgnoreParentGroups = true),
        ["group above the canvas"] = (Shows.Changed, f => f.HostGroup.Alpha = 0.25f),
        ["window size"] = (Shows.Changed, f => Screen.SetSize(1920, 1080)),
        ["reference resolution"] = (Shows.Changed, f => f.Canvas.ReferenceResolution = new Vector2(1280, 720)),
        ["layout row moved"] = (Shows.PutBack, f => f.Row0.Transform.LocalPosition += new Vector3(0, 30, 0)),
        ["overlay root moved"] = (Shows.PutBack, f => f.Canvas.Transform.LocalPosition += new Vector3(30, 0, 0)),
        ["object above the overlay moved"] = (Shows.PutBack, f => f.Host.Transform.LocalPosition += new Vector3(30, 0, 0)),
        ["colour"] = (Shows.NoPass, f => f.Free.Color = Color.Red),
        ["alpha"] = (Shows.NoPass, f => f.Free.SetAlpha(0.5f)),
        ["control tint"] = (Shows.NoPass, f => f.Free.SetTint(Color.Red)),
        ["raycast target"] = (Shows.PassOnly, f => f.Free.RaycastTarget = false),
        ["sprite"] = (Shows.PassOnly, f => f.Free.Sprite = UISprites.RoundedRect(8)),
        ["image type"] = (Shows.PassOnly, f => f.Free.Type = ImageType.Filled),
        ["fill amount"] = (Shows.PassOnly, f => f.Free.FillAmount = 0.5f),
        ["fill method"] = (Shows.PassOnly, f => f.Free.FillMethod = FillMethod.Radial360),
        ["fill origin"] = (Shows.PassOnly, f => f.Free.FillOrigin = 1),
        ["fill direction"] = (Shows.PassOnly, f => f.Free.FillClockwise = false),
        ["preserve aspect"] = (Shows.PassOnly, f => f.Free.PreserveAspect = true),
        ["slice scale"] = (Shows.PassOnly, f => f.Free.SliceScale = 2),
        ["shadow colour"] = (Shows.PassOnly, f => f.Shadow.EffectColor = Color.Red),
        ["shadow distance"] = (Shows.PassOnly, f => f.Shadow.EffectDistance = new Vector2(4, -4)),
        ["text outside a layout"] = (Shows.NoPass, f => f.Caption.Text = "Changed"),
        ["text outline"] = (Shows.PassOnly, f => f.Caption.OutlineWidth = 3),
        ["text outline colour"] = (Shows.PassOnly, f => f.Caption.OutlineColor = Color.Red),
        ["text bold"] = (Shows.NoPass, f => f.Caption.Bold = true),
        ["text alignment"] = (Shows.NoPass, f => f.Caption.Alignment = TextAlignment.TopLeft),
        ["text wrap"] = (Shows.NoPass, f => f.Caption.WordWrap = true),
        ["text auto size"] = (Shows.NoPass, f => f.Caption.AutoSize = true),
        ["text minimum size"] = (Shows.NoPass, f => f.Caption.FontSizeMin = 20),
        ["text sprite set"] = (Shows.NoPass, f => f.Caption.SpriteAsset = new UISpriteAsset("set")),
        ["sorting order"] = (Shows.PassOnly, f => f.Canvas.SortingOrder = 3),
        ["render mode"] = (Shows.Changed, f => f.Canvas.RenderMode = RenderMode.WorldSpace),
        ["component switched off elsewhere"] = (Shows.PassOnly, f => f.Shadow.Enabled = false),
    };

    /// <summary>A row moved once its layout is off stays where it was moved.</summary>
    private static void MoveRowWithoutLayout(Fixture f)
    {
        // The layout goes off first. With it on, the pass would put the row back, as "layout row
        // moved" expects, and the shift of 5 would not show.
        f.Layout.Enabled = false;
        f.Row0.Transform.LocalPosition += new Vector3(5, 0, 0);
    }

    /// <summary>
    /// Hands out the keys alone: the test runner can list and run strings one by one, which it
    /// can't do with delegates. The test looks the rest up again by name.
    /// </summary>
    private static TheoryData<string> NamesOf<T>(Dictionary<string, T> table)
    {
        var data = new TheoryData<string>();
        foreach (var name in table.Keys) data.Add(name);
        return data;
    }

    public static TheoryData<string> ChangeNames() => NamesOf(Changes);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_marks_its_canvas_and_shows_in_the_next_pass(string name)
    {
        var (shows, change) = Changes[name];
        var f = new Fixture();
        // Pays for the passes owed to building the fixture, so the count and the snapshot below
        // describe a settled canvas.
        UISystem.UpdateCanvases();
        var before = f.Snapshot();
        int passes = f.Rebuilds;
        // Unchanged passes, and reading rectangles and hit tests, cost no pass.
        UISystem.UpdateCanvases();
        _ = f.Free.RectTransform.GetScreenRect();
        // The centre of Free is used because both the rectangle and the hit test then have to work
        // out its current pose, which is the kind of read that could mark the canvas by mistake.
        _ = UISystem.Raycast(CentreOf(f.Free));
        UISystem.UpdateCanvases();
        Assert.Equal(passes, f.Rebuilds);
        Assert.Equal(before, f.Snapshot());

        change(f);
        UISystem.UpdateCanvases();
        // Exactly one pass is due even when a change sets several things, as "rect set" does:
        // marks made between two updates are gathered into one pass.
        int due = shows == Shows.NoPass ? 0 : 1;
        Assert.Equal(passes + due, f.Rebuilds);
        var after = f.Snapshot();
        // Unequal snapshots are demanded too, so an entry whose change has no effect fails here
        // instead of passing unnoticed.
        if (shows == Shows.Changed) Assert.NotEqual(before, after);
        else Assert.Equal(before, after);
        // One more update with nothing changed. For most entries the count must stay at passes +
        // due; for "render mode" it must reach passes + 2, one for the switch and one for this
        // update.
        UISystem.UpdateCanvases();
        // What the pass placed itself is no change; a world canvas with a mask follows the camera at every pass.
        Assert.Equal(passes + due + (f.Canvas.RenderMode == RenderMode.WorldSpace ? 1 : 0), f.Rebuilds);
    }

    [Fact]
    public void Moving_a_free_rect_or_a_world_canvas_costs_no_pass_and_hit_tests_follow_the_move()
    {
        var f = new Fixture();
        SceneObject.Destroy(f.Window.SceneObject);   // no masks: no clip rectangle depends on a pose
        UISystem.UpdateCanvases();
        int passes = f.Rebuilds;
        var before = CentreOf(f.Free);
        // On an overlay canvas world units are screen pixels, so the same (90, 30) is added to the
        // pointer position below.
        f.Free.Transform.Position += new Vector3(90, 30, 0);
        // The pivot is the centre of the image, so the turn leaves the centre where the move put
        // it.
        f.Free.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        UISystem.UpdateCanvases();
        Assert.Equal(passes, f.Rebuilds);
        Assert.Same(f.Free, UISystem.Raycast(before + new Vector2(90, 30)));
        // This point is 30 pixels from the old centre, but 120 pixels across and 30 along y from
        // the new one. A hit here would mean the old pose was still being tested.
        Assert.Null(UISystem.Raycast(before - new Vector2(30, 0)));
        var moved = f.Free.RectTransform.AnchoredPosition;   // the move is taken over when read
        // The move was in pixels and anchored positions are in canvas units, hence the division.
        // With a scale factor of 0.5, 90 pixels would be 180 units and X would go from -300 to
        // -120.
        Assert.Equal(-300f + 90f / f.Canvas.ScaleFactor, moved.X, 2);
        Assert.Equal(-200f + 30f / f.Canvas.ScaleFactor, moved.Y, 2);

        var world = new SceneObject("Label").AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        // No mask is added, since a world canvas with one would take a pass at every update and
        // the count below could not stay still.
        Image(world, "Plate", Vector2.Zero, new Vector2(10, 10));
        UISystem.UpdateCanvases();
        int worldPasses = UISystem.RebuildCount(world);
        world.Transform.LocalPosition = new Vector3(3, 2, 1);
        world.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        UISystem.UpdateCanvases();
        Assert.Equal(worldPasses, UISystem.RebuildCount(world));
        // With no parent, the anchored position is the X and Y of the local position; Z and the 45
        // degree turn have no part in it.
        Assert.Equal(new Vector2(3, 2), world.RectTransform.AnchoredPosition);
    }

    /// <summary>
    /// Opacity changes of groups inside a canvas without masks: whether they still cost a whole pass, and whether the
    /// draw list shows them.
    /// </summary>
    private static readonly Dictionary<string, (bool pass, bool shows, Action<Fixture> change)> AlphaChanges = new()
    {
        ["group"] = (false, true, f => f.Group.Alpha = 0.5f),
        ["group to zero and back"] = (false, true, ToZeroAndBack),
        ["nested groups together"] = (false, true, f => InnerGroup(f, f.Row0, false, g => { g.Alpha = 0.5f; f.Group.Alpha = 0.2f; })),
        ["inner group ignoring its parents"] = (false, true, f => InnerGroup(f, f.Row0, true, g => { f.Group.Alpha = 0.4f; g.Alpha = 0.7f; })),
        ["disabled group"] = (false, false, DisabledGroup),
        ["group on the canvas object"] = (false, true, f => InnerGroup(f, f.Canvas, false, g => g.Alpha = 0.6f)),
        ["group on a hidden object"] = (true, false, f => InnerGroup(f, f.Row2, false, g => g.Alpha = 0.6f)),
        ["group and a layout change"] = (true, true, GroupAndLayout),
        ["group above the canvas"] = (true, true, f => f.HostGroup.Alpha = 0.25f),
    };

    private static void ToZeroAndBack(Fixture f)
    {
        // Both values are set before one update, so the draw list must end at 0.3 with no trace of
        // the zero. A refresh that scaled the old opacities by new over old would break here, as
        // it would divide by zero.
        f.Group.Alpha = 0f;
        f.Group.Alpha = 0.3f;
    }

    private static void DisabledGroup(Fixture f)
    {
        f.Group.Enabled = false;
        // Switching the group off is a change of its own. Updating here settles it, so what the
        // test then measures is the opacity set on a group that is already disabled.
        UISystem.UpdateCanvases();
        f.Group.Alpha = 0.1f;
    }

    private static void GroupAndLayout(Fixture f)
    {
        // The opacity alone would cost no pass but the spacing needs one. Together they must give
        // one whole pass that shows both.
        f.Group.Alpha = 0.5f;
        f.Layout.Spacing = 12;
    }

    /// <summary>A group added on <paramref name="on"/>'s object and passed once, then <paramref name="change"/>.</summary>
    private static void InnerGroup(Fixture f, Component on, bool ignoreParents, Action<CanvasGroup> change)
    {
        var g = on.SceneObject.AddComponent<CanvasGroup>();
        g.IgnoreParentGroups = ignoreParents;
        // Adding the group and setting its flag are changes too; this update settles them, so that
        // the change passed in is measured by itself.
        UISystem.UpdateCanvases();
        change(g);
    }

    public static TheoryData<string> AlphaChangeNames() => NamesOf(AlphaChanges);

    [Theory]
    [MemberData(nameof(AlphaChangeNames))]
    public void A_group_opacity_change_gives_the_draw_list_of_a_whole_pass(string name)
    {
        // Here pass and shows are independent: "group" shows without a pass, while "group on a
        // hidden object" costs a pass and shows nothing.
        var (pass, shows, change) = AlphaChanges[name];
        var f = new Fixture();
        SceneObject.Destroy(f.Window.SceneObject);   // no masks
        UISystem.UpdateCanvases();
        var before = f.Snapshot();

        change(f);
        // Read after the change, not before it, because InnerGroup and DisabledGroup run an update
        // of their own inside the change, and a pass made there must not be counted.
        int passes = f.Rebuilds;
        UISystem.UpdateCanvases();
        Assert.Equal(passes + (pass ? 1 : 0), f.Rebuilds);
        var refreshed = f.Snapshot();
        // A cheap refresh must not leave the canvas marked, or a delayed pass would turn up in
        // this update.
        UISystem.UpdateCanvases();
        Assert.Equal(passes + (pass ? 1 : 0), f.Rebuilds);

        // Forces the whole pass that the refresh may have skipped. Its draw list is the reference:
        // if the two snapshots differ, the shortcut has worked out a wrong opacity.
        f.Canvas.MarkDirty();
        UISystem.UpdateCanvases();
        Assert.Equal(f.Snapshot(), refreshed);
        if (shows) Assert.NotEqual(before, refreshed);
        else Assert.Equal(before, refreshed);
    }
}
