using System.Numerics;

namespace Engine;

/// <summary>
/// A picture, either RGBA8 pixels made in code or a PNG file in the content folder.
/// The host uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Row-major RGBA8 pixels, top row first; null for a file texture.</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>Absolute path of a PNG file; null for a texture made in code.</summary>
    public string? FilePath { get; }
    public int Version { get; private set; }
    /// <summary>Smooth (bilinear) sampling; false for pixel art.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Host side: the uploaded copy of this texture.</summary>
    internal object? HostData { get; set; }

    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public Texture(string name, string filePath, int width = 0, int height = 0)
    {
        Name = name;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>Marks the pixels changed so the host uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Host side: the real size of a file texture once it is loaded.</summary>
    public void SetLoadedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}

/// <summary>A rectangle of a texture, with an optional nine-slice border (pixels: left, bottom, right, top).</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Pixel rectangle inside the texture: x, y (from the top-left), width, height.</summary>
    public Vector4 Rect { get; }
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }

    public Sprite(string name, Texture texture, Vector4? rect = null, Vector4 border = default, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        Rect = rect ?? new Vector4(0, 0, texture.Width, texture.Height);
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public float Width => Rect.Z;
    public float Height => Rect.W;
}
