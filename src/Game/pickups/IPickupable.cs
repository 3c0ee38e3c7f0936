namespace CaravanClash.Pickups;

/// <summary>Something a head collects when its pickup trigger touches it.</summary>
public interface IPickupable
{
    void PickUp(PlayerHeader playerHeader);
}
