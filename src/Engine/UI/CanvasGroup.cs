namespace Engine.UI;

/// <summary>
/// Opacity and interaction switches for everything below this object. <see cref="Alpha"/> multiplies into the colour
/// of every graphic below (nested groups multiply); <see cref="Interactable"/> false makes the controls below
/// non-interactable; <see cref="BlocksRaycasts"/> false lets the pointer pass through the graphics below to what lies
/// under them. A disabled or removed group has no effect, so removing it restores full opacity.
/// </summary>
public sealed class CanvasGroup : Component, ITweenAlphaTarget
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    /// <summary>Opacity in [0, 1].</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            float alpha = MathEx.Clamp01(value);
            if (_alpha.Equals(alpha)) return;
            _alpha = alpha;
            // Opacity shapes neither the layout nor which graphics are drawn: the canvas only refreshes this group's
            // stretch of its draw list, when it can (see Canvas.QueueGroupAlpha).
            var canvas = _transform?.UICanvas;
            if (canvas != null && !canvas.QueueGroupAlpha(this)) canvas.MarkDirty();
        }
    }

    // Where the last canvas pass met this group: the canvas and its pass, the group's stretch of the draw list, and
    // what the pass carried into the group's object.
    internal Canvas? _walkCanvas;
    internal int _walkPass;
    internal int _itemStart, _itemEnd;
    internal float _alphaAbove;
    internal bool _interactableAbove, _blocksAbove, _walkedAsRoot;
    internal UIRect? _parentRect;

    public bool Interactable { get => _interactable; set => UIChange.Set(this, ref _interactable, value); }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => UIChange.Set(this, ref _blocksRaycasts, value); }

    /// <summary>Ignore the groups above this one (their alpha and switches stop here).</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => UIChange.Set(this, ref _ignoreParentGroups, value); }

    public float TweenAlpha
    {
        get => Alpha;
        set => Alpha = value;
    }

    /// <summary>The combined effect of the enabled groups on <paramref name="obj"/> and above it.</summary>
    public static void Evaluate(SceneObject obj, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocksRaycasts &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
    }
}
