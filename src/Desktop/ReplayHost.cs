using FontStashSharp;
using GameLogic.Replays;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using EngineKey = Engine.Input.Key;
using Scene = Engine.Core.Scene;

namespace Desktop;

/// <summary>
/// Watching a replay: the replay's scene is ticked at the recorded screen size and drawn into a picture of that
/// size, fitted into the window above a strip of its own for "REPLAY" and the controls (pause, 1x / 2x / 4x,
/// leave), so they cover none of the run's buttons. They are drawn here, outside the scene, so the recorded
/// pointer never presses them and the real devices never reach the scene. A refused file shows why, and nothing
/// else.
/// </summary>
internal sealed class ReplayHost : IDisposable
{
    private static readonly int[] Speeds = [1, 2, 4];
    private static readonly Color Bar = new(8, 14, 26);
    private static readonly Color Panel = new(0, 0, 0, 150);
    private static readonly Color Accent = new(255, 214, 64);

    private readonly ReplayPlayer? _player;
    private readonly string? _refusal;
    private readonly GraphicsDevice _device;
    private readonly string _fontFile;
    // the devices go here, never to the replay's scene: a scene of nothing, whose input the controls read
    private readonly Scene _controls = new();
    private SpriteBatch? _batch;
    private Texture2D? _pixel;
    private FontSystem? _fonts;
    private RenderTarget2D? _picture;
    private RenderTargetBinding[] _outer = [];
    private int _speedIndex;
    private Rectangle _pauseButton, _leaveButton;
    private readonly Rectangle[] _speedButtons = new Rectangle[Speeds.Length];
    private string _status = "";
    private int _statusFrame = -1, _statusSpeed = -1;
    private bool _statusPaused, _statusEnded;

    private ReplayHost(GraphicsDevice device, string fontFile, ReplayPlayer? player, string? refusal)
    {
        _device = device;
        _fontFile = fontFile;
        _player = player;
        _refusal = refusal;
    }

    /// <summary>Refused files show their reason; a replay that is fine starts playing its own scene.</summary>
    public static ReplayHost Open(GraphicsDevice device, string fontFile, ReplayFile? replay, string? refusal, int speed = 1, IAudio? audio = null)
    {
        ReplayPlayer? player = null;
        // a run whose world does not fit this game is refused as a damaged file is
        try { if (replay != null) player = ReplayPlayer.Start(replay, audio); }
        catch (ReplayRefusedException e) { refusal = e.Message; }
        return Open(device, fontFile, player, refusal, speed);
    }

    /// <summary>A replay whose scene is already built (the command line's, built before the window to choose its profile).</summary>
    public static ReplayHost Open(GraphicsDevice device, string fontFile, ReplayPlayer? player, string? refusal, int speed = 1)
    {
        var host = player == null
            ? new ReplayHost(device, fontFile, null, refusal ?? "This replay cannot be played.")
            : new ReplayHost(device, fontFile, player, null);
        host._speedIndex = Math.Max(0, Array.IndexOf(Speeds, speed));
        return host;
    }

    /// <summary>The replay's scene, or null for a refused file.</summary>
    public Scene? Scene => _player?.Scene;
    public bool Paused { get; private set; }
    public int Speed => Speeds[_speedIndex];
    public bool LeaveRequested { get; private set; }
    public string? Refusal => _refusal;
    /// <summary>The replay's player, or null for a refused file.</summary>
    public ReplayPlayer? Player => _player;

