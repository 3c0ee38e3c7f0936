/*
 * Checks the country data set, the colours sampled from its flags, and how a region reading turns
 * into the main player's country. The lookup tests build a CountriesController from
 * Countries.Entries and a RegionReading, then look at GetMainPlayerCountry and at the logged lines
 * and warnings. Random picks are scripted through Script().Ints before the controller is built, so
 * the drawn index is known. DeviceRegion.Override is static and outlives a test, so the tests that
 * set it put it back to null in a finally block.
 */
using Engine;

namespace Game.Tests;

public class CountryTests : LevelFlowTest
{
    [Fact]
    public void DataSetHoldsFortyDistinctCountriesWithNamesAndDrawableFlags()
    {
        var entries = Countries.Entries;
        Assert.True(entries.Count >= 40);
        Assert.Equal(entries.Count, entries.Select(e => e.Code).Distinct().Count());
        // Names are lower-cased first, so two that differ in case alone count as duplicates. The
        // lookup ignores case too ("GERMANY" finds DE), and such a pair could not be told apart
        // there.
        Assert.Equal(entries.Count, entries.Select(e => e.EnglishName.ToLowerInvariant()).Distinct().Count());
        foreach (var e in entries)
        {
            Assert.Matches("^[A-Z]{2}$", e.Code);
            Assert.False(string.IsNullOrWhiteSpace(e.EnglishName));
            Assert.False(string.IsNullOrWhiteSpace(e.SecondName));
            // The fewest colours a layout can be drawn with. A layout not named here falls to the
            // last arm and is checked for two, so one that needs three must be added to the switch
            // to be checked properly.
            int needed = e.Layout switch
            {
                FlagLayout.HorizontalStripes or FlagLayout.VerticalStripes => 1,
                FlagLayout.Canton or FlagLayout.Diamond => 3,
                _ => 2,
            };
            Assert.True(e.Colors.Count >= needed, $"{e} has {e.Colors.Count} colours for {e.Layout}");
            Assert.All(e.Colors, c => Assert.Equal(1f, c.a));
        }
    }

    [Theory]
    // flag, u, v (0,0 = top of the hoist) → expected colour
    [InlineData("DE", 0.5f, 0.1f, "#000000")]
    [InlineData("DE", 0.5f, 0.5f, "#DD0000")]
    [InlineData("DE", 0.5f, 0.9f, "#FFCE00")]
    [InlineData("FR", 0.1f, 0.5f, "#002654")]
    [InlineData("FR", 0.9f, 0.5f, "#CE1126")]
    [InlineData("JP", 0.5f, 0.5f, "#BC002D")]
    [InlineData("JP", 0.05f, 0.05f, "#FFFFFF")]
    [InlineData("US", 0.1f, 0.1f, "#3C3B6E")]
    [InlineData("US", 0.9f, 0.02f, "#B22234")]
    [InlineData("US", 0.9f, 0.99f, "#B22234")]
    [InlineData("SE", 0.375f, 0.1f, "#FECC00")]
    [InlineData("SE", 0.8f, 0.2f, "#006AA7")]
    [InlineData("CZ", 0.05f, 0.5f, "#11457E")]
    [InlineData("CZ", 0.9f, 0.9f, "#D7141A")]
    [InlineData("CH", 0.5f, 0.5f, "#FFFFFF")]
    [InlineData("CH", 0.1f, 0.1f, "#DA291C")]
    [InlineData("CA", 0.1f, 0.5f, "#D52B1E")]
    [InlineData("CA", 0.5f, 0.1f, "#FFFFFF")]
    [InlineData("CA", 0.5f, 0.5f, "#D52B1E")]
    public void FlagColoursFollowTheirLayout(string code, float u, float v, string expected)
    {
        var entry = Countries.FindByCode(Countries.Entries, code)!;
        // The first seven characters are the '#' and six colour digits; whatever ToHex puts after
        // them stays out of the comparison.
        Assert.Equal(expected, entry.SampleFlag(u, v).ToHex()[..7]);
    }

