namespace Engine;

/// <summary>Something whose colour a tween can drive (UI images and texts, renderer colours).</summary>
public interface ITweenColorTarget
{
    Color TweenColor { get; set; }
}

/// <summary>Something whose opacity a tween can drive (UI images, texts, canvas groups).</summary>
public interface ITweenAlphaTarget
{
    float TweenAlpha { get; set; }
}
