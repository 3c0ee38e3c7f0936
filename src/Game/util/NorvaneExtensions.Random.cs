using System.Runtime.InteropServices;
using Engine;

namespace CaravanClash.Util;

/// <summary>
/// Random picks. Every draw comes from <see cref="Rng.Current"/>. The list and array overloads behave the same;
/// the caller guarantees a non-empty collection.
/// </summary>
public static partial class NorvaneExtensions
{
    /// <summary>
    /// A weighted random index: weights need not sum to 1 and a zero weight is never picked, except that a draw of
    /// exactly 1, or weights that are all 0, give the last index.
    /// </summary>
    public static int ChooseRandomIndexFromWeights(this float[] weights) => ChooseIndex(weights);

    /// <inheritdoc cref="ChooseRandomIndexFromWeights(float[])"/>
    public static int ChooseRandomIndexFromWeights(this List<float> weights) => ChooseIndex(CollectionsMarshal.AsSpan(weights));

    private static int ChooseIndex(ReadOnlySpan<float> weights)
    {
        float sum = 0f;
        for (int i = 0; i < weights.Length; i++) sum += weights[i];
        float r = sum * Rng.Current.Value();
        for (int i = 0; i < weights.Length; i++)
        {
            if (r >= 0f && r < weights[i]) return i;
            r -= weights[i];
        }
        return weights.Length - 1;
    }

    /// <summary>Divides every weight by the sum of all weights (the caller guarantees a non-zero sum).</summary>
    public static void RecalculateWeights(this float[] weights) => Normalise(weights);

    /// <inheritdoc cref="RecalculateWeights(float[])"/>
    public static void RecalculateWeights(this List<float> weights) => Normalise(CollectionsMarshal.AsSpan(weights));

    private static void Normalise(Span<float> weights)
    {
        float sum = 0f;
        for (int i = 0; i < weights.Length; i++) sum += weights[i];
        for (int i = 0; i < weights.Length; i++) weights[i] /= sum;
    }

    public static int GetRandomIndex<T>(this T[] collection) => Rng.Current.Range(0, collection.Length);
    public static int GetRandomIndex<T>(this List<T> collection) => Rng.Current.Range(0, collection.Count);

    public static T GetRandomItem<T>(this T[] collection) => collection[collection.GetRandomIndex()];
    public static T GetRandomItem<T>(this List<T> collection) => collection[collection.GetRandomIndex()];

    /// <summary>The item at <paramref name="itemIndex"/>, or the first item when the index is outside the collection.</summary>
    public static T GetItemNOrZero<T>(this T[] collection, int itemIndex) => collection[(uint)itemIndex < (uint)collection.Length ? itemIndex : 0];
    public static T GetItemNOrZero<T>(this List<T> collection, int itemIndex) => collection[(uint)itemIndex < (uint)collection.Count ? itemIndex : 0];

    /// <summary>The item at <paramref name="itemIndex"/>, the last item when the index is past the end, the first when it is negative.</summary>
    public static T GetItemNOrLast<T>(this T[] collection, int itemIndex) => collection[Math.Clamp(itemIndex, 0, collection.Length - 1)];
    public static T GetItemNOrLast<T>(this List<T> collection, int itemIndex) => collection[Math.Clamp(itemIndex, 0, collection.Count - 1)];

    /// <summary>The item at <paramref name="itemIndex"/>, or a random item when the index is outside the collection.</summary>
    public static T GetItemNOrRandom<T>(this T[] collection, int itemIndex)
        => (uint)itemIndex < (uint)collection.Length ? collection[itemIndex] : collection.GetRandomItem();
    public static T GetItemNOrRandom<T>(this List<T> collection, int itemIndex)
        => (uint)itemIndex < (uint)collection.Count ? collection[itemIndex] : collection.GetRandomItem();

    /// <summary>
    /// A random index other than <paramref name="expectedItemIndex"/>: a draw that hits it gives the next index
    /// (the previous one when it is the last), so the index above the excluded one is twice as likely.
    /// Needs at least two items.
    /// </summary>
    public static int GetRandomIndexExpectN<T>(this T[] collection, int expectedItemIndex) => IndexExcept(collection.Length, expectedItemIndex);
    public static int GetRandomIndexExpectN<T>(this List<T> collection, int expectedItemIndex) => IndexExcept(collection.Count, expectedItemIndex);

