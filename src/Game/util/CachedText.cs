using System.Globalization;
using System.Text;

namespace CaravanClash.Util;

/// <summary>
/// Texts that do not allocate once made (each game run keeps its own): the decimal text of a number is made once and kept, and a text built in a
/// <see cref="StringBuilder"/> comes back as the same kept string whenever the builder holds the same characters.
/// </summary>
public static class CachedText
{
    /// <summary>Numbers from 0 up to this (excluded) are kept; others are formatted anew.</summary>
    public const int NumbersKept = 4096;
    /// <summary>How many built texts are kept at most; past that new ones are made each time.</summary>
    public const int BuiltKept = 512;

    /// <summary>The texts one game run keeps.</summary>
    private sealed class Kept
    {
        internal readonly string?[] Numbers = new string?[NumbersKept];
        internal readonly Dictionary<int, string> Built = new(64);

        // The small numbers a battle shows (powers, seconds, scores) are made with the run, not when first shown.
        public Kept()
        {
            for (int i = 0; i < NumbersMadeAhead; i++) Numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Numbers from 0 up to this (excluded) are made when the run first asks for any.</summary>
    public const int NumbersMadeAhead = 512;

    /// <summary>The decimal text of <paramref name="value"/> (invariant culture).</summary>
    public static string Number(int value)
    {
        if ((uint)value >= NumbersKept) return value.ToString(CultureInfo.InvariantCulture);
        return GameRun.Current.State<Kept>().Numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The builder's characters as a string, the kept one when the same text was asked for before.</summary>
    public static string Of(StringBuilder builder)
    {
        int hash = Hash(builder);
        var built = GameRun.Current.State<Kept>().Built;
        if (built.TryGetValue(hash, out var kept) && SameText(kept, builder)) return kept;
        var text = builder.ToString();
        if (built.Count < BuiltKept || built.ContainsKey(hash)) built[hash] = text;
        return text;
    }

    private static int Hash(StringBuilder builder)
    {
        var hash = new HashCode();
        foreach (var chunk in builder.GetChunks())
            foreach (char c in chunk.Span) hash.Add(c);
        return hash.ToHashCode();
    }

    private static bool SameText(string text, StringBuilder builder)
    {
        if (text.Length != builder.Length) return false;
        int at = 0;
        foreach (var chunk in builder.GetChunks())
        {
            if (!chunk.Span.SequenceEqual(text.AsSpan(at, chunk.Length))) return false;
            at += chunk.Length;
        }
        return true;
    }
}
