using Engine;

namespace Game.Tests;

public class UtilRandomTests : UtilTest
{
    [Theory]
    [InlineData(new float[] { 0, 0, 5 }, 0f, 2)]
    [InlineData(new float[] { 0, 0, 5 }, 0.5f, 2)]
    [InlineData(new float[] { 0, 0, 5 }, 1f, 2)]
    [InlineData(new float[] { 0, 0, 0 }, 0.3f, 2)]      // all zero: the last index
    [InlineData(new float[] { 3, 0, 0 }, 1f, 2)]        // a draw of exactly 1: the last index, whatever its weight
    [InlineData(new float[] { 3, 0, 0 }, 0.99f, 0)]
    [InlineData(new float[] { 1, 1, 2 }, 0f, 0)]
    [InlineData(new float[] { 1, 1, 2 }, 0.25f, 1)]     // r = 1 lands on the boundary: belongs to the next index
    [InlineData(new float[] { 1, 1, 2 }, 0.5f, 2)]
    [InlineData(new float[] { 0, 2, 0, 2 }, 0.5f, 3)]   // zero weights are skipped on the way
    public void ChooseRandomIndexFromWeights_picks_by_weight_for_array_and_list(float[] weights, float draw, int expected)
    {
        Script().Values(draw);
        Assert.Equal(expected, weights.ChooseRandomIndexFromWeights());
        Script().Values(draw);
        Assert.Equal(expected, new List<float>(weights).ChooseRandomIndexFromWeights());
    }

    [Fact]
    public void RecalculateWeights_divides_by_the_sum_in_place()
    {
        var array = new float[] { 1, 3, 4 };
        var list = new List<float>(array);
        array.RecalculateWeights();
        list.RecalculateWeights();
        Assert.Equal(new[] { 0.125f, 0.375f, 0.5f }, array);
        Assert.Equal(array, list);
    }

    [Theory]
    [InlineData(1, "b", "b", "b")]
    [InlineData(3, "a", "c", "rand")]   // past the end: first, last, or the drawn item
    [InlineData(7, "a", "c", "rand")]
    public void GetItemN_falls_back_past_the_end(int index, string orZero, string orLast, string orRandom)
    {
        var array = new[] { "a", "b", "c" };
        var list = new List<string>(array);
        Assert.Equal(orZero, array.GetItemNOrZero(index));
        Assert.Equal(orZero, list.GetItemNOrZero(index));
        Assert.Equal(orLast, array.GetItemNOrLast(index));
        Assert.Equal(orLast, list.GetItemNOrLast(index));

        // In range no draw is made (the script is empty and would fail); past the end the draw over [0, 3) decides.
        var random = Script();
        if (orRandom == "rand") random.Ints(2, 0);
        Assert.Equal(orRandom == "rand" ? "c" : orRandom, array.GetItemNOrRandom(index));
        Assert.Equal(orRandom == "rand" ? "a" : orRandom, list.GetItemNOrRandom(index));
        Assert.All(random.RangeCalls, c => Assert.Equal((0, 3), c));
        Assert.True(random.AllUsed);
    }

    [Theory]
    [InlineData(3, 2, 0, 0)]
    [InlineData(3, 2, 1, 1)]
    [InlineData(3, 2, 2, 1)]   // hit on the last index: the one below
    [InlineData(3, 0, 0, 1)]   // hit elsewhere: the one above
    [InlineData(3, 1, 1, 2)]
    [InlineData(2, 1, 1, 0)]
    public void GetRandomIndexExpectN_never_returns_the_excluded_index(int count, int excluded, int draw, int expected)
    {
        var array = new int[count];
        for (int i = 0; i < count; i++) array[i] = 10 * i;
        var random = Script().Ints(draw, draw, draw);
        Assert.Equal(expected, array.GetRandomIndexExpectN(excluded));
        Assert.Equal(expected, new List<int>(array).GetRandomIndexExpectN(excluded));
        Assert.Equal(10 * expected, array.GetRandomItemExpectNIndex(excluded));
        Assert.All(random.RangeCalls, c => Assert.Equal((0, count), c));
    }

    [Fact]
    public void GetRandomItemExpectNItem_draws_among_the_other_items_in_order()
    {
        var items = new[] { "a", "b", "a", "c" };
        var random = Script().Ints(1, 0);
        Assert.Equal("c", items.GetRandomItemExpectNItem("a"));
        Assert.Equal("b", new List<string>(items).GetRandomItemExpectNItem("a"));
        Assert.Equal(new[] { (0, 2), (0, 2) }, random.RangeCalls);
    }

