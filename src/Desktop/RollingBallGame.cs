using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Color = Microsoft.Xna.Framework.Color;
using Microsoft.Xna.Framework.Graphics;
using GameLogic;
using AntiAliasing = Engine.Rendering.AntiAliasing;
using Scene = Engine.Core.Scene;

namespace Desktop;

/// <summary>
/// The window around the scene: each update feeds the devices (or a script) into the engine's input queue and
/// ticks the scene; each draw renders the 3D scene and then the canvases.
/// </summary>
internal sealed partial class RollingBallGame : Game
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

    private Scene _scene;
    private readonly HostOptions _options;
    private readonly InputScript? _script;
    private readonly GraphicsDeviceManager _graphics;
    private DeviceInput? _devices;
    private VirtualPad? _pad;
    private readonly Action<string> _log;
    private SceneRenderer? _sceneRenderer;
    private UiRenderer? _uiRenderer;
    private PerfOverlay? _overlay;

    private int _frames;
    private bool _finishing;
    private bool _screenshotDone, _reported;
    // set from the signal thread; the next update ends the run as a quit would
    private volatile bool _closeRequested;
    private bool _wasActive, _hadFocus;
    private double _inactiveSeconds;
    /// <summary>How long the window stays without the focus before a run pauses.</summary>
    private const double FocusLossPauseSeconds = 0.3;
    private bool _closingDone;

    /// <summary>Runs once as the game closes, before the window goes (the run is left and saved).</summary>
    public Action? Closing { get; init; }
    /// <summary>Runs when the window loses the focus during play (the run pauses in the menu).</summary>
    public Action? FocusLost { get; init; }
    /// <summary>The replays of the session being played; none while only a replay is watched (--watch).</summary>
    public ReplaySession? Replays { get; set; }
    /// <summary>A new main scene after a replay watched from the scores screen (watching resets the game's state).</summary>
    public Func<DateOnly?, (Scene scene, ReplaySession replays)>? RebuildMain { get; init; }
    /// <summary>Saves the main scene before a replay takes its place.</summary>
    public Action? BeforeWatching { get; init; }
    /// <summary>The replay being watched, drawn in place of the game.</summary>
    internal ReplayHost? Replay { get; set; }

    /// <summary>Work begun before the window (the physics warm-up) that the first scene update waits for.</summary>
    public Task? BeforeFirstTick { get; set; }
    // a frame at which the host throws, outside the scene, to check the crash report end to end
    private readonly int _crashAtFrame;
    private bool _inSizeChange;
    private int _windowedWidth = DefaultWidth, _windowedHeight = DefaultHeight;
    private (int width, int height) _minimumSize = (WindowLimits.MinWidth, WindowLimits.MinHeight);
    private int _appliedFrameRate = int.MinValue, _appliedVSync = int.MinValue;
    private int _pacedFrameRate = 60;

    // The window's own buffer gets its samples when it is made and keeps them (SDL fixes them with the GL context),
    // so a choice that differs draws into a frame target of its own and copies that to the window.
    private readonly int _windowSamples;
    private int _samples;
    private int _appliedAntiAliasing = -1;
    private string _glRenderer = "";
    private RenderTarget2D? _frameTarget;
    private SpriteBatch? _copy;

    // rough costs, reported at the end of an automated run
    private readonly FrameCosts _costs;

    // What the last drawn frame was drawn from, the world and the canvases apart. A frame whose picture would be
    // the one on screen is not drawn at all; one whose world stood still draws its canvases over the world as kept.
    private readonly FrameKey _worldKey = new(), _canvasKey = new();
    private bool _worldStill, _pictureStill;
    private RenderTarget2D? _keptWorld;
    private bool _keptWorldCurrent;
    private WindowEvents? _windowEvents;
    private long _lastDrawStamp;
    /// <summary>A picture left standing is drawn again after this long anyway, as a window system may lose one unsaid.</summary>
    private const double StandingPictureSeconds = 1.0;

    public RollingBallGame(Scene scene, HostOptions options, InputScript? script, GraphicsProfile profile, Action<string> log)
    {
        _scene = scene;
        // the advertising service draws its question, banner and cards in the scene, above the game
        (scene.App.Ads as Ads.DesktopAdService)?.Attach(scene);
        DesktopPlatform.Attach(scene);
        _options = options;
        _script = script;
        _log = log;
        _costs = new FrameCosts(options.Frames);
        _crashAtFrame = int.TryParse(Environment.GetEnvironmentVariable(CrashAtFrameVariable), NumberStyles.Integer,
            CultureInfo.InvariantCulture, out int crashAt) ? crashAt : -1;
        // Auto needs the driver's name, known only once the window is up: it starts without samples, the cheap side
        _windowSamples = _samples = options.MultiSamples is int forced ? SamplesOf(forced) : SamplesOf(scene.App.AntiAliasing, 0);
        // a window with more samples than the driver gives gets no GL context: ask for what it can do. GL 3 drivers
        // all take 4, so only more is asked about (the hidden windows cost about 0.13 s of start on llvmpipe)
        if (_windowSamples > 4) _windowSamples = GlInfo.MostWindowSamples(_windowSamples);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            PreferMultiSampling = _windowSamples > 1,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            GraphicsProfile = profile,
            HardwareModeSwitch = false, // fullscreen is a borderless window at the desktop's size
        };
        _graphics.PreparingDeviceSettings += (_, e) =>
        {
            // a few samples are cheap and take the stair steps off the ball's edge
            e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = _windowSamples;
        };
        // the display's rate before the scene starts: a run begun at once (--play) sets its frame-rate cap from it as
        // a run begun from the menu does
        scene.App.RefreshRate = DesktopPlatform.RefreshRate(Window.Handle);
        Window.Title = "Rolling Ball";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        IsMouseVisible = true;
        ApplyPacing(force: true);
    }

    protected override void Initialize()
    {
        base.Initialize();
        WindowIcon.Set(Window.Handle); // over MonoGame's own, once its window is the real one
        // after SDL is up: the device reader hooks its event queue
        if (_script == null) _devices = new DeviceInput();
        else if (_script.UsesPad) AttachVirtualPad();
        if (_script == null) Window.TextInput += OnTextInput;
        _windowEvents = new WindowEvents();
        _scene.App.RefreshRate = DesktopPlatform.RefreshRate(Window.Handle);
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _minimumSize = WindowLimits.Minimum(display.Width, display.Height);
        WindowLimits.Apply(Window.Handle, _minimumSize);
        UpdateScreenSize();
        _log($"window: {_scene.ScreenWidth} x {_scene.ScreenHeight}, {_scene.App.RefreshRate} Hz");
        _glRenderer = GlInfo.Renderer();
        ApplyAntiAliasing();
    }

    /// <summary>The script's pad lines go through a pad SDL makes, read back by the device reader as a player's pad is.</summary>
    private void AttachVirtualPad()
    {
        _pad = VirtualPad.Attach(out string? error);
        if (_pad == null) _log($"--script: no virtual pad for the pad lines ({error}); they do nothing");
        else _devices = new DeviceInput();
    }

    /// <summary>Samples a pixel for a --msaa value: 1 means none.</summary>
    private static int SamplesOf(int option) => option > 1 ? option : 0;

    /// <summary>Samples a pixel for the player's choice; Auto gives <paramref name="auto"/>.</summary>
    internal static int SamplesOf(AntiAliasing choice, int auto) => choice switch
    {
        AntiAliasing.Off => 0,
        AntiAliasing.X2 => 2,
        AntiAliasing.X4 => 4,
        _ => auto,
    };

    /// <summary>Takes the player's choice (or --msaa, which holds for the whole run) and says what it came to.</summary>
    private void ApplyAntiAliasing()
    {
        var app = _scene.App;
        bool first = _appliedAntiAliasing < 0;
        _appliedAntiAliasing = app.AntiAliasingChanges;
        string why;
        int samples;
        if (_options.MultiSamples is int forced)
        {
            if (!first)
            {
                _log($"anti-aliasing: {GraphicsSettings.Word(app.AntiAliasing)} chosen, kept for the next start; --msaa {forced} holds for this run");
                return;
            }
            samples = SamplesOf(forced);
            why = "--msaa";
        }
        else if (app.AntiAliasing == AntiAliasing.Auto)
        {
            samples = GlInfo.AutoSamples(_glRenderer);
            string kind = _glRenderer.Length == 0 ? "unknown renderer" : GlInfo.IsSoftware(_glRenderer) ? "software rasteriser" : "GPU";
            why = $"auto: {kind}, {(_glRenderer.Length == 0 ? "none named" : _glRenderer)}";
        }
        else
        {
            samples = SamplesOf(app.AntiAliasing, 0);
            why = "chosen";
        }
        int most = samples > 1 ? GlInfo.MaxSamples() : 0;
        if (most > 0 && samples > most)
        {
            why += $"; {samples}x is more than this device takes";
            samples = most > 1 ? most : 0;
        }
        if (samples != _samples)
        {
            _samples = samples;
            // made again at the next draw, at the window's size
            _frameTarget?.Dispose();
            _frameTarget = null;
        }
        _log($"anti-aliasing: {(samples > 1 ? samples + "x" : "off")} ({why})");
    }

    protected override void LoadContent()
    {
        _sceneRenderer = new SceneRenderer(GraphicsDevice, _log) { FlushAsItDraws = _options.FixedStep };
        _uiRenderer = new UiRenderer(GraphicsDevice, Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
        _overlay = new PerfOverlay(GraphicsDevice, Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"), _options.Overlay);
    }

    protected override void UnloadContent()
    {
        (_scene.App.Vibrator as DesktopVibrator)?.Stop();
        (_scene.App.Audio as DesktopAudio)?.Close();
        _sceneRenderer?.Dispose();
        _uiRenderer?.Dispose();
        _overlay?.Dispose();
        _overlay = null;
        _frameTarget?.Dispose();
        _copy?.Dispose();
        _keptWorld?.Dispose();
        _keptWorld = null;
        _windowEvents?.Dispose();
        _windowEvents = null;
        _frameTarget = null;
        _copy = null;
        _sceneRenderer = null;
        _uiRenderer = null;
        _devices?.Dispose();
        _devices = null;
        _pad?.Dispose();
        _pad = null;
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
            // a window manager that ignores the minimum (or none at all) still gets a window no smaller
            var (width, height) = _graphics.IsFullScreen ? (bounds.Width, bounds.Height) : WindowLimits.Clamp(bounds.Width, bounds.Height, _minimumSize);
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            if (!_graphics.IsFullScreen)
            {
                _windowedWidth = width;
                _windowedHeight = height;
            }
            if (width != bounds.Width || height != bounds.Height) _graphics.ApplyChanges();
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
            _pacer.Period = TargetElapsedTime.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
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
        _pacer.UpdateBegan(start);
        if (_finishing) { base.Update(gameTime); return; }
        // a replay's scene keeps its recorded size whatever the window's
        if (Replay == null && _pendingWatch == null) UpdateScreenSize();
        ApplyPacing();
        if (_scene.App.AntiAliasingChanges != _appliedAntiAliasing) ApplyAntiAliasing();

        _overlay?.PollToggle(IsActive);
        _overlay?.BeginLogic();
        _frames++;
        if (_frames == _crashAtFrame) throw new InvalidOperationException($"stopped on purpose at frame {_frames} ({CrashAtFrameVariable})");
        // a window that loses the focus pauses the run; scripted runs have no focus to lose. A blink of lost focus
        // (a fullscreen switch, a window manager's own dialog) is not a player leaving.
        bool active = IsActive;
        if (active) _inactiveSeconds = 0;
        else if (_wasActive && _script == null && !_options.FixedStep)
        {
            _inactiveSeconds += gameTime.ElapsedGameTime.TotalSeconds;
            if (_inactiveSeconds >= FocusLossPauseSeconds)
            {
                _wasActive = false;
                FocusLost?.Invoke();
            }
        }
        if (active) _wasActive = _hadFocus = true;
        if (Replay != null || _pendingWatch != null) UpdateReplay(active);
        else if (_script != null)
        {
            _script.Feed(_frames, _scene.Input, _scene.ScreenHeight, _pad);
            if (_pad != null) _devices?.FeedPad(_scene.Input);
        }
        else if (_devices != null)
        {
            _devices.Feed(_scene.Input, IsActive, _scene.ScreenWidth, _scene.ScreenHeight);
            if (_devices.FullscreenToggled) ToggleFullscreen();
        }

        // a paced frame lasts the target time exactly: take it as the float a --fixed-step run uses, so a recorded run replays
        float seconds = _options.FixedStep ? FixedFrameSeconds
            : IsFixedTimeStep ? 1f / _pacedFrameRate : (float)gameTime.ElapsedGameTime.TotalSeconds;
        if (BeforeFirstTick != null)
        {
            WaitForWarmUp(BeforeFirstTick);
            BeforeFirstTick = null;
        }
        if (Replay == null && _pendingWatch == null)
        {
            Replays?.BeforeTick(seconds);
            _scene.Tick(seconds);
            Replays?.AfterTick();
            AfterSceneTick();
        }
        _overlay?.EndLogic();
        (_scene.App.Vibrator as DesktopVibrator)?.Update(seconds, _scene.MainCamera);
        // a window that never had the focus (a bare X server) keeps its sound; one that lost it goes quiet
        (_scene.App.Audio as DesktopAudio)?.Update((float)gameTime.ElapsedGameTime.TotalSeconds, active || !_hadFocus);

        bool done = _options.Frames > 0 && _frames >= _options.Frames;
        if (_scene.App.QuitRequested || done || _closeRequested)
        {
            _finishing = true;
            // the screenshot and the frame dump are taken by the draw of this frame
            if (_options.ScreenshotFile == null && _options.DumpFrameFile == null) Finish();
        }
        ComparePicture();
        _costs.AddUpdate(start);
        base.Update(gameTime);
    }

    /// <summary>
    /// Writes down what this frame would be drawn from; when it is what the window already shows, the draw is
    /// skipped (<see cref="BeginDraw"/>). The performance overlay's graph moves every frame, and the frame that
    /// finishes a run draws what it was asked for, so neither is skipped.
    /// </summary>
    private void ComparePicture()
    {
        if (_sceneRenderer == null || _uiRenderer == null) return;
        if (Replay != null || _pendingWatch != null)
        {
            // a watched replay is drawn from a scene of its own, every frame
            _worldStill = _pictureStill = false;
            _worldKey.Forget();
            _canvasKey.Forget();
            return;
        }
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        _worldKey.Begin();
        _worldKey.Add(w);
        _worldKey.Add(h);
        _worldKey.Add(_samples);
        _sceneRenderer.WriteKey(_scene, _worldKey);
        _canvasKey.Begin();
        _canvasKey.Add(w);
        _canvasKey.Add(h);
        _uiRenderer.WriteKey(_scene, w, h, _canvasKey);
        _worldStill = _worldKey.SameAsDrawn;
        bool windowEvent = _windowEvents?.TakeChanged() ?? false;
        _pictureStill = _worldStill && _canvasKey.SameAsDrawn && !windowEvent && _overlay is not { Visible: true } && !_finishing
            && Stopwatch.GetElapsedTime(_lastDrawStamp).TotalSeconds < StandingPictureSeconds;
    }

    // Asked once a loop turn, after its updates (several when drawing falls behind): the last one decides.
    protected override bool BeginDraw()
    {
        if (!_pictureStill) return base.BeginDraw();
        FrameShown();
        WaitForNextTick();
        return false;
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        WaitForNextTick();
    }

    /// <summary>
    /// Sleeps until the next paced update is due. MonoGame's loop waits in whole milliseconds and spins through
    /// the last of them, which on a 70 Hz loop keeps a core busy for nothing.
    /// </summary>
    private void WaitForNextTick()
    {
        long left = _pacer.SleepFor(Stopwatch.GetTimestamp());
        if (!IsFixedTimeStep || _options.FixedStep || left <= 0) return;
        PreciseSleep.For(left / (double)Stopwatch.Frequency);
        _pacer.Woke(Stopwatch.GetTimestamp());
    }

    private readonly FramePacer _pacer = new(TimeSpan.TicksPerSecond / 60 * Stopwatch.Frequency / TimeSpan.TicksPerSecond, Stopwatch.Frequency);

    protected override void Draw(GameTime gameTime)
    {
        long start = Stopwatch.GetTimestamp();
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        // --dump-frame: frames spread over the run, and the last
        var dump = _options.DumpFrameFile != null && (_finishing || _frames % DumpEveryFrames == 0) ? new FrameDump() : null;
        // a dump holds the world's own draws
        if (dump != null) _worldStill = false;
        _sceneRenderer!.Recording = _uiRenderer!.Recording = dump;
        if (w > 0 && h > 0)
        {
            if (_samples == _windowSamples) Render(w, h, null);
            else RenderThroughTarget(w, h);
        }
        _sceneRenderer.Recording = _uiRenderer.Recording = null;
        _worldKey.MarkDrawn();
        _canvasKey.MarkDrawn();
        _lastDrawStamp = Stopwatch.GetTimestamp();
        FrameShown();
        if (dump != null) dump.MultiSampleCount = _samples;
        _costs.AddDraw(start);
        _overlay?.EndDraw(start, _sceneRenderer);

        if (_startupMs < 0) _startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (dump != null) _dumps.Add(dump);
        if (_finishing && _dumps.Count > 0) WriteDump(_dumps, _options.DumpFrameFile!);
        if (_finishing && _options.ScreenshotFile != null)
            TakeScreenshot();
        if (_finishing && (_options.ScreenshotFile != null || _options.DumpFrameFile != null)) Finish();
        base.Draw(gameTime);
    }

    /// <summary>A warm-up that fails or hangs only costs its speed-up: the game goes on without it.</summary>
    private void WaitForWarmUp(Task warmUp)
    {
        try
        {
            if (!warmUp.Wait(TimeSpan.FromSeconds(5))) _log("physics warm-up still running after 5 s; going on without it");
        }
        catch (AggregateException e)
        {
            _log("physics warm-up failed: " + e.InnerException?.Message);
        }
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
        if (!_closingDone)
        {
            _closingDone = true;
            Closing?.Invoke();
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

    private void Render(int width, int height, RenderTarget2D? target)
    {
        if (Replay != null)
        {
            Replay.Draw(_sceneRenderer!, _uiRenderer!, width, height);
            _overlay?.Draw(width, height);
            return;
        }
        if (_worldStill) DrawKeptWorld(width, height, target);
        else
        {
            _keptWorldCurrent = false;
            _sceneRenderer!.Draw(_scene);
        }
        _uiRenderer!.Draw(_scene, width, height);
        _overlay?.Draw(width, height);
    }


    /// <summary>
    /// The world as it was last drawn, copied under the canvases: drawn once into a target of its own the first
    /// frame it stands still, then only copied while it stays so (behind a menu, a dialog, the game over).
    /// </summary>
    private void DrawKeptWorld(int width, int height, RenderTarget2D? target)
    {
        if (_keptWorld == null || _keptWorld.Width != width || _keptWorld.Height != height || _keptWorld.MultiSampleCount != _samples)
        {
            _keptWorld?.Dispose();
            _keptWorld = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24,
                _samples, RenderTargetUsage.PreserveContents);
            _keptWorldCurrent = false;
        }
        if (!_keptWorldCurrent)
        {
            GraphicsDevice.SetRenderTarget(_keptWorld);
            _sceneRenderer!.Draw(_scene);
            GraphicsDevice.SetRenderTarget(target); // resolves the samples
            _keptWorldCurrent = true;
        }
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, Color.Black, 1f, 0);
        _copy ??= new SpriteBatch(GraphicsDevice);
        _copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_keptWorld, Vector2.Zero, Color.White);
        _copy.End();
    }

    /// <summary>Draws the frame with the chosen samples into a target of its own, then copies it onto the window.</summary>
    private void RenderThroughTarget(int width, int height)
    {
        if (_frameTarget == null || _frameTarget.Width != width || _frameTarget.Height != height)
        {
            _frameTarget?.Dispose();
            _frameTarget = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24,
                _samples, RenderTargetUsage.DiscardContents);
        }
        _copy ??= new SpriteBatch(GraphicsDevice);
        GraphicsDevice.SetRenderTarget(_frameTarget);
        Render(width, height, _frameTarget);
        GraphicsDevice.SetRenderTarget(null); // resolves the samples
        _copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_frameTarget, Vector2.Zero, Color.White);
        _copy.End();
    }

    private void SaveScreenshot(string file, int width, int height)
    {
        int samples = _samples;
        using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24,
            samples, RenderTargetUsage.DiscardContents);
        int oldW = _scene.ScreenWidth, oldH = _scene.ScreenHeight;
        if (Replay == null)
        {
            _scene.ScreenWidth = width;
            _scene.ScreenHeight = height;
        }
        GraphicsDevice.SetRenderTarget(target);
        // drawn as the window's frame was, the world kept or not: the screenshot shows what the window shows
        Render(width, height, target);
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

    private const int DumpEveryFrames = 100;
    private readonly List<FrameDump> _dumps = new();

    private static void WriteDump(List<FrameDump> dumps, string file)
    {
        try
        {
            FrameDump.WriteAll(file, dumps);
            int draws = 0;
            foreach (var d in dumps) draws += d.Draws.Count;
            Console.WriteLine($"frame dump: {Path.GetFullPath(file)} ({dumps.Count} frames, {draws} draws)");
            dumps.Clear();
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up: first frame drawn {_startupMs:F0} ms after the process started"));
    }

    /// <summary>A frame is on screen, drawn or already there: the frame-rate counter counts these, not the updates.</summary>
    private void FrameShown()
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastShownStamp != 0) _scene.App.FrameShown((float)Stopwatch.GetElapsedTime(_lastShownStamp, now).TotalSeconds);
        _lastShownStamp = now;
    }

    private long _lastShownStamp;

    // process start to the end of the first frame's draw, ms; -1 until then
    private double _startupMs = -1;
}
