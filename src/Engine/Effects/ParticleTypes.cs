using System.Numerics;

namespace Engine;

/// <summary>A float that is either a constant or drawn per particle in [Min, Max] (both ends included).</summary>
public struct MinMaxFloat
{
    public float Min;
    public float Max;

    public MinMaxFloat(float constant) : this(constant, constant) { }

    public MinMaxFloat(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly bool IsConstant => Min == Max;

    /// <summary>The constant, or a draw from <see cref="Rng.Current"/> (a constant draws nothing).</summary>
    public readonly float Evaluate() => Min == Max ? Min : Rng.Current.Range(Min, Max);

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    public override readonly string ToString() => IsConstant ? $"{Min}" : $"[{Min}, {Max}]";
}

public enum MinMaxColorMode
{
    Constant,
    /// <summary>A random blend between <see cref="MinMaxColor.Min"/> and <see cref="MinMaxColor.Max"/>.</summary>
    RandomBetweenTwo,
    /// <summary>A random point of <see cref="MinMaxColor.Gradient"/> (with a fixed gradient: one of its key colours).</summary>
    RandomFromGradient,
}

/// <summary>A start colour: constant, a random blend of two colours, or a random point of a gradient.</summary>
public struct MinMaxColor
{
    public MinMaxColorMode Mode;
    public Color Min;
    public Color Max;
    public Gradient? Gradient;

    public MinMaxColor(Color constant)
    {
        Mode = MinMaxColorMode.Constant;
        Min = Max = constant;
        Gradient = null;
    }

    public MinMaxColor(Color min, Color max)
    {
        Mode = MinMaxColorMode.RandomBetweenTwo;
        Min = min;
        Max = max;
        Gradient = null;
    }

    public MinMaxColor(Gradient gradient)
    {
        Mode = MinMaxColorMode.RandomFromGradient;
        Min = Max = Color.White;
        Gradient = gradient;
    }

    /// <summary>The colour for one new particle, drawing from <see cref="Rng.Current"/> when random.</summary>
    public readonly Color Evaluate() => Mode switch
    {
        MinMaxColorMode.RandomBetweenTwo => Color.LerpUnclamped(Min, Max, Rng.Current.Value()),
        MinMaxColorMode.RandomFromGradient when Gradient != null => Gradient.Evaluate(Rng.Current.Value()),
        _ => Min,
    };

    public static implicit operator MinMaxColor(Color constant) => new(constant);
}

/// <summary>A number of particles emitted at once at a time of each cycle (a count in [MinCount, MaxCount]).</summary>
public readonly struct ParticleBurst
{
    public readonly float Time;
    public readonly int MinCount;
    public readonly int MaxCount;

    public ParticleBurst(float time, int count) : this(time, count, count) { }

    public ParticleBurst(float time, int minCount, int maxCount)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "a burst time must be a finite number of seconds, 0 or more");
        if (minCount < 0 || maxCount < minCount)
            throw new ArgumentOutOfRangeException(nameof(minCount), $"burst counts must satisfy 0 <= min <= max (got {minCount}..{maxCount})");
        Time = time;
        MinCount = minCount;
        MaxCount = maxCount;
    }
}

public enum ParticleShapeType
{
    /// <summary>Inside a sphere; particles move outwards from its centre.</summary>
    Sphere,
    /// <summary>The upper half (+Y) of a sphere; particles move outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleShape.Radius"/> in the XZ plane, along +Y spread by <see cref="ParticleShape.Angle"/>.</summary>
    Cone,
    /// <summary>Inside a box of <see cref="ParticleShape.BoxSize"/>; particles move along +Y.</summary>
    Box,
    /// <summary>On a circle in the XZ plane; particles move outwards in that plane.</summary>
    Circle,
}

/// <summary>
/// Where new particles start and which way they move, in the system's space (then turned by <see cref="Rotation"/>).
/// <see cref="RadiusThickness"/> 1 fills the volume, 0 emits from the surface (or rim) only.
/// </summary>
public struct ParticleShape
{
    public ParticleShapeType Type;
    public float Radius;
    /// <summary>Cone half-angle in degrees.</summary>
    public float Angle;
    public Vector3 BoxSize;
    /// <summary>Share of the radius filled, from the surface inwards (1: the whole volume).</summary>
    public float RadiusThickness;
    /// <summary>0: the shape's own direction, 1: a fully random direction.</summary>
    public float RandomizeDirection;
    /// <summary>Euler angles (degrees) turning the shape, e.g. (90, 0, 0) points a cone along +Z.</summary>
    public Vector3 Rotation;
    public Vector3 Offset;

