using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

/// <summary>Small helpers that build UI objects in code with the game's look.</summary>
public static class UIBuild
{
    public static readonly Color Panel = new(0.13f, 0.17f, 0.27f, 0.92f);
    public static readonly Color Accent = new(1f, 0.64f, 0.16f, 1f);
    public static readonly Color AccentDark = new(0.85f, 0.45f, 0.1f, 1f);
    public static readonly Color TextLight = new(1f, 0.98f, 0.94f, 1f);

    public static readonly Color Gold = new(1f, 0.8f, 0.22f, 1f);
    public static readonly Color Green = new(0.3f, 0.75f, 0.35f, 1f);
    public static readonly Color Red = new(0.9f, 0.33f, 0.3f, 1f);
    public static readonly Color Ink = new(0.1f, 0.08f, 0.16f, 0.95f);

    /// <summary>A rounded card with a soft drop shadow.</summary>
    public static RectTransform Card(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, int radius = 36)
    {
        var rect = Rect(name, parent, anchor, position, size);
        // The shadow stretches with the card, so a card that changes its size keeps a fitting shadow.
        var shadow = Stretch("Shadow", rect.Transform, -18f);
        shadow.AnchoredPosition = new Vector2(0, -12);
        Image(shadow, UISprites.Shadow(radius, 24), new Color(0f, 0f, 0f, 0.45f));
        var face = Stretch("Face", rect.Transform);
        Image(face, UISprites.RoundedRect(radius), color);
        var rim = Stretch("Rim", rect.Transform);
        Image(rim, UISprites.RoundedOutline(radius, 4), new Color(1f, 1f, 1f, 0.16f));
        return rect;
    }

    /// <summary>A picture at a point, drawn as is (not sliced).</summary>
    public static UIImage Picture(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, Color color)
        => Image(Rect(name, parent, anchor, position, size), sprite, color, ImageType.Simple);

    /// <summary>A bold outlined caption at a point.</summary>
    public static UIText Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter, float outline = 3f)
    {
        var t = Text(Rect(name, parent, anchor, position, size), text, fontSize, color, alignment, bold: true, outline: outline);
        t.OutlineColor = new Color(0.08f, 0.06f, 0.14f, 0.9f);
        // A longer text than the layout was made for (a long nickname or league name) shrinks to its rectangle.
        t.AutoSize = true;
        t.FontSizeMin = fontSize * 0.4f;
        return t;
    }

    public static Canvas Canvas(string name, int sortingOrder, SceneObject? parent = null)
    {
        var obj = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        => RectTransform.Create(name, parent).Set(anchorMin, anchorMax, pivot, position, size);

    /// <summary>A rect centred on a point anchor.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    public static RectTransform Stretch(string name, Transform parent, float inset = 0f)
        => RectTransform.Create(name, parent).Stretch(inset);

    public static UIImage Image(RectTransform rect, Sprite? sprite, Color color, ImageType type = ImageType.Sliced, bool raycast = false)
    {
        var img = rect.SceneObject.AddComponent<UIImage>();
        img.Sprite = sprite;
        img.Type = sprite == null ? ImageType.Simple : type;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public static UIText Text(RectTransform rect, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false, float outline = 0f)
    {
        var t = rect.SceneObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.Bold = bold;
        t.RaycastTarget = false;
        if (outline > 0f) t.OutlineWidth = outline;
        return t;
    }

    /// <summary>
    /// A modal card: a persistent canvas, a full-screen dim that catches the pointer, and a rounded panel in the
    /// middle of it.
    /// </summary>
    public static (Canvas canvas, RectTransform back, RectTransform card) ModalCard(string name, int sortingOrder, Color dim, Vector2 cardSize)
    {
        var canvas = Canvas(name, sortingOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        var back = Stretch("Back", canvas.RectTransform.Transform);
        Image(back, UISprites.WhitePixel, dim, ImageType.Simple, raycast: true);
        var card = Rect("Card", back.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        Image(card, UISprites.RoundedRect(40), Panel);
        return (canvas, back, card);
    }

    /// <summary>A rounded progress bar: a dark track and a coloured fill that follows the slider's value.</summary>
    public static UISlider ProgressBar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var root = Rect(name, parent, anchor, position, size);
        var track = Stretch("Track", root.Transform);
        Image(track, UISprites.RoundedRect(24), new Color(0f, 0f, 0f, 0.35f));
        var fillArea = Stretch("Fill Area", root.Transform, 6f);
        var fillRect = Stretch("Fill", fillArea.Transform);
        Image(fillRect, UISprites.RoundedRect(20), fill);
        var slider = root.SceneObject.AddComponent<UISlider>();
        slider.Interactable = false;
        slider.FillRect = fillRect;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}

/// <summary>Buttons in the game's look.</summary>
public static class UIButtons
{
    /// <summary>A rounded button with a drop shadow and a bold caption.</summary>
    public static UIButton Create(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color, Action onClick)
    {
        var rect = UIBuild.Rect(name, parent, anchor, position, size);
        var shadow = UIBuild.Rect("Shadow", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -8), size);
        UIBuild.Image(shadow, UISprites.RoundedRect(28), new Color(0f, 0f, 0f, 0.3f));
        var face = UIBuild.Image(rect, UISprites.RoundedRect(28), color, raycast: true);
        var label = UIBuild.Stretch("Label", rect.Transform);
        UIBuild.Text(label, caption, size.Y * 0.45f, UIBuild.TextLight, bold: true, outline: 2f);
        var button = rect.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(GameAudio.Click);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round icon button with a drop shadow: a picture, or a caption when there is none.</summary>
    public static UIButton Icon(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite? icon, Color color, Action onClick, string caption = "")
    {
        var rect = UIBuild.Rect(name, parent, anchor, position, size);
        var shadow = UIBuild.Rect("Shadow", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -7), size);
        UIBuild.Image(shadow, UISprites.Circle(128), new Color(0f, 0f, 0f, 0.3f), ImageType.Simple);
        var face = UIBuild.Image(rect, UISprites.Circle(128), color, ImageType.Simple, raycast: true);
        if (icon != null) UIBuild.Picture("Icon", rect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.62f, icon, UIBuild.TextLight);
        else UIBuild.Text(UIBuild.Stretch("Label", rect.Transform), caption, size.Y * 0.5f, UIBuild.TextLight, bold: true, outline: 2f);
        var button = rect.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(GameAudio.Click);
        button.OnClick.AddListener(onClick);
        return button;
    }
}
