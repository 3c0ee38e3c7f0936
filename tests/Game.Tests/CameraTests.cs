/*
 * Checks CameraController on headless frames: where it puts the camera at first, how it follows
 * the main player once the battle starts, and when it stops. Build makes the settings, the scene
 * camera and the level, then initializes the controller but does not start it, so each test
 * decides when StartBattle runs. Following and turning act on a parent transform above the camera,
 * while a shake acts on the camera's own local position, so the tests read the two separately.
 * Frames advances the clock, and expected values come from the numbers set in Build or changed by
 * the test.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class CameraTests : LevelFlowTest
{
    private static readonly VectorComparer Near = new(1e-3f);
    private GameplaySettingsSO _settings = null!;
    private Camera _camera = null!;
    private LevelController _level = null!;
    private PlayerHeader _head = null!;

    /// <summary>
    /// The settings, camera and level must exist before Initialize, which hangs the camera under
    /// its parent and picks the starting pose from the lobby flag. The controller comes back
    /// initialized but not following.
    /// </summary>
    private CameraController Build(bool lobby = true, int power = 3)
    {
        _settings = UseSettings();
        _settings._lobby = lobby;
        _settings._cameraOffset = new Vector3(0, 16, -11);
        _settings._cameraSpeed = 4f;
        _settings._cameraRotation = new Vector3(55, 0, 0);
        _settings._cameraRotationSpeed = 4f;
        _settings._segmentsToZoomOut = 4;
        _settings._zoomOutAmount = 0.1f;
        _settings._lobbyCameraPosition = new Vector3(0, 5.5f, -9);
        _settings._lobbyCameraRotation = new Vector3(22, 0, 0);
        // An older root object makes the sibling index check meaningful: without it the camera
        // parent could be at index 0 just by being created first.
        new SceneObject("Something before the camera");
        // This scene pose differs from both the lobby pose and the battle rotation, so a test can
        // tell which of them was applied.
        _camera = MainCamera(new Vector3(3, 10, -8), new Vector3(40, 10, 0));
        _level = LevelWithMainPlayer(new Vector3(2, 0, 5), power);
        _head = _level._mainPlayerHeader!;
        var controller = new CameraController();
        controller.Initialize(_level);
        return controller;
    }

    /// <summary>
    /// The angle of a rotation is twice the arccosine of the quaternion dot product. Abs makes q
    /// and -q, which are the same rotation, give zero, and Min keeps a dot rounded just above 1
    /// from turning into NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) => MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 2f * MathEx.Rad2Deg;

    [Theory]
    [InlineData(10, 1.6f)]
    [InlineData(5, 1.1f)]
    [InlineData(4, 1f)]
    [InlineData(3, 1f)]
    [InlineData(0, 1f)]
    public void OffsetGrowsWithPowerPastTheThreshold(int power, float factor)
    {
        // Each power point above the threshold of 4 adds 0.1 to the offset factor: power 10 gives
        // 1 + 6 × 0.1 = 1.6 and power 5 gives 1.1. At 4 or below the factor stays 1 and does not
        // shrink.
        var controller = Build(power: power);
        Assert.Equal(_head.Transform.Position + new Vector3(0, 16, -11) * factor, controller.CalculateTargetPosition(), Near);
    }

    [Fact]
    public void CameraHangsUnderAParentPlacedForTheLobby()
    {
        var controller = Build(lobby: true);
        var parent = controller.GetMainCameraParentTransform!;
        Assert.Equal(CameraController.CameraParentName, parent.SceneObject.Name);
        Assert.Same(parent, _camera.Transform.Parent);
        // The parent takes over the whole pose, so the camera itself must sit at its local origin
        // with no rotation of its own.
        Assert.Equal(Vector3.Zero, _camera.Transform.LocalPosition, Near);
        Assert.True(AngleBetween(Quaternion.Identity, _camera.Transform.LocalRotation) < 0.01f);
        Assert.Equal(0, parent.GetSiblingIndex());
        Assert.Equal(new Vector3(0, 5.5f, -9), controller.GetMainCameraPosition, Near);
        Assert.True(AngleBetween(MathEx.Euler(22, 0, 0), parent.Rotation) < 0.01f);
        Assert.Same(_camera, controller.GetMainCamera);

        // Nothing moves before the battle starts.
        Frames(60);
        Assert.Equal(new Vector3(0, 5.5f, -9), controller.GetMainCameraPosition, Near);
    }

    [Fact]
    public void WithoutTheLobbyTheCameraStartsOnTheFollowPointAndTurnsOnlyInBattle()
    {
        var controller = Build(lobby: false);
        var sceneRotation = MathEx.Euler(40, 10, 0);
        var parent = controller.GetMainCameraParentTransform!;
        // The position goes to the follow point at once, but the rotation stays as the scene had
        // it. The turn towards the configured 55 degrees waits for StartBattle, however many
        // frames pass before.
        Assert.Equal(controller.CalculateTargetPosition(), parent.Position, Near);
        Assert.True(AngleBetween(sceneRotation, parent.Rotation) < 0.01f);

        Frames(60);
        Assert.True(AngleBetween(sceneRotation, parent.Rotation) < 0.01f);

        controller.StartBattle();
        Frames(180);
        Assert.True(AngleBetween(MathEx.Euler(55, 0, 0), parent.Rotation) < 0.5f);
    }

    [Fact]
    public void FollowEasesInOverOnePointTwoSeconds()
    {
        var controller = Build();
        controller.StartBattle();
        Assert.Equal(0f, controller.SpeedScale);

        Frames(6);
        // After 6 frames the scale is only about (0.1 / 1.2) cubed, or 0.0006, so the camera has
        // hardly left the lobby position. The lower bound still demands that it has moved at all.
        var start = new Vector3(0, 5.5f, -9);
        var target = controller.CalculateTargetPosition();
        float moved = Vector3.Distance(start, controller.GetMainCameraPosition) / Vector3.Distance(start, target);
        Assert.InRange(moved, 1e-7f, 0.001f);

        Frames(30); // 0.6 s: InCubic(0.5)
        // The 6 earlier frames count as well: 36 frames make the 0.6 s, half of the 1.2 s ease,
        // and 0.5 cubed is 0.125. The next 40 frames pass the end of the ease, where the scale
        // stays at 1.
        Assert.InRange(controller.SpeedScale, 0.1f, 0.15f);
        Frames(40);
        Assert.Equal(1f, controller.SpeedScale);
        Frames(240);
        Assert.Equal(target, controller.GetMainCameraPosition, new VectorComparer(0.01f));
    }

    [Theory]
    // camera speed, step → fraction of the way covered in one step
    [InlineData(10f, 0.02f, 0.2f)]
    [InlineData(50f, 0.02f, 1f)]
    [InlineData(100f, 0.02f, 1f)]
    public void FollowStepCoversAClampedFraction(float speed, float step, float fraction)
    {
        var controller = Build();
        controller.StartBattle();
        // 80 frames outlast the 1.2 s ease, so the speed scale is 1 and does not blur the
        // fraction. Following is then stopped so that the direct FollowStep call is the only thing
        // moving the parent.
        Frames(80);
        controller.StopFollowing();
        _settings._cameraSpeed = speed;
        var parent = controller.GetMainCameraParentTransform!;
        parent.Position = new Vector3(0, 5, -20);
        var target = controller.CalculateTargetPosition();

        controller.FollowStep(step);

        // The fraction is speed × step, capped at 1: 10 × 0.02 covers 0.2 of the way, while 100 ×
        // 0.02 = 2 lands on the target and does not overshoot.
        Assert.Equal(new Vector3(0, 5, -20) + (target - new Vector3(0, 5, -20)) * fraction, parent.Position, Near);
    }

    [Fact]
    public void FollowKeepsTheRollAtZero()
    {
        var controller = Build();
        // The roll of 35 must be dropped while the yaw of 20 is followed. Sampling every 12 frames
        // catches a roll that appears only midway through the turn, and DeltaAngle treats 359.99
        // and 0 as neighbours.
        _settings._cameraRotation = new Vector3(50, 20, 35);
        controller.StartBattle();
        var parent = controller.GetMainCameraParentTransform!;
        for (int i = 0; i < 10; i++)
        {
            Frames(12);
            Assert.InRange(MathF.Abs(MathEx.DeltaAngle(0f, parent.EulerAngles.Z)), 0f, 0.01f);
        }
        Assert.InRange(MathF.Abs(MathEx.DeltaAngle(20f, parent.EulerAngles.Y)), 0f, 2f);
    }

    [Fact]
    public void LobbyEditsApplyOnlyInTheLobby()
    {
        var controller = Build();
        _settings._lobbyCameraPosition = new Vector3(1, 7, -12);
        controller.OnLobbyCameraSettingsChanged();
        Assert.Equal(new Vector3(1, 7, -12), controller.GetMainCameraPosition, Near);

        // Once the level has left the lobby state, a lobby edit must not pull the camera away. No
        // frame runs between the two readings, so they are compared exactly.
        _level.CurrentState = LevelController.State.MainGameplay;
        controller.StartBattle();
        Frames(30);
        var during = controller.GetMainCameraPosition;
        _settings._lobbyCameraPosition = new Vector3(-5, 3, 0);
        controller.OnLobbyCameraSettingsChanged();
        Assert.Equal(during, controller.GetMainCameraPosition);
    }

    [Fact]
    public void SecondStartWhileFollowingChangesNothing()
    {
        var controller = Build();
        controller.StartBattle();
        // Taken after the first start, this count shows whether a second StartBattle adds another
        // follow routine, which would move the camera twice per step.
        int routines = Routines.Count(Phase.Physics);
        Frames(90);
        Assert.Equal(1f, controller.SpeedScale);

        controller.StartBattle();
        Assert.Equal(1f, controller.SpeedScale);
        Assert.Equal(routines, Routines.Count(Phase.Physics));
        Assert.True(controller.IsFollowing);
    }

    [Fact]
    public void SteadyFollowAndFogFramesAllocateNothing()
    {
        var controller = Build();
        var fog = new FogValuesController(_level);
        controller.StartBattle();
        // Two power changes with frames after each run the follow and fog code before measuring,
        // so one-time allocations on first use stay out of the count.
        _head.Power = 6;
        fog.OnMainPlayerSegmentsCountChanged();
        Frames(90);
        _head.Power = 7;
        fog.OnMainPlayerSegmentsCountChanged();
        Frames(60);

        // Only the work under test may run between the two readings. The head keeps moving and its
        // power changes once more, so the camera and the fog both have something to do.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            _head.Transform.Position += new Vector3(0.05f, 0, 0.1f);
            Frames(1);
        }
        _head.Power = 8;
        fog.OnMainPlayerSegmentsCountChanged();
        Frames(40);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void FollowEndsWithTheCameraObject()
    {
        var controller = Build();
        controller.StartBattle();
        Frames(3);
        // Only the camera object is destroyed, and nobody calls StopFollowing: the follow has to
        // notice the loss and end by itself.
        SceneObject.Destroy(_camera.SceneObject);
        Frames(3);
        Assert.False(controller.IsFollowing);
    }

    [Fact]
    public void ShakeMovesOnlyTheCameraAndSettlesBack()
    {
        var controller = Build();
        var parentPosition = controller.GetMainCameraPosition;
        controller.Shake();
        Frames(6);
        Assert.NotEqual(Vector3.Zero, _camera.Transform.LocalPosition);
        // The shake is caught midway after 6 frames. The parent must not have moved at all, since
        // an offset there would mix with the follow position.
        Assert.Equal(parentPosition, controller.GetMainCameraPosition);
        Frames(20);
        Assert.Equal(Vector3.Zero, _camera.Transform.LocalPosition, Near);
    }

    [Fact]
    public void SceneWithoutACameraWarnsAndStaysStill()
    {
        // MainCamera is not called here, so Initialize finds no camera. StartBattle and Shake must
        // then do nothing harmful, and the position reads as zero.
        UseSettings();
        var controller = new CameraController();
        controller.Initialize(LevelWithMainPlayer(Vector3.Zero, 3));
        controller.StartBattle();
        controller.Shake();
        Frames(5);
        Assert.Contains("CameraController -> no main camera in the scene!", Warnings);
        Assert.False(controller.IsFollowing);
        Assert.Equal(Vector3.Zero, controller.GetMainCameraPosition);
    }
}
