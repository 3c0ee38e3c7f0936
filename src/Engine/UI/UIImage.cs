using System.Numerics;

namespace Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only a part is shown, by <see cref="UIImage.FillMethod"/> and <see cref="UIImage.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// An image: a sprite (a plain white rectangle without one) tinted by the colour.
/// <para>Filled images show <see cref="FillAmount"/> of the sprite: horizontally from the left
/// (<see cref="FillOrigin"/> 0) or right (1), vertically from the bottom (0) or top (1), or as a pie from
/// the bottom (0), right (1), top (2) or left (3), turning clockwise when <see cref="FillClockwise"/>.</para>
/// </summary>
public sealed class UIImage : Graphic
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private float _sliceScale = 1f;

    public Sprite? Sprite { get => _sprite; set => Set(ref _sprite, value); }
    public ImageType Type { get => _type; set => Set(ref _type, value); }
    public FillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }
    public int FillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }
    public bool FillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }

    /// <summary>Shown part of a filled image, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, MathEx.Clamp01(value));
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }

    /// <summary>Drawn size of the nine-slice borders per sprite pixel (bigger corners above 1).</summary>
    public float SliceScale { get => _sliceScale; set => Set(ref _sliceScale, value); }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Sprite.Width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, Sprite.Height);
    }

    /// <summary>The local rectangle the sprite covers (the whole rectangle, or the aspect-fitted part of it).</summary>
    public UIRect GetDrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Sprite == null || Type == ImageType.Sliced || Sprite.Width <= 0 || Sprite.Height <= 0 || r.Width <= 0 || r.Height <= 0)
            return r;
        float spriteAspect = Sprite.Width / Sprite.Height;
        float rectAspect = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new UIRect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new UIRect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    public override bool Raycast(Vector2 screenPoint) => RectTransform.Contains(screenPoint);
}
