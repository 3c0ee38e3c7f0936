/*
 * Follows a unit through its states: waiting, disabled, spawning, shooting and destroyed. Units
 * are reached through the carts of a head, and the tests drive them both through the cart or head
 * and directly, then let time pass to see which state and routine remain. Destroyed is final, and
 * a disabled unit joins the battle only through being enabled.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class UnitLifeCycleTests : UnitTest
{
    [Fact]
    public void AShownUnitWaitsForTheBattleAndAHiddenOneIgnoresItUntilItIsEnabled()
    {
        var head = Main(carts: 2);
        var shown = UnitOf(head, 0);
        var hiddenCart = CartOf(head, 1);
        // Passing false as the second argument leaves the cart's unit disabled and its object
        // inactive.
        hiddenCart.ApplyParameters(head, false, hiddenCart.Transform.Position, Quaternion.Identity, null);
        var hidden = hiddenCart.Unit!;

        Seconds(0.5f);
        Assert.Equal(SegmentUnit.State.Default, shown.CurrentState);
        Assert.False(shown.StatesRoutineIsRunning);
        Assert.Equal(SegmentUnit.State.Disabled, hidden.CurrentState);
        Assert.False(hidden.SceneObject.ActiveSelf);

        StartBattle(head);
        // Called on the unit directly as well, so it is the unit itself that must ignore the start
        // while disabled.
        hidden.StartBattle();
        Assert.Equal(SegmentUnit.State.Shooting, shown.CurrentState);
        Assert.True(shown.StatesRoutineIsRunning);
        Assert.Equal(SegmentUnit.State.Disabled, hidden.CurrentState);

        hiddenCart.EnableUnit();
        Assert.Equal(SegmentUnit.State.Spawning, hidden.CurrentState);
        Assert.True(hidden.SceneObject.ActiveSelf);
        // The unit grows from 0.01 to full size and begins shooting only after that, within 0.9
        // seconds.
        Assert.Equal(0.01f, hidden.Transform.LocalScale.X, 4);
        Seconds(0.9f);
        Assert.Equal(SegmentUnit.State.Shooting, hidden.CurrentState);
        Assert.Equal(1f, hidden.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void ADestroyedUnitStaysDestroyedWhateverComesAfter()
    {
        var head = Main(carts: 2);
        var early = UnitOf(head, 0);
        early.SegmentDestroyed(Vector3.UnitZ);
        early.EnableAndStartBattle();
        early.StartBattle();
        Assert.Equal(SegmentUnit.State.Destroyed, early.CurrentState);

        // Destroyed during the scale-up from nothing: the tween's end starts no battle.
        var spawning = UnitOf(head, 1);
        spawning.EnableAndStartBattle();
        // Stops partway through the growth; the full second after the destruction then runs past
        // the point where it would have ended.
        Seconds(0.3f);
        spawning.SegmentDestroyed(Vector3.UnitZ);
        Seconds(1f);
        Assert.Equal(SegmentUnit.State.Destroyed, spawning.CurrentState);
        Assert.False(spawning.StatesRoutineIsRunning);
    }

    [Fact]
    public void ASecondStartBattleRefreshesTheAimingYawButStartsNoSecondRoutine()
    {
        var head = Main();
        var unit = UnitOf(head);
        unit.StartBattle();
        // Counted after the first start, so an equal count later means the second start added no
        // routine.
        int routines = Routines.Count(Phase.Frame);

        // Only the cart is turned; the unit takes over the 40 degrees when StartBattle is called
        // again.
        CartOf(head).Transform.EulerAngles = new Vector3(0f, 40f, 0f);
        unit.StartBattle();

        Assert.Equal(routines, Routines.Count(Phase.Frame));
        Assert.Equal(40f, unit.CurrentEulerAngles.Y, 3);
        Assert.Equal(SegmentUnit.State.Shooting, unit.CurrentState);
    }

    [Fact]
    public void TheCartHandsItsUnitsNumbersAndCrownThrough()
    {
        var head = Main();
        var cart = CartOf(head);
        Assert.Equal(10f, cart.CurrentHealth);
        cart.TurnCrown(true);
        Assert.True(cart.Unit!._crownObject!.ActiveSelf);
        cart.TurnCrown(false);
        Assert.False(cart.Unit._crownObject.ActiveSelf);
    }
}
