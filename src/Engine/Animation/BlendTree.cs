using System.Numerics;

namespace Engine;

/// <summary>How a blend tree turns its parameter values into child weights.</summary>
public enum BlendTreeType
{
    /// <summary>One parameter; the two children whose thresholds enclose its value share the weight linearly.</summary>
    Simple1D,
    /// <summary>
    /// Two parameters as a direction: the two children next to it by angle and the child at the centre (0, 0) share
    /// the weight like a triangle's corners. Meant for one child per direction plus an optional centre child.
    /// </summary>
    SimpleDirectional2D,
    /// <summary>Two parameters; gradient bands in polar space (angle and magnitude). Children may share directions.</summary>
    FreeformDirectional2D,
    /// <summary>Two parameters; gradient bands in plain x, y space, for parameters that are not directions.</summary>
    FreeformCartesian2D,
}

/// <summary>One clip of a blend tree, at a threshold (1D) or a position (2D).</summary>
public readonly record struct BlendTreeChild(AnimationClip Clip, float Threshold, Vector2 Position);

/// <summary>
/// Clips blended by one or two float parameters. All children play in step: they share the state's normalised time,
/// and the tree's length is the weight-averaged length of its children. Weights are never negative and sum to 1
/// (or are all 0 for a tree with no children).
/// </summary>
public sealed class BlendTree
{
    /// <summary>Most children a tree may hold.</summary>
    public const int MaxChildren = 64;

    private readonly List<BlendTreeChild> _children = new();
    private Bands? _bands;
    // Per child of a simple directional tree: the angle of its position (NaN for a child at the centre). Built on first use.
    private float[]? _directions;

    private BlendTree(BlendTreeType type, int parameterX, int parameterY)
    {
        Type = type;
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    /// <summary>A 1D tree on the float parameter <paramref name="parameterId"/>.</summary>
    public static BlendTree Create1D(int parameterId) => new(BlendTreeType.Simple1D, parameterId, 0);

    /// <summary>A 2D tree on the float parameters <paramref name="parameterX"/> and <paramref name="parameterY"/>.</summary>
    public static BlendTree Create2D(BlendTreeType type, int parameterX, int parameterY)
    {
        if (type == BlendTreeType.Simple1D) throw new ArgumentException("Use Create1D for a 1D tree.", nameof(type));
        return new BlendTree(type, parameterX, parameterY);
    }

    public BlendTreeType Type { get; }

    /// <summary>Parameter id (see <see cref="AnimatorParameter.ToId"/>) of the 1D value or the x value.</summary>
    public int ParameterX { get; }

    /// <summary>Parameter id of the y value (2D trees).</summary>
    public int ParameterY { get; }

    public bool Is2D => Type != BlendTreeType.Simple1D;

    public IReadOnlyList<BlendTreeChild> Children => _children;

    /// <summary>Set once an animator uses the tree: no more children. What weighing keeps from them is made here, at load.</summary>
    internal bool Frozen
    {
        get => _frozen;
        set
        {
            _frozen = value;
            if (value && Type == BlendTreeType.SimpleDirectional2D) _directions ??= Directions(_children);
        }
    }

    private bool _frozen;

    /// <summary>Adds a child of a 1D tree at <paramref name="threshold"/>.</summary>
    public BlendTree Add(AnimationClip clip, float threshold)
    {
        if (Is2D) throw new InvalidOperationException("A 2D blend tree places children at positions: use Add(clip, x, y).");
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "Thresholds must be finite.");
        AddChild(new BlendTreeChild(clip, threshold, default));
        return this;
    }

    /// <summary>Adds a child of a 2D tree at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public BlendTree Add(AnimationClip clip, float x, float y)
    {
        if (!Is2D) throw new InvalidOperationException("A 1D blend tree places children at thresholds: use Add(clip, threshold).");
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new ArgumentOutOfRangeException(nameof(x), "Positions must be finite.");
        AddChild(new BlendTreeChild(clip, 0f, new Vector2(x, y)));
        return this;
    }

    private void AddChild(BlendTreeChild child)
    {
        ArgumentNullException.ThrowIfNull(child.Clip);
        if (Frozen) throw new InvalidOperationException("This blend tree is in use by an animator; build it before assigning its controller.");
        if (_children.Count >= MaxChildren) throw new InvalidOperationException($"A blend tree holds at most {MaxChildren} children.");
        _children.Add(child);
        _bands = null;
        _directions = null;
    }

