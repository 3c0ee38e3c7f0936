using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// GPU copies of engine <see cref="Texture"/>s: uploaded on first use and again when <see cref="Texture.Version"/>
/// changes; a texture not used for a while is unloaded. A file that cannot be loaded logs a warning once and
/// draws as white. Needs an open window.
/// <para>For the UI, small smooth textures made in code (sprites, flags) also share atlas pages
/// (<see cref="GetPacked"/>), so that a canvas's quads sample one texture and draw in one batch. Each entry is
/// surrounded by copies of its edge pixels, so filtering at its border never reads a neighbour.</para>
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
        // Its place in an atlas page (Page null: not packed yet, or the pages were cleared).
        public Page? Page;
        public int PackedX, PackedY, PackedW, PackedH, PackedVersion;
    }

    /// <summary>An atlas page, filled shelf by shelf from the top left.</summary>
    private sealed class Page
    {
        public Texture2D Gpu;
        public readonly ShelfPacker Places = new(PageSize, WhiteSide, WhiteSide);
    }

    /// <summary>Side of an atlas page, in pixels.</summary>
    public const int PageSize = 2048;

    /// <summary>Largest side of a texture that is packed; bigger ones are drawn from their own texture.</summary>
    public const int MaxPackedSize = 512;

    /// <summary>Copies of the edge pixels around each packed texture.</summary>
    public const int PackPadding = 2;

    // Pages kept at once; when they are full, every page is cleared and textures are packed again as they are drawn.
    private const int MaxPages = 2;

    // The white patch every page starts with (untextured UI quads sample its middle), padded like the rest.
    private const int WhiteSize = 4;
    private const int WhiteSide = WhiteSize + 2 * PackPadding;

    private static readonly List<Page> Pages = new(MaxPages);
    private static byte[] _scratch = Array.Empty<byte>();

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

    /// <summary>
    /// The GPU texture to draw <paramref name="texture"/> from in the UI, and where the texture's top-left pixel sits
    /// in it (<paramref name="offset"/>, pixels): an atlas page for small smooth textures made in code, else the
    /// texture's own copy at offset zero.
    /// </summary>
    public static Texture2D GetPacked(Texture texture, out Vector2 offset)
    {
        if (texture.Pixels == null || !texture.Smooth || texture.Width > MaxPackedSize || texture.Height > MaxPackedSize || texture.Width <= 0 || texture.Height <= 0)
        {
            offset = Vector2.Zero;
            return Get(texture);
        }
        if (texture.HostData is not Entry e)
        {
            e = new Entry { Source = texture, Version = texture.Version - 1 };
            texture.HostData = e;
            Entries.Add(e);
        }
        e.LastUsed = _frame;
        if (e.Page == null || e.PackedVersion != texture.Version) Pack(e);
        if (e.Page == null)
        {
            offset = Vector2.Zero;
            return Get(texture);
        }
        offset = new Vector2(e.PackedX, e.PackedY);
        return e.Page.Gpu;
    }

    /// <summary>A white texture for untextured UI quads and the pixel rectangle of its white (middle of the patch).</summary>
    public static Texture2D GetPackedWhite(out Vector2 centre)
    {
        if (Pages.Count == 0 && !AddPage())
        {
            centre = new Vector2(0.5f, 0.5f);
            return White;
        }
        centre = new Vector2(PackPadding + WhiteSize * 0.5f, PackPadding + WhiteSize * 0.5f);
        return Pages[0].Gpu;
    }

    private static bool AddPage()
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (gpu.Id == 0) return false;
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var page = new Page { Gpu = gpu };
        Pages.Add(page);
        // Every page starts with its white patch, so the first page has it wherever the UI draws from.
        int bytes = WhiteSide * WhiteSide * 4;
        EnsureScratch(bytes);
        _scratch.AsSpan(0, bytes).Fill(255);
        Raylib.UpdateTextureRec<byte>(gpu, new Rectangle(0, 0, WhiteSide, WhiteSide), _scratch.AsSpan(0, bytes));
        return true;
    }

    private static void EnsureScratch(int bytes)
    {
        if (_scratch.Length < bytes) _scratch = new byte[Math.Max(bytes, (MaxPackedSize + 2 * PackPadding) * (MaxPackedSize + 2 * PackPadding) * 4)];
    }

    /// <summary>Writes the texture's pixels, edge pixels copied around them, into its atlas place (found first if needed).</summary>
    private static void Pack(Entry e)
    {
        var t = e.Source;
        int w = t.Width, h = t.Height, pw = w + 2 * PackPadding, ph = h + 2 * PackPadding;
        if (e.Page == null || e.PackedW != w || e.PackedH != h)
        {
            e.Page = null;
            if (!Place(pw, ph, out var page, out int x, out int y)) return;
            e.Page = page;
            e.PackedX = x + PackPadding;
            e.PackedY = y + PackPadding;
            e.PackedW = w;
            e.PackedH = h;
        }
        e.PackedVersion = t.Version;
        EnsureScratch(pw * ph * 4);
        var dst = _scratch.AsSpan(0, pw * ph * 4);
        AtlasPixels.Extrude(t.Pixels, w, h, PackPadding, dst);
        // Quads already queued may sample this page: they are drawn before its pixels change.
        Rlgl.DrawRenderBatchActive();
        Raylib.UpdateTextureRec<byte>(e.Page!.Gpu, new Rectangle(e.PackedX - PackPadding, e.PackedY - PackPadding, pw, ph), dst);
    }

    /// <summary>A free place of <paramref name="w"/> × <paramref name="h"/> pixels in a page; the pages are cleared when all are full.</summary>
    private static bool Place(int w, int h, out Page page, out int x, out int y)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (Pages.Count == 0 && !AddPage()) break;
            var last = Pages[^1];
            if (last.Places.TryPlace(w, h, out x, out y)) { page = last; return true; }
            if (Pages.Count < MaxPages)
            {
                if (!AddPage()) break;
                if (Pages[^1].Places.TryPlace(w, h, out x, out y)) { page = Pages[^1]; return true; }
                break;
            }
            ClearPages();
        }
        page = null!;
        x = y = 0;
        return false;
    }

    /// <summary>Empties every page but the first's white patch; packed textures find new places when next drawn.</summary>
    private static void ClearPages()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var e in Entries) e.Page = null;
        foreach (var p in Pages) p.Places.Clear();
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

    // Small textures (effects, sprites) stay loaded while idle, up to this many entries: unloading one that is used
    // again a little later (a puff of dust every half minute) would cost an upload and a new entry in play.
    private const int KeptSmallTextures = 512;

    /// <summary>
    /// Once per frame: unloads textures unused for <paramref name="idleFrames"/> frames, except small ones while
    /// there are no more than a few hundred entries.
    /// </summary>
    internal static void EndFrame(int idleFrames = 600)
    {
        _frame++;
        if (_frame % 120 != 0) return;
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            // A packed texture keeps its place (it costs nothing more): drawn again, it needs no new upload.
            if (_frame - e.LastUsed < idleFrames || (e.Page != null && !e.Owned)) continue;
            if (Entries.Count <= KeptSmallTextures && e.Source.Width <= MaxPackedSize && e.Source.Height <= MaxPackedSize) continue;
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
        foreach (var p in Pages) Raylib.UnloadTexture(p.Gpu);
        Pages.Clear();
    }
}
