/*
 * Builds the window that asks the player to allow usage counting, as one tree: a canvas, a
 * full-screen dim layer, a centred card on it, and the texts and two buttons on the card. Build
 * only assembles the tree and returns the canvas object hidden, so the caller has to activate it.
 * Nothing here stores the answer or closes the window; that is left to the two callbacks.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.Ads;

/// <summary>The data-consent window: a dimmed overlay with a short notice, an accept button and the privacy link.</summary>
public static class ConsentWindow
{
    /// <summary>
    /// Lower than EditorAdsProvider.PanelSortingOrder (9999), so a simulated ad is drawn over this
    /// window.
    /// </summary>
    public const int SortingOrder = 5000;

    /// <summary>Builds the window under <paramref name="parent"/>, inactive.</summary>
    public static SceneObject Build(SceneObject parent, Action onAccept, Action onPrivacy)
    {
        var canvas = UIBuild.Canvas("GDPR Window", SortingOrder, parent);
        var root = canvas.RectTransform.Transform;
        var dim = UIBuild.Stretch("Dim", root);
        UIBuild.Image(dim, UISprites.WhitePixel, new Color(0.05f, 0.07f, 0.12f, 0.85f), ImageType.Simple, raycast: true);
        var card = UIBuild.Rect("Card", dim.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 640));
        // Takes the shared panel colour but forces alpha to 1, so the dimmed game does not show
        // through behind the text.
        UIBuild.Image(card, UISprites.RoundedRect(40), new Color(UIBuild.Panel.r, UIBuild.Panel.g, UIBuild.Panel.b, 1f));
        var title = UIBuild.Rect("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(860, 110));
        UIBuild.Text(title, "Your data", 80, UIBuild.TextLight, bold: true, outline: 3f);
        var body = UIBuild.Rect("Text", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(820, 220));
        var text = UIBuild.Text(body, "We count level starts, results and ad views to improve the game. Accept to allow it.", 40, UIBuild.TextLight);
        text.WordWrap = true;
        UIButtons.Create("Accept Button", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(420, 110), "Accept", new Color(0.3f, 0.75f, 0.35f), onAccept);
        UIButtons.Create("Privacy Button", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(420, 80), "Privacy policy", UIBuild.AccentDark, onPrivacy);
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
