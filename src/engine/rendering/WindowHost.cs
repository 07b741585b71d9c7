using Raylib_cs;
using Tarvex.Engine.Input;

namespace Tarvex.Engine.Rendering;

public sealed record WindowOptions
{
    /// <summary>The window's title; the app names itself here.</summary>
    public string Title { get; init; } = AppDomain.CurrentDomain.FriendlyName;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Where to put the window's top-left corner (screen pixels); null leaves it to the system. A place on no screen is not taken.</summary>
    public (int X, int Y)? Position { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Folder of textures named by materials; the app's Resources folder by default.</summary>
    public string? ResourcesRoot { get; init; }

    /// <summary>Folder holding the text faces; Resources/fonts beside the program by default.</summary>
    public string? FontsFolder { get; init; }

    /// <summary>
    /// Smooth edges (four samples a pixel): true or false as asked, null to have them wherever the
    /// frame rate allows, which is everywhere but software OpenGL (it rasterises every sample on the
    /// processor, and four of them cost it more than a frame has). While the window runs,
    /// <see cref="RaylibRenderer.AntiAliasing"/> switches them off and on again.
    /// </summary>
    public bool? AntiAliasing { get; init; }

    /// <summary>A PNG shown as the window's icon (title bar, task bar); none when null.</summary>
    public string? IconPath { get; init; }
}

/// <summary>A window's place on the desktop: its top-left corner in screen pixels and its client size.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// Runs an engine host in a raylib window: frames against the clock, drawn through a
/// <see cref="RaylibRenderer"/>, with the window's mouse and keyboard as an input source. F11
/// toggles fullscreen; closing the window (or <see cref="Application.Quit"/>, or the window system
/// taking the window away) ends the run. The
/// screen size and dots per inch are kept up to date in <see cref="Screen"/>. Main thread only.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly EngineHost _host;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibInputSource _input;
    private int _appliedFrameRate = int.MinValue;
    private WindowPlacement? _placement;
    private WindowPlacement? _pendingPlacement;
    private double _placementMovedAt;
    private bool _disposed;

    private WindowHost(EngineHost host, RaylibRenderer renderer)
    {
        _host = host;
        _renderer = renderer;
        _input = new RaylibInputSource(Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer);
        host.Runtime.GetSystem<RenderSystem>().Renderer = renderer;
        host.Runtime.GetSystem<InputSystem>().AddSource(_input);
        UpdateScreen();
    }

    public RaylibRenderer Renderer => _renderer;

    /// <summary>
    /// When set, every frame advances the game by this many seconds instead of by the clock, so a
    /// run (and its screenshots) comes out the same every time, however fast it draws.
    /// </summary>
    public float? FixedFrameDelta { get; set; }

    /// <summary>
    /// When set, asked for every frame's delta just before the frame runs, after the screen size has
    /// been read (a replay gives its recorded frame times and screen); it wins over <see cref="FixedFrameDelta"/>.
    /// </summary>
    public Func<float>? NextFrameDelta { get; set; }

