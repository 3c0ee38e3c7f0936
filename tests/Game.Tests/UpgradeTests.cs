/*
 * Checks what raising a unit's level changes: copied numbers, scale, colours and worn accessories.
 * Most tests take the unit of a freshly spawned main player, at level 1, call UpgradeToNextLevel
 * and step time until the fade or scale animation has passed the point of interest. Expected
 * colours are read from the same level settings the units use, while scales and health are written
 * out as numbers. Visibility matters: a shown character fades to its colour, a hidden one gets it
 * at once.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class UpgradeTests : UnitTest
{
    /// <summary>
    /// Level ids start at 1 and the settings list at 0, so level 2 is read from index 1.
    /// </summary>
    private Color Tunic(int id) => Settings.GetUnitLevels[id - 1].LevelColor;

    [Fact]
    public void AnUpgradeCopiesTheTenNumbersAndTheScaleAndNothingElse()
    {
        // The template is built from level 2, then given values that differ from the unit's, so a
        // copied field can be told from a kept one.
        var origin = ArcherRig.CreateTemplate(Settings.GetUnitLevels[1]);
        (origin._rotateToTargetSpeed, origin._attackBonusRadius, origin._projectileSpeed, origin._projectileSpeedBot, origin._projectileBonusSpeed)
            = (11f, 0.5f, 12f, 13f, 0.7f);
        (origin._legsAnimSpeedCoeff, origin._deadColor, origin._levelOutlineWidth) = (99f, Color.Red, 3f);
        origin.Transform.LocalScale = new Vector3(1.7f, 1.6f, 1.5f);
        var unit = UnitOf(Main());
        // Saved before the copy, since the template's dead colour is set to red and must not come
        // across.
        var keptDead = unit._deadColor;

        unit.CopyProperties(origin);

        Assert.Equal(
            (origin._ID, origin._health, origin._damage, 11f, origin._attackRadius, 0.5f, origin._attackDelay, 12f, 13f, 0.7f),
            (unit._ID, unit._health, unit._damage, unit._rotateToTargetSpeed, unit._attackRadius, unit._attackBonusRadius,
                unit._attackDelay, unit._projectileSpeed, unit._projectileSpeedBot, unit._projectileBonusSpeed));
        Assert.Equal(new Vector3(1.7f, 1.6f, 1.5f), unit._defaultScale);
        // These fields stay as they were although the template holds 99, red and 3; the tunic also
        // stays at level 1, so copying properties alone does not recolour.
        Assert.Equal((5f, keptDead, 0f, Tunic(1)), (unit._legsAnimSpeedCoeff, unit._deadColor, unit._levelOutlineWidth, unit._levelColor));
    }

    [Fact]
    public void TheRagdollTakesTheNewColourAtOnceAndTheCharacterFadesToItOverAFifthOfASecond()
    {
        var unit = UnitOf(Main());
        unit.StartBattle();

        unit.UpgradeToNextLevel();

        Assert.Equal(2, unit.GetID);
        // Slot 1 of the renderers is the ragdoll and slot 0 the visible character; only the
        // character fades.
        Assert.Equal(Tunic(2), ShownColor(unit._renderers[1]));
        Assert.Equal(Tunic(1), ShownColor(unit._renderers[0]));
        // 0.1 s is halfway through the 0.2 s fade, so the colour must be neither end. The next
        // wait brings the total to 0.25 s, past its end.
        Seconds(0.1f);
        var midway = ShownColor(unit._renderers[0]);
        Assert.NotEqual(Tunic(1), midway);
        Assert.NotEqual(Tunic(2), midway);
        Seconds(0.15f);
        Assert.Equal(Tunic(2), ShownColor(unit._renderers[0]));
        Seconds(0.6f);
        Assert.Equal(1.12f, unit.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void AHiddenUnitTakesItsNewColourAtOnce()
    {
        var head = Main();
        var cart = CartOf(head);
        // Applying parameters leaves the unit hidden until EnableUnit is called, which this test
        // never does.
        cart.ApplyParameters(head, false, cart.Transform.Position, Quaternion.Identity, null);

        cart.Unit!.UpgradeToNextLevel();

        Assert.Equal(Tunic(2), ShownColor(cart.Unit._renderers[0]));
    }

    [Fact]
    public void TheTopLevelChangesNothing()
    {
        var unit = UnitOf(Main());
        // Four upgrades take the unit from level 1 to level 5, the top. The second that follows
        // lets scale and colour settle before they are recorded.
        for (int i = 0; i < 4; i++) unit.UpgradeToNextLevel();
        Seconds(1f);
        var scale = unit.Transform.LocalScale;
        var colour = ShownColor(unit._renderers[0]);

        unit.UpgradeToNextLevel();
        Seconds(1f);

        Assert.Equal((5, 80f), (unit.GetID, unit.GetHealth));
        Assert.Equal(scale, unit.Transform.LocalScale);
        Assert.Equal(colour, ShownColor(unit._renderers[0]));
    }

    [Fact]
    public void AUnitUpgradedWhileAppearingEndsAtTheNewScaleAndStillShoots()
    {
        var head = Main();
        var cart = CartOf(head);
        var unit = cart.Unit!;
        unit.UpgradeToNextLevel();
        cart.ApplyParameters(head, false, cart.Transform.Position, Quaternion.Identity, null);
        cart.EnableUnit();
        // The appearing animation is still running here, so the upgrade below has to redirect it
        // to the new scale without losing the step into shooting.
        Seconds(0.3f);

        unit.UpgradeToNextLevel();
        Seconds(1f);

        Assert.Equal(3, unit.GetID);
        // Level 2 ends at 1.12 and level 3 at 1.24, so stopping at the older goal would fail here.
        Assert.Equal(1.24f, unit.Transform.LocalScale.X, 3);
        Assert.Equal(SegmentUnit.State.Shooting, unit.CurrentState);
    }

    [Theory]
    [InlineData(1, "Cap", "Wood Bow")]
    [InlineData(2, "Helmet", "Wood Bow")]
    [InlineData(3, "Crest", "Long Bow")]
    [InlineData(5, "Gold Helmet", "Gold Bow")]
    public void EachLevelWearsItsOwnAccessories(int level, string headWear, string bow)
    {
        var unit = UnitOf(Main());
        for (int i = 1; i < level; i++) unit.UpgradeToNextLevel();

        var shown = new List<string>();
        // Counts only active objects beneath the character, because the look objects may also
        // include ones outside it.
        for (int i = 0; i < unit._levelLookObjects.Length; i++)
            if (unit._levelLookObjects[i].ActiveSelf && unit._levelLookObjects[i].Transform.IsChildOf(unit._charTransform!))
                shown.Add(unit._levelLookObjects[i].Name);

        Assert.Contains(headWear, shown);
        Assert.Contains(bow, shown);
        // Exactly one bow may show, so an upgrade must also switch off the bow of the level
        // before.
        Assert.Single(shown, n => n.EndsWith("Bow"));
    }
}
