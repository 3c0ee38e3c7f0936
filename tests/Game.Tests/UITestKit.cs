using Engine;

namespace Game.Tests;

/// <summary>A UI manager with every screen built, on a fresh engine, with the test settings and heads at hand.</summary>
public abstract class UITest : HeadTest
{
    protected UIManager NewUI(UIManager.CurrencyType currency = UIManager.CurrencyType.Coins, bool showUI = true)
    {
        var ui = new SceneObject("UI Manager").AddComponent<UIManager>();
        ui._currencyType = currency;
        ui._showUI = showUI;
        InstancesHub.AddInstanceToHub(ui);
        ui.Initialize();
        return ui;
    }

    protected static void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    protected PlayerHeader Head(int power, PlayerHeader.Type type = PlayerHeader.Type.Bot)
    {
        var head = Spawn(type: type);
        head.Power = power;
        return head;
    }
}
