using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests;

public class InputTests : GameTest
{
    private readonly UIManager _ui;

    public InputTests()
    {
        UIEventSystem.EnsureCreated();
        _ui = new SceneObject("UI").AddComponent<UIManager>();
        _ui.Initialize();
        InstancesHub.AddInstanceToHub(_ui);
    }

    private static PlayerHeader Head() => new SceneObject("Head").AddComponent<PlayerHeader>();

    private static void Hold(Vector2 at, bool held)
    {
        Input.SetPointer(at, held);
        Frames(1);
    }

    [Fact]
    public void TouchesReachTheHeadOnlyOnceTapIsOn()
    {
        var head = Head();
        var input = new PlayerInput_Human(head, null);
        Assert.Same(_ui.GetJoystick, input.Joystick);           // hooked up at once: the UI manager exists
        _ui.GetJoystick!.Enabled = true;                       // the joystick works; the state is still TapOff

        Hold(new Vector2(600, 300), true);
        Hold(new Vector2(700, 300), true);
        Assert.True(input._tapIsPressed);
        Assert.Equal(Vector2.Zero, head.JoystickDirection);    // nothing reached the head
        Assert.False(head.MoveRoutineIsRunning);

        _ui.OnMainGameplayEnabled();
        Hold(new Vector2(700, 300), true);
        Assert.True(head.JoystickDirection.X > 0.5f);          // the held direction now goes through every frame
        Hold(new Vector2(600, 400), true);
        Assert.True(head.JoystickDirection.Y > 0.5f);
    }

    [Fact]
    public void LevelEndReleaseClearsTheFlagWithoutCallingTheHead()
    {
        var head = Head();
        var input = new PlayerInput_Human(head, null);
        _ui.OnMainGameplayEnabled();
        Hold(new Vector2(600, 300), true);
        Assert.True(input._tapIsPressed);
        _ui.LevelFinished();                                   // TapOff first, then the joystick lets go
        Assert.False(input._tapIsPressed);
        Assert.False(head.ForceShotRoutineIsRunning);          // the head's TapUp was not called
        Hold(new Vector2(650, 300), true);
        Assert.False(input._tapIsPressed);                     // the held finger is ignored after the reset
    }

    [Fact]
    public void EachInputHooksUpOnceAndStopsWithItsLevel()
    {
        var first = new PlayerInput_Human(Head(), null);
        var joystick = _ui.GetJoystick!;
        Assert.Equal((1, 1), (joystick.PointDownCount, joystick.PointUpCount));
        joystick.ResetActions();                               // the gameplay screen clears the lists between levels
        var second = new PlayerInput_Human(Head(), null);
        Assert.Equal((1, 1), (joystick.PointDownCount, joystick.PointUpCount));

        Assert.True(second.UpdateIsRunning);
        second.PlayerDestroyed();
        second.PlayerDestroyed();
        second.LevelFinished();
        Assert.False(second.UpdateIsRunning);
        Assert.Equal(5, second.GetSegmentsCountForDefeatReward());
        Assert.Equal(0, new PlayerInput(null, null).GetSegmentsCountForDefeatReward());
    }

    [Fact]
    public void HookUpWaitsForTheUiManager()
    {
        GameRun.Start(EngineWorld.Current);                           // no UI manager in the hub now
        var input = new PlayerInput_Human(Head(), null);
        Assert.Null(input.Joystick);
        Frames(2);
        Assert.Null(input.Joystick);
        InstancesHub.AddInstanceToHub(_ui);
        Frames(1);
        Assert.Same(_ui.GetJoystick, input.Joystick);
    }
}
