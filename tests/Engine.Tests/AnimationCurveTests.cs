/*
 * Pins down how an animation curve evaluates, edits its keys and converts to and from plain data.
 * Evaluation is checked inside segments, on keys, outside the key range and for curves with no key
 * or one. The editing tests rest on one rule: keys stay sorted by time with at most one key at a
 * time, whether they arrive by constructor, AddKey, MoveKey, the Keys setter or FromData. Log
 * capture is started before the input that should warn, so that the warnings can be counted.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Tests;

[JsonSerializable(typeof(AnimationCurveData))]
internal partial class CurveJsonContext : JsonSerializerContext { }

public class AnimationCurveTests : EngineTest
{
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 3f)]
    [InlineData(-3f, 0f)]    // before the first key: the first value
    [InlineData(9f, 4f)]     // after the last key: the last value
    [InlineData(2f, 4f)]
    public void Linear_is_straight_and_clamps_outside(float t, float expected)
    {
        // The line rises 4 over 2 seconds, so 0.5 gives 1 and 1.5 gives 3; the last argument
        // compares to five decimals.
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 4f).Evaluate(t), 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]   // 3s² − 2s³
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void EaseInOut_follows_the_smooth_step(float t, float expected)
    {
        // At 0.25 the formula gives 3 × 0.0625 − 2 × 0.015625 = 0.15625, and 0.75 mirrors it as 1
        // − 0.15625.
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 5);
    }

    [Theory]
    [InlineData(1f, 0.25f)]    // the out slope 1 times the interval 2 times the Hermite weight 1/8
    [InlineData(4f, -1.5f)]    // second segment: in slope 3 over an interval of 4 (weight -1/8 at the middle)
    [InlineData(2f, 0f)]       // exactly on a key
    public void Tangents_are_scaled_by_the_key_interval(float t, float expected)
    {
        // The key values are zero, so whatever Evaluate returns comes from the tangents alone. At
        // time 4 the second segment gives 3 × 4 × −1/8 = −1.5; leaving out the interval would give
        // −0.375.
        var curve = new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 1f),
            new Keyframe(2f, 0f, 0f, 0f),
            new Keyframe(6f, 0f, 3f, 0f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_left_value()
    {
        // The infinite tangent is the left key's out tangent. The curve still reads exactly 1 just
        // before the second key and jumps to 5 on it, so no infinity or NaN may leak into the
        // result.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Empty_and_single_key_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var single = new AnimationCurve(new Keyframe(2f, 7f));
        Assert.Equal(7f, single.Evaluate(-10f));
        Assert.Equal(7f, single.Evaluate(10f));
        // Start and end share time 1, and two keys can't, so only the start key survives: the
        // value is 7, not 9, and the length is 1.
        Assert.Equal(7f, AnimationCurve.Linear(1f, 7f, 1f, 9f).Evaluate(5f));
        Assert.Equal(1, AnimationCurve.EaseInOut(1f, 7f, 1f, 9f).Length);
        Assert.Equal(new[] { 2.5f, 2.5f }, new[] { AnimationCurve.Constant(0f, 1f, 2.5f).Evaluate(0.3f), AnimationCurve.Constant(0f, 1f, 2.5f).Evaluate(0.9f) });
    }

    [Fact]
    public void Keys_stay_sorted_and_unique_through_adds_and_moves()
    {
        var curve = new AnimationCurve(new Keyframe(3f, 30f), new Keyframe(1f, 10f));
        Assert.Equal(new[] { 1f, 3f }, curve.Keys.Select(k => k.Time));

        // AddKey returns the index the key lands on in time order, here between 1 and 3, or -1
        // when it refuses the key.
        Assert.Equal(1, curve.AddKey(2f, 20f));
        Assert.Equal(-1, curve.AddKey(2f, 99f));          // time taken: nothing added
        Assert.Equal(-1, curve.AddKey(float.NaN, 1f));
        Assert.Equal(new[] { 10f, 20f, 30f }, curve.Keys.Select(k => k.Value));

        // The index returned is the one after re-sorting: taking time 1 out and putting 5 in
        // leaves 2, 3, 5, so the moved key sits at 2. Callers holding indices must expect the
        // others to shift.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(5f, 50f)));   // the first key moves to the end
        Assert.Equal(new[] { 2f, 3f, 5f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(3f, 0f)));   // onto another key's time: unchanged
        Assert.Equal(new[] { 20f, 30f, 50f }, curve.Keys.Select(k => k.Value));
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(2f, 21f)));   // its own time: replaced in place
        Assert.Equal(21f, curve[0].Value);

        // Three keys make 2 the last valid index. A bad index throws, unlike a time already taken,
        // which only returns -1.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.MoveKey(3, new Keyframe(9f, 0f)));

        var log = Log.Capture();
        // Time 4 occurs twice, with values 1 and 3. The setter keeps the one that came first in
        // the array, sorts, and logs a single warning.
        curve.Keys = new[] { new Keyframe(4f, 1f), new Keyframe(0f, 2f), new Keyframe(4f, 3f) };
        Assert.Equal(new[] { 0f, 4f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(1f, curve[1].Value);                            // the first key at a time wins
        Assert.Equal(LogLevel.Warning, Assert.Single(log).Level);
    }

    [Fact]
    public void Keys_returns_a_copy()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var keys = curve.Keys;
        // If the getter handed out the curve's own array, this write would make Evaluate(0) return
        // 100.
        keys[0].Value = 100f;
        Assert.Equal(0f, curve.Evaluate(0f));
    }

    [Fact]
    public void Data_round_trips_through_json()
    {
        // The last key is given no tangents, so the defaults have to survive the trip as well.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0.5f, -2f), new Keyframe(2f, 3f, 1.25f, 4f), new Keyframe(5f, -1f));
        string json = JsonSerializer.Serialize(curve.ToData(), CurveJsonContext.Default.AnimationCurveData);
        var back = AnimationCurve.FromData(JsonSerializer.Deserialize(json, CurveJsonContext.Default.AnimationCurveData));
        Assert.Equal(curve.Keys, back.Keys);
    }

    [Fact]
    public void FromData_sorts_drops_bad_keys_and_accepts_nothing()
    {
        var log = Log.Capture();
        var data = new AnimationCurveData
        {
            Keys = new List<KeyframeData>
            {
                new() { Time = 2f, Value = 20f },
                null!,
                new() { Time = 1f, Value = 10f },
                new() { Time = 2f, Value = 99f },
            },
        };
        var curve = AnimationCurve.FromData(data);
        // Of the four entries, the null and the second key at time 2 are dropped, which accounts
        // for the two warnings; the rest come out in time order.
        Assert.Equal(new[] { 10f, 20f }, curve.Keys.Select(k => k.Value));
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Warning));

        Assert.Equal(0, AnimationCurve.FromData(null).Length);
        Assert.Equal(0, AnimationCurve.FromData(new AnimationCurveData { Keys = null! }).Length);
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f, 1f, 1f), new Keyframe(3f, 1f), new Keyframe(4f, 5f));
        // One call before the measurement keeps first-use allocations out of the count.
        curve.Evaluate(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0f;
        // The times run from 0 to 4.995, so the loop crosses the three segments and also goes past
        // the last key at 4.
        for (int i = 0; i < 1000; i++) sum += curve.Evaluate(i * 0.005f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(sum > 0f);
    }
}
