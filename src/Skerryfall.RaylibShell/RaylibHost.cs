using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Time;

namespace Skerryfall.RaylibShell;

/// <summary>What the desktop window is asked to do.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>Where the window's place, size and fullscreen state are remembered (<see cref="WindowMemory"/>); null: nowhere, every start opens as a first one.</summary>
    public string? WindowMemoryPath { get; init; }

    public string Title { get; init; } = "Skerryfall";

    /// <summary>The bundled font file.</summary>
    public required string FontPath { get; init; }

    /// <summary>Characters the atlas starts with (the game's texts); more are added as text needs them. Read on
    /// another thread while the window opens, so a lazy sequence does its work there.</summary>
    public IEnumerable<int> InitialCodepoints { get; init; } = Array.Empty<int>();

    /// <summary>The glyph cache file (null: none, the atlas is rasterised at every start).</summary>
    public string? GlyphCachePath { get; init; }

    /// <summary>Where F12 screenshots go.</summary>
    public required string ScreenshotDir { get; init; }

    /// <summary>The data dir: raylib's own stray screenshot files are kept out of the player's folders.</summary>
    public string? DataDir { get; init; }

    /// <summary>Take a screenshot into this file after <see cref="QuitAfterSeconds"/> of frames, then stop.</summary>
    public string? ScreenshotPath { get; init; }

    public double? QuitAfterSeconds { get; init; }

    /// <summary>Esc: pause or resume a battle.</summary>
    public Action? TogglePause { get; init; }

    /// <summary>The window lost the focus.</summary>
    public Action? FocusLost { get; init; }

    /// <summary>The window has the focus again.</summary>
    public Action? FocusGained { get; init; }

    /// <summary>Asked every frame: true ends the run as closing the window does (Ctrl+C in the terminal).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>The start's timeline: the window's opening and the first frame's parts are marked on it, and the
    /// log gets its summary once the first frame is on screen.</summary>
    public StartupTimeline? Startup { get; init; }

    /// <summary>The scene the start ends in (named in the start-up summary).</summary>
    public string StartupScene { get; init; } = "";

    /// <summary>Stop as soon as the first frame is on screen.</summary>
    public bool QuitAfterFirstFrame { get; init; }

    /// <summary>Draws the window's icon at a square size (run on another thread while the window opens).</summary>
    public Func<int, RgbaImage>? Icon { get; init; }

    /// <summary>The icon's size in the window's title bar and task switcher (the desktop scales it).</summary>
    public int IconSide { get; init; } = 64;

    /// <summary>Input made up by a program (the monkey), put in after the devices are read, before the frame.</summary>
    public Action<InputState>? SyntheticInput { get; init; }

    /// <summary>The game this frame runs and draws, asked before each frame (the menu's replays run in a game of their own).</summary>
    public Func<GameLoop>? CurrentLoop { get; init; }

    /// <summary>
    /// Where the devices' input goes in a frame of this game, when not to the game itself (a replay's playback: the
    /// game runs on recorded input and the player's hands reach only the playback's controls). The host ends that
    /// state's frame after each frame.
    /// </summary>
    public Func<GameLoop, InputState>? InputFor { get; init; }

    /// <summary>Runs the game's part of a window frame of the given real length instead of one frame of the loop.</summary>
    public Action<GameLoop, float>? RunFrame { get; init; }

    /// <summary>Adds canvas commands on top of the scene's (a replay's playback controls).</summary>
    public Action<DrawList>? DrawOverlay { get; init; }

    /// <summary>Asked after every frame is drawn: false ends the run.</summary>
    public Func<bool>? AfterFrame { get; init; }
    /// <summary>Told the figures of every frame shown (not of the last one, which may save a screenshot).</summary>
    public Action<FrameReport>? FrameDone { get; init; }
}

/// <summary>
/// What one window frame cost: its real length (what the game clock was given), the simulation, the drawing
/// (collecting, sorting, submitting and presenting), the world commands drawn, and whether the frame was longer
/// than the physics steps of one frame can make up at the game speed, so game time was dropped; the bytes the
/// frame allocated on the main thread (input, game frame and drawing; and drawing alone), and the sprites it put
/// into the atlas.
/// </summary>
public readonly record struct FrameReport(double FrameMs, double SimMs, double DrawMs, int WorldCommands, int CulledCommands,
    int Switches, bool DroppedGameTime, long Bytes = 0, long DrawBytes = 0, int NewSprites = 0);