    [Fact]
    public void GetRandomItemExpectNItem_with_only_the_excluded_item_warns_and_draws_from_all()
    {
        var log = Log.Capture();
        var random = Script().Ints(1);
        Assert.Equal("a", new List<string> { "a", "a" }.GetRandomItemExpectNItem("a"));
        Assert.Equal((0, 2), random.RangeCalls.Single());
        var entry = Assert.Single(log);
        Assert.Equal(new Log.Entry(LogLevel.Warning, "GetRandomItemExpectNItem<T> -> No Item Available!"), entry);
    }

    public static TheoryData<int[], int, float[], int[]> WithoutRepeatsCases => new()
    {
        // All items asked for: every ratio is 1, so the whole collection comes back in order.
        { new[] { 1, 2, 3, 4 }, 4, new[] { 1f, 1f, 1f, 1f }, new[] { 1, 2, 3, 4 } },
        // Visited from the last item: skip 4 (0.6 > 2/4), take 3 (0.6 ≤ 2/3), skip 2 (0.7 > 1/2), take 1; then stop.
        { new[] { 1, 2, 3, 4 }, 2, new[] { 0.6f, 0.6f, 0.7f, 1f }, new[] { 1, 3 } },
        // The draw equal to the ratio takes the item (≤); the last pick ends the pass with no further draw.
        { new[] { 1, 2, 3, 4 }, 1, new[] { 0.25f }, new[] { 4 } },
        // More asked for than exist: the first slots stay default.
        { new[] { 7, 8 }, 3, new[] { 1f, 1f }, new[] { 0, 7, 8 } },
    };

    [Theory]
    [MemberData(nameof(WithoutRepeatsCases))]
    public void GetRandomItemsWithoutRepeats_keeps_source_order(int[] source, int numRequired, float[] draws, int[] expected)
    {
        var random = Script().Values(draws);
        Assert.Equal(expected, source.GetRandomItemsWithoutRepeats(numRequired));
        Assert.True(random.AllUsed);
        Script().Values(draws);
        Assert.Equal(expected, new List<int>(source).GetRandomItemsWithoutRepeats(numRequired));
    }

    [Fact]
    public void Shuffle_swaps_each_position_with_any_position_of_the_whole_deck()
    {
        // i=0 ↔ 2: c b a; i=1 ↔ 2: c a b; i=2 ↔ 0 (an already visited position): b a c.
        var array = new[] { "a", "b", "c" };
        var random = Script().Ints(2, 2, 0);
        array.Shuffle();
        Assert.Equal(new[] { "b", "a", "c" }, array);
        Assert.Equal(new[] { (0, 3), (0, 3), (0, 3) }, random.RangeCalls);

        var list = new List<string> { "a", "b", "c" };
        Script().Ints(2, 2, 0);
        list.Shuffle();
        Assert.Equal(array, list);
    }

    public enum Mixed { B = 2, A = 1, Negative = -1 }

    [Theory]
    [InlineData(0, Mixed.A)]
    [InlineData(1, Mixed.B)]
    [InlineData(2, Mixed.Negative)]   // -1 is the largest unsigned value, so it comes last
    public void GetRandomEnum_orders_values_by_unsigned_value(int draw, Mixed expected)
    {
        var random = Script().Ints(draw);
        Assert.Equal(expected, NorvaneExtensions.GetRandomEnum<Mixed>());
        Assert.Equal((0, 3), random.RangeCalls.Single());
    }

    [Fact]
    public void GetRandomEnumExceptFirst_never_draws_the_lowest_value()
    {
        var random = Script().Ints(1);
        Assert.Equal(Mixed.B, NorvaneExtensions.GetRandomEnumExceptFirst<Mixed>());
        Assert.Equal((1, 3), random.RangeCalls.Single());
    }

    [Fact]
    public void GetRandomItem_draws_over_the_whole_collection()
    {
        var random = Script().Ints(2, 0);
        Assert.Equal('z', new[] { 'x', 'y', 'z' }.GetRandomItem());
        Assert.Equal('p', new List<char> { 'p', 'q' }.GetRandomItem());
        Assert.Equal(new[] { (0, 3), (0, 2) }, random.RangeCalls);
    }
}
