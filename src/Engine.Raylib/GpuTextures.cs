using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// GPU copies of engine <see cref="Texture"/>s: uploaded on first use and again when <see cref="Texture.Version"/>
/// changes; a texture not used for a while is unloaded. A file that cannot be loaded logs a warning once and
/// draws as white. Needs an open window.
/// </summary>
public static class GpuTextures
{
    private sealed class Entry
    {
        public Texture Source = null!;
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
        public bool Owned;
    }

    private static readonly List<Entry> Entries = new(256);
    private static long _frame;

    /// <summary>raylib's 1×1 white texture.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it if needed.</summary>
    public static Texture2D Get(Texture texture)
    {
        if (texture.HostData is not Entry e)
        {
            e = new Entry { Source = texture, Version = texture.Version - 1 };
            texture.HostData = e;
            Entries.Add(e);
        }
        e.LastUsed = _frame;
        if (e.Version != texture.Version) Upload(e);
        return e.Gpu;
    }

    private static unsafe void Upload(Entry e)
    {
        var t = e.Source;
        bool firstUpload = !e.Owned;
        e.Version = t.Version;
        if (t.Pixels != null)
        {
            if (e.Owned && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
            {
                Raylib.UpdateTexture<byte>(e.Gpu, t.Pixels.AsSpan());
            }
            else
            {
                Release(e);
                fixed (byte* p = t.Pixels)
                {
                    var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Gpu = Raylib.LoadTextureFromImage(image);
                }
                e.Owned = e.Gpu.Id != 0;
            }
        }
        else if (firstUpload)
        {
            Release(e);
            if (t.FilePath != null && File.Exists(t.FilePath)) e.Gpu = Raylib.LoadTexture(t.FilePath);
            e.Owned = e.Gpu.Id != 0;
            if (e.Owned) t.SetLoadedSize(e.Gpu.Width, e.Gpu.Height);
            else Log.Warning($"GpuTextures -> cannot load texture '{t.Name}' from '{t.FilePath}'!");
        }
        if (!e.Owned) { e.Gpu = White; return; }
        Raylib.SetTextureFilter(e.Gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    private static void Release(Entry e)
    {
        if (e.Owned) Raylib.UnloadTexture(e.Gpu);
        e.Owned = false;
        e.Gpu = default;
    }

    /// <summary>Once per frame: unloads textures unused for <paramref name="idleFrames"/> frames.</summary>
    internal static void EndFrame(int idleFrames = 600)
    {
        _frame++;
        if (_frame % 120 != 0) return;
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (_frame - e.LastUsed < idleFrames) continue;
            Release(e);
            e.Source.HostData = null;
            Entries[i] = Entries[^1];
            Entries.RemoveAt(Entries.Count - 1);
        }
    }

    /// <summary>Unloads every texture (before the window closes).</summary>
    internal static void UnloadAll()
    {
        foreach (var e in Entries)
        {
            Release(e);
            e.Source.HostData = null;
        }
        Entries.Clear();
    }
}
