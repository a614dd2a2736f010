using System.Runtime.InteropServices;
using Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture2D;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGameHost;

/// <summary>
/// Runs the engine in a MonoGame window (or offscreen): one engine frame per MonoGame tick, then every
/// active canvas drawn into a frame target that is shown in the window and can be read back.
/// Closing the window, SDL's quit event, SIGINT and SIGTERM are the platform's quit request and go through
/// <see cref="Application.RequestQuit"/>; when that refuses, the window stays open and the process ends
/// once the system calls <see cref="Application.Quit"/>. Main thread only.
/// </summary>
public sealed class DesktopHost
{
    private const string VideoDriverVariable = "SDL_VIDEODRIVER";
    private readonly DesktopHostOptions _options;
    private readonly Action<EngineLoop> _buildScene;
    // With SELVIO_CHECK_LEFT_OUT_BUILDS=1 (the window tests set it) every build the list leaves out is checked
    // against a full one, and a change to the screen that forgot to mark itself ends the run.
    private readonly UiDrawList _drawList = new() { CheckLeftOutBuilds = Environment.GetEnvironmentVariable("SELVIO_CHECK_LEFT_OUT_BUILDS") == "1" };
    // The frame's commands as drawn (the list is built again in the next frame, while a capture may still
    // draw this one).
    private readonly List<UiDrawCommand> _commands = new();
    private HostGame? _game;
    private EngineLoop? _loop;
    private FontCache? _fonts;
    private UiRenderer? _renderer;
    private MonoGameSceneBackend? _sceneBackend;
    private int _lastSceneVersion = -1;
    private RenderTarget2D? _frame;
    private (int Width, int Height) _drawnSize;
    private int _signalled;
    private bool _resizing;
    private double _lastPacedAt = double.NaN;
    private string? _lastDrawError;
    private readonly List<UiDrawCommand> _lastDrawn = new();
    private readonly List<int> _lastTextureVersions = new();
    private double _lastDrawnAt = double.NegativeInfinity;
    // A frame whose commands are those of the last one, where only some textures' pixels and the screen cameras'
    // pictures moved on, redraws just their part of what holds the last frame (null: the whole frame): the frame
    // target offscreen, the back buffer in a window whose swap keeps it. Software GL fills every pixel it is
    // given, and in a call only the picture changes.
    private XnaRectangle? _redrawPart;
    private bool _frameKept;
    private bool _redrawable;
    // Whether the window's swap keeps the back buffer's pixels (null: not known yet). Nothing promises it: the
    // software GL here offers no extension that says so, so the window checks once, with a frame drawn in the
    // frame target and copied to the back buffer, read back before the next frame is drawn.
    private bool? _backBufferKept;
    private bool _checkBackBuffer;
    // Where the screen cameras drew in the last drawn frame, and where they draw in this one (top-down pixels).
    private readonly List<XnaRectangle> _drawnCameraAreas = new();
    private readonly List<XnaRectangle> _cameraAreas = new();

    /// <summary>A part redrawn that covers more than this share of the frame is drawn whole instead.</summary>
    private const double LargestPart = 0.6;

    /// <summary>
    /// An unchanged frame is still drawn at least this often. Window damage is redrawn when SDL reports it;
    /// this only bounds what a missed report could leave on screen. Each redraw wakes every software-GL
    /// thread, so it is rare.
    /// </summary>
    private const double RedrawAtLeastEvery = 10.0;

