/*
 * Checks how UI images, groups, masks and text turn into draw items, hit tests and glyphs. The
 * graphics tests build a small tree under a canvas, change it, and call UISystem.UpdateCanvases
 * before reading DrawItems or raycasting, while colours, draw rects and glyphs are read straight
 * from the component. The text tests begin with the mark-up parser on its own, go on to laid-out
 * UIText, and end with two that measure allocations on the current thread. Sizes are given in
 * canvas units but Raycast takes screen pixels, at 2/3 pixel per unit in the 1280x720 test window.
 */
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Tests;

public class UiGraphicsTests : UiTest
{
    [Fact]
    public void Canvas_group_alpha_multiplies_into_every_graphic_below_and_removal_restores_it()
    {
        var canvas = MakeCanvas();
        var panel = Image(canvas, "Panel", Vector2.Zero, new Vector2(500, 500));
        var icon = Image(panel, "Icon", Vector2.Zero, new Vector2(100, 100));
        icon.Color = new Color(1, 0.5f, 0.25f, 0.8f);

        var outer = canvas.SceneObject.AddComponent<CanvasGroup>();
        var inner = panel.SceneObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        Assert.Equal(0.25f, panel.EffectiveColor.a, 4);   // a group applies to its own object too
        // The icon's own alpha multiplies with both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.8f * 0.25f, icon.EffectiveColor.a, 4);
        Assert.Equal(0.5f, icon.EffectiveColor.g, 4);   // colour channels untouched

        UISystem.UpdateCanvases();
        var item = Find(canvas, icon);
        // GroupAlpha carries the groups' share only, so it is 0.25 here and not the 0.2 that
        // includes the icon's colour.
        Assert.Equal(0.25f, item.GroupAlpha, 4);

        // Cuts the chain at the inner group: the outer 0.5 drops out and the icon is left with 0.8
        // * 0.5 = 0.4.
        inner.IgnoreParentGroups = true;
        Assert.Equal(0.8f * 0.5f, icon.EffectiveColor.a, 4);

        // The effective colour is right as soon as the groups are gone, but the draw items are
        // rebuilt by the UpdateCanvases call before they are read again.
        SceneObject.DestroyComponent(inner);
        SceneObject.DestroyComponent(outer);
        Assert.Equal(0.8f, icon.EffectiveColor.a, 4);
        UISystem.UpdateCanvases();
        Assert.Equal(1f, Find(canvas, icon).GroupAlpha, 4);

        var late = canvas.SceneObject.AddComponent<CanvasGroup>();
        late.TweenAlpha = 0f;                               // fully transparent but still hit-testable
        UISystem.UpdateCanvases();
        Assert.Equal(0f, Find(canvas, icon).GroupAlpha);
        Assert.Same(icon, UISystem.Raycast(CentreOf(icon)));
    }

    /// <summary>
    /// Single throws when the graphic has no draw item or more than one, so a lookup also checks
    /// that it is drawn exactly once.
    /// </summary>
    private static UIDrawItem Find(Canvas canvas, Graphic g) => canvas.DrawItems.Single(i => i.Graphic == g);

