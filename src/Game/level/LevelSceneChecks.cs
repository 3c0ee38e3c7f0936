/*
 * Walks a parsed level section by section and reports broken bounds as errors instead of throwing.
 * Check creates one Checker per call, passes it to the section methods, and answers from its
 * Failed flag. The Checker's methods return true when a value passes, and callers use that result
 * to decide whether it can be dereferenced, looped over or compared further. A failure in one
 * section does not stop the others, so a single run gathers problems from the whole file.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace CaravanClash.Level;

/// <summary>
/// The sane bounds of every level field, checked when a level file is read and before anything is built from it:
/// missing sections and elements, unknown kinds and shapes, numbers that are not finite, sizes, counts and
/// coordinates. A level that breaks one of them is not played (see <see cref="LevelSceneData.Load"/>); each
/// problem is an error naming the file and the field.
/// </summary>
public static class LevelSceneChecks
{
    /// <summary>How far from the centre, on any axis, an arena corner, obstacle or start point may lie.</summary>
    public const float MaxCoordinate = 180f;
    /// <summary>
    /// ArenaOutline raises a smaller size or radius to this same 4, so a level that passes is built
    /// at the size it states.
    /// </summary>
    public const float MinArenaSize = 4f;
    /// <summary>
    /// Size is a full width centred on the origin: 360 across puts the walls' inner faces at 180,
    /// the limit for coordinates.
    /// </summary>
    public const float MaxArenaSize = 2f * MaxCoordinate;
    /// <summary>
    /// ArenaOutline clamps the side count to the same 64; keep the two equal, or an accepted count
    /// would be built with fewer sides.
    /// </summary>
    public const int MaxArenaSides = 64;
    public const int MaxArenaPoints = 256;
    public const int MaxObstacles = 256;
    public const float MinObstacleSize = 0.1f;
    public const float MaxObstacleSize = 60f;
    /// <summary>
    /// Half of MaxObstacleSize, so a round obstacle can be as wide as the widest box.
    /// </summary>
    public const float MaxObstacleRadius = 30f;
    public const int MaxBots = 32;
    public const int MaxBotSpawnPositions = 64;
    public const int MaxBotNameLength = 64;
    public const int MaxSegments = 1000;
    public const int MaxEggs = 1000;
    public const float MaxAngle = 3600f;
    public const float MaxDistance = 10000f;
    public const float MaxSeconds = 600f;
    public const int MaxWorldMaterials = 16;
    public const int MaxColorSchemeIndex = 255;

    /// <summary>
    /// Matched without regard to case. A shape added here also needs its own case in ArenaOutline,
    /// which builds a rectangle for names it does not know.
    /// </summary>
    public static readonly string[] ArenaShapes = { "rectangle", "octagon", "circle", "polygon" };
    /// <summary>
    /// The mesh, collider and navigation switches in LevelSceneBuilder treat every kind but
    /// cylinder and rock as a box, so a new kind must be added to each of them.
    /// </summary>
    public static readonly string[] ObstacleKinds = { "box", "cylinder", "rock" };
    /// <summary>
    /// Keep in step with LevelEnvironment.ParseFogMode, which turns a name it does not know into
    /// linear fog.
    /// </summary>
    public static readonly string[] FogModes = { "linear", "exponential", "exponentialSquared", "exp", "exp2" };

    /// <summary>True when the level keeps to every bound; otherwise false, with one error per broken field.</summary>
    public static bool Check(LevelSceneData data, string file, List<ContentError> errors)
    {
        var c = new Checker(file, errors);
        // Present comes first in each section because a null section would throw on the first
        // field read; it is reported and skipped instead.
        if (c.Present("$.arena", data.Arena)) CheckArena(c, data.Arena);
        if (c.Present("$.obstacles", data.Obstacles)) CheckObstacles(c, data.Obstacles);
        if (c.Present("$.light", data.Light))
        {
            c.Finite("$.light.rotation", data.Light.Rotation, MaxAngle);
            c.Range("$.light.intensity", data.Light.Intensity, 0f, 8f);
        }
        if (c.Present("$.fog", data.Fog))
        {
            c.OneOf("$.fog.mode", data.Fog.Mode, FogModes);
            c.Range("$.fog.start", data.Fog.Start, 0f, MaxDistance);
            c.Range("$.fog.end", data.Fog.End, 0f, MaxDistance);
            c.Range("$.fog.density", data.Fog.Density, 0f, 1f);
        }
        if (c.Present("$.camera", data.Camera))
        {
            c.Range("$.camera.fieldOfView", data.Camera.FieldOfView, 1f, 179f);
            c.Range("$.camera.near", data.Camera.Near, 0.01f, 100f);
            // Near and far are compared only when far passed its own range and near is finite; an
            // infinite near would otherwise add a second error for the same mistake. Equal planes
            // fail too: near 5 with far 5 is rejected.
            if (c.Range("$.camera.far", data.Camera.Far, 0.02f, MaxDistance) && float.IsFinite(data.Camera.Near) && data.Camera.Far <= data.Camera.Near)
                c.Fail("$.camera.far", $"must be beyond near ({F(data.Camera.Near)}), was {F(data.Camera.Far)}");
        }
        if (c.Present("$.gameManager", data.GameManager))
        {
            // int.MinValue leaves the lower side open, so negative indexes pass.
            c.Range("$.gameManager.colorSchemeIndex", data.GameManager.ColorSchemeIndex, int.MinValue, MaxColorSchemeIndex);
            if (c.Present("$.gameManager.worldMaterials", data.GameManager.WorldMaterials))
                c.Count("$.gameManager.worldMaterials", data.GameManager.WorldMaterials.Count, MaxWorldMaterials);
        }
        if (c.Present("$.levelSettings", data.LevelSettings)) CheckLevelSettings(c, data.LevelSettings);
        return !c.Failed;
    }

    /// <summary>
    /// Size, radius and sides are checked whatever the shape, so a rectangle with 2 sides is still
    /// rejected; only the point count minimum and the area depend on the shape.
    /// </summary>
    private static void CheckArena(Checker c, ArenaData a)
    {
        // OneOf fails on null, and the && then skips the Equals call that would throw.
        bool polygon = c.OneOf("$.arena.shape", a.Shape, ArenaShapes) && a.Shape.Equals("polygon", StringComparison.OrdinalIgnoreCase);
        c.Range("$.arena.size", a.Size, MinArenaSize, MaxArenaSize);
        c.Range("$.arena.radius", a.Radius, MinArenaSize, MaxCoordinate);
        c.Range("$.arena.sides", a.Sides, 3, MaxArenaSides);
        c.Range("$.arena.wallHeight", a.WallHeight, 0.3f, 20f);
        c.Range("$.arena.wallThickness", a.WallThickness, 0.2f, 10f);
        // An overlong list gives one error and returns before the loop, instead of one error per
        // point.
        if (!c.Present("$.arena.points", a.Points) || !c.Count("$.arena.points", a.Points.Count, MaxArenaPoints)) return;
        bool finite = true;
        // The &= does not short-circuit, so every bad point gets its own error. The flag also
        // turns false for a finite point that lies too far out.
        for (int i = 0; i < a.Points.Count; i++) finite &= c.Coordinate($"$.arena.points[{i}]", a.Points[i]);
        if (!polygon || !finite) return;
        if (a.Points.Count < 3) { c.Fail("$.arena.points", $"a polygon needs at least 3 points, has {a.Points.Count}"); return; }
        float area = 0f;
        // Shoelace sum: j trails i and starts at the last point, so the closing edge is counted.
        // For (0,0), (4,0), (4,4), (0,4) the terms are 0, 0, 16 and 16; half of 32 is 16, which
        // just passes.
        for (int i = 0, j = a.Points.Count - 1; i < a.Points.Count; j = i++) area += (a.Points[j].X * a.Points[i].Y) - (a.Points[i].X * a.Points[j].Y);
        // The sign only tells the winding. Both directions are accepted, as ArenaOutline reverses
        // a clockwise polygon.
        area = MathF.Abs(area * 0.5f);
        if (!(area >= MinArenaSize * MinArenaSize))
            c.Fail("$.arena.points", $"the polygon encloses {F(area)} square units, less than {F(MinArenaSize * MinArenaSize)}");
    }

    private static void CheckObstacles(Checker c, List<ObstacleData> obstacles)
    {
        if (!c.Count("$.obstacles", obstacles.Count, MaxObstacles)) return;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var at = $"$.obstacles[{i}]";
            var o = obstacles[i];
            // A null element is reported under its index, and the rest of the list is still
            // checked.
            if (!c.Present(at, o)) continue;
            c.OneOf(at + ".kind", o.Kind, ObstacleKinds);
            c.Coordinate(at + ".position", o.Position);
            // Size, radius and height are checked for every kind, including those the kind does
            // not use: a box with radius 0 fails.
            c.Range(at + ".size", o.Size, MinObstacleSize, MaxObstacleSize);
            c.Range(at + ".radius", o.Radius, MinObstacleSize, MaxObstacleRadius);
            c.Range(at + ".height", o.Height, MinObstacleSize, MaxObstacleSize);
            c.Range(at + ".rotation", o.Rotation, -MaxAngle, MaxAngle);
        }
    }

    /// <summary>
    /// Most numbers here are bounded only from above; float.MinValue or int.MinValue as the minimum
    /// marks the open side.
    /// </summary>
    private static void CheckLevelSettings(Checker c, LevelSettingsData s)
    {
        const string at = "$.levelSettings.";
        c.Range(at + "maxSegmentsCount", s.MaxSegmentsCount, int.MinValue, MaxSegments);
        c.Range(at + "botProjectileSpeedScale", s.BotProjectileSpeedScale, float.MinValue, 10f);
        if (c.Present(at + "botsCount", s.BotsCount) && c.Count(at + "botsCount", s.BotsCount.Count, MaxBots))
            for (int i = 0; i < s.BotsCount.Count; i++)
                if (s.BotsCount[i] is string name) c.PlainName($"{at}botsCount[{i}]", name, MaxBotNameLength);
        if (c.Present(at + "botsSpawnPositions", s.BotsSpawnPositions) && c.Count(at + "botsSpawnPositions", s.BotsSpawnPositions.Count, MaxBotSpawnPositions))
            for (int i = 0; i < s.BotsSpawnPositions.Count; i++) c.Coordinate($"{at}botsSpawnPositions[{i}]", s.BotsSpawnPositions[i]);
        c.Range(at + "spawnBounds", s.SpawnBounds, float.MinValue, MaxArenaSize);
        c.Range(at + "spawnPositionsCount", s.SpawnPositionsCount, int.MinValue, MaxEggs);
        c.Range(at + "startEggsCount", s.StartEggsCount, int.MinValue, MaxEggs);
        c.Range(at + "maxEggsCount", s.MaxEggsCount, int.MinValue, MaxEggs);
        c.Range(at + "minMaxSpawnInterval", s.MinMaxSpawnInterval, float.MinValue, MaxSeconds);
        // With both sides open, this rejects only NaN and infinities.
        c.Range(at + "doubleEggChance", s.DoubleEggChance, float.MinValue, float.MaxValue);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, so 12.5 never
    /// prints as 12,5.
    /// </summary>
    private static string F(float v) => v.ToString("G6", CultureInfo.InvariantCulture);

    /// <summary>Collects the errors of one file and whether any bound was broken.</summary>
    private sealed class Checker
    {
        private readonly string _file;
        private readonly List<ContentError> _errors;
        /// <summary>
        /// Kept apart from the error list, which belongs to the caller and may already hold entries
        /// from elsewhere.
        /// </summary>
        public bool Failed { get; private set; }

        public Checker(string file, List<ContentError> errors)
        {
            _file = file;
            _errors = errors;
        }

        /// <summary>
        /// The only place that sets Failed. It returns normally, so the caller must skip whatever
        /// depends on the bad value.
        /// </summary>
        public void Fail(string field, string message)
        {
            Failed = true;
            _errors.Add(new ContentError(_file, field, message));
        }

        public bool Present(string field, object? value)
        {
            if (value != null) return true;
            Fail(field, "is null");
            return false;
        }

        public bool OneOf(string field, string? value, string[] allowed)
        {
            if (value != null)
                foreach (var a in allowed)
                    if (a.Equals(value, StringComparison.OrdinalIgnoreCase)) return true;
            Fail(field, value == null ? $"is null; it must be one of {string.Join(", ", allowed)}" : $"'{Content.Printable(value)}' is not one of {string.Join(", ", allowed)}");
            return false;
        }

        /// <summary>
        /// Sets no minimum, so an empty list passes.
        /// </summary>
        public bool Count(string field, int count, int max)
        {
            if (count <= max) return true;
            Fail(field, $"holds {count} entries, more than the {max} a level may have");
            return false;
        }

        public bool Range(string field, int value, int min, int max)
        {
            // Both ends are inclusive. With int.MinValue the first comparison is always true, and
            // the message then names only the maximum.
            if (value >= min && value <= max) return true;
            Fail(field, min == int.MinValue ? $"must be at most {max}, was {value}" : $"must lie in {min}..{max}, was {value}");
            return false;
        }

        /// <summary>A finite number in [min, max] (float.MinValue / MaxValue: no bound on that side).</summary>
        public bool Range(string field, float value, float min, float max)
        {
            // Tested before the bounds so that NaN and infinity get a message of their own.
            if (!float.IsFinite(value)) { Fail(field, $"must be a finite number, was {F(value)}"); return false; }
            if (value >= min && value <= max) return true;
            Fail(field, min == float.MinValue ? $"must be at most {F(max)}, was {F(value)}" : $"must lie in {F(min)}..{F(max)}, was {F(value)}");
            return false;
        }

        /// <summary>
        /// Both axes share the same bounds, and a vector gives at most one error even when both are
        /// out.
        /// </summary>
        public bool Range(string field, Vector2 v, float min, float max)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) { Fail(field, $"must hold finite numbers, was ({F(v.X)}, {F(v.Y)})"); return false; }
            if (v.X >= min && v.X <= max && v.Y >= min && v.Y <= max) return true;
            Fail(field, min == float.MinValue ? $"must be at most {F(max)} on both axes, was ({F(v.X)}, {F(v.Y)})" : $"must lie in {F(min)}..{F(max)} on both axes, was ({F(v.X)}, {F(v.Y)})");
            return false;
        }

        /// <summary>
        /// The message always prints both bounds, so pass a real minimum here, not float.MinValue.
        /// </summary>
        public bool Range(string field, Vector3 v, float min, float max)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) { Fail(field, $"must hold finite numbers, was ({F(v.X)}, {F(v.Y)}, {F(v.Z)})"); return false; }
            if (v.X >= min && v.X <= max && v.Y >= min && v.Y <= max && v.Z >= min && v.Z <= max) return true;
            Fail(field, $"must lie in {F(min)}..{F(max)} on every axis, was ({F(v.X)}, {F(v.Y)}, {F(v.Z)})");
            return false;
        }

        /// <summary>
        /// Also limits the size: each axis must lie within limit on either side of zero.
        /// </summary>
        public bool Finite(string field, Vector3 v, float limit) => Range(field, v, -limit, limit);

        public bool Coordinate(string field, Vector2 p)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { Fail(field, $"must hold finite numbers, was ({F(p.X)}, {F(p.Y)})"); return false; }
            // Measured per axis, not as a distance: (180, 180) passes although it is about 254
            // from the centre.
            if (MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate) return true;
            Fail(field, $"({F(p.X)}, {F(p.Y)}) lies more than {F(MaxCoordinate)} from the centre");
            return false;
        }

        /// <summary>
        /// The height is held to the same limit as x and z.
        /// </summary>
        public bool Coordinate(string field, Vector3 p)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) { Fail(field, $"must hold finite numbers, was ({F(p.X)}, {F(p.Y)}, {F(p.Z)})"); return false; }
            if (MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate) return true;
            Fail(field, $"({F(p.X)}, {F(p.Y)}, {F(p.Z)}) lies more than {F(MaxCoordinate)} from the centre");
            return false;
        }

        public void PlainName(string field, string name, int maxLength)
        {
            // A null result means the name is accepted; otherwise the returned text becomes the
            // error message.
            var problem = Content.PlainNameProblem(name, maxLength);
            if (problem != null) Fail(field, problem);
        }
    }
}
