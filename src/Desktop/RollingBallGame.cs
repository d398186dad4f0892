using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Scene = Engine.Scene;

namespace Desktop;

/// <summary>
/// The window around the scene: each update feeds the devices (or a script) into the engine's input queue and
/// ticks the scene; each draw renders the 3D scene and then the canvases.
/// </summary>
internal sealed class RollingBallGame : Game
{
    private const int DefaultWidth = 540, DefaultHeight = 960;
    private const float FixedFrameSeconds = 1f / 60f;
    public const string CrashAtFrameVariable = "ROLLINGBALL_CRASH_AT_FRAME";

    /// <summary>What the process ends with: 0, or 1 when something asked for could not be saved.</summary>
    public int ExitCode { get; private set; }

    /// <summary>
    /// Ctrl+C or a polite kill: the run ends at the next update, as a quit does. A second one while that is
    /// under way is not held back.
    /// </summary>
    public void OnCloseSignal(PosixSignalContext context)
    {
        if (_closeRequested) return;
        context.Cancel = true;
        _closeRequested = true;
    }

    private readonly Scene _scene;
    private readonly HostOptions _options;
    private readonly InputScript? _script;
    private readonly GraphicsDeviceManager _graphics;
    private DeviceInput? _devices;
    private readonly Action<string> _log;
    private SceneRenderer? _sceneRenderer;
    private UiRenderer? _uiRenderer;

    private int _frames;
    private bool _finishing;
    private bool _screenshotDone, _reported;
    // set from the signal thread; the next update ends the run as a quit would
    private volatile bool _closeRequested;
    // a frame at which the host throws, outside the scene, to check the crash report end to end
    private readonly int _crashAtFrame;
    private bool _inSizeChange;
    private int _windowedWidth = DefaultWidth, _windowedHeight = DefaultHeight;
    private int _appliedFrameRate = int.MinValue, _appliedVSync = int.MinValue;
    private int _pacedFrameRate = 60;

    // rough costs, reported at the end of an automated run
    private readonly FrameCosts _costs;