    [Fact]
    public void Draw_list_follows_hierarchy_order_and_skips_inactive_objects_and_disabled_nested_canvases()
    {
        var canvas = MakeCanvas();
        var a = Image(canvas, "A", Vector2.Zero, new Vector2(10, 10));
        // The nested canvas sits between A and C in the hierarchy, so B has to come out between
        // them and not after the root's own images.
        var screen = RectTransform.Create("Screen", canvas.Transform).Stretch();
        var nested = screen.SceneObject.AddComponent<Canvas>();
        var b = Image(screen, "B", Vector2.Zero, new Vector2(10, 10));
        var c = Image(canvas, "C", Vector2.Zero, new Vector2(10, 10));
        var hidden = Image(canvas, "Hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.SceneObject.SetActive(false);

        UISystem.UpdateCanvases();
        Assert.Equal(new Graphic[] { a, b, c }, canvas.DrawItems.Select(i => i.Graphic));
        Assert.Single(UISystem.Canvases);                  // the nested canvas draws as part of its root

        // B stays active and enabled itself; it leaves the list because the canvas above it is
        // off.
        nested.Enabled = false;
        UISystem.UpdateCanvases();
        Assert.Equal(new Graphic[] { a, c }, canvas.DrawItems.Select(i => i.Graphic));
    }

    [Fact]
    public void Mask_clips_hit_tests_to_its_rectangle()
    {
        var canvas = MakeCanvas();
        var window = Image(canvas, "Window", Vector2.Zero, new Vector2(200, 200));
        // Leaves Tall as the only possible hit, so a null result below can come only from the
        // mask.
        window.RaycastTarget = false;
        window.SceneObject.AddComponent<UIRectMask>();
        var tall = Image(window, "Tall", Vector2.Zero, new Vector2(100, 600));
        UISystem.UpdateCanvases();
        var centre = CentreOf(window);
        Assert.Same(tall, UISystem.Raycast(centre));
        // The offset is in pixels: 150 px is 225 canvas units, within Tall's half height of 300
        // but beyond the mask's 100.
        Assert.Null(UISystem.Raycast(centre + new Vector2(0, 150)));   // inside Tall, outside the mask
    }

    [Fact]
    public void Filled_and_aspect_kept_images_report_their_drawn_rect()
    {
        var canvas = MakeCanvas();
        // Four bytes per pixel; only the 2:1 shape of the texture matters to this test.
        var tex = new Texture("wide", 200, 100, new byte[200 * 100 * 4]);
        var img = Image(canvas, "Flag", Vector2.Zero, new Vector2(300, 300));
        img.Sprite = new Sprite("wide", tex);
        img.PreserveAspect = true;
        var r = img.GetDrawRect();
        // A 2:1 sprite in a 300x300 rect is limited by the width, giving 300x150. The rect is
        // relative to the centred pivot, hence the corner at (-150, -75).
        Assert.Equal(new UIRect(-150, -75, 300, 150), r);
        // Out-of-range fill is clamped when set, so 1.5 reads back as 1.
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
    }

    [Fact]
    public void Procedural_sprites_are_cached_and_sliced_at_their_corners()
    {
        var a = UISprites.RoundedRect(20);
        Assert.Same(a, UISprites.RoundedRect(20));
        // The slice border is two pixels wider than the radius of 20, which keeps the whole curve
        // inside the corner slices.
        Assert.Equal(22f, a.Border.X);
        // Pixels are four bytes each with alpha last, so the alpha of column x in row y is at (y *
        // width + x) * 4 + 3.
        var px = a.Texture.Pixels!;
        int w = a.Texture.Width;
        Assert.Equal(0, px[3]);                                     // the very corner is outside the rounding
        Assert.Equal(255, px[((w / 2) * w + w / 2) * 4 + 3]);      // the centre is solid
        var ring = UISprites.Ring(64, 20);
        // Row 32, column 32 of a 64 pixel wide texture, the alpha byte at index 8323.
        Assert.Equal(0, ring.Texture.Pixels![((32 * 64) + 32) * 4 + 3]);   // hollow middle
    }
}

public class UiTextTests : UiTest
{
    private static List<TextElement> Parse(string text, float size = 40f)
    {
        var list = new List<TextElement>();
        UITextMarkup.Parse(text, size, false, list);
        return list;
    }

    /// <summary>
    /// Sprite elements have no character and are left out. Going through ConvertFromUtf32 turns a
    /// code point above U+FFFF into its surrogate pair, so the result can be compared with the
    /// source string.
    /// </summary>
    private static string Chars(List<TextElement> els) => string.Concat(els.Where(e => !e.IsSprite).Select(e => char.ConvertFromUtf32(e.Codepoint)));