    /// <summary>Whether the window covers the screen (borderless); setting it switches at once.</summary>
    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
                FullscreenChanged?.Invoke(Fullscreen);
            }
        }
    }

    /// <summary>Raised after the window has gone fullscreen or back (F11 or <see cref="Fullscreen"/>), with the new state.</summary>
    public event Action<bool>? FullscreenChanged;

    /// <summary>
    /// Raised with the window's place once it has stood still for half a second after a move or a
    /// resize (and once at the first frame, and for the last change at the end); never while fullscreen
    /// or minimised, so the place to come back to is the windowed one.
    /// </summary>
    public event Action<WindowPlacement>? PlacementChanged;

    /// <summary>The window's place now.</summary>
    public static WindowPlacement Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Opens the window; null (with the reason) when no window can be had, e.g. without a display.</summary>
    public static WindowHost? Open(EngineHost host, WindowOptions options, out string? problem)
    {
        problem = null;
        if (DisplayProbe.FindProblem() is { } noDisplay)
        {
            problem = $"no display to open a window on: {noDisplay}";
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool smooth = options.AntiAliasing ?? !SoftwareGlExpected();
        bool opened = Init(options, smooth);
        DisplayProbe.ReleaseConnection();
        if (!opened)
        {
            problem = "the window could not be opened (no display or no OpenGL 3.3)";
            return null;
        }

        X11WindowFaults.Install();
        ClientArea.FitToScreen();
        ClientArea.Follow();
        SetIcon(options.IconPath);
        if (options.Position is { } at)
        {
            PlaceAt(at.X, at.Y);
        }

        // Software OpenGL where none was expected: the samples stay, but drawing goes back to one a pixel.
        string renderer = RaylibRenderer.GlRendererName();
        bool software = RaylibRenderer.IsSoftwareGl(renderer);
        if (smooth && options.AntiAliasing is null && software)
        {
            smooth = false;
        }

        if (options.AntiAliasing is null && software)
        {
            Log.Info($"Anti-aliasing is off: software OpenGL ({renderer}) cannot afford it at full frame rate; --anti-aliasing on asks for it anyway.");
        }

        // Escape belongs to the game, not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            var window = new WindowHost(host, new RaylibRenderer(options.ResourcesRoot, options.FontsFolder) { AntiAliasing = smooth });
            Log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}.");
            return window;
        }
        catch (Exception ex)
        {
            Raylib.CloseWindow();
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="frames"/> have run.
    /// With <paramref name="screenshotPath"/>, the last of those frames is written there as a PNG.
    /// </summary>
    public void Run(int? frames = null, string? screenshotPath = null)
    {
        int limit = frames ?? int.MaxValue;
        if (screenshotPath is not null && limit <= 0)
        {
            Log.Warning($"No screenshot written to '{screenshotPath}': no frame was run.");
        }

        for (int i = 0; i < limit; i++)
        {
            if (Raylib.WindowShouldClose() || Application.QuitRequested || X11WindowFaults.WindowLost)
            {
                if (screenshotPath is not null)
                {
                    Log.Warning($"No screenshot written to '{screenshotPath}': the window closed after {FramesRun} frames.");
                }

                return;
            }

            ApplyFrameRate();
            UpdateScreen();
            float dt = NextFrameDelta?.Invoke() ?? FixedFrameDelta ?? (FramesRun == 0 ? 1f / 60f : Raylib.GetFrameTime());
            if (screenshotPath is not null && i == limit - 1)
            {
                _renderer.CaptureAtEndOfFrame(screenshotPath);
            }

            _host.Frame(dt, render: true);
            _input.EventsPolled();
            FramesRun++;
            WatchPlacement();
            if (Input.Input.GetKeyDown(KeyCode.F11))
            {
                Fullscreen = !Fullscreen;
            }
        }
    }

    /// <summary>
    /// Whether OpenGL will be drawn by the processor, known before a window is opened (a window's
    /// samples are chosen when it opens): asked for by Mesa's variables, or, on Linux, no graphics
    /// device to draw with at all.
    /// </summary>
    public static bool SoftwareGlExpected()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" ||
            Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe")
        {
            return true;
        }

        return OperatingSystem.IsLinux() && !(Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any());
    }

    private static bool Init(WindowOptions options, bool smooth)
    {
        Raylib.SetConfigFlags((options.Resizable ? ConfigFlags.ResizableWindow : 0) | (smooth ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>An icon that cannot be read leaves the system's own, with a warning: the game plays on.</summary>
    private static void SetIcon(string? path)
    {
        if (path is null)
        {
            return;
        }

        var image = File.Exists(path) ? Raylib.LoadImage(path) : default;
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"The window icon {path} could not be read; the window keeps the system's icon.");
            return;
        }

        // The window system takes 8-bit red, green, blue and alpha.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Moves the window's corner to (x, y) when its title strip would be on a screen; says so and leaves it otherwise.</summary>
    private static void PlaceAt(int x, int y)
    {
        int w = Raylib.GetScreenWidth();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var mp = Raylib.GetMonitorPosition(m);
            if (OnScreen(x, y, w, (int)mp.X, (int)mp.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)))
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }

        Log.Info($"Window: the remembered place {x},{y} is on no screen now; the window stays where the system put it.");
    }

    /// <summary>Whether a window at (x, y), w wide, shows enough of its top (48 by 32 pixels) on the monitor to be grabbed.</summary>
    public static bool OnScreen(int x, int y, int w, int monitorX, int monitorY, int monitorW, int monitorH)
    {
        int left = Math.Max(x, monitorX);
        int right = Math.Min(x + w, monitorX + monitorW);
        return right - left >= 48 && y >= monitorY && y + 32 <= monitorY + monitorH;
    }

    private void WatchPlacement()
    {
        if (PlacementChanged is null || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.MinimizedWindow)
            || Raylib.IsWindowState(ConfigFlags.FullscreenMode))
        {
            return;
        }

        var now = Placement;
        double time = Raylib.GetTime();
        if (now != _placement)
        {
            _placement = now;
            _pendingPlacement = now;
            _placementMovedAt = FramesRun == 1 ? double.NegativeInfinity : time;
        }

        if (_pendingPlacement is { } p && time - _placementMovedAt >= 0.5)
        {
            _pendingPlacement = null;
            PlacementChanged(p);
        }
    }

    /// <summary>Dots per inch from a monitor's width in pixels and millimetres; 0 when the size is unknown.</summary>
    public static float DpiFromMonitor(int pixels, int millimetres) =>
        pixels > 0 && millimetres > 0 ? pixels / (millimetres / 25.4f) : 0f;

    private void UpdateScreen()
    {
        ClientArea.Follow();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int monitor = Raylib.GetCurrentMonitor();
        Screen.ReportedDpi = DpiFromMonitor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor));
    }

    private void ApplyFrameRate()
    {
        int want = Application.TargetFrameRate;
        if (want == _appliedFrameRate)
        {
            return;
        }

        _appliedFrameRate = want;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(want > 0 ? want : refresh > 0 ? refresh : 60);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_pendingPlacement is { } last)
        {
            _pendingPlacement = null;
            PlacementChanged?.Invoke(last);
        }

        var runtime = _host.Runtime;
        runtime.FindSystem<InputSystem>()?.RemoveSource(_input);
        _input.Dispose();
        var rs = runtime.FindSystem<RenderSystem>();
        if (rs is not null && ReferenceEquals(rs.Renderer, _renderer))
        {
            rs.Renderer = new NullRenderer();
        }

        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