/// <summary>
/// The desktop window: a resizable portrait window showing the game 9:16 letterboxed at any size, HiDPI aware,
/// at 60 frames per second. It opens where it was last closed, or at the largest 9:16 size that fits the monitor
/// (<see cref="WindowPlacement"/>), and remembers its place, size and fullscreen state when it closes
/// (<see cref="WindowMemory"/>). Each frame it polls input, runs one frame of the game, then draws the scene's
/// world through its main camera and its canvas on top, and fills the game's <see cref="GameLoop.FrameStats"/>.
/// Desktop keys: Esc pauses, F11 and Alt+Enter toggle borderless fullscreen (the game can too, through
/// <see cref="GameLoop.Window"/>), F12 saves a screenshot.
/// </summary>
public sealed unsafe class RaylibHost : IDisposable
{
    public const int TargetFps = 60;

    /// <summary>How far past the view's edge, in pixels, world commands are still kept.</summary>
    public const float CullMarginPixels = 4f;

    /// <summary>The error of <see cref="TryOpen"/> when no window could be opened at all (no display).</summary>
    public const string NoWindowError = "could not open a window";

    private readonly RaylibHostOptions _options;
    private readonly Log _log;
    private readonly Log _fileLog;
    private readonly RaylibInput _input = new();
    private readonly DrawList _draw = new();
    private FontAtlas? _font;
    private RaylibRenderer? _renderer;
    private bool _open;
    private bool _wasFocused;

    /// <summary>Seconds the last frame of a scene that was left takes to fade out over the next one.</summary>
    public const float CrossfadeSeconds = 0.25f;

    // The last frame of the scene that was left, fading out over the scene that came: drawn once into a texture
    // as the scene is left, from the draw list the host still holds, so the new scene runs and takes input at once.
    private RenderTexture2D _leaving;
    private bool _hasLeaving;
    private double _leavingAt;
    private CameraView? _lastCamera;
    private Engine.Rendering.Color _lastBackground;
    private int _strayCheckFrames;
    private ScreenRect _windowed;
    private bool _placed;

    private RaylibHost(RaylibHostOptions options, Log log, Log fileLog)
    {
        _options = options;
        _log = log;
        _fileLog = fileLog;
        // Room for the heaviest battles' frames (a long battle with every effect on draws about 1,300 world
        // commands after culling), so the draw list does not grow in the middle of one.
        _draw.Reserve(world: 4096, canvas: 1024, stripPoints: 16384);
    }

    public FontAtlas Font => _font ?? throw new InvalidOperationException("the window is not open");

    /// <summary>The game's handle on this window (fullscreen on and off); <see cref="Run"/> gives it to the loop.</summary>
    public IWindowControl Window { get; } = new HostWindow();

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Opens the window. On failure returns null with the reason in <paramref name="error"/>; raylib's own lines
    /// about it go to the log's file only (the caller prints one line).
    /// </summary>
    public static RaylibHost? TryOpen(RaylibHostOptions options, Log log, Log fileLog, out string error)
    {
        var host = new RaylibHost(options, log, fileLog);
        var startup = options.Startup;
        // The atlas's pixels need no window: they are made (or read from the glyph cache) while it opens.
        var glyphs = Task.Run(() => FontAtlas.Prepare(options.FontPath, options.InitialCodepoints, options.GlyphCachePath, log));
        var icon = options.Icon is { } drawIcon ? Task.Run(() => drawIcon(options.IconSide)) : null;
        IReadOnlyList<string> lines;
        bool ready;
        var previousDir = Environment.CurrentDirectory;
        using (var capture = RaylibLog.Capture())
        {
            try
            {
                // raylib saves its own F12 screenshots into the folder that is current when the window opens;
                // make that the data dir, where the host can tidy them away.
                if (options.DataDir != null) Environment.CurrentDirectory = options.DataDir;
                // Hidden until it has its size and place, so it does not jump on the desktop.
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
                Raylib.InitWindow(WindowPlacement.MinWidth, WindowPlacement.MinHeight, options.Title);
                ready = Raylib.IsWindowReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                ready = false;
                fileLog.Error("window: " + e.GetType().Name + ": " + e.Message);
            }
            finally
            {
                Environment.CurrentDirectory = previousDir;
            }
            lines = capture.Lines;
        }
        foreach (var l in lines) fileLog.Warn("raylib: " + l);
        if (!ready)
        {
            // Nothing is left running behind the caller's back.
            try { glyphs.Wait(); } catch (AggregateException) { }
            try { icon?.Wait(); } catch (AggregateException) { }
            error = NoWindowError;
            return null;
        }

        host._open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.ResizeMinWidth, WindowPlacement.ResizeMinHeight);
        // The host keeps the frame rate itself (see Run), so a frame's own work can be told from its wait.
        Raylib.SetTargetFPS(0);
        host.PlaceWindow();
        fileLog.Info(host._input.StartEvents());
        startup?.Mark("window");
        if (icon != null)
        {
            SetWindowIcon(icon.GetAwaiter().GetResult());
            startup?.Mark("window icon");
        }

