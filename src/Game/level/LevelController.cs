using Engine;

/// <summary>The level's state machine, its players and timer. Created by the level start-up.</summary>
public sealed class LevelController
{
    public enum State { Looby = 0, MainGameplay = 1, LevelFinished = 2 }

    public State CurrentState { get; internal set; }

    public PlayerHeader? _mainPlayerHeader { get; internal set; }

    public void Initialize()
    {
        InstancesHub.AddInstanceToHub(this);
        MainPlayerStandIn.Spawn(System.Numerics.Vector3.Zero);
    }
}
