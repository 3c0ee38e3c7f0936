/*
 * Checks the carts, tail and head that make up a player's snake: aim points, unit states, IDs,
 * colours and wheels. Cart tests take a segment straight from SegmentPool and apply parameters to
 * it, while the others build a whole head and walk through its PlayerSegments and Tail. Several
 * tests change shared Settings or write internal fields first, to reach states that normal play
 * reaches only later.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class SegmentTests : HeadTest
{
    /// <summary>
    /// The 3D aim point is the cart's position raised by the given height, so a cart with a unit at
    /// (3, 0, -4) is aimed at (3, 1.45, -4). The 2D point drops the height and keeps X and Z,
    /// giving (3, -4).
    /// </summary>
    [Theory]
    [InlineData(true, 1.45f, PlayerSegment.SegmentState.WithUnit)]
    [InlineData(false, 0.3f, PlayerSegment.SegmentState.WithoutUnit)]
    public void ACartIsAimedAtAboveItsUnitOrItsBody(bool withUnit, float height, PlayerSegment.SegmentState state)
    {
        var cart = SegmentPool.GetFreeSegment()!;
        var at = new Vector3(3f, 0f, -4f);
        cart.ApplyParameters(null, withUnit, at, Quaternion.Identity, null);

        Assert.Equal(state, cart.GetCurrentSegmentState());
        Assert.True(cart.TargetIsActive());
        Assert.Equal(at + Vector3.UnitY * height, cart.GetTargetPosition3D());
        Assert.Equal(new Vector2(3f, -4f), cart.GetTargetPosition2D());
        Assert.True(cart._trigger!.Enabled);
        Assert.True(cart.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ACartWaitingForItsUnitGrowsInAndTakesItOnce()
    {
        var cart = SegmentPool.GetFreeSegment()!;
        cart.ApplyParameters(null, false, Vector3.Zero, Quaternion.Identity, null);
        // The cart starts at a hundredth of its size and must be at exactly one within 30 frames,
        // half a second; the exact comparison requires the growth to end on the full value.
        Assert.Equal(0.01f, cart.Transform.LocalScale.X, 4);
        Frames(30);
        Assert.Equal(Vector3.One, cart.Transform.LocalScale);

        cart.EnableUnit();
        Assert.Equal(PlayerSegment.SegmentState.WithUnit, cart.GetCurrentSegmentState());
        // Forces the destroyed state to show that a unit arriving late cannot bring a dead cart
        // back to WithUnit.
        cart._currentSegmentState = PlayerSegment.SegmentState.Destroyed;
        cart.EnableUnit();
        Assert.Equal(PlayerSegment.SegmentState.Destroyed, cart.GetCurrentSegmentState());
    }

    [Fact]
    public void TheTailNeverMatchesAUnitLevel()
    {
        var head = Spawn();
        // Unit levels start at 1, so -1 can never equal one when IDs are compared.
        Assert.Equal(-1, head.Tail!.GetID());
        Assert.Equal(1, head.PlayerSegments[0].GetID());
        Assert.Equal(1, head.GetFirstSegmentID());
        // With no carts left, the first segment ID still has to come back as 1 instead of failing
        // on the empty list.
        head._playerSegments.Clear();
        Assert.Equal(1, head.GetFirstSegmentID());
    }

    [Theory]
    [InlineData(PlayerHeader.Type.MainPlayer, 0)]
    [InlineData(PlayerHeader.Type.Bot, 3)]
    public void APlayerIsPaintedInItsColourWithTheWheelsOfItsKind(PlayerHeader.Type type, int colorIndex)
    {
        // Built by hand from the template so that the test can choose the type and colour index
        // passed to Initialize.
        var obj = SceneObject.Instantiate(Settings.GetPlayerHeaderTemplate.SceneObject, Vector3.Zero, Quaternion.Identity);
        var head = obj.GetComponent<PlayerHeader>()!;
        head.Initialize(type, new PlayerInput(head, null), null, false, colorIndex);
        var colour = Settings._playersColors[colorIndex];
        bool main = type == PlayerHeader.Type.MainPlayer;

        var body = main ? head._mainPlayerRenderer! : head._botPlayerRenderer!;
        Assert.True(body.SceneObject.ActiveSelf);
        Assert.False((main ? head._botPlayerRenderer! : head._mainPlayerRenderer!).SceneObject.ActiveSelf);
        Assert.Equal(colour, body.GetEffectiveColor(0));

        var carts = head.PlayerSegments.Cast<PlayerSegment>().ToList();
        var tail = head.Tail!;
        // Carts, tail and head are joined into one sequence of renderer, main wheels and bot
        // wheels, so the same colour and wheel checks apply to each.
        foreach (var (renderer, mainWheels, botWheels) in carts.Select(c => (c._renderer!, c._mainPlayerWheels!, c._botPlayerWheels!))
                     .Append((tail._renderer!, tail._mainPlayerWheels!, tail._botPlayerWheels!))
                     .Append((body, head._mainPlayerWheels!, head._botPlayerWheels!)))
        {
            Assert.Equal(colour, renderer.GetEffectiveColor(0));
            Assert.Equal(main, mainWheels.ActiveSelf);
            Assert.Equal(!main, botWheels.ActiveSelf);
            var shown = new List<MeshRenderer>();
            (main ? mainWheels : botWheels).GetComponentsInChildren(shown, true);
            // Needed because Assert.All passes on an empty list, which would hide wheels that have
            // no renderers.
            Assert.NotEmpty(shown);
            Assert.All(shown, w => Assert.Equal(colour, w.GetEffectiveColor(0)));
        }
        // The carts share one material: the colour lives in the property blocks only.
        Assert.Equal(Color.White, carts[0]._renderer!.SharedMaterial!.Color);
    }

    [Fact]
    public void WithoutTheSnakeBodyCartsShowOnlyTheirUnitsAndTheHeadNoModel()
    {
        // Set before spawning, so that the head and its carts are built without the body.
        Settings._withSnake = false;
        var head = Spawn();
        Assert.False(head._headParentTransform!.SceneObject.ActiveSelf);
        Assert.False(head._wheelsAnimator!.SceneObject.ActiveSelf);
        var cart = (PlayerSegment)head.PlayerSegments[0];
        Assert.False(cart._renderer!.SceneObject.ActiveSelf);
        Assert.All(cart._renderers, r => Assert.False(r.SceneObject.ActiveInHierarchy));
        Assert.False(cart._wheelsAnimator!.SceneObject.ActiveSelf);
        // With no cart body to stand on, the unit sits at the cart's own origin.
        Assert.Equal(Vector3.Zero, cart._segmentUnit!.Transform.LocalPosition);
    }

    [Fact]
    public void WheelsTurnWithTheDistanceMovedPerStep()
    {
        var head = SpawnDriving();
        Hold(head, new Vector2(0f, 1f));
        PhysicsSteps(3);
        // Distance covered in one fixed step, times 36. With a step of 0.02 s that would be 5.45 *
        // 0.02 * 36 = 3.924. Head, carts and tail must agree, or their wheels would turn at
        // different rates.
        float expected = 5.45f * Time.FixedDeltaTime * 36f;
        Assert.Equal(expected, head._wheelsAnimator!.GetFloat(Constants.HASH_ANIM_Speed), 3);
        Assert.Equal(expected, ((PlayerSegment)head.PlayerSegments[2])._wheelsAnimator!.GetFloat(Constants.HASH_ANIM_Speed), 3);
        Assert.Equal(expected, head.Tail!._wheelsAnimator!.GetFloat(Constants.HASH_ANIM_Speed), 3);
    }
}