    private DesktopHost(Action<EngineLoop> buildScene, DesktopHostOptions options)
    {
        _buildScene = buildScene;
        _options = options;
        IsOffscreen = options.Offscreen ?? (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));
    }

    /// <summary>The running host, or null outside <see cref="Run"/>.</summary>
    public static DesktopHost? Current { get; private set; }

    /// <summary>
    /// Whether a running host still serves <paramref name="device"/>. MonoGame hands GPU work from any other thread
    /// to the graphics thread and waits for it without a bound; after the run nothing serves that queue, so work
    /// for an ended host's device must not be handed over.
    /// </summary>
    internal static bool Serves(GraphicsDevice? device) =>
        device is { IsDisposed: false } && Current?._game is { } game && ReferenceEquals(game.GraphicsDevice, device);

    public bool IsOffscreen { get; }

    /// <summary>SDL's video driver in use ("x11", "offscreen", ...).</summary>
    public string VideoDriver { get; private set; } = "";

    public EngineLoop Loop => _loop ?? throw new InvalidOperationException("the engine loop starts when the graphics device is ready");

    public GraphicsDevice GraphicsDevice => _game?.GraphicsDevice ?? throw new InvalidOperationException("no graphics device yet");

    /// <summary>
    /// Puts text on the window system's clipboard (main thread); false when there is none, as with SDL's
    /// offscreen driver.
    /// </summary>
    public bool SetClipboardText(string text) => !IsOffscreen && NativeMethods.SetClipboardText(text);

    /// <summary>The clipboard's text, or empty.</summary>
    public string GetClipboardText() => IsOffscreen ? "" : NativeMethods.GetClipboardText();

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Of those, the frames that redrew only the part of the kept frame that changed.</summary>
    internal int FramesDrawnInPart { get; private set; }

    /// <summary>
    /// Opens the window, creates the engine loop on a real clock, lets <paramref name="buildScene"/> build the
    /// scene (textures created there already reach the GPU), and runs until the application quits.
    /// Returns <see cref="Application.ExitCode"/>. Throws <see cref="FileNotFoundException"/> before any
    /// window opens when the UI font is missing.
    /// </summary>
    public static int Run(Action<EngineLoop> buildScene, DesktopHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(buildScene);
        if (Current != null) throw new InvalidOperationException("a desktop host is running already");
        var host = new DesktopHost(buildScene, options ?? new DesktopHostOptions());
        return host.RunInternal();
    }

    /// <summary>The last drawn frame as RGBA bytes, top row first.</summary>
    public byte[] CaptureFrame(out int width, out int height)
    {
        // A window's frames go to its back buffer, which is not kept after they are shown: the last frame's
        // cameras and commands are drawn once more into a target that is.
        if (!IsOffscreen && FramesDrawn > 0 && _game != null) DrawFrame(_game.GraphicsDevice, FrameTarget(_game.GraphicsDevice), null);
        var frame = _frame ?? throw new InvalidOperationException("no frame has been drawn yet");
        width = frame.Width;
        height = frame.Height;
        return MonoGameRenderTarget.Read(frame);
    }

    private int RunInternal()
    {
        _fonts = new FontCache(_options.FontPath, minimumEmPixels: _options.MinimumTextPixels);
        // Text in the scene's pictures is drawn with the same fonts as the UI.
        Rendering.TextPictures.Rasterizer = _fonts;
        // SDL reads its driver choice when MonoGame initialises it, in the Game constructor. The choice is
        // put back when the run ends: processes started later inherit this environment and must get windows.
        var driverBefore = Environment.GetEnvironmentVariable(VideoDriverVariable);
        if (IsOffscreen) NativeMethods.SetNativeEnvironment(VideoDriverVariable, "offscreen");
        try
        {
            return RunWithDriver();
        }
        finally
        {
            Rendering.TextPictures.Rasterizer = null;
            // Also when the start itself failed: a later child on a display would otherwise run offscreen.
            if (IsOffscreen)
            {
                if (driverBefore == null) NativeMethods.ClearNativeEnvironment(VideoDriverVariable);
                else NativeMethods.SetNativeEnvironment(VideoDriverVariable, driverBefore);
            }
        }
    }

    private int RunWithDriver()
    {
        // No game controllers are read: SDL would otherwise look for new ones in every pump of the window's
        // events, a system call or two a frame.
        NativeMethods.SetNativeEnvironment("SDL_AUTO_UPDATE_JOYSTICKS", "0");
        NativeMethods.SetNativeEnvironment("SDL_AUTO_UPDATE_SENSORS", "0");
        NativeMethods.PinGraphicsLibraries();
        AdoptGraphicsThread();
        // The same thread runs the frames: debug builds refuse changes of the scene from any other.
        Engine.Scene.ClaimMainThread();
        var signals = new List<PosixSignalRegistration>();
        if (!OperatingSystem.IsWindows())
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
                signals.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
        Current = this;
        try
        {
            StartTrace.Mark("host entered");
            using (_game = new HostGame(this, _options))
            {
                StartTrace.Mark("window created");
                VideoDriver = NativeMethods.VideoDriver();
                _game.Run();
                _loop?.NotifyQuit();
                (_loop?.Clock as IDisposable)?.Dispose();
                _renderer?.Dispose();
                _sceneBackend?.Dispose();
                _frame?.Dispose();
            }
        }
        finally
        {
            foreach (var registration in signals) registration.Dispose();
            Screen.ResolutionRequested -= OnResolutionRequested;
            EngineTexture.Backend = Rendering.NullRenderBackend.Instance;
            Rendering.SceneRenderer.Backend = new Rendering.NullSceneBackend();
            UiLayout.Measurer = ApproximateTextMeasurer.Instance;
            _fonts?.Dispose();
            _game = null;
            Current = null;
            Engine.Scene.ReleaseMainThread();
        }
        return Application.ExitCode;
    }

    /// <summary>
    /// MonoGame takes the first thread that touched it as its only graphics thread for the process; a later
    /// host on another thread (one after another, never two at once) would be refused its device. The thread
    /// that runs this host becomes the graphics thread.
    /// </summary>
    private static void AdoptGraphicsThread()
    {
        var threading = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Microsoft.Xna.Framework.Threading");
        var mainThread = threading?.GetField("_mainThreadId", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        mainThread?.SetValue(null, Environment.CurrentManagedThreadId);
    }

    private void OnSignal(PosixSignalContext context)
    {
        // Runs on a signal thread: keep the process alive and let the next frame ask the system.
        context.Cancel = true;
        Interlocked.Exchange(ref _signalled, 1);
    }

    internal void OnDeviceReady()
    {
        var game = _game!;
        StartTrace.Mark("graphics device ready");
        EngineTexture.Backend = new MonoGameRenderBackend(game.GraphicsDevice);
        _renderer = new UiRenderer(game.GraphicsDevice, _fonts!);
        Rendering.SceneRenderer.Backend = _sceneBackend = new MonoGameSceneBackend(game.GraphicsDevice);
        // Layout measures text with the font it is drawn in.
        UiLayout.Measurer = _fonts!;
        Screen.Dpi = NativeMethods.DisplayDpi() ?? 96f;
        var mode = game.GraphicsDevice.Adapter.CurrentDisplayMode;
        if (mode.Width > 0 && mode.Height > 0) Screen.MonitorResolution = (mode.Width, mode.Height);
        Screen.ResolutionRequested += OnResolutionRequested;
        UpdateScreenSize();
        // In a window the sleep between frames also ends on the window's events; offscreen there are none
        // to wait on (SDL's offscreen driver would poll every millisecond).
        _loop = new EngineLoop(IsOffscreen ? new RealClock() : new WindowEventClock());
        SdlEventWatch.Install();
        Input.SetSource(new MonoGameInputSource(() => game.IsActive, game.Window));
        // Building the scene takes a few hundred milliseconds, and MonoGame maps the window only once its loop
        // runs: with a start screen, that screen is the loop's first frame and the scene is built in the next.
        if (!IsOffscreen && _options.StartScreen != null)
        {
            _startScreen = _options.StartScreen();
            // Software GL still holds the drawable at the size the window was created with (MonoGame resizes the
            // window once it is made), and the first frame would fill only that much of it for as long as the
            // scene takes to build. A frame presented before the window is shown makes it take the new size.
            game.GraphicsDevice.Present();
        }
        else BuildScene();
    }

    // What the window shows until the scene is built (the first frame of the loop); null once it is.
    private IDisposable? _startScreen;
    private bool _startScreenListed, _startScreenPresented;

    private void BuildScene()
    {
        _buildScene(_loop!);
        StartTrace.Mark("scene built");
    }

    /// <summary>
    /// The start screen's commands, for <see cref="OnDraw"/> to draw until one frame of it has been presented
    /// (MonoGame runs one update before its loop shows the window, and that one draws nothing).
    /// </summary>
    private void ShowStartScreen()
    {
        if (!_startScreenListed)
        {
            _drawList.BuildIfChanged(_fonts!);
            _commands.Clear();
            _commands.AddRange(_drawList.Commands);
            _startScreenListed = true;
        }
        _frameDrawn = true;
    }

    internal void OnFrame()
    {
        if (_loop == null) return;
        if (Interlocked.Exchange(ref _signalled, 0) == 1 && !Application.QuitRequested) AskToQuit();
        UpdateScreenSize();
        if (_startScreen != null)
        {
            if (!_startScreenPresented)
            {
                ShowStartScreen();
                return;
            }
            using (_startScreen) BuildScene();
            _startScreen = null;
        }
        var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _loop.Step();
        if (Application.QuitRequested)
        {
            _game!.Exit();
            return;
        }
        if (_renderer == null) return;
        // Pictures drawn by cameras into textures are brought up to date first: a changed one is a change of
        // the frame even where the canvases are unchanged.
        RenderTextureCameras();
        // Software GL makes every presented frame cost real time: a frame that would look exactly like the
        // last one is not drawn again, only paced. Nor is its list built again when nothing it is made from
        // changed: at the fast rate an idle form would otherwise be laid out and measured fifty times a second.
        var rebuilt = _drawList.BuildIfChanged(_fonts!);
        if (rebuilt)
        {
            _commands.Clear();
            _commands.AddRange(_drawList.Commands);
        }
        if (_options.TracePressToScreen && _pressReadAt == 0) _pressReadAt = SdlEventWatch.TakePressedAt();
        if (_options.TraceLongFrames && System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds is var held and > LongFrameMilliseconds)
            Debug.Log($"frame held {held:F1} ms");
        _frameDrawn = !FrameUnchanged(rebuilt);
        if (!_frameDrawn)
        {
            _game!.SuppressDraw();
            OnPresented();
        }
    }

    /// <summary>
    /// Whether the frame would look like the last one drawn; <paramref name="rebuilt"/>: its commands were built
    /// again. When it would not, <see cref="_redrawPart"/> says what of the kept frame must be drawn again.
    /// </summary>
    private bool FrameUnchanged(bool rebuilt)
    {
        var commands = _commands;
        var now = _loop!.Clock.Seconds;
        // A damaged window, a new size, or the periodic redraw that covers a missed damage report: all of it.
        var comparable = !SdlEventWatch.TakeDamaged() && FramesDrawn > 0 && _drawnSize == (Screen.Width, Screen.Height)
            && now - _lastDrawnAt < RedrawAtLeastEvery && commands.Count == _lastDrawn.Count;
        var same = comparable && Rendering.SceneRenderer.Version == _lastSceneVersion;
        _lastSceneVersion = Rendering.SceneRenderer.Version;
        var bounded = CollectCameraAreas() && comparable && _frameKept;
        var part = XnaRectangle.Empty;
        // Commands not built again are the ones drawn; only their textures' contents can have moved on.
        for (var i = 0; (same || bounded) && i < commands.Count; i++)
        {
            if (rebuilt && !commands[i].Equals(_lastDrawn[i]))
            {
                same = bounded = false;
                break;
            }
            if ((commands[i].Texture?.Version ?? 0) == _lastTextureVersions[i]) continue;
            same = false;
            bounded = bounded && commands[i].Rotation == 0f && Include(ref part, Bounds(commands[i].Rect));
        }
        if (same) return true;
        if (bounded)
            foreach (var area in _drawnCameraAreas.Concat(_cameraAreas))
                Include(ref part, area);
        var screen = new XnaRectangle(0, 0, Screen.Width, Screen.Height);
        part = XnaRectangle.Intersect(part, screen);
        _redrawable = bounded && (double)part.Width * part.Height <= LargestPart * screen.Width * screen.Height;
        _redrawPart = _redrawable ? part : null;
        _lastDrawn.Clear();
        _lastTextureVersions.Clear();
        foreach (var c in commands)
        {
            _lastDrawn.Add(c);
            _lastTextureVersions.Add(c.Texture?.Version ?? 0);
        }
        _lastDrawnAt = now;
        return false;
    }

    internal void OnDraw()
    {
        if (_renderer == null) return;
        var device = _game!.GraphicsDevice;
        try
        {
            // In a window the frame is drawn straight into the back buffer: one full-frame pass under software
            // GL instead of a frame target and a copy. Offscreen there is no window to show it in; the frame
            // target is what is read back.
            var part = _redrawPart;
            _redrawPart = null;
            if (!IsOffscreen && _checkBackBuffer) CheckBackBufferKept(device);
            if (!IsOffscreen && _backBufferKept != true) part = null;
            _frameKept = false;
            if (IsOffscreen) DrawFrame(device, FrameTarget(device), part);
            else if (part == null && _backBufferKept == null && _redrawable)
            {
                // The first frame that could be redrawn in part: drawn whole into the frame target and copied,
                // so that the next frame can tell whether the swap kept the back buffer.
                var target = FrameTarget(device);
                DrawFrame(device, target, null);
                _renderer.Copy(target);
                _checkBackBuffer = true;
            }
            else DrawFrame(device, null, part);
            _frameKept = true;
            _drawnCameraAreas.Clear();
            _drawnCameraAreas.AddRange(_cameraAreas);
            if (_startScreen != null) return;
            if (part != null) FramesDrawnInPart++;
            _drawnSize = (Screen.Width, Screen.Height);
            FramesDrawn++;
        }
        catch (Exception e)
        {
            device.SetRenderTarget(null);
            // One broken frame must not end a call; the same fault is logged once, not every frame.
            var message = e.ToString();
            if (message != _lastDrawError) Debug.LogException(e, "drawing the frame");
            _lastDrawError = message;
        }
    }

    private void CheckBackBufferKept(GraphicsDevice device)
    {
        _checkBackBuffer = false;
        var width = Screen.Width;
        var height = Screen.Height;
        if (_frame == null || _frame.Width != width || _frame.Height != height || _drawnSize != (width, height))
            return;
        var shown = new XnaColor[width * height];
        device.GetBackBufferData(shown);
        var drawn = MonoGameRenderTarget.Read(_frame);
        for (var i = 0; i < shown.Length; i++)
        {
            var c = shown[i];
            if (c.R != drawn[i * 4] || c.G != drawn[i * 4 + 1] || c.B != drawn[i * 4 + 2])
            {
                _backBufferKept = false;
                return;
            }
        }
        _backBufferKept = true;
    }

    private RenderTarget2D FrameTarget(GraphicsDevice device)
    {
        if (_frame == null || _frame.Width != Screen.Width || _frame.Height != Screen.Height)
        {
            _frame?.Dispose();
            _frameKept = false;
            _frame = new RenderTarget2D(device, Screen.Width, Screen.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
        }
        return _frame;
    }

    private void RenderTextureCameras()
    {
        try
        {
            Rendering.SceneRenderer.RenderEnabledCameras(Rendering.CameraTargets.Textures);
        }
        catch (Exception e)
        {
            _game!.GraphicsDevice.SetRenderTarget(null);
            var message = e.ToString();
            if (message != _lastDrawError) Debug.LogException(e, "drawing a camera's picture");
            _lastDrawError = message;
        }
    }

    /// <summary>
    /// The screen's cameras, then the canvases' commands, into <paramref name="target"/>: all of it, or only
    /// <paramref name="part"/> of it (the rest keeps what it shows).
    /// </summary>
    private void DrawFrame(GraphicsDevice device, RenderTarget2D? target, XnaRectangle? part)
    {
        device.SetRenderTarget(target);
        var clear = _options.ClearColor;
        var clearColour = new XnaColor(clear.R, clear.G, clear.B, clear.A);
        if (part is { } p) _renderer!.Fill(p, clearColour);
        else device.Clear(clearColour);
        _sceneBackend!.ScreenTarget = target;
        _sceneBackend.SwitchedTarget = false;
        _sceneBackend.ScreenPart = part;
        try
        {
            Rendering.SceneRenderer.RenderEnabledCameras(Rendering.CameraTargets.Screen);
        }
        finally
        {
            _sceneBackend.ScreenPart = null;
        }
        if (_sceneBackend.SwitchedTarget) device.SetRenderTarget(target);
        _renderer!.Draw(_commands, part);
        device.SetRenderTarget(null);
    }

    /// <summary>
    /// Where the enabled screen cameras draw, into <see cref="_cameraAreas"/>; false when one draws on the whole
    /// screen (nothing smaller than the frame can be redrawn then).
    /// </summary>
    private bool CollectCameraAreas()
    {
        _cameraAreas.Clear();
        var whole = false;
        var cameras = Engine.Scene.ComponentsOf<Rendering.Camera>();
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled || camera.TargetTexture != null) continue;
            if (camera.PixelRect is not { } r)
            {
                whole = true;
                continue;
            }
            // The viewport the backend sets (y from the bottom there), a pixel wider each way for its rounding.
            var x = (int)MathF.Round(r.X);
            var h = camera.PixelHeight;
            var y = Screen.Height - (int)MathF.Round(r.Y) - h;
            _cameraAreas.Add(new XnaRectangle(x - 1, y - 1, camera.PixelWidth + 2, h + 2));
        }
        return !whole;
    }

    /// <summary>The pixels a rectangle touches, a pixel wider each way.</summary>
    private static XnaRectangle Bounds(Engine.Rect r)
    {
        var x = (int)MathF.Floor(r.X) - 1;
        var y = (int)MathF.Floor(r.Y) - 1;
        return new XnaRectangle(x, y, (int)MathF.Ceiling(r.XMax) + 1 - x, (int)MathF.Ceiling(r.YMax) + 1 - y);
    }

    private static bool Include(ref XnaRectangle part, XnaRectangle area)
    {
        if (area.Width <= 0 || area.Height <= 0) return true;
        part = part.IsEmpty ? area : XnaRectangle.Union(part, area);
        return true;
    }

    /// <summary>The last drawn frame drawn again whole, as RGBA bytes (what a frame redrawn in part must equal).</summary>
    internal byte[] CaptureWholeRedraw(out int width, out int height)
    {
        var device = _game!.GraphicsDevice;
        using var target = new RenderTarget2D(device, Screen.Width, Screen.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        DrawFrame(device, target, null);
        width = target.Width;
        height = target.Height;
        return MonoGameRenderTarget.Read(target);
    }

    internal void OnPresented()
    {
        if (_loop == null) return;
        if (_startScreen != null)
        {
            // The scene is built straight after: no pacing.
            _startScreenPresented = _frameDrawn;
            StartTrace.Mark("start screen presented");
            return;
        }
        if (_frameDrawn) StartTrace.Presented();
        TracePress();
        if (_options.Pacer != null)
        {
            _options.Pacer(_loop);
            return;
        }
        var fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        var now = _loop.Clock.Seconds;
        if (!double.IsNaN(_lastPacedAt))
        {
            var wait = 1.0 / fps - (now - _lastPacedAt);
            if (wait > 0) _loop.Clock.Sleep(wait);
        }
        _lastPacedAt = _loop.Clock.Seconds;
    }

    // A press read by a frame, waiting for a drawn frame to show what it did (stopwatch ticks of its arrival).
    private long _pressReadAt;
    private bool _frameDrawn;

    /// <summary>A frame whose step and draw list take longer than this is logged when <see cref="DesktopHostOptions.TraceLongFrames"/> is on.</summary>
    public const double LongFrameMilliseconds = 20;

    private void TracePress()
    {
        if (_pressReadAt == 0 || !_frameDrawn) return;
        Debug.Log($"press to screen {System.Diagnostics.Stopwatch.GetElapsedTime(_pressReadAt).TotalMilliseconds:F1} ms");
        _pressReadAt = 0;
    }

    /// <summary>The platform asks to close: true lets MonoGame end its loop now.</summary>
    internal bool OnPlatformExiting()
    {
        if (Application.QuitRequested) return true;
        return AskToQuit();
    }

    private static bool AskToQuit()
    {
        try
        {
            return Application.RequestQuit();
        }
        catch (Exception e)
        {
            // A window that can never close is worse than skipping a broken handler: quit anyway.
            Debug.LogException(e, "quit request");
            Application.Quit();
            return true;
        }
    }

    internal void OnActivationChanged(bool active)
    {
        if (_loop == null) return;
        _loop.NotifyFocus(active);
        if (_options.PauseWhenInactive) _loop.NotifyPause(!active);
    }

    private void OnResolutionRequested(int width, int height, bool fullScreen)
    {
        if (_game == null || IsOffscreen) return;
        _resizing = true;
        try
        {
            _game.Graphics.PreferredBackBufferWidth = width;
            _game.Graphics.PreferredBackBufferHeight = height;
            _game.Graphics.IsFullScreen = fullScreen;
            _game.Graphics.ApplyChanges();
            // The window was placed for its first size: centre it again, its top-left corner on the screen.
            var mode = _game.GraphicsDevice.Adapter.CurrentDisplayMode;
            if (!fullScreen && mode.Width > 0 && mode.Height > 0)
                _game.Window.Position = new Microsoft.Xna.Framework.Point(Math.Max(0, (mode.Width - width) / 2), Math.Max(0, (mode.Height - height) / 2));
        }
        finally
        {
            _resizing = false;
        }
    }

    internal void OnClientSizeChanged()
    {
        if (_resizing || _game == null || IsOffscreen) return;
        var bounds = _game.Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _resizing = true;
        try
        {
            _game.Graphics.PreferredBackBufferWidth = bounds.Width;
            _game.Graphics.PreferredBackBufferHeight = bounds.Height;
            _game.Graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    private void UpdateScreenSize()
    {
        var pp = _game!.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth > 0 && pp.BackBufferHeight > 0 && (pp.BackBufferWidth != Screen.Width || pp.BackBufferHeight != Screen.Height))
            Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
    }
}
