/*
 * Loads gameplay settings with chosen head values and checks which errors are logged and which
 * values replace the bad ones. Load writes an altered copy of the shipped JSON into the test's
 * data folder, points Content.Root at it and runs Validate through GameAssets.LoadSettings. The
 * results are read from the returned settings and, through HeadErrors, from the captured log. A
 * test that provokes an error must announce it with ExpectError, or the fixture fails it at the
 * end.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests;

public sealed class HeadSettingsTests : GameTest
{
    /// <summary>
    /// Relative to the content folder, and also the prefix of each expected error. The name hides
    /// System.IO.File inside this class, so file calls are written out in full.
    /// </summary>
    private const string File = "settings/1. Gameplay Settings.json";

    /// <summary>The errors about head values.</summary>
    private IEnumerable<string> HeadErrors => Errors.Where(e => e.Contains("'$.playerHeader"));

    /// <summary>The shipped settings with the given head (its other values the defaults), start carts and snake body, loaded and checked.</summary>
    private GameplaySettingsSO? Load(string playerHeaderJson, int startCount = 3, bool withSnake = true)
    {
        var root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "settings"));
        // Read from the shipped folder and not from Content.Root, which an earlier Load may have
        // moved to an altered copy.
        var json = JsonNode.Parse(System.IO.File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", File)))!;
        json["startPlayerSegmentsCount"] = startCount;
        json["withSnake"] = withSnake;
        json["playerHeader"] = JsonNode.Parse(playerHeaderJson);
        System.IO.File.WriteAllText(Path.Combine(root, File), json.ToJsonString());
        // Must come before the load, which would otherwise read the shipped file.
        Content.Root = root;
        return GameAssets.LoadSettings(GameplaySettingsSO.ResourceName, GameJsonContext.Default.GameplaySettingsSO, (s, f, e) => s.Validate(f, e));
    }

    [Fact]
    public void TheShippedHeadValuesLoadCleanlyIntoTheTemplate()
    {
        var settings = GameAssets.LoadSettings(GameplaySettingsSO.ResourceName, GameJsonContext.Default.GameplaySettingsSO, (s, f, e) => s.Validate(f, e))!;
        Assert.Empty(Errors);

        var template = settings.GetPlayerHeaderTemplate;
        Assert.Equal(0.05f, template._distanceBetweenHistoryPoints);
        Assert.Equal(24, template._betweenPlacementPointsCount);
        Assert.Equal(6, template._offsetPointsCount);
        Assert.Equal(0.6f, template._sensCurve.Evaluate(0f), 4);
        Assert.Equal(0.8f, template._sensCurve.Evaluate(0.5f), 4);
        Assert.Equal(1f, template._sensCurve.Evaluate(1f), 4);
        // Asking again must give the same template, not a new one.
        Assert.Same(template, settings.GetPlayerHeaderTemplate);
    }

    /// <summary>
    /// The 97 points are 24 for each of the 3 start carts, 24 more for the tail of the snake body,
    /// and 1: 24 * 4 + 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"distanceBetweenHistoryPoints\": 0 }", "$.playerHeader.distanceBetweenHistoryPoints", "must be greater than 0, was 0 (0.05 used)")]
    [InlineData("{ \"distanceBetweenHistoryPoints\": -1 }", "$.playerHeader.distanceBetweenHistoryPoints", "must be greater than 0, was -1 (0.05 used)")]
    [InlineData("{ \"betweenPlacementPointsCount\": 0 }", "$.playerHeader.betweenPlacementPointsCount", "must be at least 1, was 0 (24 used)")]
    [InlineData("{ \"placementPointsCount\": 96 }", "$.playerHeader.placementPointsCount", "must be at least 97 for 3 start carts, was 96 (97 used)")]
    [InlineData("{ \"offsetPointsCount\": 25 }", "$.playerHeader.offsetPointsCount", "must lie in 0..24 so the first cart stays on the trail, was 25 (24 used)")]
    [InlineData("{ \"moveSpeed\": 0 }", "$.playerHeader.moveSpeed", "must be greater than 0, was 0 (5 used)")]
    [InlineData("{ \"sensCurve\": [] }", "$.playerHeader.sensCurve", "has no keys (the head will not move)")]
    public void BadHeadValuesAreReportedByFieldAndReplaced(string json, string field, string message)
    {
        ExpectError(field);
        var settings = Load(json);
        Assert.NotNull(settings);
        // Compares the whole list, so a second error caused by the same bad value would fail too.
        Assert.Equal(new[] { $"{File}: field '{field}': {message}" }, HeadErrors);
    }

    [Fact]
    public void ReplacedValuesAreTheOnesTheHeadGets()
    {
        ExpectError("field '$.playerHeader.");
        var settings = Load("{ \"distanceBetweenHistoryPoints\": 0, \"betweenPlacementPointsCount\": -3, \"placementPointsCount\": 5 }", startCount: 10)!;
        Assert.Equal(3, HeadErrors.Count());
        var values = settings.GetPlayerHeaderSettings;
        Assert.Equal(0.05f, values._distanceBetweenHistoryPoints);
        Assert.Equal(24, values._betweenPlacementPointsCount);
        // The trail length must be worked out from the replaced spacing of 24, not from -3: 10
        // carts and the tail give 24 * 11 + 1 = 265.
        Assert.Equal(24 * 11 + 1, values._placementPointsCount);
    }

    [Fact]
    public void AnOffsetBringsTheTailsPointCloser()
    {
        // An offset of 7 takes 7 points off the 97 needed, so 90 is just enough.
        Load("{ \"placementPointsCount\": 90, \"offsetPointsCount\": 7 }");
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithoutTheSnakeBodyTheLastCartIsTheOneThatMustFit()
    {
        // The run forces the offset to 0 without the snake body, so the shipped offset of 6 is legal and does not
        // shorten the trail the last cart needs.
        ExpectError("field '$.playerHeader.placementPointsCount'");
        // With no tail, the third cart is the last and sits two blocks behind the first: 24 * 2 +
        // 1 = 49, so 48 is one short.
        var settings = Load("{ \"placementPointsCount\": 48, \"offsetPointsCount\": 6 }", withSnake: false);
        Assert.Equal(new[]
        {
            $"{File}: field '$.playerHeader.placementPointsCount': must be at least 49 for 3 start carts, was 48 (49 used)",
        }, HeadErrors);
        // The loaded settings keep the offset as written.
        Assert.Equal(6, settings!._playerHeader._offsetPointsCount);
    }
}
