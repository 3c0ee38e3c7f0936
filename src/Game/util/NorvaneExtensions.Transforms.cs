/*
 * Moves, turns or scales a transform along one axis while the other two components keep the values
 * just read. The getters hand back a vector by value, so a component can't be assigned through the
 * property; a local copy is edited and then assigned, which is what reaches the transform. The
 * methods share no state and don't call one another, and the world and local variants differ only
 * in the property they use.
 */
using Engine;

namespace CaravanClash.Util;

/// <summary>Single-component setters: each replaces one component of a vector property and writes the whole vector back.</summary>
public static partial class NorvaneExtensions
{
    public static void SetXPosition(this Transform t, float x) { var v = t.Position; v.X = x; t.Position = v; }
    /// <summary>
    /// With a position of (1, 2, 3), a y of 5 writes (1, 5, 3). SettleAndSink calls this on each
    /// sinking step, so x and z stay as they are read then.
    /// </summary>
    public static void SetYPosition(this Transform t, float y) { var v = t.Position; v.Y = y; t.Position = v; }
    public static void SetZPosition(this Transform t, float z) { var v = t.Position; v.Z = z; t.Position = v; }

    public static void SetXLocalPosition(this Transform t, float x) { var v = t.LocalPosition; v.X = x; t.LocalPosition = v; }
    public static void SetYLocalPosition(this Transform t, float y) { var v = t.LocalPosition; v.Y = y; t.LocalPosition = v; }
    public static void SetZLocalPosition(this Transform t, float z) { var v = t.LocalPosition; v.Z = z; t.LocalPosition = v; }

    /// <summary>
    /// The two angles written back are the ones the getter reports at that moment, not ones
    /// remembered from an earlier set.
    /// </summary>
    public static void SetXEulerAngles(this Transform t, float x) { var v = t.EulerAngles; v.X = x; t.EulerAngles = v; }
    public static void SetYEulerAngles(this Transform t, float y) { var v = t.EulerAngles; v.Y = y; t.EulerAngles = v; }
    public static void SetZEulerAngles(this Transform t, float z) { var v = t.EulerAngles; v.Z = z; t.EulerAngles = v; }

    public static void SetXLocalEulerAngles(this Transform t, float x) { var v = t.LocalEulerAngles; v.X = x; t.LocalEulerAngles = v; }
    public static void SetYLocalEulerAngles(this Transform t, float y) { var v = t.LocalEulerAngles; v.Y = y; t.LocalEulerAngles = v; }
    public static void SetZLocalEulerAngles(this Transform t, float z) { var v = t.LocalEulerAngles; v.Z = z; t.LocalEulerAngles = v; }

    public static void SetXLocalScale(this Transform t, float x) { var v = t.LocalScale; v.X = x; t.LocalScale = v; }
    public static void SetYLocalScale(this Transform t, float y) { var v = t.LocalScale; v.Y = y; t.LocalScale = v; }
    public static void SetZLocalScale(this Transform t, float z) { var v = t.LocalScale; v.Z = z; t.LocalScale = v; }
}
