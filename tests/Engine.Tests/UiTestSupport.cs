using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A fresh engine world (its UI included) per test, and small builders for UI trees.</summary>
public abstract class UiTest : EngineTest
{
    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    protected static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 size)
        => RectTransform.Create(name, parent.Transform).Set(anchorMin, anchorMax, pivot, anchored, size);

    /// <summary>A centred image of the given size and position (canvas units from the parent's centre).</summary>
    protected static UIImage Image(Component parent, string name, Vector2 anchored, Vector2 size)
        => Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), anchored, size).SceneObject.AddComponent<UIImage>();

    protected static UIButton Button(Component parent, string name, Vector2 anchored, Vector2 size, List<string>? clicks = null)
    {
        var img = Image(parent, name, anchored, size);
        var b = img.SceneObject.AddComponent<UIButton>();
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Screen point of a canvas-unit offset from the window centre.</summary>
    protected static Vector2 ScreenAt(Canvas canvas, Vector2 canvasOffset)
        => new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f) + canvasOffset * canvas.ScaleFactor;

    protected static Vector2 CentreOf(Component c) => c.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;

    /// <summary>Pointer down at <paramref name="at"/> for one frame.</summary>
    protected static void Down(Vector2 at) { Input.SetPointer(at, true); Frames(1); }

    protected static void Move(Vector2 to) { Input.SetPointer(to, true); Frames(1); }

    protected static void Up(Vector2 at) { Input.SetPointer(at, false); Frames(1); }

    protected static void Tap(Vector2 at) { Down(at); Up(at); }
}
