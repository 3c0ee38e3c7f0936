using System.Collections;
using System.Numerics;
using Engine;
using Objects.PlayerInput;

/// <summary>
/// Spawns the main player until the level controller does it itself: the head at the arena centre with a human
/// input and its start carts, lifted onto the garage and lowered again at once, and let loose one frame later, when
/// the level's UI manager and camera exist (the camera then follows it).
/// </summary>
public static class MainPlayerStandIn
{
    /// <summary>The head spawned for the running level; null before the first spawn.</summary>
    public static PlayerHeader? MainPlayer { get; private set; }

    public static PlayerHeader? Spawn(Vector3 position)
    {
        MainPlayer = null;
        var settings = InstancesHub.GetGameplaySettingsSO();
        if (settings == null) return null;
        var headObject = SceneObject.Instantiate(settings.GetPlayerHeaderTemplate.SceneObject, position, Quaternion.Identity);
        var head = headObject.GetComponent<PlayerHeader>()!;
        var input = new PlayerInput_Human(head, null);
        head.Initialize(PlayerHeader.Type.MainPlayer, input, null, true, 0);
        head.CancelGarageOffset();
        MainPlayer = head;
        var levelController = InstancesHub.GetLevelController();
        if (levelController != null) levelController._mainPlayerHeader = head;
        Routines.Start(_Release(head), headObject);
        return head;
    }

    private static IEnumerator _Release(PlayerHeader head)
    {
        yield return null;
        head.StartBattle();
        InstancesHub.Instance.CurrentUIManager?.OnMainGameplayEnabled();
        InstancesHub.GetGameManager()?.CameraController?.StartBattle();
    }
}
