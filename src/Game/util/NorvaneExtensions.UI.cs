using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.Util;

/// <summary>UI setters and screen-space tests.</summary>
public static partial class NorvaneExtensions
{
    public static void SetAnchoredXPosition3D(this RectTransform rect, float x) { var v = rect.AnchoredPosition3D; v.X = x; rect.AnchoredPosition3D = v; }
    public static void SetAnchoredYPosition3D(this RectTransform rect, float y) { var v = rect.AnchoredPosition3D; v.Y = y; rect.AnchoredPosition3D = v; }
    public static void SetAnchoredZPosition3D(this RectTransform rect, float z) { var v = rect.AnchoredPosition3D; v.Z = z; rect.AnchoredPosition3D = v; }

    /// <summary>Sets the alpha of a UI text, keeping its red, green and blue.</summary>
    public static void SetAlpha(UIText text, float a) => SetGraphicAlpha(text, a);

    /// <summary>Sets the alpha of a UI image, keeping its red, green and blue.</summary>
    public static void SetAlpha(UIImage image, float a) => SetGraphicAlpha(image, a);

    private static void SetGraphicAlpha(Graphic graphic, float a)
    {
        var c = graphic.Color;
        c.a = a;
        graphic.Color = c;
    }

    /// <summary>
    /// The world point through <paramref name="mainCamera"/> at depth <paramref name="z"/> under the rectangle's pivot,
    /// the pivot being read as a screen point as on an overlay canvas (its world position in pixels).
    /// </summary>
    public static Vector3 GetWorldPointFromUIRect(this RectTransform rect, Camera mainCamera, float z)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners: bottom-left, top-left, top-right, bottom-right; the pivot sits at its fraction along both edges.
        var pivot = rect.Pivot;
        var screen = corners[0] + (corners[3] - corners[0]) * pivot.X + (corners[1] - corners[0]) * pivot.Y;
        return mainCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, z));
    }

    /// <summary>Whether the screen point (pixels, origin bottom-left) lies inside the rectangle, edges included.</summary>
    public static bool CursorIsOverUIElement(this RectTransform rect, Vector2 cursorPosition) => rect.Contains(cursorPosition);
}
