using System.Collections;
using Engine;
using Norvane.Extensions;

/// <summary>
/// The end of a knocked-away body (a cart, a head, a ragdoll): it tumbles for a while, waits until its body comes to
/// rest (or a longest wait runs out), is frozen, sinks into the ground and is hidden.
/// </summary>
public static class SettleAndSink
{
    public readonly record struct Settings(
        float TumbleSeconds,
        float SettledSpeed,
        float SettledAngularSpeed,
        float MaxSettleSeconds,
        float SinkDepth,
        float SinkSeconds);

    /// <summary>
    /// The routine: <paramref name="body"/> is watched for rest (none: no wait), <paramref name="freeze"/> runs once it
    /// rests, then <paramref name="sinking"/> sinks to the depth and <paramref name="hidden"/> is deactivated.
    /// </summary>
    public static IEnumerator Run(Rigidbody? body, Transform sinking, SceneObject hidden, Action freeze, Settings s)
    {
        yield return Wait.Seconds(s.TumbleSeconds);
        float waited = 0f;
        while (body != null && waited < s.MaxSettleSeconds
               && (body.Velocity.Length() > s.SettledSpeed || body.AngularVelocity.Length() > s.SettledAngularSpeed))
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        freeze();
        float t = 0f;
        float y0 = sinking.Position.Y;
        while (t < 1f)
        {
            t += Time.DeltaTime / s.SinkSeconds;
            sinking.SetYPosition(MathEx.Lerp(y0, s.SinkDepth, MathEx.Clamp01(t)));
            yield return null;
        }
        hidden.SetActive(false);
    }
}
