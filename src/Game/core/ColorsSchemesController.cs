/// <summary>Chooses and applies the level's colour scheme.</summary>
public sealed class ColorsSchemesController
{
    private readonly GameManager _gameManager;

    public ColorsSchemesController(GameManager gameManager) => _gameManager = gameManager;

    public int CurrentColorPresetIndex { get; private set; }

    public void SetSceneColors(bool randomLevel, bool random, int colorSchemeIndex) { }

    public void SetColorPreset(int id) => CurrentColorPresetIndex = id;
}
