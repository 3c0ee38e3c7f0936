using System.Collections;
using Engine;

namespace CaravanClash.Util;

public static partial class NorvaneExtensions
{
    /// <summary>
    /// Calls <paramref name="action"/> once the service hub has a UI manager: a frame routine asks on each step
    /// (the first step included) and waits a frame while there is none. There is no time-out.
    /// </summary>
    public static void WaitForUIManagerInstance(Action? action) => Routines.Start(_WaitForUIManagerInstance(action), null, Phase.Frame);

    private static IEnumerator _WaitForUIManagerInstance(Action? action)
    {
        while (InstancesHub.GetUIManager() == null) yield return null;
        action?.Invoke();
    }
}