        PreparedGlyphs prepared;
        try
        {
            prepared = glyphs.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or BadImageFormatException)
        {
            host.Dispose();
            error = "the bundled font " + options.FontPath + " could not be read: " + e.Message;
            return null;
        }
        startup?.Mark("glyph sheet wait");
        startup?.Alongside("font file", prepared.ReadSeconds);
        startup?.Alongside("glyph sheet", prepared.SheetSeconds);
        startup?.Alongside("glyph mipmaps", prepared.MipmapSeconds);

        host._font = new FontAtlas(prepared, log);
        host._font.BuildIfNeeded();
        startup?.Mark("glyph atlas");
        var (tw, th) = host._font.TextureSize;
        log.Info($"font: atlas of {host._font.GlyphCount} glyphs at {host._font.EmPixels} px per em ({tw}x{th}), " +
                 $"{host._font.DroppedGlyphs} dropped, {prepared.Source}");
        host._renderer = new RaylibRenderer(host._font, log);
        startup?.Mark("renderer");
        error = "";
        return host;
    }

    /// <summary>The monitors as raylib has them (on X11 under Xvfb: one, the screen's size).</summary>
    public static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        var n = Raylib.GetMonitorCount();
        for (var i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            var w = Raylib.GetMonitorWidth(i);
            var h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>The window's inside now, in screen units (those of the monitors and of SetWindowSize).</summary>
    private static ScreenRect WindowRect()
    {
        var p = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!OperatingSystem.IsMacOS())
        {
            // On a scaled monitor raylib gives its screen size divided by the scale (drawing units); the
            // desktop's units are pixels there (macOS counts both in points).
            var scale = Raylib.GetWindowScaleDPI();
            if (scale.X > 0 && scale.Y > 0)
            {
                w = (int)MathF.Round(w * scale.X);
                h = (int)MathF.Round(h * scale.Y);
            }
        }
        return new ScreenRect((int)p.X, (int)p.Y, w, h);
    }

    private static bool IsFullscreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Gives the hidden window its size and place (remembered, or the first start's), shows it, and goes fullscreen if it was.</summary>
    private void PlaceWindow()
    {
        var remembered = _options.WindowMemoryPath is { } path ? WindowMemory.Load(path, _log) : null;
        var monitors = Monitors();
        var rect = WindowPlacement.Choose(remembered?.Rect, monitors, Raylib.GetCurrentMonitor());
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _windowed = rect;
        _placed = true;
        _fileLog.Info($"window: {rect.Width}x{rect.Height} at {rect.X},{rect.Y} on " +
                      string.Join(", ", monitors.Select(m => $"{m.Width}x{m.Height}+{m.X}+{m.Y}")) +
                      (remembered != null ? " (remembered " + remembered.Value.Rect.Width + "x" + remembered.Value.Rect.Height + ")" : " (first start)"));
        if (remembered?.Fullscreen == true) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the window's last place out of fullscreen, to remember when it closes.</summary>
    private void TrackWindow()
    {
        if (!_placed || IsFullscreen() || Raylib.IsWindowMinimized()) return;
        var r = WindowRect();
        if (r.Width > 0 && r.Height > 0) _windowed = r;
    }

    private void RememberWindow()
    {
        if (!_placed || _options.WindowMemoryPath is not { } path) return;
        TrackWindow();
        WindowMemory.Save(path, new RememberedWindow(_windowed, IsFullscreen()), _log);
    }

    /// <summary>The game's handle on the window: fullscreen on and off.</summary>
    private sealed class HostWindow : IWindowControl
    {
        public bool CanFullscreen => true;

        public bool Fullscreen
        {
            get => IsFullscreen();
            set
            {
                if (value != IsFullscreen()) Raylib.ToggleBorderlessWindowed();
            }
        }
    }

    /// <summary>Gives the window its icon (macOS takes an application's icon from its bundle instead, and says so
    /// when a window is given one).</summary>
    private static void SetWindowIcon(RgbaImage icon)
    {
        if (OperatingSystem.IsMacOS()) return;
        fixed (byte* p = icon.Pixels)
        {
            // The window copies the pixels.
            Raylib.SetWindowIcon(new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>The view's place in the window now.</summary>
    public static Letterbox CurrentView() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Gives the game the view's size (before a scene is built, so it sees the real screen).</summary>
    public static Letterbox ApplyScreen(GameLoop loop)
    {
        var view = CurrentView();
        loop.Screen.Width = Math.Max(1, (int)view.Width);
        loop.Screen.Height = Math.Max(1, (int)view.Height);
        return view;
    }

    /// <summary>
    /// Runs the game until the window is closed (or, with a screenshot asked for, until it has been taken).
    /// Returns the process exit code: 0, or 1 when the asked-for screenshot could not be saved.
    /// </summary>
    public int Run(GameLoop loop)
    {
        loop.SceneLeaving += KeepLeavingFrame;
        try { return RunFrames(loop); }
        finally { loop.SceneLeaving -= KeepLeavingFrame; }
    }

    /// <summary>
    /// A scene is being left: its last drawn frame (still in the host's draw list, its sprites and glyphs ready)
    /// is drawn once more into a texture, which then fades out over the next scene.
    /// </summary>
    private void KeepLeavingFrame(Scene leaving)
    {
        if (_renderer == null || Frames == 0 || (_draw.World.Length == 0 && _draw.Canvas.Length == 0)) return;
        try
        {
            var view = CurrentView();
            var w = Math.Max(1, (int)view.Width);
            var h = Math.Max(1, (int)view.Height);
            if (_leaving.Id == 0 || _leaving.Texture.Width != w || _leaving.Texture.Height != h)
            {
                if (_leaving.Id != 0) Raylib.UnloadRenderTexture(_leaving);
                _leaving = Raylib.LoadRenderTexture(w, h);
            }
            if (_leaving.Id == 0) return;
            Raylib.BeginTextureMode(_leaving);
            _renderer.Draw(_draw, new Letterbox(0, 0, w, h), _lastCamera, _lastBackground);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            _hasLeaving = true;
            _leavingAt = Raylib.GetTime();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fade that cannot be made is only a cut.
            _hasLeaving = false;
            _log.Error("the scene change's fade could not be drawn: " + e.Message);
        }
    }

    /// <summary>The kept frame of the scene left, drawn over the view as it fades out.</summary>
    private void DrawLeavingFrame(Letterbox view)
    {
        if (!_hasLeaving) return;
        var a = 1.0 - (Raylib.GetTime() - _leavingAt) / CrossfadeSeconds;
        if (a <= 0.0) { _hasLeaving = false; return; }
        var t = _leaving.Texture;
        // Render textures are stored bottom-up: read them upside down.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(view.X, view.Y, view.Width, view.Height),
            Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, (int)(255 * a)));
    }

    private int RunFrames(GameLoop loop)
    {
        var elapsed = 0.0;
        _wasFocused = Raylib.IsWindowFocused();
        var frameStart = Stopwatch.GetTimestamp();
        var previousStart = frameStart;
        loop.Window = Window;
        loop.FrameStats.Reset();
        var first = loop;
        while (!Raylib.WindowShouldClose() && _options.StopRequested?.Invoke() != true)
        {
            var current = _options.CurrentLoop?.Invoke() ?? first;
            if (current != loop)
            {
                // Another game takes the window (a replay, or the menu back after one).
                loop = current;
                loop.Window = Window;
            }
            // A frame lasts from the start of the one before to its own start. The first has none before it (raylib
            // would count all the loading since the window opened): it counts as one frame at the target rate.
            var dt = Frames == 0 ? 1f / TargetFps : (float)Stopwatch.GetElapsedTime(previousStart, frameStart).TotalSeconds;
            previousStart = frameStart;
            var bytesStart = GC.GetAllocatedBytesForCurrentThread();
            var spritesStart = _renderer!.SpriteTextures;
            var view = ApplyScreen(loop);

            var polled = _options.InputFor?.Invoke(loop) ?? loop.Input;
            _input.Poll(polled, view);
            _options.SyntheticInput?.Invoke(polled);
            var shotNow = HandleShellKeys(polled);
            CheckFocus();
            FirstFrameMark("input");

            var simStart = Stopwatch.GetTimestamp();
            if (_options.RunFrame is { } runFrame) runFrame(loop, dt);
            else loop.RunFrame(dt);
            elapsed += dt;
            FirstFrameMark("game frame");

            var quitting = _options.QuitAfterSeconds is { } q && elapsed >= q && Frames > 0;
            var drawStart = Stopwatch.GetTimestamp();
            var drawBytesStart = GC.GetAllocatedBytesForCurrentThread();
            DrawFrame(loop, view, shotNow ? NewScreenshotPath() : null, quitting ? _options.ScreenshotPath : null, out var savedQuitShot);
            if (polled != loop.Input) polled.EndFrame();
            var drawEnd = Stopwatch.GetTimestamp();
            var bytesEnd = GC.GetAllocatedBytesForCurrentThread();
            loop.FrameStats.Add(dt * 1000.0, Ms(drawStart - simStart), Ms(drawEnd - drawStart));
            TrackWindow();
            if (Frames == 0) FirstFramePresented();
            Frames++;
            TidyStrayScreenshots(shotNow);
            if (_options.QuitAfterFirstFrame) break;
            if (_options.AfterFrame?.Invoke() == false) break;

            if (quitting)
            {
                if (_options.ScreenshotPath != null && !savedQuitShot) return 1;
                break;
            }
            _options.FrameDone?.Invoke(new FrameReport(dt * 1000.0, Ms(drawStart - simStart), Ms(drawEnd - drawStart),
                _draw.World.Length, _draw.CulledWorld, _renderer!.Switches, DropsGameTime(dt, loop.Clock.TimeScale),
                bytesEnd - bytesStart, bytesEnd - drawBytesStart, _renderer.SpriteTextures - spritesStart));

            // 60 frames a second: what is left of this frame's share is waited out.
            var work = Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (work < 1.0 / TargetFps) Raylib.WaitTime(1.0 / TargetFps - work);
            frameStart = Stopwatch.GetTimestamp();
        }
        return 0;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Whether a frame this long loses game time: the clock takes at most <see cref="GameClock.MaxFrameTime"/> of
    /// it, and at most <see cref="GameClock.MaxStepsPerFrame"/> physics steps of it run.
    /// </summary>
    public static bool DropsGameTime(float realDelta, float timeScale) =>
        timeScale > 0f
        && (realDelta > GameClock.MaxFrameTime
            || realDelta * timeScale > GameClock.MaxStepsPerFrame * GameClock.PhysicsStep + 1e-6f);

    private void DrawFrame(GameLoop loop, Letterbox view, string? f12Path, string? quitPath, out bool savedQuitShot)
    {
        savedQuitShot = false;
        var scene = loop.Scene;
        var camera = scene?.MainCamera;
        _draw.Clear();
        if (camera != null)
        {
            // What lies wholly outside the view is dropped before it is sorted or drawn.
            var (min, max) = camera.VisibleBounds(CullMarginPixels);
            _draw.CullOutside(min, max, camera.WorldPerCanvasUnit);
        }
        else _draw.CullNothing();
        scene?.Draw(_draw);
        _options.DrawOverlay?.Invoke(_draw);
        _draw.SortWorld();
        FirstFrameMark("draw list");
        var renderer = _renderer!;
        renderer.Prepare(_draw);
        FirstFrameMark("sprites and glyphs");

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var background = camera?.Background ?? new Engine.Rendering.Color(14, 52, 96);
        _lastCamera = CameraView.Of(camera);
        _lastBackground = background;
        renderer.Draw(_draw, view, _lastCamera, background);
        DrawLeavingFrame(view);
        // Everything queued must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        if (f12Path != null) SaveScreenshot(f12Path, view);
        if (quitPath != null) savedQuitShot = SaveScreenshot(quitPath, view);
        FirstFrameMark("draw");
        Raylib.EndDrawing();
        // raylib has just read the window's events: the button's own events are taken at the same moment.
        _input.CollectEvents();
        FirstFrameMark("present");
    }

    private void FirstFrameMark(string phase)
    {
        if (Frames == 0) _options.Startup?.Mark(phase);
    }

    /// <summary>The first frame is on screen: the log gets the start's figures.</summary>
    private void FirstFramePresented()
    {
        if (_options.Startup is { } startup) _fileLog.Info("start-up: " + startup.Summary(_options.StartupScene));
    }

    /// <summary>Reads the drawn frame back and writes the game view as a PNG. Never throws.</summary>
    private bool SaveScreenshot(string path, Letterbox view)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            // F12's screenshots go into the data folder and are its owner's only; a --screenshot file is where the player says.
            var ours = dir != null && Path.GetFullPath(_options.ScreenshotDir) == dir;
            if (ours) Skerryfall.Engine.Storage.PrivateFiles.CreateDirectory(dir!);
            else if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            // The read-back is in render pixels; the view is in window units.
            var sx = image.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
            var sy = image.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
            var crop = new Rectangle(MathF.Round(view.X * sx), MathF.Round(view.Y * sy),
                MathF.Round(view.Width * sx), MathF.Round(view.Height * sy));
            if (crop.Width >= 1 && crop.Height >= 1 && (crop.Width < image.Width || crop.Height < image.Height))
                Raylib.ImageCrop(ref image, crop);
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok && ours) Skerryfall.Engine.Storage.PrivateFiles.Tighten(path);
            if (ok) _log.Info("screenshot saved: " + path);
            else _log.Error("screenshot could not be saved: " + path);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error("screenshot could not be saved: " + path + " (" + e.Message + ")");
            return false;
        }
    }

    private string NewScreenshotPath()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(_options.ScreenshotDir, "skerryfall-" + stamp + ".png");
    }

    /// <summary>Desktop keys. Returns true when F12 asked for a screenshot this frame.</summary>
    private bool HandleShellKeys(InputState input)
    {
        var alt = input.IsKeyDown(Key.LeftAlt) || input.IsKeyDown(Key.RightAlt);
        if (input.WasKeyPressed(Key.F11) || (alt && input.WasKeyPressed(Key.Enter)))
            Raylib.ToggleBorderlessWindowed();
        if (input.WasKeyPressed(Key.Escape)) _options.TogglePause?.Invoke();
        return input.WasKeyPressed(Key.F12);
    }

    private void CheckFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused) _options.FocusLost?.Invoke();
        else if (!_wasFocused && focused) _options.FocusGained?.Invoke();
        _wasFocused = focused;
    }

    /// <summary>
    /// raylib also answers F12 by itself, writing "screenshotNNN.png" into the folder current at start (the data
    /// dir): those copies are removed, the game's own screenshot is the one in screenshots/.
    /// </summary>
    private void TidyStrayScreenshots(bool f12)
    {
        if (f12) _strayCheckFrames = 3;
        if (_strayCheckFrames == 0 || _options.DataDir == null) return;
        _strayCheckFrames--;
        try
        {
            foreach (var f in Directory.EnumerateFiles(_options.DataDir, "screenshot???.png")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RememberWindow();
        _fileLog.Info(_input.Summary);
        _input.Dispose();
        if (_leaving.Id != 0) Raylib.UnloadRenderTexture(_leaving);
        _leaving = default;
        _renderer?.Dispose();
        _font?.Dispose();
        RaylibLog.Detach();
        Raylib.CloseWindow();
    }
}
