using System.Numerics;
using Engine;

namespace CaravanClash.Player;

public sealed partial class PlayerHeader
{
    /// <summary>The run's wheel painting: a scratch list, and the wheel objects already reported for having no
    /// renderer (each is reported once).</summary>
    private sealed class WheelPaint
    {
        internal readonly List<MeshRenderer> Renderers = new();
        internal readonly HashSet<SceneObject> WithoutRenderer = new();
    }

    /// <summary>Shows the main-player or bot model and paints it (with its wheels) in the player's colour.</summary>
    public void UpdateRenderer()
    {
        bool main = IsMainPlayerHeader;
        _mainPlayerRenderer?.SceneObject.SetActive(main);
        _botPlayerRenderer?.SceneObject.SetActive(!main);
        ApplyColorToPlayer(this, main ? _mainPlayerRenderer : _botPlayerRenderer, _mainPlayerWheels, _botPlayerWheels);
    }

    /// <summary>
    /// Paints a body renderer in the player's colour, shows the wheel set of the player's kind (main player or bot),
    /// hides the other and paints the shown one. A wheel set has one renderer per axle; all of them are painted.
    /// </summary>
    public static void ApplyColorToPlayer(PlayerHeader playerHeader, MeshRenderer? renderer, SceneObject? mainPlayerWheels, SceneObject? botPlayerWheels)
    {
        var c = playerHeader.GetPlayerColor();
        if (renderer != null) SetColor(renderer, c, 0);
        bool main = playerHeader.IsMainPlayerHeader;
        mainPlayerWheels?.SetActive(main);
        botPlayerWheels?.SetActive(!main);
        var wheels = main ? mainPlayerWheels : botPlayerWheels;
        if (wheels == null) return;
        var paint = GameRun.Current.State<WheelPaint>();
        var wheelRenderers = paint.Renderers;
        wheelRenderers.Clear();
        wheels.GetComponentsInChildren(wheelRenderers, true);
        if (wheelRenderers.Count == 0 && paint.WithoutRenderer.Add(wheels))
            Log.Warning($"PlayerHeader -> wheels '{wheels.Name}' have no renderer, left unpainted!");
        for (int i = 0; i < wheelRenderers.Count; i++) SetColor(wheelRenderers[i], c, 0);
        wheelRenderers.Clear();
    }

    /// <summary>The player's colour from the settings; white (with a warning) for an index the settings lack.</summary>
    public Color GetPlayerColor()
    {
        var colors = (_settings ?? InstancesHub.GetGameplaySettingsSO())?._playersColors;
        if (colors != null && (uint)_colorIndex < (uint)colors.Length) return colors[_colorIndex];
        Log.Warning($"PlayerHeader -> no player colour {_colorIndex}! -> white used!");
        return Color.White;
    }

    /// <summary>Sets the main colour of one material slot through the shared block, on whichever name the material uses.</summary>
    private static void SetColor(MeshRenderer r, Color c, int matIndex)
    {
        r.GetPropertyBlock(_mpb, matIndex);
        var material = r.SharedMaterial;
        if (material != null && material.HasProperty(Constants.HASH_MAT_Color)) _mpb.SetColor(Constants.HASH_MAT_Color, c);
        else if (material != null && material.HasProperty(Constants.HASH_MAT_BaseColor)) _mpb.SetColor(Constants.HASH_MAT_BaseColor, c);
        r.SetPropertyBlock(_mpb, matIndex);
    }

    /// <summary>The leader's crown: on the head with the snake body, on the first cart's unit without it.</summary>
    public void TurnCrown(bool on)
    {
        if (WithSnake) _crownObject?.SetActive(on);
        else if (_playerSegments.Count > 0) _playerSegments[0].TurnCrown(on);
    }

    /// <summary>The head's ring grows in, unless the player was knocked out meanwhile.</summary>
    private void TurnOnHeadHighlight()
    {
        if (!IsDestroyed) _segmentHighlight?.TurnOn();
    }

    /// <summary>The head's ring switches to its dotted look (only without the snake body).</summary>
    public void EnableHighlightDots()
    {
        if (!WithSnake) _segmentHighlight?.EnableDots();
    }

    public void DisableHighlightDots()
    {
        if (!WithSnake) _segmentHighlight?.DisableDots();
    }

    // ---------------------------------------------------------------- indicator (the off-screen arrow of a bot)

    /// <summary>The off-screen arrow of a bot; the main player has none.</summary>
    private ObjectIndicator? _objectIndicator;

    /// <summary>The overhead nickname and power panel; may be absent.</summary>
    internal Player3DInfo? _player3DInfo;

    /// <summary>Shows the off-screen indicator unless the player is knocked out; a head without one does nothing.</summary>
    public void ShowIndicator()
    {
        if (!IsDestroyed) _objectIndicator?.Show();
    }

    public void HideIndicator() => _objectIndicator?.Hide();

    public void UpdateIndicatorText(string powerText)
    {
        _objectIndicator?.SetIndicatorText(powerText);
        _player3DInfo?.ChangePowerText(powerText);
    }

    /// <summary>Bots get their off-screen indicator; every head with a panel sets it up.</summary>
    private void CreateIndicators(bool isBot)
    {
        if (isBot)
        {
            _objectIndicator = new ObjectIndicator();
            _objectIndicator.Create(this, Power.ToString(System.Globalization.CultureInfo.InvariantCulture), _colorIndex);
        }
        if (_player3DInfo != null)
        {
            _player3DInfo.Initialize(this, _nickName, _colorIndex);
            _player3DInfo.ChangePowerText(_settings._startPlayerSegmentsCount);
        }
    }
}