    /// <summary>
    /// A sprite of -1 means that no sprite element is expected. Unknown tags and known tags with a
    /// bad value, such as a two-digit colour or a negative sprite index, must come through letter
    /// for letter, whereas a known closing tag with nothing open is swallowed:
    /// "&lt;/size&gt;&lt;/color&gt;x" leaves just "x".
    /// </summary>
    [Theory]
    [InlineData("250 <sprite=0>", "250 ", 0)]
    [InlineData("<sprite=12>", "", 12)]
    [InlineData("plain text", "plain text", -1)]
    [InlineData("<foo>bar</foo>", "<foo>bar</foo>", -1)]
    [InlineData("<size=abc>x", "<size=abc>x", -1)]
    [InlineData("<color=#12>x", "<color=#12>x", -1)]
    [InlineData("<sprite=-1>", "<sprite=-1>", -1)]
    [InlineData("a < b > c", "a < b > c", -1)]
    [InlineData("open <", "open <", -1)]
    [InlineData("</size></color>x", "x", -1)]
    [InlineData("失败", "失败", -1)]
    public void Tags_become_elements_and_anything_else_stays_text(string text, string chars, int sprite)
    {
        var els = Parse(text);
        Assert.Equal(chars, Chars(els));
        var sprites = els.Where(e => e.IsSprite).ToList();
        if (sprite < 0) Assert.Empty(sprites);
        else Assert.Equal(sprite, Assert.Single(sprites).SpriteIndex);
    }

    [Fact]
    public void Size_and_colour_tags_nest_and_restore()
    {
        // Tags add no elements, so the indexes below count letters: a to e are 0 to 4, then r, g,
        // r and w are 5 to 8. The 50% turns 40 into 20, and each closing tag goes back to the size
        // or colour that held before its opening tag.
        var els = Parse("a<size=50%>b<size=12>c</size>d</size>e<color=#FF000080>r<color=green>g</color>r</color>w", 40);
        Assert.Equal(new[] { 40f, 20f, 12f, 20f, 40f }, els.Take(5).Select(e => e.Size));
        var red = els[5];
        Assert.True(red.HasColor);
        // The last hex pair is alpha: 80 is 128, or about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), red.Color);
        Assert.Equal(Color.Green, els[6].Color);
        Assert.Equal(red.Color, els[7].Color);
        Assert.False(els[8].HasColor);
        Assert.True(Parse("<b>x</b>y")[0].Bold);
        Assert.False(Parse("<b>x</b>y")[1].Bold);
    }

    [Fact]
    public void Text_wraps_aligns_and_shrinks_to_fit()
    {
        var canvas = MakeCanvas();
        // Glyph positions are relative to the pivot. With it in the centre of a 300x200 rect, x
        // runs from -150 to 150 and the top edge is at 100.
        var text = RectTransform.Create("Label", canvas.Transform).Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 200))
            .SceneObject.AddComponent<UIText>();
        text.FontSize = 40;
        text.Text = "one two three four five";
        text.Alignment = TextAlignment.TopRight;
        Assert.Equal(1, text.LineCount);
        var last = text.Glyphs[^1];
        // Right alignment pins the end of the line to the right edge, even though this unwrapped
        // line is wider than the rect and sticks out on the left.
        Assert.Equal(150f, last.X + last.Width, 2);            // right edge of the rect (pivot centred)

        text.WordWrap = true;
        Assert.True(text.LineCount >= 2);
        foreach (var g in text.Glyphs) Assert.InRange(g.X + g.Width, -150.01f, 150.01f);
        Assert.Equal(100f, text.Glyphs[0].Top, 2);              // first line at the top

