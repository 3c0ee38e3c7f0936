using Engine;

namespace Game.Tests;

public sealed class ScreenshotDirectorTests : UITest
{
    /// <summary>
    /// The ladder picture is taken once the ladder has settled (its continue button is up), before a quick continue
    /// press can raise the loading cover, and never while the cover is up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ladder_picture_shows_the_settled_ladder_and_never_the_loading_cover(bool coverUp)
    {
        var ui = NewUI();
        InstancesHub.AddInstanceToHub(new LevelController { CurrentState = LevelController.State.LevelFinished });
        var finish = ui.GetUI_FinishScreen!;
        finish.GetCanvas!.Enabled = true;
        finish.LeaguesListParent!.SetActive(true);
        finish.ContinueButton!.SetActive(true);
        Assert.True(finish.LeaguesListParent.ActiveInHierarchy && finish.ContinueButton.ActiveInHierarchy);
        if (coverUp) ui.GetUI_ScenesTransitionScreen!.fadeInOutActivated = true;

        var director = new ScreenshotDirector(Path.Combine(DataDir, "shots"));
        string? shot = null;
        int frames = 0;
        while (shot == null && frames < 5 * 60)
        {
            Frames(1);
            frames++;
            shot = director.NextShot();
        }
        if (coverUp)
        {
            Assert.Null(shot);
            return;
        }
        Assert.Equal(ScreenshotDirector.Ladder, Path.GetFileName(shot));
        Assert.InRange(frames / 60f, ScreenshotDirector.LadderSettle, ScreenshotDirector.LadderSettle + 0.1f);
    }
}
