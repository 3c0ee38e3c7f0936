/*
 * Reads the boot scene's look from the scene's own file and assembles the objects in code. The
 * background colour feeds both the camera and the gradient behind the title. The progress bar and
 * its text are handed to the loader component together with the settings assets, and the loader in
 * turn goes to the analytics component, so the objects are created in that order of need.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Engine;
using Engine.UI;

namespace CaravanClash.Core;

/// <summary>"content/scenes/Boot.json": the look of the boot scene.</summary>
public sealed class BootSceneData
{
    /// <summary>
    /// The initial value stands when the file gives no background, and also when no data could be
    /// read at all.
    /// </summary>
    [JsonPropertyName("background")] public Color Background { get; set; } = new(0.17f, 0.23f, 0.33f);
}

/// <summary>
/// Builds the boot scene: a camera, the loading screen (title, progress bar and its "%" text), the
/// <see cref="Loader_Init"/> with the three settings assets, and the analytics manager, which starts the outside
/// services and then loads the first level.
/// </summary>
public static class BootSceneBuilder
{
    public static IEnumerator? Build(Scene scene)
    {
        var errors = new List<ContentError>();
        // A null result falls back to a fresh object, and the collected errors are only logged, so
        // a bad file still gives a complete loading screen.
        var data = Content.LoadJsonLenient(scene.Path, SceneJsonContext.Default.BootSceneData, errors) ?? new BootSceneData();
        foreach (var e in errors) Log.Error(e.ToString());

        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.BackgroundColor = data.Background;

        var canvas = UIBuild.Canvas("Loading Canvas", 10);
        var root = canvas.RectTransform.Transform;
        var bg = UIBuild.Stretch("Background", root);
        // Each channel is brightened by 1.35 without a clamp here: the default 0.17, 0.23, 0.33
        // becomes about 0.23, 0.31, 0.45, while a channel above about 0.74 would pass 1.
        UIBuild.Image(bg, UISprites.VerticalGradient(70), new Color(data.Background.r * 1.35f, data.Background.g * 1.35f, data.Background.b * 1.35f, 1f), ImageType.Simple);

        var title = UIBuild.Rect("Title", root, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1400, 200));
        UIBuild.Text(title, "Caravan Clash", 150, UIBuild.TextLight, bold: true, outline: 6f);
        var sub = UIBuild.Rect("Subtitle", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 80));
        UIBuild.Text(sub, "Gather eggs. Grow your caravan. Rule the arena.", 44, new Color(1f, 0.93f, 0.8f, 0.9f));

        var slider = UIBuild.ProgressBar("Loading Bar", root, new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(900, 56), UIBuild.Accent);
        // Repeats the bar's anchor (0.5, 0.22) with an offset of 70, so moving the bar means
        // changing both.
        var pctRect = UIBuild.Rect("Loading Text", root, new Vector2(0.5f, 0.22f), new Vector2(0, 70), new Vector2(400, 60));
        var pct = UIBuild.Text(pctRect, "0%", 44, UIBuild.TextLight, bold: true, outline: 3f);

        var initObj = new SceneObject("Loader_Init");
        var init = initObj.AddComponent<Loader_Init>();
        init._loadingSlider = slider;
        init._loadingSliderText = pct;
        init._gameplaySettingsSO = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName);
        init._levelsSO = Assets.Load<LevelsSO>(LevelsSO.ResourceName);
        init._savesDebugSO = Assets.Load<SavesDebugSO>(SavesDebugSO.ResourceName);

        // Comes last because it needs the loader with its bar, text and settings already filled
        // in.
        var analytics = new SceneObject("Analytics Manager").AddComponent<AnalyticsManager>();
        analytics._loaderInit = init;
        // All the work is done by now, so there is no enumerator to step through.
        return null;
    }
}
