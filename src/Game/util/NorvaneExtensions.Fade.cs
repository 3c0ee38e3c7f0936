using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace CaravanClash.Util;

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
    /// <paramref name="c"/>. An inactive object is left alone unless forced. A new call on the same renderer replaces a
    /// fade still running there; a fade allocates nothing once its renderer has faded before.
    /// </summary>
    public static void FadeRendererColor(MeshRenderer r, MaterialPropertyBlock mpb, Color c, float outlineWidth, float duration, bool forced)
    {
        var owner = r.SceneObject;
        if (!owner.ActiveInHierarchy && !forced) return;

        // One fade per renderer: a new call takes over from a fade still running, and reuses its buffers.
        var fade = GameRun.Current.State<FadeTable>().Fades.GetValue(r, NewFade);
        fade.Handle.Kill();
        var materials = r.SharedMaterialsSpan;
        int materialsCount = materials.Length;
        var hashInts = fade.Prepare(materialsCount);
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

        var startMaterialsColors = fade.StartColors;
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

        fade.Handle = Routines.Start(fade.Begin(r, mpb, c, duration), owner, Phase.Frame);
    }

    /// <summary>
    /// Makes each renderer's fade ahead of its first <see cref="FadeRendererColor"/>, with room for its material slots,
    /// so that the fade itself allocates nothing (called when a pooled object is set up).
    /// </summary>
    public static void PrepareFades(MeshRenderer?[] renderers)
    {
        var fades = GameRun.Current.State<FadeTable>().Fades;
        foreach (var r in renderers)
        {
            if (r == null) continue;
            fades.GetValue(r, NewFade).Prepare(r.SharedMaterialsSpan.Length);
            r.ReservePropertyBlocks();
        }
    }

    /// <summary>
    /// Gives every mesh renderer under <paramref name="root"/> (inactive ones too) its colour blocks ahead of their
    /// first use, so that painting a pooled object in play allocates nothing.
    /// </summary>
    public static void ReserveColourBlocks(SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) r.ReservePropertyBlocks();
    }

    // One delegate for both lookups, made with the class (at the first set-up), not at the first fade in play.
    private static readonly ConditionalWeakTable<MeshRenderer, RendererFade>.CreateValueCallback NewFade = static _ => new RendererFade();

    /// <summary>The run's fades, one per renderer, kept while the renderer lives.</summary>
    private sealed class FadeTable
    {
        internal readonly ConditionalWeakTable<MeshRenderer, RendererFade> Fades = new();
    }

    private static void SetOutlineWidth(Material? m, MaterialPropertyBlock mpb, float outlineWidth)
    {
        if (m != null && m.HasProperty(Constants.HASH_MAT_OutlineWidth)) mpb.SetFloat(Constants.HASH_MAT_OutlineWidth, outlineWidth);
    }

    /// <summary>
    /// A renderer's colour fade: every frame each slot moves a further dt / duration of the way from its start colour
    /// to the end colour, ending on exactly that colour. Kept per renderer and armed again for each fade.
    /// </summary>
    private sealed class RendererFade : IEnumerator
    {
        public RoutineHandle Handle;
        private int[] _hashInts = Array.Empty<int>();
        private Color[] _startColors = Array.Empty<Color>();
        private int _count;
        private MeshRenderer? _r;
        private MaterialPropertyBlock? _mpb;
        private Color _c;
        private float _duration;
        private float _percent;
        private bool _started;

        public Color[] StartColors => _startColors;

        public object? Current => null;

        /// <summary>Buffers for <paramref name="count"/> slots, the property ids cleared to none.</summary>
        public int[] Prepare(int count)
        {
            if (_hashInts.Length < count)
            {
                _hashInts = new int[count];
                _startColors = new Color[count];
            }
            Array.Clear(_hashInts, 0, count);
            _count = count;
            return _hashInts;
        }

        public IEnumerator Begin(MeshRenderer r, MaterialPropertyBlock mpb, Color c, float duration)
        {
            _r = r;
            _mpb = mpb;
            _c = c;
            _duration = duration;
            _percent = 0f;
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (_started && _percent >= 1f) return false;
            _started = true;
            _percent += 1f / _duration * Time.DeltaTime;
            for (int i = 0; i < _count; i++)
            {
                var colour = Color.Lerp(_startColors[i], _c, _percent);
                _r!.GetPropertyBlock(_mpb!, i);
                _mpb!.SetColor(_hashInts[i], colour);
                _r.SetPropertyBlock(_mpb, i);
            }
            return true;
        }

        public void Reset() => _started = false;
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
