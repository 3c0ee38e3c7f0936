using Engine;

/// <summary>Per-level designer values, on the level scene's level object.</summary>
public sealed class LevelSettings : Component
{
}
