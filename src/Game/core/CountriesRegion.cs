using System.Globalization;

namespace CaravanClash.Core;

/// <summary>What the device says about its region: a two-letter code and an English name, or why there is none.</summary>
public readonly record struct RegionReading(string? Code, string? EnglishName, string? Failure)
{
    public static RegionReading Failed(string reason) => new(null, null, reason);
}

/// <summary>
/// The device's region. An override (a two-letter code or an English country name) wins, set in code or through
/// the environment variable <see cref="OverrideVariable"/>; then the territory of the operating system's locale
/// (<see cref="LocaleVariables"/> in that order, "de_DE.UTF-8" giving DE); then the runtime's current region.
/// A locale without a territory ("C", "POSIX", "C.UTF-8", "de") says nothing and the next variable is read; an
/// invariant or unreadable region counts as unknown.
/// </summary>
public static class DeviceRegion
{
    public const string OverrideVariable = "CARAVAN_CLASH_REGION";

    /// <summary>A code ("AT") or an English name ("Austria") to use instead of the device's region; null for none.</summary>
    public static string? Override { get => GameRun.Current.State<Slot>().Override; set => GameRun.Current.State<Slot>().Override = value; }

    private sealed class Slot
    {
        internal string? Override;
    }

    /// <summary>The locale variables read for the territory, the strongest first.</summary>
    public static readonly string[] LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    public static RegionReading Read() => Read(Environment.GetEnvironmentVariable);

    /// <summary>The region with the environment read through <paramref name="environment"/> (name to value or null).</summary>
    public static RegionReading Read(Func<string, string?> environment)
    {
        var forced = !string.IsNullOrWhiteSpace(Override) ? Override : environment(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(forced)) return FromText(forced.Trim());
        foreach (var variable in LocaleVariables)
        {
            var territory = TerritoryOf(environment(variable));
            if (territory == null) continue;
            var name = Countries.FindByCode(Countries.Entries, territory)?.EnglishName ?? territory;
            return new RegionReading(territory, name, null);
        }
        try
        {
            var region = RegionInfo.CurrentRegion;
            var code = region.TwoLetterISORegionName;
            var name = region.EnglishName;
            if (string.IsNullOrEmpty(code) || code.Equals("IV", StringComparison.OrdinalIgnoreCase)
                || string.IsNullOrEmpty(name) || name.Contains("Invariant", StringComparison.OrdinalIgnoreCase))
                return RegionReading.Failed("the device region is unknown (invariant culture)");
            return new RegionReading(code, name, null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or PlatformNotSupportedException or CultureNotFoundException)
        {
            return RegionReading.Failed("the device region cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// The two-letter territory of a locale name "language_TERRITORY.codeset@modifier", upper case; null when the name
    /// has none (or a numeric one such as "es_419").
    /// </summary>
    public static string? TerritoryOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var text = locale.AsSpan().Trim();
        int cut = text.IndexOfAny('.', '@');
        if (cut >= 0) text = text[..cut];
        int underscore = text.IndexOf('_');
        if (underscore <= 0) return null;
        var territory = text[(underscore + 1)..];
        if (territory.Length != 2 || !char.IsAsciiLetter(territory[0]) || !char.IsAsciiLetter(territory[1])) return null;
        return territory.ToString().ToUpperInvariant();
    }

    /// <summary>A two-letter text is a code; anything longer is an English name.</summary>
    public static RegionReading FromText(string text)
        => text.Length == 2 ? new RegionReading(text.ToUpperInvariant(), text, null) : new RegionReading(null, text, null);
}
