using System.Numerics;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Color;

namespace Engine.RaylibHost.Ui;

/// <summary>
/// Draws the UI canvases over the 3D view. The window host calls these.
/// <para>Every enabled root canvas is drawn in sorting order, its graphics depth first in sibling order (the draw
/// lists of <see cref="UISystem"/>): images simple, nine-sliced or filled (horizontal, vertical, radial), and texts
/// with their inline sprites, colours, outline and drop shadow; masks clip with the scissor. Geometry goes through
/// rlgl quads and triangles mapped by each graphic's transform, so rotation and scale apply; the engine's screen
/// space (y up) is flipped to raylib's only here. World-space canvases are drawn after the 3D view, projected through
/// their camera. Nothing is allocated per frame once textures are uploaded.</para>
/// <para>Text outlines of UI sizes come from outline atlases (each face's glyphs with their outline of one width
/// already drawn around them, built on first use): one quad per glyph instead of eight offset copies.</para>
/// </summary>
public static class UiRenderer
{
    private static UiFonts? _fonts;
    private static int _screenH;
    private static Shader _outline;
    private static bool _hasOutline;
    private static int _outlineStepLoc;

    /// <summary>
    /// Per face and outline width (in whole texels of the face's atlas): the face's atlas with every glyph's outline
    /// already drawn around it, white with the outline's coverage as alpha, at half the atlas's resolution (the
    /// outlined texts it serves are drawn at half the atlas's glyph size or smaller), mipmapped like the face.
    /// </summary>
    private sealed class OutlineAtlas
    {
        public RenderTexture2D Target;
        public long LastUsed;
    }

    // Room for every atlas kept at once, and their holders made ahead: building one in play allocates nothing.
    private static readonly Dictionary<(UiFonts.Face Face, int Texels), OutlineAtlas> OutlineAtlases = new(MaxOutlineAtlases);
    private static readonly Stack<OutlineAtlas> SpareOutlineAtlases = MakeSpareOutlineAtlases();

    private static Stack<OutlineAtlas> MakeSpareOutlineAtlases()
    {
        var spares = new Stack<OutlineAtlas>(MaxOutlineAtlases);
        for (int i = 0; i < MaxOutlineAtlases; i++) spares.Push(new OutlineAtlas());
        return spares;
    }
    private static long _frame;

    /// <summary>Outline atlases kept at once; texts needing another draw their outline as offset copies.</summary>
    private const int MaxOutlineAtlases = 12;

    /// <summary>An outline atlas not used for this many frames is freed.</summary>
    private const int OutlineAtlasIdleFrames = 600;

    /// <summary>Largest glyph size (pixels) whose outline comes from an atlas: half the atlas's glyph size, so it is never magnified.</summary>
    private const float MaxAtlasOutlineGlyph = UiFonts.BaseSize / 2f;