    /// <summary>
    /// The rows cover the lookup's steps: a known code, then the name without regard to case, then
    /// its beginning. ("XK", "Russian Federation") gets RU through its name, since the code leads
    /// nowhere. The Austria rows guard against Australia, which shares the first five letters and
    /// stands earlier in the list.
    /// </summary>
    [Theory]
    // region code, region English name → country code
    [InlineData("DE", "Germany", "DE")]
    [InlineData(null, "Germany", "DE")]
    [InlineData(null, "GERMANY", "DE")]
    [InlineData("AT", "Austria", "AT")]
    [InlineData(null, "Austria", "AT")]
    [InlineData("US", "United States", "US")]
    [InlineData(null, "United States", "US")]
    [InlineData("US", "United States of America", "US")]
    [InlineData("XK", "Russian Federation", "RU")]
    [InlineData(null, "Korea", "KR")]
    public void DeviceRegionFindsItsCountry(string? code, string name, string expected)
    {
        var countries = new CountriesController(Countries.Entries, new RegionReading(code, name, null));
        Assert.Equal(expected, countries.GetMainPlayerCountry().Code);
        Assert.Contains("Main Player Country eng name: " + name, Lines.Select(l => l.Message));
        Assert.Contains("Main Player Country : " + countries.GetMainPlayerCountry().EnglishName, Lines.Select(l => l.Message));
        // A warning belongs to the random fallback, so its absence shows that the country was
        // really found and not drawn by luck.
        Assert.Empty(Warnings);
    }

    [Fact]
    public void FiveLetterSearchTakesTheFirstEntryInListOrder()
    {
        // Without the code and exact-name steps, "Austr" would pick Australia and "Unite" the Emirates.
        var results = new List<CountryEntry>();
        Countries.Search(Countries.Entries, "Austr", results);
        Assert.Equal(new[] { "AU", "AT" }, results.Select(e => e.Code));
        // There is no code here and the name is longer than the entry's, so the first five
        // letters, "Germa", have to find the country.
        var found = CountriesController.FindCountry(Countries.Entries, new RegionReading(null, "Germany, Federal Republic", null), out _);
        Assert.Equal("DE", found!.Code);
    }

    [Theory]
    [InlineData(null, null, "the device region is unknown (invariant culture)")]
    [InlineData("ZZ", "Atlantis", null)]
    public void UnknownRegionGetsARandomCountryWithAWarning(string? code, string? name, string? failure)
    {
        // Must come before the constructor, which already draws the fallback country. The scripted
        // 17 is used directly as an index into the entries.
        Script().Ints(17);
        // The first row is a reading that failed, whose reason must end the warning. The second is
        // well formed but matches no entry, so no reason text is expected.
        var region = failure != null ? RegionReading.Failed(failure) : new RegionReading(code, name, null);

        var countries = new CountriesController(Countries.Entries, region);

        Assert.Same(Countries.Entries[17], countries.GetMainPlayerCountry());
        var warning = Assert.Single(Warnings);
        Assert.StartsWith("Device Country Not Found! Reason: ", warning);
        if (failure != null) Assert.EndsWith(failure, warning);
        Assert.Contains("Main Player Country : " + Countries.Entries[17].EnglishName, Lines.Select(l => l.Message));
    }

    [Fact]
    public void RandomCountriesComeFromTheWholeList()
    {
        // The first draw is the fallback for the main player, made even when the region is known.
        Script().Ints(7, 3, 0, 59 % Countries.Entries.Count);
        var countries = new CountriesController(Countries.Entries, new RegionReading("PL", "Poland", null));
        Assert.Equal("PL", countries.GetMainPlayerCountry().Code);
        Assert.Same(Countries.Entries[3], countries.GetRandomCountry());
        Assert.Same(Countries.Entries[0], countries.GetRandomCountry());
        Assert.Same(Countries.Entries[59 % Countries.Entries.Count], countries.GetRandomCountry());
    }

