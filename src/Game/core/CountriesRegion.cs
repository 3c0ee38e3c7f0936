using System.Globalization;

/// <summary>What the device says about its region: a two-letter code and an English name, or why there is none.</summary>
public readonly record struct RegionReading(string? Code, string? EnglishName, string? Failure)
{
    public static RegionReading Failed(string reason) => new(null, null, reason);
}

/// <summary>
/// The device's region. An override (a two-letter code or an English country name) wins, set in code or through
/// the environment variable <see cref="OverrideVariable"/>; otherwise the operating system's current region.
/// An invariant or unreadable region counts as unknown.
/// </summary>
public static class DeviceRegion
{
    public const string OverrideVariable = "CARAVAN_CLASH_REGION";

    /// <summary>A code ("AT") or an English name ("Austria") to use instead of the device's region; null for none.</summary>
    public static string? Override { get; set; }

    public static RegionReading Read()
    {
        var forced = !string.IsNullOrWhiteSpace(Override) ? Override : Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(forced)) return FromText(forced.Trim());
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

    /// <summary>A two-letter text is a code; anything longer is an English name.</summary>
    public static RegionReading FromText(string text)
        => text.Length == 2 ? new RegionReading(text.ToUpperInvariant(), text, null) : new RegionReading(null, text, null);
}
