using Engine;

namespace CaravanClash.Core;

/// <summary>
/// Gives each player a country for display: the main player the device's, bots a random one. The device's country
/// is matched by its two-letter code, then by its exact English name (ignoring case), then by a search for the first
/// five letters of that name; failing all, a random country is used with a warning.
/// </summary>
public sealed class CountriesController
{
    private readonly IReadOnlyList<CountryEntry> _countryEntries;
    private readonly CountryEntry _mainPlayerCountry;

    public CountriesController() : this(Countries.Entries, DeviceRegion.Read()) { }

    public CountriesController(IReadOnlyList<CountryEntry> entries, RegionReading region)
    {
        if (entries.Count == 0)
        {
            Log.Warning("CountriesController -> no country entries given, using the full list!");
            entries = Countries.Entries;
        }
        _countryEntries = entries;
        // The fallback is drawn whether or not it is needed, so the random sequence of a seed, and with it the game,
        // is the same on machines of any region or locale.
        var fallback = entries[Rng.Current.Range(0, entries.Count)];
        var found = FindCountry(entries, region, out var failure);
        if (found == null)
        {
            Log.Warning("Device Country Not Found! Reason: " + failure);
            found = fallback;
        }
        _mainPlayerCountry = found;
        Log.Info("Main Player Country : " + found.EnglishName);
    }

    public IReadOnlyList<CountryEntry> CountryEntries => _countryEntries;

    /// <summary>A uniformly random entry; repeats allowed.</summary>
    public CountryEntry GetRandomCountry() => _countryEntries[Rng.Current.Range(0, _countryEntries.Count)];

    public CountryEntry GetMainPlayerCountry() => _mainPlayerCountry;

    /// <summary>The entry for <paramref name="region"/>, or null with the reason in <paramref name="failure"/>.</summary>
    public static CountryEntry? FindCountry(IReadOnlyList<CountryEntry> entries, RegionReading region, out string failure)
    {
        failure = "";
        if (region.Failure != null)
        {
            failure = region.Failure;
            return null;
        }
        var name = region.EnglishName ?? "";
        Log.Info("Main Player Country eng name: " + name);
        var entry = Countries.FindByCode(entries, region.Code) ?? Countries.FindByEnglishName(entries, name);
        if (entry != null) return entry;
        var query = name.Length > 5 ? name[..5] : name;
        var results = new List<CountryEntry>();
        Countries.Search(entries, query, results);
        if (results.Count > 0) return results[0];
        failure = $"no country matches code '{region.Code}' or name '{name}'";
        return null;
    }
}
