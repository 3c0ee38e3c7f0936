using System.Numerics;

namespace Engine;

public enum LightType
{
    /// <summary>Parallel light along the object's forward (+Z), like the sun.</summary>
    Directional,
    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light source. The main directional light (see <see cref="Main"/>) drives the shading.</summary>
public sealed class Light : Component, IRegistryItem
{
    int IRegistryItem.RegistryIndex { get; set; } = -1;
    object? IRegistryItem.Registry { get; set; }

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The direction the light travels (world).</summary>
    public Vector3 Direction => _transform.Forward;

    /// <summary><see cref="RenderSettings.Sun"/> when it is enabled, else the brightest enabled directional light, else null.</summary>
    public static Light? Main
    {
        get
        {
            var rendering = EngineWorld.Current.Rendering;
            var sun = rendering.Sun;
            if (sun != null && sun.IsActiveAndEnabled) return sun;
            Light? best = null;
            foreach (var l in rendering.Lights.Items)
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    /// <summary>The current world's enabled lights on active objects, in the order they were enabled.</summary>
    public static ReadOnlySpan<Light> ActiveLights => EngineWorld.Current.Rendering.Lights.Items;

    protected internal override void OnEnable() => EngineWorld.Current.Rendering.Lights.Add(this);
    protected internal override void OnDisable() => ComponentRegistry<Light>.RemoveFromOwner(this);

    protected internal override void OnInstantiated(Component source) => ComponentRegistry<Light>.Detach(this);
}