    public RollingBallGame(Scene scene, HostOptions options, InputScript? script, GraphicsProfile profile, Action<string> log)
    {
        _scene = scene;
        _options = options;
        _script = script;
        _log = log;
        _costs = new FrameCosts(options.Frames);
        _crashAtFrame = int.TryParse(Environment.GetEnvironmentVariable(CrashAtFrameVariable), NumberStyles.Integer,
            CultureInfo.InvariantCulture, out int crashAt) ? crashAt : -1;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            PreferMultiSampling = options.MultiSamples > 1,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            GraphicsProfile = profile,
            HardwareModeSwitch = false, // fullscreen is a borderless window at the desktop's size
        };
        _graphics.PreparingDeviceSettings += (_, e) =>
        {
            // a few samples are cheap and take the stair steps off the ball's edge
            e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = _options.MultiSamples > 1 ? _options.MultiSamples : 0;
        };
        Window.Title = "Rolling Ball";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        IsMouseVisible = true;
        ApplyPacing(force: true);
    }

    protected override void Initialize()
    {
        base.Initialize();
        // after SDL is up: the device reader hooks its event queue
        if (_script == null) _devices = new DeviceInput();
        if (_script == null) Window.TextInput += OnTextInput;
        _scene.App.RefreshRate = DesktopPlatform.RefreshRate(Window.Handle);
        UpdateScreenSize();
        _log($"window: {_scene.ScreenWidth} x {_scene.ScreenHeight}, {_scene.App.RefreshRate} Hz");
    }

    protected override void LoadContent()
    {
        _sceneRenderer = new SceneRenderer(GraphicsDevice, _log);
        _uiRenderer = new UiRenderer(GraphicsDevice, Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
    }

    protected override void UnloadContent()
    {
        (_scene.App.Vibrator as DesktopVibrator)?.Stop();
        _sceneRenderer?.Dispose();
        _uiRenderer?.Dispose();
        _sceneRenderer = null;
        _uiRenderer = null;
        _devices?.Dispose();
        _devices = null;
    }

    // typed text for the input fields: the queue refuses control characters other than backspace and enter
    private void OnTextInput(object? sender, TextInputEventArgs e) => _scene.Input.TextTyped(e.Character);

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_inSizeChange) return;
        var bounds = Window.ClientBounds;
        // a minimised window reports 0 x 0: keep the last real size for when it comes back
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _inSizeChange = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            if (!_graphics.IsFullScreen)
            {
                _windowedWidth = bounds.Width;
                _windowedHeight = bounds.Height;
            }
        }
        finally { _inSizeChange = false; }
    }

    private void ToggleFullscreen()
    {
        _inSizeChange = true;
        try
        {
            if (_graphics.IsFullScreen)
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedWidth;
                _graphics.PreferredBackBufferHeight = _windowedHeight;
            }
            else
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.IsFullScreen = true;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
            }
            _graphics.ApplyChanges();
            _log($"window: fullscreen {(_graphics.IsFullScreen ? "on" : "off")}, {_graphics.PreferredBackBufferWidth} x {_graphics.PreferredBackBufferHeight}");
        }
        finally { _inSizeChange = false; }
    }

    /// <summary>Follows the engine's target frame rate and vertical sync when they change.</summary>
    private void ApplyPacing(bool force = false)
    {
        var app = _scene.App;
        if (_options.FixedStep)
        {
            if (!force) return;
            // as fast as the machine goes, every frame 1/60 s long: the same run every time
            IsFixedTimeStep = false;
            _graphics.SynchronizeWithVerticalRetrace = false;
            InactiveSleepTime = TimeSpan.Zero; // a scripted run under a bare X server never has focus
            return;
        }
        if (force || app.TargetFrameRate != _appliedFrameRate)
        {
            int fps = app.TargetFrameRate > 0 ? app.TargetFrameRate : 60;
            IsFixedTimeStep = true;
            _pacedFrameRate = fps;
            TargetElapsedTime = TimeSpan.FromTicks(Math.Max(1, TimeSpan.TicksPerSecond / fps));
            _appliedFrameRate = app.TargetFrameRate;
        }
        if (force || app.VSyncCount != _appliedVSync)
        {
            _graphics.SynchronizeWithVerticalRetrace = app.VSyncCount > 0;
            if (!force) _graphics.ApplyChanges();
            _appliedVSync = app.VSyncCount;
        }
    }

    private void UpdateScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        // the engine keeps working on a minimised window; it just never sees a zero size
        _scene.ScreenWidth = Math.Max(1, pp.BackBufferWidth);
        _scene.ScreenHeight = Math.Max(1, pp.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        long start = Stopwatch.GetTimestamp();
        if (_finishing) { base.Update(gameTime); return; }
        UpdateScreenSize();
        ApplyPacing();

        _frames++;
        if (_frames == _crashAtFrame) throw new InvalidOperationException($"stopped on purpose at frame {_frames} ({CrashAtFrameVariable})");
        if (_script != null) _script.Feed(_frames, _scene.Input, _scene.ScreenHeight);
        else if (_devices != null)
        {
            _devices.Feed(_scene.Input, IsActive, _scene.ScreenWidth, _scene.ScreenHeight);
            if (_devices.FullscreenToggled) ToggleFullscreen();
        }

        // a paced frame lasts the target time exactly: take it as the float a --fixed-step run uses, so a recorded run replays
        float seconds = _options.FixedStep ? FixedFrameSeconds
            : IsFixedTimeStep ? 1f / _pacedFrameRate : (float)gameTime.ElapsedGameTime.TotalSeconds;
        _scene.Tick(seconds);
        (_scene.App.Vibrator as DesktopVibrator)?.Update(seconds, _scene.MainCamera);

        bool done = _options.Frames > 0 && _frames >= _options.Frames;
        if (_scene.App.QuitRequested || done || _closeRequested)
        {
            _finishing = true;
            // the screenshot and the frame dump are taken by the draw of this frame
            if (_options.ScreenshotFile == null && _options.DumpFrameFile == null) Finish();
        }
        _costs.AddUpdate(start);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        long start = Stopwatch.GetTimestamp();
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var dump = _finishing && _options.DumpFrameFile != null ? new FrameDump() : null;
        _sceneRenderer!.Recording = _uiRenderer!.Recording = dump;
        if (w > 0 && h > 0) Render(w, h);
        _sceneRenderer.Recording = _uiRenderer.Recording = null;
        _costs.AddDraw(start);

        if (dump != null) WriteDump(dump, _options.DumpFrameFile!);
        if (_finishing && _options.ScreenshotFile != null)
            TakeScreenshot();
        if (_finishing && (_options.ScreenshotFile != null || _options.DumpFrameFile != null)) Finish();
        base.Draw(gameTime);
    }

    /// <summary>
    /// Closing the window ends the run without another update or draw: what the command line asked for is
    /// saved here, while the device is still there.
    /// </summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!_reported && GraphicsDevice != null && _sceneRenderer != null)
        {
            if (_options.ScreenshotFile != null) TakeScreenshot();
            if (_options.Frames > 0 || _options.ScreenshotFile != null) ReportCosts();
        }
        base.OnExiting(sender, args);
    }

    private void TakeScreenshot()
    {
        if (_screenshotDone) return;
        _screenshotDone = true;
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        try { SaveScreenshot(_options.ScreenshotFile!, w > 0 ? w : DefaultWidth, h > 0 ? h : DefaultHeight); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"RollingBall: could not save the screenshot {_options.ScreenshotFile} ({DesktopPlatform.OneLine(e.Message)})");
            ExitCode = 1;
        }
    }

    private void Render(int width, int height)
    {
        _sceneRenderer!.Draw(_scene);
        _uiRenderer!.Draw(_scene, width, height);
    }

    private void SaveScreenshot(string file, int width, int height)
    {
        int samples = GraphicsDevice.PresentationParameters.MultiSampleCount;
        using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24,
            samples, RenderTargetUsage.DiscardContents);
        int oldW = _scene.ScreenWidth, oldH = _scene.ScreenHeight;
        _scene.ScreenWidth = width;
        _scene.ScreenHeight = height;
        GraphicsDevice.SetRenderTarget(target);
        Render(width, height);
        GraphicsDevice.SetRenderTarget(null);
        _scene.ScreenWidth = oldW;
        _scene.ScreenHeight = oldH;

        // the picture is opaque: drop what the blends left in the alpha channel
        var pixels = new Color[width * height];
        target.GetData(pixels);
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var opaque = new Texture2D(GraphicsDevice, width, height, false, SurfaceFormat.Color);
        opaque.SetData(pixels);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(file);
        opaque.SaveAsPng(stream, width, height);
        Console.WriteLine($"screenshot: {Path.GetFullPath(file)} ({width} x {height})");
    }

    private static void WriteDump(FrameDump dump, string file)
    {
        try
        {
            dump.Write(file);
            Console.WriteLine($"frame dump: {Path.GetFullPath(file)} ({dump.Draws.Count} draws, {dump.Meshes.Count} meshes, {dump.Textures.Count} textures)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("--dump-frame: " + e.Message);
        }
    }

    private void Finish()
    {
        if (_options.Frames > 0 || _options.ScreenshotFile != null) ReportCosts();
        Exit();
    }

    private void ReportCosts()
    {
        if (_reported) return;
        _reported = true;
        Console.WriteLine(_costs.Report(_frames, _sceneRenderer, _uiRenderer));
    }
}