        // With wrapping off the line cannot break, so auto-size has to shrink it to get it within
        // 300. The minimum of 10 leaves room to go well below the set size of 40.
        text.WordWrap = false;
        text.AutoSize = true;
        text.FontSizeMin = 10;
        Assert.True(text.AppliedScale < 1f);
        Assert.True(text.TextSize.X <= 300.01f);
    }

    [Fact]
    public void Inline_sprites_take_their_aspect_and_missing_ones_warn_once()
    {
        var canvas = MakeCanvas();
        var text = RectTransform.Create("Coins", canvas.Transform).SceneObject.AddComponent<UIText>();
        // Capture starts before the text is set, so a warning raised at any point of the layout is
        // counted.
        var log = Log.Capture();
        text.Text = "250 <sprite=1>";
        _ = text.Glyphs;
        _ = text.Glyphs;
        Assert.Single(log, e => e.Level == LogLevel.Warning);

        // Both sprites are twice as wide as high, so an inline one as high as the font size takes
        // 2 * FontSize in width.
        var tex = new Texture("coin", 64, 32, new byte[64 * 32 * 4]);
        // The text is not set again after this, so the glyph width below shows that its layout
        // follows a change of the default asset.
        UISpriteAsset.Default = new UISpriteAsset("currency", new Sprite("c0", tex), new Sprite("c1", tex));
        var sprite = text.Glyphs.Single(g => g.SpriteIndex == 1);
        Assert.Equal(text.FontSize * 2f, sprite.Width, 3);
        Assert.Same(UISpriteAsset.Default.Sprites[1], text.GetInlineSprite(1));
    }

    [Fact]
    public void Unchanged_text_from_a_string_builder_does_not_allocate()
    {
        var canvas = MakeCanvas();
        var text = RectTransform.Create("Timer", canvas.Transform).SceneObject.AddComponent<UIText>();
        var sb = new StringBuilder();
        sb.Append(1).Append("m ").Append(15).Append('s');
        text.SetText(sb);
        text.EnsureLayout();
        Assert.Equal("1m 15s", text.Text);

        // Warm up, then the same content again and a fresh number of the same length.
        for (int i = 0; i < 3; i++) { text.SetText(sb); text.EnsureLayout(); text.SetText(42); text.EnsureLayout(); text.SetText(sb); text.EnsureLayout(); }
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Nothing that builds a string, such as reading Text, may go between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            text.SetText(sb);
            text.EnsureLayout();
            text.SetText(i % 10);
            text.EnsureLayout();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass has i = 99, and 99 % 10 is 9.
        Assert.Equal("9", text.Text);
    }

    [Fact]
    public void A_text_growing_within_its_character_room_lays_out_again_without_allocating()
    {
        var canvas = MakeCanvas();
        var text = RectTransform.Create("Power", canvas.Transform).SceneObject.AddComponent<UIText>();
        // Only a one-character text is laid out before measuring. There is no warm-up with the
        // longer texts, so the room for them has to exist already.
        text.Text = "9";
        _ = text.Glyphs;

        // A short text laid out first, then a score with its mark-up and a name that fill most of the buffer.
        long before = GC.GetAllocatedBytesForCurrentThread();
        text.SetText("<size=20>40\n(MAX)</size>".AsSpan());
        // The counts are kept as numbers because the next SetText replaces the glyphs.
        int scoreGlyphs = text.Glyphs.Count;
        text.SetText("Sandy Viper the Quick Ranger!!".AsSpan());
        int nameGlyphs = text.Glyphs.Count;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Laid out as a text made with that content from the start would be.
        var fresh = RectTransform.Create("Fresh", canvas.Transform).SceneObject.AddComponent<UIText>();
        fresh.Text = "<size=20>40\n(MAX)</size>";
        Assert.Equal(fresh.Glyphs.Count, scoreGlyphs);
        fresh.Text = "Sandy Viper the Quick Ranger!!";
        Assert.Equal(fresh.Glyphs.Count, nameGlyphs);
        // Guards against the comparisons above passing with both texts giving the same count, for
        // instance zero.
        Assert.True(nameGlyphs > scoreGlyphs);
    }
}