    /// <summary>
    /// Writes the weight of every child for the parameter values (<paramref name="x"/>, <paramref name="y"/>; y is
    /// ignored by 1D trees) into the first <see cref="Children"/>.Count entries of <paramref name="weights"/>.
    /// Allocates nothing.
    /// </summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = _children.Count;
        if (weights.Length < n) throw new ArgumentException($"The span needs room for {n} weights.", nameof(weights));
        if (n == 0) return;
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        weights = weights[..n];
        weights.Clear();
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        switch (Type)
        {
            case BlendTreeType.Simple1D: Weights1D(x, weights); break;
            case BlendTreeType.SimpleDirectional2D: WeightsSimpleDirectional(new Vector2(x, y), weights); break;
            case BlendTreeType.FreeformDirectional2D: WeightsFreeform(new Vector2(x, y), weights, polar: true); break;
            default: WeightsFreeform(new Vector2(x, y), weights, polar: false); break;
        }
    }

    private void Weights1D(float x, Span<float> weights)
    {
        // The nearest thresholds at or below and at or above the value; the first child wins ties.
        int below = -1, above = -1;
        for (int i = 0; i < _children.Count; i++)
        {
            float t = _children[i].Threshold;
            if (t <= x && (below < 0 || t > _children[below].Threshold)) below = i;
            if (t >= x && (above < 0 || t < _children[above].Threshold)) above = i;
        }
        if (below < 0) { weights[above] = 1f; return; }
        if (above < 0 || above == below) { weights[below] = 1f; return; }
        float lo = _children[below].Threshold, hi = _children[above].Threshold;
        if (hi <= lo) { weights[below] = 1f; return; }
        float f = (x - lo) / (hi - lo);
        weights[below] = 1f - f;
        weights[above] = f;
    }

    private void WeightsSimpleDirectional(Vector2 p, Span<float> weights)
    {
        int n = _children.Count;
        var directions = _directions ??= Directions(_children);
        int centre = -1;
        for (int i = 0; i < n; i++)
            if (float.IsNaN(directions[i])) { centre = i; break; }

        if (p.LengthSquared() < 1e-10f)
        {
            if (centre >= 0) { weights[centre] = 1f; return; }
            WeightsFreeform(p, weights, polar: true);
            return;
        }

        // The nearest child direction on each side of p (counter-clockwise and clockwise).
        float pAngle = MathF.Atan2(p.Y, p.X);
        int ccw = -1, cw = -1;
        float ccwDelta = float.MaxValue, cwDelta = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == centre || float.IsNaN(directions[i])) continue;
            float d = WrapRadians(directions[i] - pAngle);
            if (d >= 0f && d < ccwDelta) { ccwDelta = d; ccw = i; }
            if (d <= 0f && -d < cwDelta) { cwDelta = -d; cw = i; }
        }
        if (ccw < 0 && cw < 0) { weights[centre] = 1f; return; }
        if (ccw < 0 || cw < 0 || ccw == cw || ccwDelta + cwDelta >= MathF.PI)
        {
            // p lies on a child's direction, or no pair of children encloses it within a half turn.
            int single = ccw < 0 ? cw : cw < 0 ? ccw : (ccwDelta <= cwDelta ? ccw : cw);
            float along = Vector2.Dot(p, Vector2.Normalize(_children[single].Position)) / _children[single].Position.Length();
            SplitWithCentre(weights, centre, single, -1, MathF.Max(along, 0f), 0f);
            return;
        }
        // Solve p = a·A + b·B for the two enclosing child positions.
        var pa = _children[cw].Position;
        var pb = _children[ccw].Position;
        float det = pa.X * pb.Y - pa.Y * pb.X;
        float a = (p.X * pb.Y - p.Y * pb.X) / det;
        float b = (pa.X * p.Y - pa.Y * p.X) / det;
        SplitWithCentre(weights, centre, cw, ccw, MathF.Max(a, 0f), MathF.Max(b, 0f));
    }

    private static float[] Directions(List<BlendTreeChild> children)
    {
        var directions = new float[children.Count];
        for (int i = 0; i < directions.Length; i++)
        {
            var c = children[i].Position;
            directions[i] = c.LengthSquared() < 1e-10f ? float.NaN : MathF.Atan2(c.Y, c.X);
        }
        return directions;
    }

    /// <summary>Shares the weight between up to two outer children and the centre child (which takes 1 − a − b).</summary>
    private static void SplitWithCentre(Span<float> weights, int centre, int first, int second, float a, float b)
    {
        float sum = a + b;
        if (centre < 0 || sum >= 1f)
        {
            if (sum <= 0f) { weights[first] = 1f; return; }
            weights[first] = a / sum;
            if (second >= 0) weights[second] = b / sum;
            return;
        }
        weights[first] = a;
        if (second >= 0) weights[second] = b;
        weights[centre] = 1f - sum;
    }

    private void WeightsFreeform(Vector2 p, Span<float> weights, bool polar)
    {
        int n = _children.Count;
        var bands = _bands != null && _bands.Polar == polar ? _bands : _bands = new Bands(_children, polar);
        float mp = p.Length();
        float angleP = MathF.Atan2(p.Y, p.X);
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            float w = 1f;
            for (int j = 0; j < n && w > 0f; j++)
            {
                int pair = i * n + j;
                float inverseLength2 = bands.InverseLength2[pair];
                if (inverseLength2 == 0f) continue; // the same child, or duplicate positions: neither limits the other
                float ipX, ipY;
                if (polar)
                {
                    // A child at the centre has no direction of its own: it takes the other child's direction.
                    float from = bands.Magnitude[i] < 1e-6f ? bands.Angle[j] : bands.Angle[i];
                    ipX = (mp - bands.Magnitude[i]) / bands.AverageMagnitude[pair];
                    ipY = mp < 1e-6f ? 0f : WrapRadians(angleP - from) * DirectionScale;
                }
                else
                {
                    var pi = _children[i].Position;
                    ipX = p.X - pi.X;
                    ipY = p.Y - pi.Y;
                }
                w = MathF.Min(w, 1f - (ipX * bands.X[pair] + ipY * bands.Y[pair]) * inverseLength2);
            }
            if (w < 0f) w = 0f;
            weights[i] = w;
            total += w;
        }
        if (total > 0f)
        {
            for (int i = 0; i < n; i++) weights[i] /= total;
            return;
        }
        // Outside every band (cannot happen for well-spread children): the nearest child takes it all.
        int nearest = 0;
        for (int i = 1; i < n; i++)
            if (Vector2.DistanceSquared(_children[i].Position, p) < Vector2.DistanceSquared(_children[nearest].Position, p)) nearest = i;
        weights[nearest] = 1f;
    }

    /// <summary>How strongly an angle counts against a magnitude difference in polar gradient bands.</summary>
    private const float DirectionScale = 2f;

    /// <summary>
    /// The gradient band vector from child i to child j, per pair (i · n + j): in plain (x, y) space, or in polar
    /// space as (relative magnitude change, scaled angle), with 1 / its squared length (0 when the pair is skipped).
    /// Built on first use from the child positions.
    /// </summary>
    private sealed class Bands
    {
        public readonly bool Polar;
        public readonly float[] X, Y, InverseLength2, AverageMagnitude, Magnitude, Angle;

        public Bands(List<BlendTreeChild> children, bool polar)
        {
            Polar = polar;
            int n = children.Count;
            X = new float[n * n];
            Y = new float[n * n];
            InverseLength2 = new float[n * n];
            AverageMagnitude = new float[n * n];
            Magnitude = new float[n];
            Angle = new float[n];
            for (int i = 0; i < n; i++)
            {
                var c = children[i].Position;
                Magnitude[i] = c.Length();
                Angle[i] = MathF.Atan2(c.Y, c.X);
            }
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    if (i == j) continue;
                    int pair = i * n + j;
                    Vector2 band;
                    if (polar)
                    {
                        float average = (Magnitude[i] + Magnitude[j]) * 0.5f;
                        if (average < 1e-6f) continue;
                        AverageMagnitude[pair] = average;
                        bool directed = Magnitude[i] >= 1e-6f && Magnitude[j] >= 1e-6f;
                        float angle = directed ? WrapRadians(Angle[j] - Angle[i]) : 0f;
                        band = new Vector2((Magnitude[j] - Magnitude[i]) / average, angle * DirectionScale);
                    }
                    else band = children[j].Position - children[i].Position;
                    float length2 = band.LengthSquared();
                    if (length2 < 1e-12f) continue;
                    X[pair] = band.X;
                    Y[pair] = band.Y;
                    InverseLength2[pair] = 1f / length2;
                }
        }
    }

    private static float WrapRadians(float r)
    {
        while (r > MathF.PI) r -= 2f * MathF.PI;
        while (r <= -MathF.PI) r += 2f * MathF.PI;
        return r;
    }
}
