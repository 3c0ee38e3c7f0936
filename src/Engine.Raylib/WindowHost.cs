using System.Numerics;
using Engine.RaylibHost.Ui;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The desktop window: opens it, feeds the engine's <see cref="Input"/> and <see cref="Screen"/> (those of the
/// engine world current on the window's thread, the only thread that calls it) each frame and
/// draws the frame (3D view from <see cref="Camera.Main"/>, then the UI).
/// <para>Per frame: <see cref="BeginFrame"/> (poll, returns the frame time), the game's
/// <see cref="GameLoop.RunFrame"/>, then <see cref="Render"/>.</para>
/// <para>The 3D view renders at <see cref="Screen.RenderScale"/> of the window size into an off-screen target
/// scaled up to the window (straight into the window at full scale); the UI always draws at full resolution.
/// F11 toggles borderless full screen, F12 writes "screenshot-&lt;frame&gt;.png" into the data folder and posts a
/// <see cref="ScreenNotes"/> message with its name.</para>
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Left stick movement below this is treated as none.</summary>
    public const float GamepadDeadZone = 0.15f;

    private SceneRenderer? _scene;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private string? _pendingScreenshot;
    private (string Path, double GameFrameMs)? _pendingDump;
    private bool _noteScreenshot;
    private bool _open;
    private readonly bool[] _tapped = new bool[KeyMap.Keys.Length];

    public bool IsOpen => _open;

    /// <summary>The sound output, opened with the window (silent when the machine has no sound device).</summary>
    public RaylibAudioOutput? Audio { get; private set; }

    /// <summary>The 3D scene drawer (draw statistics of the last frame).</summary>
    public SceneRenderer? Scene => _scene;

    /// <summary>
    /// Opens a resizable window targeting 60 frames per second; Esc is left to the game. Returns false (and logs
    /// the reason) when there is no display to open it on.
    /// </summary>
    public bool Open(string title = "Caravan Clash", int width = 1280, int height = 720, bool multisample = false, bool hidden = false)
    {
        if (_open) return true;
        if (!DisplayCheck.CanOpenDisplay(out var reason))
        {
            Log.Error($"WindowHost -> cannot open a window: {reason}.");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("WindowHost -> the window did not open.");
            return false;
        }
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        FitToMonitor(width, height);
        // The window may open before its run's world exists; BeginFrame gives the world the size every frame.
        if (EngineWorld.CurrentOrNull != null) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!InputCallbacks.Install())
            Log.Warning($"WindowHost -> quick clicks may be missed and F12 may also write raylib's own screenshot (input callbacks not hooked: {InputCallbacks.Failure}).");
        _scene = new SceneRenderer();
        UiRenderer.Load();
        Audio = RaylibAudioOutput.Open();
        return true;
    }

    /// <summary>
    /// A desktop smaller than the asked size in either direction (a small laptop screen, a portrait monitor) gets
    /// the window filling it, so nothing of the game lies off screen; a bigger desktop keeps the asked size.
    /// </summary>
    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return;
        Raylib.SetWindowSize(mw, mh);
        Raylib.SetWindowPosition(0, 0);
        Log.Info($"WindowHost -> the desktop is {mw}x{mh}, smaller than the asked {width}x{height}: the window fills it.");
    }

    /// <summary>Frames per second to wait for (0: as fast as possible).</summary>
    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    /// <summary>The window was asked to close (its close button).</summary>
    public bool ShouldClose => !_open || Raylib.WindowShouldClose();

    /// <summary>Polls the window and writes this frame's input; returns the unscaled frame time in seconds.</summary>
    public float BeginFrame()
    {
        if (!_open) return Time.HeadlessFrameTime;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // This world is drawn: what its renderers ask to have uploaded ahead is taken at the next frame.
        EngineWorld.Current.Rendering.HostDraws = true;

        // Button changes since the last poll, in order and where each happened, then the state now: a click
        // pressed and released between two polls still reaches the game as a press and a release.
        if (InputCallbacks.Active)
            foreach (var e in InputCallbacks.Take()) Input.SetPointerFromWindow(e.Position, e.Down);
        Input.SetPointerFromWindow(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetScroll(Raylib.GetMouseWheelMove());
        // A key pressed and released between two polls is only in raylib's press queue: hold it for this frame.
        Array.Clear(_tapped);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            int i = KeyMap.IndexOf((KeyboardKey)k);
            if (i >= 0) _tapped[i] = true;
        }
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++) Input.SetKey(keys[i].Key, _tapped[i] || Raylib.IsKeyDown(keys[i].Raylib));
        // F12 never reaches raylib when the key hook is on (see InputCallbacks).
        if (InputCallbacks.KeyHookActive) Input.SetKey(Key.F12, InputCallbacks.TakeF12());
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) Input.AddTypedChar((char)c);
            else foreach (char ch in char.ConvertFromUtf32(c)) Input.AddTypedChar(ch);
        }
        Input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        Input.SetGamepadStick(ReadStick());
        Screen.SetFocused(Raylib.IsWindowFocused());
        // Nothing is heard while the window is in the background.
        Device.Audio.Unfocused = !Raylib.IsWindowFocused();

        if (Input.GetKeyDown(Key.F11)) Raylib.ToggleBorderlessWindowed();
        if (Input.GetKeyDown(Key.F12))
        {
            RequestScreenshot(Path.Combine(DataFolder.Path, $"screenshot-{Time.FrameCount}.png"));
            _noteScreenshot = true;
        }
        return Raylib.GetFrameTime();
    }

    private static Vector2 ReadStick()
    {
        if (!Raylib.IsGamepadAvailable(0)) return Vector2.Zero;
        // raylib's stick y points down; the engine's points up.
        var v = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        float len = v.Length();
        if (len < GamepadDeadZone) return Vector2.Zero;
        // Rescale so the stick starts from zero at the edge of the dead zone.
        float scaled = Math.Min(1f, (len - GamepadDeadZone) / (1f - GamepadDeadZone));
        return v / len * scaled;
    }

    /// <summary>Writes a PNG of the next rendered frame (UI included) to <paramref name="absolutePath"/>.</summary>
    public void RequestScreenshot(string absolutePath) => _pendingScreenshot = absolutePath;

    /// <summary>
    /// Writes the next rendered frame's 3D draws to <paramref name="absolutePath"/> (see <see cref="FrameDumpData"/>),
    /// with the game's recent median frame time (<paramref name="gameFrameMs"/>) for the replay to compare with.
    /// </summary>
    public void RequestFrameDump(string absolutePath, double gameFrameMs) => _pendingDump = (absolutePath, gameFrameMs);

    /// <summary>Draws the frame: background, the 3D view of <see cref="Camera.Main"/>, the UI, a pending screenshot.</summary>
    public void Render()
    {
        if (!_open) return;
        var camera = Camera.Main;
        var background = Conversions.ToRaylib(camera?.BackgroundColor ?? Color.Black);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        float scale = Screen.RenderScale;
        bool scaled = camera != null && scale < 0.999f;
        if (_pendingDump is { } dump && camera != null)
        {
            _pendingDump = null;
            int vw = scaled ? Math.Max(1, (int)MathF.Round(width * scale)) : width, vh = scaled ? Math.Max(1, (int)MathF.Round(height * scale)) : height;
            _scene!.RequestDump(new FrameDumpRequest(dump.Path, dump.GameFrameMs, width, height, vw, vh));
        }
        if (scaled)
        {
            int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(background);
            _scene!.Draw(camera!);
            Raylib.EndTextureMode();
        }
        else ReleaseTarget();

        Raylib.BeginDrawing();
        if (scaled)
        {
            // The opaque picture covers the whole window: no clear, no blending.
            var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib.ClearBackground(background);
            if (camera != null) _scene!.Draw(camera);
        }

        EffectsRenderer.DrawTexts(camera);
        UiRenderer.Draw();
        if (_pendingScreenshot != null) WriteScreenshot(_pendingScreenshot);
        Raylib.EndDrawing();
        GpuTextures.EndFrame();
    }

    private void WriteScreenshot(string path)
    {
        _pendingScreenshot = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"WindowHost -> cannot write screenshot '{path}': {e.Message}");
            if (_noteScreenshot) ScreenNotes.Post("The screenshot could not be saved");
            _noteScreenshot = false;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"WindowHost -> screenshot written to '{path}'.");
        else Log.Warning($"WindowHost -> cannot write screenshot '{path}'.");
        // The player's own screenshot (F12) says where it went; the program's pictures stay quiet.
        if (_noteScreenshot) ScreenNotes.Post(ok ? "Screenshot saved: " + Path.GetFileName(path) : "The screenshot could not be saved");
        _noteScreenshot = false;
    }

    private void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        ReleaseTarget();
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    private void ReleaseTarget()
    {
        if (!_hasTarget) return;
        Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    /// <summary>Frees the GPU resources and the UI's, then closes the window.</summary>
    public void Dispose()
    {
        if (!_open) return;
        Audio?.Dispose();
        Audio = null;
        ReleaseTarget();
        _scene?.Dispose();
        _scene = null;
        GpuTextures.UnloadAll();
        UiRenderer.Unload();
        InputCallbacks.Uninstall();
        Raylib.CloseWindow();
        _open = false;
    }
}
