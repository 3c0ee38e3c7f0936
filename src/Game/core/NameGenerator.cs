using System.Text;
using Engine;

namespace CaravanClash.Core;

/// <summary>
/// Random nicknames for bots, in seven styles (name types 1 to 7). Every draw comes from <see cref="Rng.Current"/>,
/// so a seeded run names its bots the same way each time.
/// </summary>
public static class NameGenerator
{
    public const int MinType = 1;
    public const int MaxType = 7;

    /// <summary>
    /// A name of <paramref name="type"/>:
    /// 1 short gamer tag ("Zark"), 2 two words ("Swift Falcon"), 3 a word with digits ("Nomad42"),
    /// 4 a first name and an initial ("Layla K."), 5 a joined compound ("DuneRider"),
    /// 6 lower case with an underscore ("sandy_fox"), 7 a title and a word ("Captain Hump").
    /// A type outside 1..7 logs a warning and gives a type-1 name.
    /// </summary>
    public static string GetName(int type)
    {
        switch (type)
        {
            case 1: return GamerTag();
            case 2: return Pick(Adjectives) + " " + Pick(Nouns);
            case 3: return Pick(Nouns) + Digits();
            case 4: return Pick(FirstNames) + " " + (char)('A' + Rng.Current.Range(0, 26)) + ".";
            case 5: return Pick(Prefixes) + Pick(Suffixes);
            case 6: return Pick(Adjectives).ToLowerInvariant() + "_" + Pick(Nouns).ToLowerInvariant();
            case 7: return Pick(Titles) + " " + Pick(TitleNames);
            default:
                Log.Warning($"NameGenerator -> unknown name type {type}, using type {MinType}!");
                return GamerTag();
        }
    }

    /// <summary>A name of a random type in 1..7.</summary>
    public static string GetRandomName() => GetName(Rng.Current.Range(MinType, MaxType + 1));

    private static string Pick(string[] words) => words[Rng.Current.Range(0, words.Length)];

    /// <summary>Two or three syllables, capitalised, with a hard ending now and then.</summary>
    private static string GamerTag()
    {
        var sb = new StringBuilder(10);
        int syllables = Rng.Current.Range(2, 4);
        for (int i = 0; i < syllables; i++) sb.Append(Pick(Syllables));
        if (Rng.Current.Value() < 0.3f) sb.Append(Pick(Endings));
        sb[0] = char.ToUpperInvariant(sb[0]);
        return sb.ToString();
    }

    /// <summary>Two digits, three digits, or a year-like pair with a separator.</summary>
    private static string Digits() => Rng.Current.Range(0, 3) switch
    {
        0 => Rng.Current.Range(10, 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
        1 => Rng.Current.Range(100, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "_" + Rng.Current.Range(0, 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
    };

    private static readonly string[] Syllables =
    {
        "za", "ko", "vex", "ri", "mo", "ty", "lu", "dra", "ne", "qui", "ba", "sor", "xi", "pe", "gar", "ul", "fen", "ka",
    };

    private static readonly string[] Endings = { "x", "z", "k", "r", "n" };

    private static readonly string[] Adjectives =
    {
        "Swift", "Dusty", "Golden", "Silent", "Lucky", "Brave", "Sandy", "Wild", "Rusty", "Sunny", "Bold", "Quiet",
        "Crimson", "Rapid", "Clever", "Mighty", "Jolly", "Sly",
    };

    private static readonly string[] Nouns =
    {
        "Falcon", "Camel", "Nomad", "Viper", "Fox", "Scorpion", "Hawk", "Dune", "Cactus", "Jackal", "Mirage", "Oasis",
        "Raider", "Wagon", "Lizard", "Comet", "Trader", "Coyote",
    };

    private static readonly string[] FirstNames =
    {
        "Layla", "Omar", "Marco", "Yuki", "Ines", "Tariq", "Nadia", "Pavel", "Amara", "Diego", "Lena", "Kofi", "Sofia",
        "Ravi", "Mira", "Jonas", "Zara", "Emil",
    };

    private static readonly string[] Prefixes =
    {
        "Dune", "Sand", "Sun", "Storm", "Dust", "Star", "Stone", "Wind", "Gold", "Fire", "Sky", "Iron",
    };

    private static readonly string[] Suffixes =
    {
        "Rider", "Runner", "Walker", "Hunter", "Chaser", "Striker", "Seeker", "Breaker", "Racer", "Drifter",
    };

    private static readonly string[] Titles = { "Captain", "Sir", "Lady", "Lord", "Chief", "Doctor", "Sheikh", "Baron" };

    private static readonly string[] TitleNames =
    {
        "Hump", "Dunes", "Cactus", "Sandals", "Mirage", "Caravan", "Saddle", "Lantern", "Compass", "Spice",
    };
}