    /// <summary>Reads the controls from the devices and plays the frames this update is worth.</summary>
    public void Update(DeviceInput? devices, bool active, int windowWidth, int windowHeight, float seconds)
    {
        var input = _controls.Input;
        devices?.Feed(input, active, windowWidth, windowHeight);
        _controls.Tick(seconds);
        if (input.GetKeyDown(EngineKey.Escape) || input.GetKeyDown(EngineKey.Backspace)) LeaveRequested = true;
        if (input.PointerDown)
        {
            // window pixels, y down, as the buttons are laid out
            var p = input.PointerPosition;
            var at = new Point((int)p.X, windowHeight - (int)p.Y);
            if (_leaveButton.Contains(at)) LeaveRequested = true;
            else if (_pauseButton.Contains(at)) Paused = !Paused;
            for (int i = 0; i < _speedButtons.Length; i++)
                if (_speedButtons[i].Contains(at)) _speedIndex = i;
        }
        if (_player == null)
        {
            if (input.GetKeyDown(EngineKey.Enter) || input.GetKeyDown(EngineKey.Space)) LeaveRequested = true;
            return;
        }
        if (input.GetKeyDown(EngineKey.Space) || input.GetKeyDown(EngineKey.PadStart) || input.GetKeyDown(EngineKey.PadA)) Paused = !Paused;
        if (input.GetKeyDown(EngineKey.Right) || input.GetKeyDown(EngineKey.Up) || input.GetKeyDown(EngineKey.PadRightShoulder))
            _speedIndex = Math.Min(Speeds.Length - 1, _speedIndex + 1);
        if (input.GetKeyDown(EngineKey.Left) || input.GetKeyDown(EngineKey.Down) || input.GetKeyDown(EngineKey.PadLeftShoulder))
            _speedIndex = Math.Max(0, _speedIndex - 1);
        if (input.GetKeyDown(EngineKey.Tab)) _speedIndex = (_speedIndex + 1) % Speeds.Length;
        if (Paused) return;
        for (int i = 0; i < Speed; i++)
            if (!_player.Step()) break;
    }