    // Builds an outline atlas: each texel samples the face's atlas at the eight offsets the outline is made of and
    // takes the coverage eight blended copies would leave, 1 - prod(1 - a_k). outlineStep is the outline width in
    // texture units along u and v (v negative: the texture's rows run down).
    private const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 outlineStep;
        out vec4 finalColor;
        const vec2 dirs[8] = vec2[8](vec2(1.0, 0.0), vec2(0.70710677, 0.70710677), vec2(0.0, 1.0), vec2(-0.70710677, 0.70710677),
            vec2(-1.0, 0.0), vec2(-0.70710677, -0.70710677), vec2(0.0, -1.0), vec2(0.70710677, -0.70710677));
        void main()
        {
            vec4 c = fragColor;
            float keep = 1.0;
            for (int k = 0; k < 8; k++) keep *= 1.0 - c.a * texture(texture0, fragTexCoord - dirs[k] * outlineStep).a;
            finalColor = vec4(c.rgb, 1.0 - keep);
        }
        """;

    /// <summary>After the window opened: loads the font and UI resources.</summary>
    public static void Load()
    {
        if (_fonts != null) return;
        _fonts = UiFonts.Load();
        if (_fonts.Any) UIText.HostFontMetrics = _fonts;
        else Log.Warning("UiRenderer -> no UI font loaded, texts are not drawn!");
        _outline = Raylib.LoadShaderFromMemory(OutlineVertex, OutlineFragment);
        _hasOutline = Raylib.IsShaderValid(_outline);
        _outlineStepLoc = Raylib.GetShaderLocation(_outline, "outlineStep");
        if (!_hasOutline) Log.Warning("UiRenderer -> the text outline shader did not compile; outlines are drawn as copies.");
    }

    /// <summary>Inside the frame's drawing, after the 3D view: draws every overlay and world canvas.</summary>
    public static void Draw()
    {
        PrepareAfterLoad();
        UISystem.UpdateCanvases();
        _screenH = Screen.Height;
        var canvases = UISystem.SortedCanvases;
        PrepareOutlines(canvases);
        // World canvases sit in the scene, so they go under every overlay.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                bool world = canvas.RenderMode == RenderMode.WorldSpace;
                if (world != (pass == 0)) continue;
                DrawCanvas(canvas);
            }
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------------ made ready at the load

    private static readonly SceneOpenWatch SceneWatch = new();
    private static readonly List<UIImage> FoundImages = new();
    private static readonly List<UIText> FoundTexts = new();

    /// <summary>
    /// When a new scene is open (and again a moment later): packs the sprites of every image the open scenes hold,
    /// shown or not, and lays out every text, so that UI first shown in play neither uploads nor allocates.
    /// </summary>
    private static void PrepareAfterLoad()
    {
        if (!SceneWatch.Due()) return;
        SceneWatch.Find(FoundImages);
        SceneWatch.Find(FoundTexts);
        foreach (var image in FoundImages)
            if (!image.IsDestroyed && image.Sprite is { } sprite) GpuTextures.GetPacked(sprite.Texture, out _);
        foreach (var text in FoundTexts)
            if (!text.IsDestroyed) text.EnsureLayout();
        FoundImages.Clear();
        FoundTexts.Clear();
        Rlgl.SetTexture(0);
    }

    /// <summary>Before the window closes.</summary>
    public static void Unload()
    {
        if (_fonts == null) return;
        if (UIText.HostFontMetrics == _fonts) UIText.HostFontMetrics = null;
        foreach (var a in OutlineAtlases.Values)
        {
            Raylib.UnloadRenderTexture(a.Target);
            SpareOutlineAtlases.Push(a);
        }
        OutlineAtlases.Clear();
        if (_hasOutline) Raylib.UnloadShader(_outline);
        _hasOutline = false;
        _fonts.Unload();
        _fonts = null;
    }

    // ------------------------------------------------------------------ canvases

    private static void DrawCanvas(Canvas canvas)
    {
        Camera? camera = null;
        if (canvas.RenderMode == RenderMode.WorldSpace)
        {
            camera = canvas.WorldCamera ?? Camera.Main;
            if (camera == null) return;
        }
        var items = canvas._drawList.Items;
        var clips = canvas._drawList.Clips;
        int clip = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var g = item.Graphic;
            if (g.IsDestroyed) continue;
            if (item.Clip != clip)
            {
                if (clip >= 0) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); }
                clip = item.Clip;
                if (clip >= 0) BeginClip(clips[clip]);
            }
            if (!MapOf(g.Transform, camera, out var map)) continue;
            switch (g)
            {
                case UIImage image: DrawImage(image, item.GroupAlpha, map); break;
                case UIText text: DrawText(text, item.GroupAlpha, map); break;
            }
        }
        if (clip >= 0) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); }
    }

    private static void BeginClip(UIRect r)
    {
        Rlgl.DrawRenderBatchActive();
        int x = (int)MathF.Floor(r.X), w = (int)MathF.Ceiling(r.XMax) - x;
        int top = (int)MathF.Floor(_screenH - r.YMax), h = (int)MathF.Ceiling(_screenH - r.Y) - top;
        Raylib.BeginScissorMode(x, top, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>Local (x, y) of a graphic to window pixels (y down): origin plus two axis vectors.</summary>
    private readonly struct Map
    {
        public readonly Vector2 O, X, Y;

        public Map(Vector2 o, Vector2 x, Vector2 y) { O = o; X = x; Y = y; }

        public Vector2 this[float x, float y] => O + X * x + Y * y;
    }

    private static bool MapOf(Transform t, Camera? camera, out Map map)
    {
        var m = t.LocalToWorldMatrix;
        var o = Vector3.Transform(Vector3.Zero, m);
        var px = Vector3.Transform(Vector3.UnitX, m);
        var py = Vector3.Transform(Vector3.UnitY, m);
        if (camera != null)
        {
            o = camera.WorldToScreenPoint(o);
            px = camera.WorldToScreenPoint(px);
            py = camera.WorldToScreenPoint(py);
            if (o.Z <= 0f || px.Z <= 0f || py.Z <= 0f) { map = default; return false; }
        }
        var origin = new Vector2(o.X, _screenH - o.Y);
        map = new Map(origin, new Vector2(px.X, _screenH - px.Y) - origin, new Vector2(py.X, _screenH - py.Y) - origin);
        return true;
    }

    // ------------------------------------------------------------------ images

    private static void DrawImage(UIImage image, float groupAlpha, in Map map)
    {
        var color = image.DrawColor(groupAlpha);
        if (color.a <= 0.001f) return;
        var sprite = image.Sprite;
        Vector2 at;
        var tex = sprite != null ? GpuTextures.GetPacked(sprite.Texture, out at) : GpuTextures.GetPackedWhite(out at);
        var uv = SpriteUv(sprite, tex, at);
        var r = image.GetDrawRect();

        var shadow = image.SceneObject.GetComponent<UIShadow>();
        if (shadow != null && shadow.Enabled)
        {
            var sc = shadow.EffectColor;
            sc.a *= color.a;
            var d = shadow.EffectDistance;
            DrawImageShape(image, sprite, tex, uv, new UIRect(r.X + d.X, r.Y + d.Y, r.Width, r.Height), sc, map);
        }
        DrawImageShape(image, sprite, tex, uv, r, color, map);
    }

    private static void DrawImageShape(UIImage image, Sprite? sprite, Texture2D tex, UIRect uv, UIRect r, EColor color, in Map map)
    {
        switch (image.Type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                DrawSliced(sprite, tex, uv, r, image.SliceScale, color, map);
                break;
            case ImageType.Filled:
                DrawFilled(image, tex, uv, r, color, map);
                break;
            default:
                Quad(tex, r, uv, color, map);
                break;
        }
    }

    /// <summary>
    /// The sprite's texture rectangle as UV (v down, as the texture's rows) in <paramref name="tex"/>, where the
    /// sprite's texture starts at pixel <paramref name="at"/>; no sprite: the single point <paramref name="at"/> (white).
    /// </summary>
    private static UIRect SpriteUv(Sprite? sprite, Texture2D tex, Vector2 at)
    {
        if (tex.Width <= 0 || tex.Height <= 0) return new UIRect(0, 0, 1, 1);
        if (sprite == null) return new UIRect(at.X / tex.Width, at.Y / tex.Height, 0f, 0f);
        var rc = sprite.Rect;
        return new UIRect((at.X + rc.X) / tex.Width, (at.Y + rc.Y) / tex.Height, rc.Z / tex.Width, rc.W / tex.Height);
    }

    private static void DrawSliced(Sprite sprite, Texture2D tex, UIRect uv, UIRect r, float sliceScale, EColor color, in Map map)
    {
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        float scale = sliceScale > 0f ? sliceScale : 1f;
        float l = b.X * scale, bo = b.Y * scale, ri = b.Z * scale, t = b.W * scale;
        // Shrink the borders together when the rectangle is smaller than both borders.
        float fx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float fy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= fx; ri *= fx; bo *= fy; t *= fy;

        Span<float> xs = stackalloc float[4] { r.X, r.X + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[4] { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        float sw = sprite.Width, sh = sprite.Height;
        Span<float> us = stackalloc float[4] { 0f, b.X / sw, 1f - b.Z / sw, 1f };
        Span<float> vs = stackalloc float[4] { 1f, 1f - b.Y / sh, b.W / sh, 0f }; // v down: bottom edge is v = 1
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                var local = UIRect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                if (local.Width <= 0f || local.Height <= 0f) continue;
                var cell = UIRect.MinMax(uv.X + us[ix] * uv.Width, uv.Y + vs[iy + 1] * uv.Height, uv.X + us[ix + 1] * uv.Width, uv.Y + vs[iy] * uv.Height);
                Quad(tex, local, cell, color, map);
            }
    }

    private static void DrawFilled(UIImage image, Texture2D tex, UIRect uv, UIRect r, EColor color, in Map map)
    {
        float amount = image.FillAmount;
        if (amount <= 0f) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = image.FillOrigin == 1;
                float w = r.Width * amount;
                var local = fromRight ? new UIRect(r.XMax - w, r.Y, w, r.Height) : new UIRect(r.X, r.Y, w, r.Height);
                float u0 = fromRight ? uv.XMax - uv.Width * amount : uv.X;
                Quad(tex, local, new UIRect(u0, uv.Y, uv.Width * amount, uv.Height), color, map);
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = image.FillOrigin == 1;
                float h = r.Height * amount;
                var local = fromTop ? new UIRect(r.X, r.YMax - h, r.Width, h) : new UIRect(r.X, r.Y, r.Width, h);
                float v0 = fromTop ? uv.Y : uv.YMax - uv.Height * amount;
                Quad(tex, local, new UIRect(uv.X, v0, uv.Width, uv.Height * amount), color, map);
                break;
            }
            default:
                DrawRadial(image, tex, uv, r, color, map);
                break;
        }
    }

    /// <summary>A pie of the rectangle from the fill origin, clockwise or not, as a triangle fan.</summary>
    private static void DrawRadial(UIImage image, Texture2D tex, UIRect uv, UIRect r, EColor color, in Map map)
    {
        float amount = image.FillAmount;
        // Origin 0 bottom, 1 right, 2 top, 3 left; angles counter-clockwise from +x, in degrees.
        float start = (image.FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount * (image.FillClockwise ? -1f : 1f);
        Span<float> angles = stackalloc float[64];
        int n = 0;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 10f));
        for (int i = 0; i <= steps && n < angles.Length - 4; i++) angles[n++] = start + sweep * i / steps;
        // Add the rectangle's corners inside the sweep so the fan follows its edges.
        float cx = r.Center.X, cy = r.Center.Y, hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float cornerA = MathF.Atan2(hh, hw) * MathEx.Rad2Deg;
        Span<float> corners = stackalloc float[4] { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA };
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        for (int k = 0; k < 4; k++)
            for (float c = corners[k] - 720f; c <= hi; c += 360f)
                if (c > lo && c < hi && n < angles.Length) angles[n++] = c;
        var fan = angles[..n];
        fan.Sort();

        var rc = ToRaylib(color);
        // Each slice is a quad with its last corner repeated (textured triangles batch as quads in rlgl).
        Rlgl.CheckRenderBatchLimit(4 * fan.Length);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (int i = 0; i + 1 < fan.Length; i++)
        {
            var p0 = EdgePoint(cx, cy, hw, hh, fan[i]);
            var p1 = EdgePoint(cx, cy, hw, hh, fan[i + 1]);
            Vertex(map, r, uv, cx, cy);
            Vertex(map, r, uv, p0.X, p0.Y);
            Vertex(map, r, uv, p1.X, p1.Y);
            Vertex(map, r, uv, p1.X, p1.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 EdgePoint(float cx, float cy, float hw, float hh, float degrees)
    {
        float a = degrees * MathEx.Deg2Rad;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(cx + dx * t, cy + dy * t);
    }

    private static void Vertex(in Map map, UIRect r, UIRect uv, float x, float y)
    {
        float u = uv.X + (r.Width > 0 ? (x - r.X) / r.Width : 0f) * uv.Width;
        float v = uv.Y + (r.Height > 0 ? (r.YMax - y) / r.Height : 0f) * uv.Height;
        var p = map[x, y];
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A textured quad: local rectangle (y up) with its UV rectangle (v down).</summary>
    private static void Quad(Texture2D tex, UIRect local, UIRect uv, EColor color, in Map map)
    {
        var rc = ToRaylib(color);
        var tl = map[local.X, local.YMax];
        var bl = map[local.X, local.Y];
        var br = map[local.XMax, local.Y];
        var tr = map[local.XMax, local.YMax];
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.YMax); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Raylib_cs.Color ToRaylib(EColor c)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    // ------------------------------------------------------------------ texts

    private static void DrawText(UIText text, float groupAlpha, in Map map)
    {
        var fonts = _fonts;
        if (fonts == null || !fonts.Any) return;
        var color = text.DrawColor(groupAlpha);
        if (color.a <= 0.001f) return;
        var glyphs = text.GlyphList;
        if (glyphs.Count == 0) return;

        var shadow = text.SceneObject.GetComponent<UIShadow>();
        if (shadow != null && shadow.Enabled)
        {
            var sc = shadow.EffectColor;
            sc.a *= color.a;
            DrawGlyphs(text, glyphs, shadow.EffectDistance, sc, true, map);
        }
        float outline = text.OutlineWidth;
        if (outline > 0f)
        {
            var oc = text.OutlineColor;
            oc.a *= color.a;
            // Eight offsets around the glyph make an even outline at UI sizes.
            if (!DrawAtlasOutline(glyphs, outline, oc, map))
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawGlyphs(text, glyphs, new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, oc, true, map);
                }
        }
        DrawGlyphs(text, glyphs, Vector2.Zero, color, false, map);
        if (text.SceneObject.GetComponentInParent<UIInputField>() is { CaretVisible: true } field && field.TextComponent == text)
        {
            var c = text.EndCaretPosition;
            float h = text.FontSize * text.AppliedScale;
            var white = GpuTextures.GetPackedWhite(out var at);
            Quad(white, new UIRect(c.X + 2f, c.Y - h * 0.18f, MathF.Max(2f, h * 0.06f), h * 0.8f), SpriteUv(null, white, at), color, map);
        }
    }

    /// <summary>The outline width of a glyph in whole texels of its face's atlas (0 when the glyph is not drawn that way).</summary>
    private static int OutlineTexels(float outline, in TextGlyph g)
    {
        if (g.SpriteIndex >= 0 || g.Size <= 0f || g.Size > MaxAtlasOutlineGlyph) return 0;
        float texels = outline * UiFonts.BaseSize / g.Size;
        return texels <= UiFonts.MaxSampledOutline ? Math.Max(1, (int)MathF.Round(texels)) : 0;
    }

    /// <summary>
    /// Before anything of the frame's UI is drawn: builds the outline atlases this frame's outlined texts need (once
    /// each; building switches the render target, so it cannot happen in the middle of a canvas and its clips), and
    /// frees those not used for a while.
    /// </summary>
    private static void PrepareOutlines(List<Canvas> canvases)
    {
        _frame++;
        var fonts = _fonts;
        if (!_hasOutline || fonts == null || !fonts.Any) return;
        for (int c = 0; c < canvases.Count; c++)
        {
            var items = canvases[c]._drawList.Items;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Graphic is not UIText text || text.IsDestroyed || text.OutlineWidth <= 0f) continue;
                var glyphs = text.GlyphList;
                for (int k = 0; k < glyphs.Count; k++)
                {
                    var g = glyphs[k];
                    int texels = OutlineTexels(text.OutlineWidth, g);
                    if (texels == 0) continue;
                    var face = fonts.Find(g.Codepoint, g.Bold).Face;
                    if (face == null) continue;
                    if (OutlineAtlases.TryGetValue((face, texels), out var atlas)) atlas.LastUsed = _frame;
                    else if (OutlineAtlases.Count < MaxOutlineAtlases) BuildOutlineAtlas(face, texels);
                }
            }
        }
        if (_frame % 120 != 0) return;
        foreach (var (key, atlas) in OutlineAtlases)
        {
            if (_frame - atlas.LastUsed < OutlineAtlasIdleFrames) continue;
            Raylib.UnloadRenderTexture(atlas.Target);
            OutlineAtlases.Remove(key);
            SpareOutlineAtlases.Push(atlas);
        }
    }

    private static void BuildOutlineAtlas(UiFonts.Face face, int texels)
    {
        var tex = face.Font.Texture;
        int w = Math.Max(1, tex.Width / 2), h = Math.Max(1, tex.Height / 2);
        var rt = Raylib.LoadRenderTexture(w, h);
        if (rt.Id == 0) return;
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginShaderMode(_outline);
        Raylib.SetShaderValue(_outline, _outlineStepLoc, new Vector2((float)texels / tex.Width, -(float)texels / tex.Height), ShaderUniformDataType.Vec2);
        // Written as computed (no blending). The target's rows run bottom-up: the top of the target takes v = 1.
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(0f, h);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(w, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        var t = rt.Texture;
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        rt.Texture = t;
        var atlas = SpareOutlineAtlases.Pop();
        atlas.Target = rt;
        atlas.LastUsed = _frame;
        OutlineAtlases[(face, texels)] = atlas;
    }

    /// <summary>
    /// The outline of a text as one quad per glyph from its outline atlas: the same picture as eight offset copies.
    /// False (nothing drawn) when a glyph has no atlas (an inline sprite, a big glyph, an outline too wide for the padding).
    /// </summary>
    private static bool DrawAtlasOutline(List<TextGlyph> glyphs, float outline, EColor color, in Map map)
    {
        var fonts = _fonts!;
        if (!_hasOutline) return false;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            int texels = OutlineTexels(outline, g);
            var face = texels > 0 ? fonts.Find(g.Codepoint, g.Bold).Face : null;
            if (face == null || !OutlineAtlases.ContainsKey((face, texels))) return false;
        }
        float primaryAscent = fonts.Ascent;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (!GlyphBox(fonts, g, primaryAscent, Vector2.Zero, out var face, out var local, out var uv)) continue;
            var atlas = OutlineAtlases[(face, OutlineTexels(outline, g))].Target.Texture;
            // The quad grows by the outline on every side, its texture rectangle with it.
            float sx = outline * uv.Width / local.Width, sy = outline * uv.Height / local.Height;
            var box = new UIRect(local.X - outline, local.Y - outline, local.Width + 2f * outline, local.Height + 2f * outline);
            var boxUv = new UIRect(uv.X - sx, uv.Y - sy, uv.Width + 2f * sx, uv.Height + 2f * sy);
            Quad(atlas, box, boxUv, color, map);
        }
        return true;
    }

    /// <summary>A glyph's quad (local, y up) and its texture rectangle (v down), at <paramref name="offset"/>.</summary>
    private static unsafe bool GlyphBox(UiFonts fonts, in TextGlyph g, float primaryAscent, Vector2 offset, out UiFonts.Face face, out UIRect local, out UIRect uv)
    {
        var r = fonts.Find(g.Codepoint, g.Bold);
        face = null!;
        local = uv = default;
        if (r.Face == null) return false;
        face = r.Face;
        var font = face.Font;
        var rec = font.Recs[r.Index];
        var info = font.Glyphs[r.Index];
        if (rec.Width <= 0 || rec.Height <= 0) return false;
        float scale = g.Size / font.BaseSize;
        float pad = UiFonts.QuadPadding;
        // Keep every face on the primary face's baseline.
        float top = g.Top - (primaryAscent - r.Face.Ascent) * g.Size;
        local = new UIRect(
            g.X + (info.OffsetX - pad) * scale + offset.X,
            top - (info.OffsetY - pad + rec.Height + 2f * pad) * scale + offset.Y,
            (rec.Width + 2f * pad) * scale,
            (rec.Height + 2f * pad) * scale);
        float tw = font.Texture.Width, th = font.Texture.Height;
        uv = new UIRect((rec.X - pad) / tw, (rec.Y - pad) / th, (rec.Width + 2f * pad) / tw, (rec.Height + 2f * pad) / th);
        return true;
    }

    private static unsafe void DrawGlyphs(UIText text, List<TextGlyph> glyphs, Vector2 offset, EColor color, bool flat, in Map map)
    {
        var fonts = _fonts!;
        float primaryAscent = fonts.Ascent;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.SpriteIndex >= 0)
            {
                var sprite = text.GetInlineSprite(g.SpriteIndex);
                if (sprite == null) continue;
                var tex = GpuTextures.GetPacked(sprite.Texture, out var at);
                var sc = flat ? color : new EColor(1f, 1f, 1f, color.a);
                var box = new UIRect(g.X + offset.X, g.Top - g.Size + offset.Y, g.Width, g.Size);
                Quad(tex, box, SpriteUv(sprite, tex, at), sc, map);
                continue;
            }
            if (!GlyphBox(fonts, g, primaryAscent, offset, out var face, out var local, out var uv)) continue;
            EColor c;
            if (!flat && g.HasColor)
            {
                c = g.Color;
                c.a *= color.a;
            }
            else c = color;
            Quad(face.Font.Texture, local, uv, c, map);
        }
    }
}