    public static ParticleShape Sphere(float radius) => new() { Type = ParticleShapeType.Sphere, Radius = radius, RadiusThickness = 1f };
    public static ParticleShape Hemisphere(float radius) => new() { Type = ParticleShapeType.Hemisphere, Radius = radius, RadiusThickness = 1f };
    public static ParticleShape Cone(float angle, float radius) => new() { Type = ParticleShapeType.Cone, Angle = angle, Radius = radius, RadiusThickness = 1f };
    public static ParticleShape Box(Vector3 size) => new() { Type = ParticleShapeType.Box, BoxSize = size, RadiusThickness = 1f };
    public static ParticleShape Circle(float radius, float thickness = 0f) => new() { Type = ParticleShapeType.Circle, Radius = radius, RadiusThickness = thickness };

    /// <summary>A start offset and a unit direction for one particle, drawn from <see cref="Rng.Current"/>.</summary>
    internal readonly void Sample(out Vector3 position, out Vector3 direction)
    {
        var rng = Rng.Current;
        float thickness = Math.Clamp(RadiusThickness, 0f, 1f);
        switch (Type)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                direction = RandomUnitVector(rng);
                if (Type == ParticleShapeType.Hemisphere) direction.Y = MathF.Abs(direction.Y);
                // Uniform in the shell between (1 - thickness) and 1 of the radius.
                float inner = 1f - thickness;
                float r = Radius * MathF.Cbrt(inner * inner * inner + (1f - inner * inner * inner) * rng.Value());
                position = direction * r;
                break;
            }
            case ParticleShapeType.Cone:
            {
                float a = rng.Value() * MathF.Tau;
                float inner = 1f - thickness;
                float k = MathF.Sqrt(inner * inner + (1f - inner * inner) * rng.Value());
                var radial = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                position = radial * (Radius * k);
                // Particles leave at an angle that grows with their distance from the axis (a point source
                // behind the disc), so a cone of radius 0 still sprays within its angle.
                float spread = Math.Clamp(Angle, 0f, 90f) * MathEx.Deg2Rad * (Radius > 0f ? k : MathF.Sqrt(rng.Value()));
                direction = Vector3.UnitY * MathF.Cos(spread) + radial * MathF.Sin(spread);
                break;
            }
            case ParticleShapeType.Box:
                position = new Vector3((rng.Value() - 0.5f) * BoxSize.X, (rng.Value() - 0.5f) * BoxSize.Y, (rng.Value() - 0.5f) * BoxSize.Z);
                direction = Vector3.UnitY;
                break;
            default: // Circle
            {
                float a = rng.Value() * MathF.Tau;
                float inner = 1f - thickness;
                float k = thickness <= 0f ? 1f : MathF.Sqrt(inner * inner + (1f - inner * inner) * rng.Value());
                direction = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                position = direction * (Radius * k);
                break;
            }
        }
        if (RandomizeDirection > 0f)
            direction = MathEx.NormalizedOrZero(MathEx.Lerp(direction, RandomUnitVector(rng), RandomizeDirection));
        if (Rotation != Vector3.Zero)
        {
            var q = MathEx.Euler(Rotation);
            position = Vector3.Transform(position, q);
            direction = Vector3.Transform(direction, q);
        }
        position += Offset;
    }

    private static Vector3 RandomUnitVector(IRandomSource rng)
    {
        float z = rng.Value() * 2f - 1f;
        float a = rng.Value() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted in the world.</summary>
    World,
}

/// <summary>What happens to the system's object once it has stopped and all its particles (and its children's) died.</summary>
public enum ParticleStopAction
{
    None,
    /// <summary>Deactivates the system's scene object (pooled effects become free again).</summary>
    Disable,
    /// <summary>Destroys the system's scene object.</summary>
    Destroy,
}

/// <summary>Which scale of the transform applies to the system.</summary>
public enum ParticleScalingMode
{
    /// <summary>The world scale (parents included) scales shape, speed and size.</summary>
    Hierarchy,
    /// <summary>Only the transform's own local scale scales shape, speed and size.</summary>
    Local,
    /// <summary>The world scale scales the shape only; speed and size are unscaled.</summary>
    Shape,
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    /// <summary>Degrees, around the view axis (or the up axis for horizontal billboards).</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;
    public float Age;
    public float Lifetime;
    /// <summary>A per-particle random number in [0, 1] (flutter phase and the like).</summary>
    public float Random;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathF.Min(1f, Age / Lifetime) : 1f;
}