    /// <summary>Draws the replay's picture fitted into the window above the bar, then the bar.</summary>
    public void Draw(SceneRenderer sceneRenderer, UiRenderer uiRenderer, int width, int height)
    {
        EnsureBatch();
        // the frame target or screenshot it is drawn into, where the picture goes afterwards (into an array kept
        // for it: asking for a new one each frame was the only allocation of a watched frame)
        int outerCount = _device.RenderTargetCount;
        if (_outer.Length != outerCount) _outer = new RenderTargetBinding[outerCount];
        if (outerCount > 0) _device.GetRenderTargets(_outer);
        _device.Clear(Bar);
        var scene = Scene;
        if (scene != null)
        {
            int w = scene.ScreenWidth, h = scene.ScreenHeight;
            if (_picture == null || _picture.Width != w || _picture.Height != h)
            {
                _picture?.Dispose();
                _picture = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.DiscardContents);
            }
            _device.SetRenderTarget(_picture);
            sceneRenderer.Draw(scene);
            uiRenderer.Draw(scene, w, h);
            if (outerCount == 0) _device.SetRenderTarget(null);
            else _device.SetRenderTargets(_outer);
            _device.Clear(Bar);
            _batch!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(_picture, Layout(width, height).Picture, Color.White);
            _batch.End();
        }
        DrawControls(width, height);
    }

    private void EnsureBatch()
    {
        if (_batch != null) return;
        _batch = new SpriteBatch(_device);
        _pixel = new Texture2D(_device, 1, 1);
        _pixel.SetData([Color.White]);
        _fonts = new FontSystem();
        _fonts.AddFont(File.ReadAllBytes(_fontFile));
    }

    private void DrawControls(int width, int height)
    {
        float s = ReplayBarLayout.ScaleFor(width, height);
        var big = _fonts!.GetFont(MathF.Round(30f * s));
        var font = _fonts.GetFont(MathF.Round(20f * s));
        int margin = (int)(10 * s), buttonH = (int)(44 * s);
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        if (_refusal != null)
        {
            var card = new Rectangle(margin * 2, height / 2 - (int)(120 * s), width - margin * 4, (int)(240 * s));
            _batch.Draw(_pixel!, card, Panel);
            DrawCentred(big, "REPLAY REFUSED", card.Center.X, card.Y + (int)(30 * s), Accent);
            DrawWrapped(font, _refusal, card.X + margin * 2, card.Y + (int)(80 * s), card.Width - margin * 4, Color.White);
            _leaveButton = new Rectangle(card.Center.X - (int)(70 * s), card.Bottom - buttonH - margin, (int)(140 * s), buttonH);
            DrawButton(font, _leaveButton, "BACK", true);
            _batch.End();
            return;
        }

        // the bar has its own strip under the picture: it covers none of the run's buttons
        var bar = Layout(width, height);
        _batch.Draw(_pixel!, bar.Strip, Panel);
        string status = Status();
        var line = StatusFont(bar, status);
        float replayW = line.MeasureString(ReplayLabel).X, statusW = line.MeasureString(status).X;
        float lineX = bar.StatusLine.Center.X - (replayW + statusW) / 2f, lineY = bar.StatusLine.Center.Y - line.LineHeight / 2f;
        _batch.DrawString(line, ReplayLabel, new Vector2(lineX, lineY), Accent);
        _batch.DrawString(line, status, new Vector2(lineX + replayW, lineY), Color.White);

        _pauseButton = bar.Pause;
        DrawButton(font, _pauseButton, Paused ? "PLAY" : "PAUSE", Paused);
        for (int i = 0; i < Speeds.Length; i++)
        {
            _speedButtons[i] = bar.Speeds[i];
            DrawButton(font, _speedButtons[i], SpeedText(i), i == _speedIndex);
        }
        _leaveButton = bar.Leave;
        DrawButton(font, _leaveButton, "LEAVE", false);
        _batch.End();
    }

    private const string ReplayLabel = "REPLAY  \u00B7  ";
    private readonly ReplayBarLayout _layout = new();

    /// <summary>The bar and the picture for this window, at the size the replay's scene has now.</summary>
    private ReplayBarLayout Layout(int width, int height)
    {
        var scene = Scene;
        float size = MathF.Round(20f * ReplayBarLayout.ScaleFor(width, height));
        _layout.Compute(width, height, scene?.ScreenWidth ?? width, scene?.ScreenHeight ?? height, _fonts!.GetFont(size).LineHeight);
        return _layout;
    }

    private string _statusFontText = "";
    private int _statusFontWidth;
    private SpriteFontBase? _statusFont;

    /// <summary>The bar's size, or smaller when the line does not fit across a narrow window; chosen again only when the line or the window changes.</summary>
    private SpriteFontBase StatusFont(ReplayBarLayout bar, string status)
    {
        if (_statusFont != null && ReferenceEquals(status, _statusFontText) && bar.StatusLine.Width == _statusFontWidth) return _statusFont;
        _statusFontText = status;
        _statusFontWidth = bar.StatusLine.Width;
        float size = bar.FontSize;
        var font = _fonts!.GetFont(size);
        float wide = font.MeasureString(ReplayLabel).X + font.MeasureString(status).X;
        if (wide > bar.StatusLine.Width) font = _fonts.GetFont(MathF.Max(8f, MathF.Floor(size * bar.StatusLine.Width / wide)));
        return _statusFont = font;
    }

    private static readonly string[] SpeedTexts = ["1x", "2x", "4x"];
    private static string SpeedText(int i) => SpeedTexts[i];

    /// <summary>Built again only when what it says changes.</summary>
    private string Status()
    {
        var player = _player!;
        // the run's own time: its world carries the session's frame count
        int seconds = (int)((player.Scene.FrameCount - player.Replay.RunStartFrame) / 60);
        bool ended = player.Finished;
        if (seconds == _statusFrame && _speedIndex == _statusSpeed && Paused == _statusPaused && ended == _statusEnded) return _status;
        _statusFrame = seconds;
        _statusSpeed = _speedIndex;
        _statusPaused = Paused;
        _statusEnded = ended;
        string time = $"{seconds / 60}:{seconds % 60:00}";
        _status = player.DivergedAt > 0 ? $"STOPPED AT {time}: the replay no longer follows its run  \u00B7  Esc to leave"
            : ended ? $"END OF THE RUN  \u00B7  {time}  \u00B7  Esc to leave"
            : Paused ? $"PAUSED  \u00B7  {time}  \u00B7  Space plays on"
            : $"{time}  \u00B7  {SpeedTexts[_speedIndex]}  \u00B7  Space pause, \u2190 \u2192 speed, Esc leave";
        return _status;
    }

    private void DrawButton(SpriteFontBase font, Rectangle r, string text, bool lit)
    {
        _batch!.Draw(_pixel!, r, lit ? Accent : Color.White * 0.25f);
        var size = font.MeasureString(text);
        _batch.DrawString(font, text, new Vector2(r.Center.X - size.X / 2f, r.Center.Y - size.Y / 2f), lit ? new Color(30, 30, 40) : Color.White);
    }

    private void DrawCentred(SpriteFontBase font, string text, int centreX, int y, Color color)
    {
        var size = font.MeasureString(text);
        _batch!.DrawString(font, text, new Vector2(centreX - size.X / 2f, y), color);
    }

    private void DrawWrapped(SpriteFontBase font, string text, int x, int y, int width, Color color)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureString(next).X > width && line.Length > 0)
            {
                _batch!.DrawString(font, line, new Vector2(x, y), color);
                y += (int)font.LineHeight;
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) _batch!.DrawString(font, line, new Vector2(x, y), color);
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _batch?.Dispose();
        _pixel?.Dispose();
        _fonts?.Dispose();
    }
}