    private static int IndexExcept(int count, int expectedItemIndex)
    {
        int k = Rng.Current.Range(0, count);
        if (k != expectedItemIndex) return k;
        return expectedItemIndex + 1 == count ? expectedItemIndex - 1 : expectedItemIndex + 1;
    }

    /// <summary>The item at the index <see cref="GetRandomIndexExpectN{T}(T[], int)"/> gives.</summary>
    public static T GetRandomItemExpectNIndex<T>(this T[] collection, int expectedItemIndex) => collection[collection.GetRandomIndexExpectN(expectedItemIndex)];
    public static T GetRandomItemExpectNIndex<T>(this List<T> collection, int expectedItemIndex) => collection[collection.GetRandomIndexExpectN(expectedItemIndex)];

    /// <summary>
    /// A random item not equal to <paramref name="expectedItem"/>; when every item equals it, a warning is logged and
    /// the pick is made from the whole collection. Allocates the list of candidates.
    /// </summary>
    public static T GetRandomItemExpectNItem<T>(this T[] collection, T expectedItem) => ItemExcept<T>(collection, expectedItem);
    public static T GetRandomItemExpectNItem<T>(this List<T> collection, T expectedItem) => ItemExcept<T>(CollectionsMarshal.AsSpan(collection), expectedItem);

    private static T ItemExcept<T>(ReadOnlySpan<T> collection, T expectedItem)
    {
        var comparer = EqualityComparer<T>.Default;
        var candidates = new List<T>(collection.Length);
        for (int i = 0; i < collection.Length; i++)
        {
            if (!comparer.Equals(collection[i], expectedItem)) candidates.Add(collection[i]);
        }
        if (candidates.Count == 0)
        {
            Log.Warning("GetRandomItemExpectNItem<T> -> No Item Available!");
            return collection[Rng.Current.Range(0, collection.Length)];
        }
        return candidates[Rng.Current.Range(0, candidates.Count)];
    }

    /// <summary>
    /// <paramref name="numRequired"/> distinct items in their source order (selection sampling, one draw per visited
    /// item, from the last item to the first). When more are asked for than exist, the first slots stay default.
    /// Allocates the result array.
    /// </summary>
    public static T[] GetRandomItemsWithoutRepeats<T>(this T[] collection, int numRequired) => ItemsWithoutRepeats<T>(collection, numRequired);
    public static T[] GetRandomItemsWithoutRepeats<T>(this List<T> collection, int numRequired) => ItemsWithoutRepeats<T>(CollectionsMarshal.AsSpan(collection), numRequired);

    private static T[] ItemsWithoutRepeats<T>(ReadOnlySpan<T> collection, int numRequired)
    {
        var result = new T[numRequired];
        int need = numRequired;
        for (int remaining = collection.Length; remaining >= 1; remaining--)
        {
            if (Rng.Current.Value() <= (float)need / remaining)
            {
                result[need - 1] = collection[remaining - 1];
                if (need == 1) break;
                need--;
            }
        }
        return result;
    }

    /// <summary>Swaps every position, first to last, with a position drawn over the whole deck.</summary>
    public static void Shuffle<T>(this T[] deck) => SwapWithAny<T>(deck);
    public static void Shuffle<T>(this List<T> deck) => SwapWithAny<T>(CollectionsMarshal.AsSpan(deck));

    private static void SwapWithAny<T>(Span<T> deck)
    {
        for (int i = 0; i < deck.Length; i++)
        {
            int j = Rng.Current.Range(0, deck.Length);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
    }

    /// <summary>A random value of <typeparamref name="T"/> (values in ascending order of their unsigned numeric value).</summary>
    public static T GetRandomEnum<T>() where T : struct, Enum
    {
        var values = EnumValues<T>.All;
        return values[Rng.Current.Range(0, values.Length)];
    }

    /// <summary>A random value of <typeparamref name="T"/> other than its lowest one (needs at least two values).</summary>
    public static T GetRandomEnumExceptFirst<T>() where T : struct, Enum
    {
        var values = EnumValues<T>.All;
        return values[Rng.Current.Range(1, values.Length)];
    }

    private static class EnumValues<T> where T : struct, Enum
    {
        // Enum.GetValues lists the values sorted by their unsigned magnitude.
        public static readonly T[] All = Enum.GetValues<T>();
    }
}
