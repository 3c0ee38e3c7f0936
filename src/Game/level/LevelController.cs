using Engine;

/// <summary>The level's state machine, its players and timer. Created by the level start-up.</summary>
public sealed class LevelController
{
    public void Initialize()
    {
        InstancesHub.AddInstanceToHub(this);
        MainPlayerStandIn.Spawn(System.Numerics.Vector3.Zero);
    }
}
