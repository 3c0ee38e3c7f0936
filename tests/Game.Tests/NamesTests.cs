/*
 * Checks the names NameGenerator makes for its seven types: their shape, their variety, and that
 * the seed alone decides them. Names are drawn from the shared Rng.Current, so Draw installs a
 * fresh seeded source before each batch, and batches do not affect one another.
 */
using Engine;

namespace Game.Tests;

public class NamesTests : LevelFlowTest
{
    private static List<string> Draw(int type, int count, int seed)
    {
        Rng.Current = new SeededRandom(seed);
        var names = new List<string>(count);
        for (int i = 0; i < count; i++) names.Add(NameGenerator.GetName(type));
        return names;
    }

    [Theory]
    [InlineData(1, "^[A-Z][a-z]{3,10}$")]
    [InlineData(2, "^[A-Z][a-z]+ [A-Z][a-z]+$")]
    [InlineData(3, "^[A-Z][a-z]+(_[0-9]{2}|[0-9]{2,3})$")]
    [InlineData(4, "^[A-Z][a-z]+ [A-Z]\\.$")]
    [InlineData(5, "^[A-Z][a-z]+[A-Z][a-z]+$")]
    [InlineData(6, "^[a-z]+_[a-z]+$")]
    [InlineData(7, "^(Captain|Sir|Lady|Lord|Chief|Doctor|Sheikh|Baron) [A-Z][a-z]+$")]
    public void EachTypeHasItsOwnStyleAndVariety(int type, string pattern)
    {
        var names = Draw(type, 200, seed: 5);
        Assert.All(names, n => Assert.Matches(pattern, n));
        // The pattern alone would accept one name repeated 200 times, so at least 30 different
        // ones are required.
        Assert.True(names.Distinct().Count() >= 30, $"type {type} gave only {names.Distinct().Count()} different names");
        // Several patterns set no upper limit, so the length is bounded separately.
        Assert.All(names, n => Assert.InRange(n.Length, 3, 20));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void SameSeedGivesTheSameNames()
    {
        for (int type = NameGenerator.MinType; type <= NameGenerator.MaxType; type++)
        {
            Assert.Equal(Draw(type, 20, seed: 42), Draw(type, 20, seed: 42));
            // Whole lists are compared: a name may turn up under both seeds as long as the two
            // batches differ somewhere.
            Assert.NotEqual(Draw(type, 20, seed: 42), Draw(type, 20, seed: 43));
        }
    }

    [Fact]
    public void TypesDoNotShareNames()
    {
        // The patterns do not separate all types: a titled name of type 7 also fits the two-word
        // pattern of type 2. Comparing 100 draws of each type, pair by pair, covers that overlap.
        var byType = Enumerable.Range(1, 7).Select(t => Draw(t, 100, seed: 9).ToHashSet()).ToList();
        for (int a = 0; a < byType.Count; a++)
            for (int b = a + 1; b < byType.Count; b++)
                Assert.Empty(byType[a].Intersect(byType[b]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-3)]
    public void UnknownTypeWarnsAndGivesAGamerTag(int type)
    {
        Rng.Current = new SeededRandom(1);
        var name = NameGenerator.GetName(type);
        // The values lie on both sides of the range 1 to 7. The fallback must have the shape of
        // type 1, and the warning must carry the number that was asked for.
        Assert.Matches("^[A-Z][a-z]{3,10}$", name);
        Assert.Contains($"NameGenerator -> unknown name type {type}, using type 1!", Warnings);
    }
}