    /// <summary>
    /// A two-letter text is taken as a code and upper-cased, "at" to "AT". A longer one is taken as
    /// a country name and leaves Code null, so the controller has to find AT by name.
    /// </summary>
    [Theory]
    [InlineData("at", "AT", null)]
    [InlineData("Austria", null, "Austria")]
    public void RegionOverrideWinsOverTheDevice(string text, string? code, string? name)
    {
        try
        {
            DeviceRegion.Override = text;
            var reading = DeviceRegion.Read();
            Assert.Null(reading.Failure);
            Assert.Equal(code, reading.Code);
            if (name != null) Assert.Equal(name, reading.EnglishName);
            Assert.Equal("AT", new CountriesController(Countries.Entries, reading).GetMainPlayerCountry().Code);
        }
        finally
        {
            DeviceRegion.Override = null;
        }
    }

    [Fact]
    public void InvariantDeviceRegionCountsAsUnknown()
    {
        // The build runs with invariant globalization, so without a locale the region reads as "Invariant Country".
        var reading = DeviceRegion.Read(_ => null);
        Assert.NotNull(reading.Failure);
        Assert.Null(reading.Code);
    }

    /// <summary>The environment's locale variables → the main player's country (null: none found, a random one).</summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "DE")]
    [InlineData(null, null, "de_AT", "AT")]
    [InlineData(null, null, "en_US.utf8", "US")]
    [InlineData(null, null, "sr_RS@latin", "RS")]
    [InlineData(null, null, "pt_br.UTF-8", "BR")]
    [InlineData("fr_FR.UTF-8", "it_IT.UTF-8", "de_DE.UTF-8", "FR")]    // LC_ALL first
    [InlineData(null, "it_IT.UTF-8", "de_DE.UTF-8", "IT")]             // then LC_MESSAGES
    [InlineData("", "", "de_DE.UTF-8", "DE")]                           // empty counts as unset
    [InlineData("C.UTF-8", null, "de_DE.UTF-8", "DE")]                  // no territory: the next one is read
    [InlineData("POSIX", "C", "ja_JP.eucJP", "JP")]
    [InlineData(null, null, "C.UTF-8", null)]
    [InlineData(null, null, "de", null)]
    [InlineData(null, null, "es_419.UTF-8", null)]
    [InlineData(null, null, "_DE", null)]
    public void The_locale_gives_the_region(string? lcAll, string? lcMessages, string? lang, string? expected)
    {
        // Stands in for the process environment. A name missing from it, such as the override
        // variable, also gives null and so reads as unset.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var reading = DeviceRegion.Read(name => env.GetValueOrDefault(name));
        // The territory is what follows the underscore, up to a dot or an at sign, and is
        // upper-cased: "pt_br.UTF-8" gives BR and "sr_RS@latin" gives RS. Digits as in "es_419",
        // or a missing language as in "_DE", give no region.
        Assert.Equal(expected, reading.Code);
        if (expected == null)
        {
            Assert.NotNull(reading.Failure);
            return;
        }
        Assert.Null(reading.Failure);
        var countries = new CountriesController(Countries.Entries, reading);
        Assert.Equal(expected, countries.GetMainPlayerCountry().Code);
        Assert.Equal(countries.GetMainPlayerCountry().EnglishName, reading.EnglishName);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void The_region_option_and_variable_win_over_the_locale()
    {
        var env = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8", [DeviceRegion.OverrideVariable] = "PL" };
        Assert.Equal("PL", DeviceRegion.Read(name => env.GetValueOrDefault(name)).Code);
        try
        {
            // The variable still says PL and the locale still says DE, so reading AT proves that
            // the option outranks both.
            DeviceRegion.Override = "at";
            Assert.Equal("AT", DeviceRegion.Read(name => env.GetValueOrDefault(name)).Code);
        }
        finally
        {
            DeviceRegion.Override = null;
        }
    }
}
