using System.Collections;
using System.Numerics;
using Engine;

namespace Norvane.Extensions;

/// <summary>Fading a mesh renderer's colour, and the screen-visibility test.</summary>
public static partial class NorvaneExtensions
{
    /// <summary>
    /// Fades every material slot of <paramref name="r"/> to <paramref name="c"/> through <paramref name="mpb"/>.
    /// Each slot's colour property is "_Color" when its material has it, else "_BaseColor", else none (id 0).
    /// "_OutlineWidth" is set at once wherever the material has it. With a duration of 0 or less, or when
    /// <paramref name="forced"/>, the colour is set at once (also on an inactive object when forced); otherwise a
    /// frame routine bound to the renderer's object blends each slot from its current block colour (the material's
    /// colour when the block's red, green and blue are all 0) to <paramref name="c"/> and ends on exactly
    /// <paramref name="c"/>. An inactive object is left alone unless forced.
    /// </summary>
    public static void FadeRendererColor(MeshRenderer r, MaterialPropertyBlock mpb, Color c, float outlineWidth, float duration, bool forced)
    {
        var owner = r.SceneObject;
        if (!owner.ActiveInHierarchy && !forced) return;

        var materials = r.SharedMaterialsSpan;
        int materialsCount = materials.Length;
        var hashInts = new int[materialsCount];
        for (int i = 0; i < materialsCount; i++)
        {
            Material? m = materials[i];
            if (m == null) continue;
            if (m.HasProperty(Constants.HASH_MAT_Color)) hashInts[i] = Constants.HASH_MAT_Color;
            else if (m.HasProperty(Constants.HASH_MAT_BaseColor)) hashInts[i] = Constants.HASH_MAT_BaseColor;
        }

        if (duration <= 0f || forced)
        {
            for (int i = 0; i < materialsCount; i++)
            {
                r.GetPropertyBlock(mpb, i);
                mpb.SetColor(hashInts[i], c);
                SetOutlineWidth(materials[i], mpb, outlineWidth);
                r.SetPropertyBlock(mpb, i);
            }
            return;
        }

        var startMaterialsColors = new Color[materialsCount];
        for (int i = 0; i < materialsCount; i++)
        {
            r.GetPropertyBlock(mpb, i);
            var start = mpb.GetColor(hashInts[i]);
            // A block that was never written reads as black: take the material's own colour then.
            Material? m = materials[i];
            if (start.r == 0f && start.g == 0f && start.b == 0f && m != null) start = m.GetColor(hashInts[i]);
            startMaterialsColors[i] = start;
            SetOutlineWidth(m, mpb, outlineWidth);
            r.SetPropertyBlock(mpb, i);
        }

        Routines.Start(_FadeColor(r, mpb, c, duration, hashInts, startMaterialsColors), owner, Phase.Frame);
    }

    private static void SetOutlineWidth(Material? m, MaterialPropertyBlock mpb, float outlineWidth)
    {
        if (m != null && m.HasProperty(Constants.HASH_MAT_OutlineWidth)) mpb.SetFloat(Constants.HASH_MAT_OutlineWidth, outlineWidth);
    }

    private static IEnumerator _FadeColor(MeshRenderer r, MaterialPropertyBlock mpb, Color c, float duration, int[] hashInts, Color[] startMaterialsColors)
    {
        float percent = 0f;
        do
        {
            percent += 1f / duration * Time.DeltaTime;
            for (int i = 0; i < hashInts.Length; i++)
            {
                var colour = Color.Lerp(startMaterialsColors[i], c, percent);
                r.GetPropertyBlock(mpb, i);
                mpb.SetColor(hashInts[i], colour);
                r.SetPropertyBlock(mpb, i);
            }
            yield return null;
        } while (percent < 1f);
    }

    /// <summary>
    /// Whether <paramref name="target"/> falls inside the camera's view, widened (negative
    /// <paramref name="border"/>) or narrowed (positive) on every side; bounds included, depth not tested, so a point
    /// behind the camera counts when its viewport x and y fall inside. <paramref name="screenPoint"/> is the viewport point.
    /// </summary>
    public static bool ObjectIsVisible(Camera _camera, Vector3 target, out Vector3 screenPoint, float border = 0f)
    {
        screenPoint = _camera.WorldToViewportPoint(target);
        return screenPoint.X >= border && screenPoint.X <= 1f - border
            && screenPoint.Y >= border && screenPoint.Y <= 1f - border;
    }
}
