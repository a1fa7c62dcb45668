using System.Numerics;
using Lustrava.Engine.Debugging;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Raylib.Audio;
using Lustrava.Engine.Raylib.Debug;
using Lustrava.Engine.Raylib.Platform;
using Lustrava.Engine.Raylib.Rendering;
using Lustrava.Engine.Raylib.UI;
using Lustrava.Engine.Timing;
using Lustrava.Engine.UI;
using Raylib_cs;
using Lustrava.Engine.Platform;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Engine.Raylib;

/// <summary>
/// Runs an <see cref="EngineLoop"/> in a window: each frame it reads the window's state
/// (minimised = paused, focus, close = quit) and the mouse as the single pointer, ticks the
/// loop, then draws the sky, the scene and the UI. Run it on the main thread. <see cref="Run"/>
/// releases the renderers when the window closes; disposing covers a run cut short.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly List<double> _frameTimes = [];
    private readonly HashSet<string> _drawErrors = new(StringComparer.Ordinal);
    private SceneRenderer? _scene;
    private readonly SceneTarget _sceneTarget = new();
    private readonly HeldPicture<CoverKey> _held = new();
    private UiRenderer? _ui;
    private FontSet? _fonts;
    private string? _pendingScreenshot;
    private int _appliedFps = int.MinValue;
    private bool? _appliedVerticalSync;
    private Vector2 _lastMouse = new(float.NaN);
    private readonly KeyboardFeed _keyboard = new();
    private readonly DebugPanelView _panel = new();
    private bool _mouseHeld;
    private X11ButtonEdges? _buttons;
    private readonly List<bool> _serverEdges = [];
    private readonly List<bool> _leftEdges = [];
    private bool _leftHeld;
    private bool _leftHeldBefore;
    private ImGuiLayer? _imgui;
    private double _openedAt;
    private RaylibAudioOutput? _audio;

    public RaylibHost(int width = 540, int height = 960, string title = "Lustrava")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"window size {width} x {height} must be positive");
        ArgumentNullException.ThrowIfNull(title);
        Width = width;
        Height = height;
        Title = title;
    }

    public int Width { get; }

    public int Height { get; }

    public string Title { get; }

    /// <summary>
    /// Four-sample anti-aliasing, off by default; set before <see cref="Run"/>. Smooth edges cost
    /// a software renderer (Mesa llvmpipe under Xvfb) about half its frame rate.
    /// </summary>
    public bool Antialiasing { get; set; }

    /// <summary>Opens the sound device with the window (on by default); without one the game runs silent.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>TTF file of the UI's regular text; a missing file falls back to raylib's built-in font.</summary>
    public string RegularFontPath { get; set; } = FontSet.RegularPath;

    public string BoldFontPath { get; set; } = FontSet.BoldPath;

    /// <summary>Folder of sprite pictures as "&lt;name&gt;.png", used for sprites without a painter.</summary>
    public string SpriteFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "Sprites");

    /// <summary>PNG file written with the last frame's picture when the loop ends; null for none.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The highest frame rate, 0 uncapped; null follows <see cref="Application.TargetFrameRate"/>.</summary>
    public int? MaxFrameRate { get; set; }

    /// <summary>Size the 3D scene was last drawn at (the window's, or the smaller render texture's).</summary>
    public int SceneWidth { get; private set; }

    public int SceneHeight { get; private set; }

    /// <summary>Frames drawn so far by <see cref="Run"/>.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Seconds each of the most recent frames took, oldest first (up to 600).</summary>
    public IReadOnlyList<double> RecentFrameSeconds => _frameTimes;

    /// <summary>
    /// Receives every frame's wall time (from one frame's end to the next one's), and the time from
    /// the window opening to its first picture; null for none.
    /// </summary>
    public Diagnostics.FrameTimeLog? FrameLog { get; set; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>True when a window can be opened: an X11 or Wayland display is named.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Saves the next drawn frame as PNG (a relative path is taken from the working folder).</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _pendingScreenshot = Path.GetFullPath(path);
    }

    /// <summary>
    /// Opens the window, runs frames until the loop has finished (after <see cref="Application.Quit"/>
    /// or a closed window), then closes it. Throws <see cref="NoDisplayException"/> without a display,
    /// before touching raylib: opening a window there would crash the process.
    /// </summary>
    public void Run(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (!HasDisplay()) throw new NoDisplayException();

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        using var fonts = TakePreparedFonts();
        Rl.SetConfigFlags(Antialiasing ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Rl.InitWindow(Width, Height, Title);
        _openedAt = loop.Clock.Now;
        try
        {
            if (!Rl.IsWindowReady()) throw new NoDisplayException("the window could not be opened; run with --headless or under xvfb-run");
            Rl.SetWindowMinSize(180, 320);
            Rl.SetExitKey(KeyboardKey.Null);
            _fonts = new FontSet(fonts);
            _scene = new SceneRenderer(_fonts);
            _ui = new UiRenderer(_fonts, SpriteFolder);
            TextMeasure.LineWidth = _fonts.Measure;
            if (Audio) OpenAudio();
            OpenButtons();
            // The quit may wait up to its bound for the last progress to go out: not behind a frozen window.
            loop.QuitStarting += HideWindow;
            try
            {
                Frames(loop);
            }
            finally
            {
                loop.QuitStarting -= HideWindow;
            }
        }
        finally
        {
            ReleaseRenderers();
            _buttons?.Dispose();
            _buttons = null;
            Rl.CloseWindow();
        }
    }

    private static FontSet.Prepared? _preparedFonts;

    /// <summary>
    /// Starts making the default fonts' glyphs on threads of their own, for the first window to take:
    /// called as the app starts, they are ready by the time the window opens instead of holding up its
    /// first picture.
    /// </summary>
    public static void PrepareFonts() => _preparedFonts ??= FontSet.Prepare();

    private FontSet.Prepared TakePreparedFonts()
    {
        var prepared = Interlocked.Exchange(ref _preparedFonts, null);
        if (prepared is not null && RegularFontPath == FontSet.RegularPath && BoldFontPath == FontSet.BoldPath) return prepared;
        prepared?.Dispose();
        return FontSet.Prepare(RegularFontPath, BoldFontPath);
    }

    private void OpenButtons()
    {
        _buttons = X11ButtonEdges.TryOpen(null, out var reason);
        if (_buttons is null) EngineLog.Warning("Mouse: " + reason + "; a click shorter than a frame can be missed.");
    }

    public void Dispose() => ReleaseRenderers();

    private void OpenAudio()
    {
        _audio = RaylibAudioOutput.TryOpen(out var reason);
        if (_audio is null) EngineLog.Warning("Sound: " + reason + "; the game runs silent.");
    }

    private void ReleaseRenderers()
    {
        _audio?.Dispose();
        _audio = null;
        _scene?.Dispose();
        _sceneTarget.Dispose();
        _held.Dispose();
        _ui?.Dispose();
        _imgui?.Dispose();
        _imgui = null;
        _fonts?.Dispose();
        if (_fonts is not null) TextMeasure.LineWidth = TextMeasure.Estimate;
        _scene = null;
        _fonts = null;
        _ui = null;
    }

    private void Frames(EngineLoop loop)
    {
        var wasMinimised = false;
        var wasFocused = true;
        var last = loop.Clock.Now;
        while (true)
        {
            if (Rl.WindowShouldClose()) Application.Quit();

            var minimised = Rl.IsWindowMinimized();
            if (minimised != wasMinimised)
            {
                wasMinimised = minimised;
                loop.SetPaused(minimised);
            }
            var focused = Rl.IsWindowFocused();
            if (focused != wasFocused)
            {
                wasFocused = focused;
                loop.SetFocused(focused);
                // A press that loses the window would otherwise never come up.
                if (!focused && _mouseHeld)
                {
                    _mouseHeld = false;
                    PointerInput.PointerUp(PointerInput.Position);
                }
            }

            if (minimised && !Application.QuitRequested && !MainThread.HasPending)
            {
                // Like a phone app in the background: no frames, just watch for the window coming back.
                Rl.PollInputEvents();
                // The server's clicks anywhere on the desktop must not pile up meanwhile.
                ReadLeftButton();
                Rl.WaitTime(0.05);
                _audio?.Pump();
                continue;
            }

            ApplyFrameRate();
            Canvas.ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
            Engine.Platform.Screen.Dpi = Engine.Platform.Screen.DefaultDpi * Math.Max(1f, Rl.GetWindowScaleDPI().X);
            _keyboard.Feed();
            ReadLeftButton();
            if (Input.Keyboard.GetKeyDown(Input.Key.F12)) DebugOptions.TogglePanel();
            if (PanelHasMouse)
            {
                // The panel takes the mouse: a press of the mouse the game saw must still come up
                // (a press from elsewhere, such as the autoplayer's finger, stays down).
                if (_mouseHeld)
                {
                    _mouseHeld = false;
                    PointerInput.PointerUp(PointerInput.Position);
                }
            }
            else
            {
                FeedPointer();
            }

            loop.Tick();
            _audio?.Pump();

            Rl.BeginDrawing();
            if (FramesDrawn <= LaterPrewarmFrames) PrewarmRenderer(loop.Scene, (int)FramesDrawn);
            Rl.ClearBackground(RenderSettingsBackground());
            var sceneDrawn = DrawFrame(loop.Scene);
            DrawPanel();
            if (loop.IsFinished && ScreenshotPath is not null) _pendingScreenshot ??= Path.GetFullPath(ScreenshotPath);
            if (_pendingScreenshot is not null) SaveScreenshot(_pendingScreenshot);
            Rl.EndDrawing();
            FramesDrawn++;
            LastDrawCalls = sceneDrawn ? _scene!.DrawCalls : 0;

            var now = loop.Clock.Now;
            if (_frameTimes.Count == 600) _frameTimes.RemoveAt(0);
            _frameTimes.Add(now - last);
            if (FramesDrawn == 1) FrameLog?.RecordFirstPicture(now - _openedAt);
            else FrameLog?.Record(now - last, LastDrawCalls);
            last = now;

            if (loop.IsFinished) break;
        }
    }

    /// <summary>Frames after the first that prewarm the rest.</summary>
    private const int LaterPrewarmFrames = 3;

    /// <param name="frame">
    /// 0 under the first picture: what the first frames draw (every primitive uploaded). Then, while
    /// the loading panel still shows, a frame each: the corner-lit forms, the same into the picture
    /// kept under a cover (the software renderer compiles its code again for a texture's pixels: the
    /// result panel's first frame took 130 ms), the UI into it. Its code depends on the drawing state,
    /// not on the mesh, so one small mesh serves for the later ones.
    /// </param>
    private void PrewarmRenderer(Scene scene, int frame)
    {
        try
        {
            var width = Rl.GetScreenWidth();
            var height = Rl.GetScreenHeight();
            if (frame is 0 or 1)
            {
                _scene!.Prewarm(width, height, everyShader: frame == 1, only: frame == 1 ? Engine.Rendering.PrimitiveShape.Cube : null);
                Rlgl.DrawRenderBatchActive();
                return;
            }
            // A picture already kept under a cover is left alone: its own drawing prepared the same.
            if (SceneCover.Shown is not null) return;
            _held.Begin(width, height, RenderSettingsBackground(), default);
            if (frame == 2) _scene!.Prewarm(width, height, everyShader: true, only: Engine.Rendering.PrimitiveShape.Cube);
            else _ui!.Draw(scene);
            HeldPicture<CoverKey>.End();
            _held.Present();
            _held.Forget();
            Rlgl.DrawRenderBatchActive();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Hides the window as the quit starts, unless its last picture is still to be taken.</summary>
    private void HideWindow()
    {
        if (ScreenshotPath is null && Rl.IsWindowReady()) Rl.SetWindowState(ConfigFlags.HiddenWindow);
    }

    private bool PanelHasMouse => DebugOptions.IsPanelOpen && _imgui is { WantsMouse: true };

    /// <summary>The debug panel over everything, built only once it is first opened.</summary>
    private void DrawPanel()
    {
        if (!DebugOptions.IsPanelOpen) return;
        try
        {
            _imgui ??= new ImGuiLayer();
            _imgui.BeginFrame(Rl.GetFrameTime(), _buttons is null ? null : _leftEdges, _leftHeldBefore);
            _panel.Draw();
            _imgui.EndFrame();
        }
        catch (Exception ex)
        {
            if (_drawErrors.Count < 100 && _drawErrors.Add(ex.GetType().FullName + ex.Message)) EngineLog.Exception(ex);
        }
    }

    private static RlColor RenderSettingsBackground() => Engine.Rendering.RenderSettings.Sky.Horizon.ToRaylib();

    private void ApplyFrameRate()
    {
        if (Application.VerticalSync != _appliedVerticalSync)
        {
            _appliedVerticalSync = Application.VerticalSync;
            if (Application.VerticalSync) Rl.SetWindowState(ConfigFlags.VSyncHint);
            else Rl.ClearWindowState(ConfigFlags.VSyncHint);
        }
        var fps = MaxFrameRate ?? Application.TargetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Rl.SetTargetFPS(fps > 0 ? fps : 0);
    }

    /// <summary>The left button is the finger; moves are reported only when the mouse moved.</summary>
    private void FeedPointer()
    {
        var p = Rl.GetMousePosition();
        if (p != _lastMouse && float.IsFinite(p.X) && float.IsFinite(p.Y))
        {
            _lastMouse = p;
            PointerInput.PointerMove(p);
        }
        foreach (var down in _leftEdges)
        {
            if (down)
            {
                _mouseHeld = true;
                PointerInput.PointerDown(p);
            }
            else if (_mouseHeld)
            {
                _mouseHeld = false;
                PointerInput.PointerUp(p);
            }
        }
    }

    /// <summary>
    /// The left button's presses and releases of this frame, in order, into <see cref="_leftEdges"/>:
    /// from the X server's queue where it can be read, which keeps a click that went down and up
    /// between two frames; else from raylib's state, which does not. A press counts over the window;
    /// a release of a press that counted counts anywhere, so a drag that ends outside still lifts.
    /// </summary>
    private void ReadLeftButton()
    {
        _leftEdges.Clear();
        _leftHeldBefore = _leftHeld;
        if (_buttons is null)
        {
            if (Rl.IsMouseButtonPressed(MouseButton.Left)) _leftEdges.Add(true);
            if (Rl.IsMouseButtonReleased(MouseButton.Left)) _leftEdges.Add(false);
            _leftHeld = Rl.IsMouseButtonDown(MouseButton.Left);
            return;
        }
        _serverEdges.Clear();
        _buttons.Drain(_serverEdges);
        if (_serverEdges.Count == 0) return;
        // The window's own events show a press they took even when the cursor has left it since.
        var over = Rl.IsCursorOnScreen() || Rl.IsMouseButtonDown(MouseButton.Left) || Rl.IsMouseButtonPressed(MouseButton.Left);
        foreach (var down in _serverEdges)
        {
            if (down && over)
            {
                _leftHeld = true;
                _leftEdges.Add(true);
            }
            else if (!down && _leftHeld)
            {
                _leftHeld = false;
                _leftEdges.Add(false);
            }
        }
    }

    /// <summary>Draws the scene and the UI; false when the scene was not drawn (a kept picture shown instead).</summary>
    private bool DrawFrame(Scene scene)
    {
        try
        {
            var width = Rl.GetScreenWidth();
            var height = Rl.GetScreenHeight();
            if (SceneCover.Shown is { Image: { } coverImage } cover) return DrawCovered(scene, cover, coverImage, width, height);
            _held.Forget();
            DrawScene(scene, width, height, intoTexture: false);
            _ui!.Draw(scene);
        }
        catch (Exception ex)
        {
            // One bad element must not end the game; the log names it once, not every frame.
            if (_drawErrors.Count < 100 && _drawErrors.Add(ex.GetType().FullName + ex.Message)) EngineLog.Exception(ex);
        }
        return true;
    }

    /// <summary>What a kept picture under a cover was taken for: it is taken again when any of it changes.</summary>
    private readonly record struct CoverKey(SceneCover? Cover, Color Color, int Width, int Height, int SceneWidth, int SceneHeight);

    /// <summary>
    /// Under a modal panel's cover: the scene and the UI below the cover drawn once into a picture,
    /// with the cover's image; each frame shows that picture and draws only what is above the cover.
    /// </summary>
    private bool DrawCovered(Scene scene, SceneCover cover, Lustrava.Engine.UI.Image coverImage, int width, int height)
    {
        var key = new CoverKey(cover, coverImage.Color, width, height, Engine.Platform.Screen.SceneWidth, Engine.Platform.Screen.SceneHeight);
        var taken = false;
        if (!_held.Holds(key))
        {
            DrawScene(scene, width, height, intoTexture: true, key);
            _ui!.Draw(scene, UiRenderer.UiPart.UpToCover, coverImage);
            HeldPicture<CoverKey>.End();
            // A cover the UI never reached cannot be drawn around: take the picture again next frame.
            if (!_ui.CoverReached) _held.Forget();
            taken = true;
        }
        _held.Present();
        _ui!.Draw(scene, UiRenderer.UiPart.AboveCover, coverImage);
        return taken;
    }

    /// <summary>
    /// The 3D scene at the quality setting's size; with <paramref name="intoTexture"/> into the kept
    /// picture, which is left open for the UI under the cover.
    /// </summary>
    private void DrawScene(Scene scene, int width, int height, bool intoTexture, CoverKey key = default)
    {
        var sceneWidth = Engine.Platform.Screen.SceneWidth;
        var sceneHeight = Engine.Platform.Screen.SceneHeight;
        if (sceneWidth > 0 && sceneHeight > 0 && (sceneWidth != width || sceneHeight != height))
        {
            // The quality setting's smaller scene: drawn into a texture, scaled up; the UI stays sharp.
            _sceneTarget.Begin(sceneWidth, sceneHeight, RenderSettingsBackground());
            _scene!.Draw(scene, sceneWidth, sceneHeight);
            SceneTarget.End();
            if (intoTexture) _held.Begin(width, height, RenderSettingsBackground(), key);
            _sceneTarget.Present(width, height);
        }
        else
        {
            sceneWidth = width;
            sceneHeight = height;
            if (intoTexture) _held.Begin(width, height, RenderSettingsBackground(), key);
            _scene!.Draw(scene, width, height);
        }
        SceneWidth = sceneWidth;
        SceneHeight = sceneHeight;
    }

    /// <summary>Reads the frame before it is shown: the back buffer holds exactly what was drawn.</summary>
    private void SaveScreenshot(string path)
    {
        _pendingScreenshot = null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            try
            {
                if (!Rl.ExportImage(image, path)) EngineLog.Error($"Screenshot could not be written to {path}");
                else EngineLog.Message($"Screenshot saved to {path}");
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Screenshot could not be written to {path}: {ex.Message}");
        }
    }
}
