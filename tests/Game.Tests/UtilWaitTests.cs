/*
 * Checks a helper that runs an action once a UIManager is registered in InstancesHub. It starts a
 * routine that looks for the manager at once and then frame by frame; the tests advance time with
 * Frames and count the routines left in Phase.Frame to see that it has ended.
 */
using Engine;

namespace Game.Tests;

public class UtilWaitTests : UtilTest
{
    private static UIManager RegisterUIManager()
    {
        var ui = new SceneObject("ui manager").AddComponent<UIManager>();
        InstancesHub.AddInstanceToHub(ui);
        return ui;
    }

    [Fact]
    public void Acts_on_the_first_step_when_the_manager_exists()
    {
        RegisterUIManager();
        int calls = 0;
        NorvaneExtensions.WaitForUIManagerInstance(() => calls++);
        Assert.Equal(1, calls);          // the routine's first step runs as it starts
        Frames(3);
        Assert.Equal(1, calls);
        Assert.Equal(0, Routines.Count(Phase.Frame));
    }

    [Fact]
    public void Waits_frame_by_frame_until_the_manager_appears()
    {
        int calls = 0;
        NorvaneExtensions.WaitForUIManagerInstance(() => calls++);
        Frames(30);
        Assert.Equal(0, calls);
        Assert.Equal(1, Routines.Count(Phase.Frame));

        // Registering is noticed by the routine's next step, so one more frame is needed before
        // the action runs.
        RegisterUIManager();
        Frames(1);
        Assert.Equal(1, calls);
        Assert.Equal(0, Routines.Count(Phase.Frame));
    }

    [Fact]
    public void An_empty_action_just_ends()
    {
        RegisterUIManager();
        NorvaneExtensions.WaitForUIManagerInstance(null);
        Assert.Equal(0, Routines.Count(Phase.Frame));
    }
}
