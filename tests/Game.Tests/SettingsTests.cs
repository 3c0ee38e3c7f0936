/*
 * Covers loading the settings assets from JSON, and how much of a faulty file survives. Most tests
 * write their own gameplay file with UseContent, announce the errors they expect, load the asset,
 * and compare both the values and the logged messages. A bad field is reported by its path and
 * replaced by a default while the rest loads, whereas a file that cannot be parsed gives no asset.
 * The later tests follow unit levels from the file into SegmentUnit templates and check the
 * lookups on them.
 */
using Engine;

namespace Game.Tests;

public class SettingsTests : GameTest
{
    /// <summary>
    /// Writes the JSON as the gameplay settings file in the test's data folder and makes that
    /// folder the content root. It has to run before the asset is loaded, because loading reads
    /// from the root set here.
    /// </summary>
    private string UseContent(string gameplayJson)
    {
        var dir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, "settings"));
        File.WriteAllText(Path.Combine(dir, "settings", "1. Gameplay Settings.json"), gameplayJson);
        Content.Root = dir;
        return dir;
    }

    [Fact]
    public void ShippedSettingsLoadWithoutErrors()
    {
        Assert.NotNull(Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName));
        Assert.NotNull(Assets.Load<LevelsSO>(LevelsSO.ResourceName));
        Assert.NotNull(Assets.Load<SavesDebugSO>(SavesDebugSO.ResourceName));
        // Non-null assets alone prove little, as a bad field still yields an asset with defaults;
        // the empty error list shows that the shipped values were accepted.
        Assert.Empty(Errors);
    }

    [Fact]
    public void BadFieldsAreNamedAndKeepDefaultsWhileTheRestLoads()
    {
        // Three faults among valid fields: text where a number belongs, an unreadable third
        // colour, and a vector with two numbers. The valid fields after each fault show that
        // reading carries on.
        UseContent("""
            {
              "roundTimer": "ninety",
              "startPlayerSegmentsCount": 5,
              "playerHeader": { "placementPointsCount": 145 },
              "playersColors": ["#FF0000", "#00FF00", "not a colour"],
              "cameraOffset": [1, 2],
              "leaguesNames": ["A", "B"],
              "sceneColors": [ { "id": 0 } ],
              "unitTemplates": [ { "id": 1 } ],
              "controlType": "Type2"
            }
            """);
        ExpectError("field '$.roundTimer'");
        ExpectError("field '$.playersColors[2]'");
        ExpectError("field '$.cameraOffset'");
        var s = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName)!;
        Assert.Equal(5, s.GetStartPlayerSegmentsCount);
        Assert.Equal(ControlType.Type2, s.GetControlType);
        Assert.Equal(90, s.GetRoundTimer);                       // default kept
        Assert.Equal(new[] { "A", "B" }, s.GetLeaguesNames);
        var errors = Errors.ToList();
        Assert.Contains(errors, e => e.Contains("settings/1. Gameplay Settings.json") && e.Contains("$.roundTimer"));
        Assert.Contains(errors, e => e.Contains("$.playersColors"));
        Assert.Contains(errors, e => e.Contains("$.cameraOffset"));
        Assert.Equal(2, s.GetPlayersColors.Length);             // only the bad entry was dropped
    }

    /// <summary>
    /// The third row gives a number where a currency name is expected: the field is reported and
    /// Coins is used. None is a valid choice and yields an empty sprite text without an error.
    /// </summary>
    [Theory]
    [InlineData("\"Gems\"", UIManager.CurrencyType.Gems, " <sprite=1>", false)]
    [InlineData("\"None\"", UIManager.CurrencyType.None, "", false)]
    [InlineData("7", UIManager.CurrencyType.Coins, " <sprite=0>", true)]
    public void TheUIShowsTheCurrencyOfTheSettings(string json, UIManager.CurrencyType type, string sprite, bool error)
    {
        UseContent($"{{ \"currencyType\": {json}, {Valid}, \"unitTemplates\": [ {{ \"id\": 1 }} ] }}");
        if (error) ExpectError("field '$.currencyType'");
        // Fetched only after UseContent, because the template takes its currency type from the
        // settings file.
        var template = GameTemplates.UIManagerTemplate;
        Assert.Equal(type, template.GetCurrencyType);
        var ui = SceneObject.Instantiate(template.SceneObject).GetComponent<UIManager>()!;
        Assert.Equal(sprite, ui.CurrencySpriteText.ToString());
        Assert.Equal(error, Errors.Any(e => e.Contains("settings/1. Gameplay Settings.json") && e.Contains("$.currencyType")));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("")]
    public void UnreadableFileIsReportedAndGivesNothing(string text)
    {
        UseContent(text);
        ExpectError("settings/1. Gameplay Settings.json: not valid JSON");
        // Unlike a single bad field, text that is not JSON gives null and not an asset full of
        // defaults, so callers must handle a missing asset.
        Assert.Null(Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName));
        Assert.Contains(Errors, e => e.StartsWith("settings/1. Gameplay Settings.json: not valid JSON"));
    }

    /// <summary>
    /// A fragment without outer braces or a trailing comma, which callers splice into an object.
    /// Together with a correct unit list it loads without errors, so tests that count errors see
    /// just the fault they planted.
    /// </summary>
    private const string Valid = "\"playersColors\": [\"#FF0000\", \"#00FF00\"], \"leaguesNames\": [\"A\"], \"sceneColors\": [ { \"id\": 0 } ]";

    [Fact]
    public void UnitTemplatesAndTheCartsOwnUnitAreBuiltFromTheSettingsFile()
    {
        UseContent("{ " + Valid + ", \"unitTemplates\": ["
            + "{ \"id\": 1, \"scale\": 0.9, \"levelColor\": \"#102030\", \"health\": 12, \"damage\": 3, \"attackRadius\": 5.5, \"attackDelay\": 1.2, \"deadColor\": \"#000000\", \"levelOutlineWidth\": 0.5 },"
            + "{ \"id\": 2, \"scale\": 1.3, \"health\": 30, \"damage\": 7, \"attackRadius\": 6.5, \"attackDelay\": 0.7 } ] }");
        var s = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName)!;
        Assert.Empty(Errors);

        var templates = s.GetUnitTemplates;
        Assert.Equal(new[] { 1, 2 }, templates.Select(t => t.GetID));
        Assert.Empty(SegmentUnit.ValidateTemplates(templates));
        // Gathers the five numbers of a unit into one tuple, so that a single comparison covers
        // scale, health, damage, radius and delay.
        static (float, float, float, float, float) Numbers(SegmentUnit u) => (u.Transform.LocalScale.X, u._health, u._damage, u._attackRadius, u._attackDelay);
        Assert.Equal((0.9f, 12f, 3f, 5.5f, 1.2f), Numbers(templates[0]));
        Assert.Equal((1.3f, 30f, 7f, 6.5f, 0.7f), Numbers(templates[1]));
        // Each pair of hex digits becomes a channel divided by 255: #102030 gives 16, 32 and 48.
        Assert.Equal((new Color(16 / 255f, 32 / 255f, 48 / 255f), Color.Black, 0.5f), (templates[0]._levelColor, templates[0]._deadColor, templates[0]._levelOutlineWidth));
        // The cart's built-in unit starts as the first level; the last level has no next one to merge into.
        Assert.Equal((0.9f, 12f, 3f, 5.5f, 1.2f), Numbers(s.GetPlayerSegmentTemplate.Unit!));
        Assert.False(s.GetNextLevelUnitTemplate(2, out _));
    }

    /// <summary>
    /// Each row plants one fault and gives the exact message: field path, rule, value found and
    /// replacement. Health 0, for example, breaks "greater than 0" and becomes 10, while damage and
    /// outline width may be 0 and are refused only below it.
    /// </summary>
    [Theory]
    [InlineData("[]", "$.unitTemplates", "must hold at least one unit level (one level of default numbers used)")]
    [InlineData("[ null ]", "$.unitTemplates[0]", "is null (default numbers used)")]
    [InlineData("[ { \"id\": 2 } ]", "$.unitTemplates[0].id", "must be 1 (IDs run 1..n in order), was 2 (1 used)")]
    [InlineData("[ { \"id\": 1, \"health\": 0 } ]", "$.unitTemplates[0].health", "must be greater than 0, was 0 (10 used)")]
    [InlineData("[ { \"id\": 1 }, { \"id\": 2, \"scale\": -1 } ]", "$.unitTemplates[1].scale", "must be greater than 0, was -1 (1 used)")]
    [InlineData("[ { \"id\": 1, \"damage\": -4 } ]", "$.unitTemplates[0].damage", "must be 0 or more, was -4 (4 used)")]
    [InlineData("[ { \"id\": 1, \"attackRadius\": 0 } ]", "$.unitTemplates[0].attackRadius", "must be greater than 0, was 0 (6 used)")]
    [InlineData("[ { \"id\": 1, \"attackDelay\": -1 } ]", "$.unitTemplates[0].attackDelay", "must be greater than 0, was -1 (1 used)")]
    [InlineData("[ { \"id\": 1, \"levelOutlineWidth\": -1 } ]", "$.unitTemplates[0].levelOutlineWidth", "must be 0 or more, was -1 (0 used)")]
    public void BadUnitTemplatesAreNamedAndGiveUsableTemplates(string list, string field, string message)
    {
        UseContent("{ " + Valid + ", \"unitTemplates\": " + list + " }");
        // The closing quote makes the path exact, so an error for the whole list is not mistaken
        // for one about its first entry.
        ExpectError($"field '{field}': ");
        var s = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName)!;

        // Assert.Single also fails on a second error, so one bad value must not set off follow-up
        // messages.
        Assert.Equal($"settings/1. Gameplay Settings.json: field '{field}': {message}", Assert.Single(Errors));
        // The repaired templates have to pass the same validation that rejects bad ones, so the
        // game can run on them.
        Assert.Empty(SegmentUnit.ValidateTemplates(s.GetUnitTemplates));
        Assert.All(s.GetUnitTemplates, t => Assert.True(t._health > 0f && t._attackDelay > 0f && t.Transform.LocalScale.X > 0f));
    }

    [Fact]
    public void UnitTemplateLookups()
    {
        var s = new GameplaySettingsSO();
        SegmentUnit Unit(int id) { var o = SceneObject.CreateTemplate("u" + id); var u = o.AddComponent<SegmentUnit>(); u.ID = id; return u; }
        // The gap at 3 is deliberate: looking up 3 finds nothing, yet the level after 2 is 4, so
        // the next level is found by order and not by adding one.
        s._unitTemplates = new[] { Unit(1), Unit(2), Unit(4) };
        Assert.Equal(2, s.GetUnitTemplateByID(2)!.ID);
        Assert.Null(s.GetUnitTemplateByID(3));
        Assert.True(s.GetNextLevelUnitTemplate(2, out var next));
        Assert.Equal(4, next!.ID);                               // between two IDs: the larger one
        Assert.False(s.GetNextLevelUnitTemplate(4, out var none));
        Assert.Null(none);

        // Empties the third effect slot, to show that its entry keeps its place and its count of 4
        // with a null template.
        s._mergeFX = null;
        var a = s.GetParticlesTemplates();
        var b = s.GetParticlesTemplates();
        // Each call builds a new array, so a caller that changes its copy does not affect
        // another's.
        Assert.NotSame(a, b);
        Assert.Equal(new[] { 2, 3, 4 }, a.Select(p => p.count));
        Assert.Same(s._dustFX, a[0].template);
        Assert.Null(a[2].template);                             // an empty slot stays in the array
    }
}
