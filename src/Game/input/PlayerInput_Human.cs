/*
 * Turns joystick presses into calls on the player header. Pointer events set or clear the held
 * flag and forward the press or release, while the _Update loop forwards the joystick's direction
 * during a hold.
 */
using System.Collections;
using Engine.UI;

namespace CaravanClash.Input;

/// <summary>Drives the main player from the gameplay screen's joystick.</summary>
public class PlayerInput_Human : PlayerInput
{
    private Joystick? _joystick;
    private readonly Action _tapDown;
    private readonly Action _tapUp;

    public PlayerInput_Human(PlayerHeader? playerHeader, BotPreset? botPreset) : base(playerHeader, botPreset)
    {
        _tapDown = TapDown;
        _tapUp = TapUp;
        NorvaneExtensions.WaitForUIManagerInstance(HookUpJoystick);
    }

    public Joystick? Joystick => _joystick;

    private void HookUpJoystick()
    {
        var ui = InstancesHub.GetUIManager();
        _joystick = ui?.GetJoystick;
        if (_joystick == null) return;
        _joystick.AddActionOnPointDown(_tapDown);
        _joystick.AddActionOnPointUp(_tapUp);
    }

    /// <summary>
    /// With no UI manager the comparison is null against TapOn, hence false.
    /// </summary>
    private static bool TapOn() => InstancesHub.Instance.CurrentUIManager?._inputControlState == InputControlState.TapOn;

    public override int GetSegmentsCountForDefeatReward() => 5;

    public override void TapDown()
    {
        // Set whatever the input state, so a hold begun outside TapOn starts steering once TapOn
        // comes, without a TapDown on the header.
        _tapIsPressed = true;
        if (TapOn()) _controllerPlayerHeader?.TapDown();
    }

    public override void TapUp()
    {
        _tapIsPressed = false;
        if (TapOn()) _controllerPlayerHeader?.TapUp();
    }

    protected override IEnumerator _Update()
    {
        while (true)
        {
            if (_tapIsPressed && TapOn() && _joystick != null) _controllerPlayerHeader?.TapIsPressed(_joystick.Direction);
            // Without this yield the endless loop would never hand control back.
            yield return null;
        }
    }
}
