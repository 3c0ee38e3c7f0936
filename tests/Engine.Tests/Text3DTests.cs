/*
 * Checks that tweens drive a text's colour and alpha over frames, and that its width is measured
 * line by line from the UI font's metrics.
 */
using Engine.UI;

namespace Engine.Tests;

public class Text3DTests : EngineTest
{
    [Fact]
    public void TweensFadeAndRecolourTheText()
    {
        var text = new SceneObject("popup").AddComponent<Text3D>();
        text.Text = "+1";
        text.Color = new Color(1f, 0.9f, 0.2f);

        Tween.FadeTo(text, 0f, 0.5f).SetEase(Ease.Linear);
        // 15 frames are 0.25 s, half of the fade, so linear easing leaves an alpha of 0.5.
        Frames(15);
        Assert.Equal(0.5f, text.Color.a, 2);
        Assert.Equal(new Color(1f, 0.9f, 0.2f, text.Color.a), text.Color); // only the alpha moves
        Frames(15);
        Assert.Equal(0f, text.TweenAlpha);

        Tween.ColorTo(text, Color.Red, 0.25f);
        Frames(15);
        Assert.Equal(Color.Red, text.TweenColor);
    }

    [Fact]
    public void WidthIsMeasuredPerLineWithTheUiFontMetrics()
    {
        var text = new SceneObject("label").AddComponent<Text3D>();
        text.FontSize = 2f;
        text.Bold = false;
        text.Text = "MAX\nMAXMAX";
        var metrics = UIText.FontMetrics;
        float max = metrics.GetAdvance('M', false) + metrics.GetAdvance('A', false) + metrics.GetAdvance('X', false);

        Assert.Equal(2, text.LineCount);
        Assert.Equal(max, text.MeasureLine(0, out int end), 4);
        // The end index is that of the line break, just after the three letters.
        Assert.Equal(3, end);
        // The wider line has six letters, twice the measured advance, and the font size of 2
        // doubles that again. A line's measure leaves the font size out.
        Assert.Equal(2f * max * 2f, text.PreferredWidth, 4);

        text.Text = null!;
        Assert.Equal("", text.Text);
        Assert.Equal(0f, text.PreferredWidth);
        Assert.Throws<ArgumentOutOfRangeException>(() => text.FontSize = -1f);
    }
}
