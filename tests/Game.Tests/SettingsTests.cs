using Engine;

namespace Game.Tests;

public class SettingsTests : GameTest
{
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
        Assert.Empty(Errors);
    }

    [Fact]
    public void BadFieldsAreNamedAndKeepDefaultsWhileTheRestLoads()
    {
        UseContent("""
            {
              "roundTimer": "ninety",
              "startPlayerSegmentsCount": 5,
              "playersColors": ["#FF0000", "#00FF00", "not a colour"],
              "cameraOffset": [1, 2],
              "leaguesNames": ["A", "B"],
              "controlType": "Type2"
            }
            """);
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

    [Theory]
    [InlineData("\"Gems\"", UIManager.CurrencyType.Gems, " <sprite=1>", false)]
    [InlineData("\"None\"", UIManager.CurrencyType.None, "", false)]
    [InlineData("7", UIManager.CurrencyType.Coins, " <sprite=0>", true)]
    public void TheUIShowsTheCurrencyOfTheSettings(string json, UIManager.CurrencyType type, string sprite, bool error)
    {
        UseContent($"{{ \"currencyType\": {json}, \"playersColors\": [\"#FF0000\", \"#00FF00\"], \"leaguesNames\": [\"A\"] }}");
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
        Assert.Null(Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName));
        Assert.Contains(Errors, e => e.StartsWith("settings/1. Gameplay Settings.json: not valid JSON"));
    }

    [Fact]
    public void UnitTemplateLookups()
    {
        var s = new GameplaySettingsSO();
        SegmentUnit Unit(int id) { var o = SceneObject.CreateTemplate("u" + id); var u = o.AddComponent<SegmentUnit>(); u.ID = id; return u; }
        s._unitTemplates = new[] { Unit(1), Unit(2), Unit(4) };
        Assert.Equal(2, s.GetUnitTemplateByID(2)!.ID);
        Assert.Null(s.GetUnitTemplateByID(3));
        Assert.True(s.GetNextLevelUnitTemplate(2, out var next));
        Assert.Equal(4, next!.ID);                               // between two IDs: the larger one
        Assert.False(s.GetNextLevelUnitTemplate(4, out var none));
        Assert.Null(none);

        s._mergeFX = null;
        var a = s.GetParticlesTemplates();
        var b = s.GetParticlesTemplates();
        Assert.NotSame(a, b);
        Assert.Equal(new[] { 2, 3, 4 }, a.Select(p => p.count));
        Assert.Same(s._dustFX, a[0].template);
        Assert.Null(a[2].template);                             // an empty slot stays in the array
    }
}
