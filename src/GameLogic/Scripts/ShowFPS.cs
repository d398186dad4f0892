using System.Globalization;

/// <summary>
/// Sets the frame-rate cap when it starts (vertical sync off, 10 frames a second above the display's refresh
/// rate) and keeps a smoothed reading of the frames shown a second, written into the frame-rate display when it
/// changes, at most about once a second.
/// </summary>
public class ShowFPS : Component
{
    /// <summary>The cap where the display reports no rate, or one no display has.</summary>
    public const ushort FallbackFrameRate = 60;
    /// <summary>A cap at or below this means the reported rate was missing or absurd.</summary>
    public const int LowestSensibleCap = 20;
    /// <summary>Above this the reported rate is absurd too (and would not fit the reading's width).</summary>
    public const int HighestSensibleCap = 1000;
    public const string Format = "{0} fps ";

    // the readings' texts, made the first time each is shown, so a reading that comes back costs nothing
    private const int CachedTexts = 4096;
    private readonly string?[] _texts = new string?[CachedTexts];

    public UIText gameFpsText = null!;

    private float _deltaTimeFps;
    private ushort _fpsMax;
    private ushort _fpsNow;
    private ushort _fpsLast;
    private float _fpsDelayUpdate = 2f;
    private long _framesSeen;

    /// <summary>The cap chosen at start.</summary>
    public ushort FpsMax => _fpsMax;
    /// <summary>The current smoothed reading.</summary>
    public ushort FpsNow => _fpsNow;

    /// <summary>The frame-rate cap for a display's refresh rate in Hz: 10 above it, or 60 when it makes no sense.</summary>
    public static ushort FrameRateCap(double refreshRate)
    {
        double capped = refreshRate + 10.0;
        if (!double.IsFinite(capped)) return FallbackFrameRate;
        double r = Math.Truncate(capped);
        if (r <= LowestSensibleCap || r > HighestSensibleCap) return FallbackFrameRate;
        return (ushort)r;
    }

    protected override void Create()
    {
        var app = Scene.App;
        _fpsMax = FrameRateCap(app.RefreshRate);
        app.VSyncCount = 0;
        app.TargetFrameRate = _fpsMax;
    }

    protected override void Update()
    {
        float dt = DeltaTime;
        // The reading is of frames put on screen. A host that runs more updates than it draws (to keep time while
        // drawing is slow) says how long its frames took; each is taken once. Without one, every update is a frame.
        var app = Scene.App;
        if (app.FramesShown > 0)
        {
            if (app.FramesShown != _framesSeen)
            {
                _framesSeen = app.FramesShown;
                Smooth(app.ShownFrameSeconds);
            }
        }
        else Smooth(dt);
        _fpsDelayUpdate += dt;
        if (_fpsDelayUpdate > 1f && _fpsNow != _fpsLast)
        {
            _fpsLast = _fpsNow;
            _fpsDelayUpdate = 0f;
            gameFpsText.Text = Text(_fpsNow);
        }
    }

    private void Smooth(float frameSeconds)
    {
        _deltaTimeFps += (frameSeconds - _deltaTimeFps) * 0.1f;
        // a frame of no time at all would read as endless
        float reading = _deltaTimeFps > 0f ? MathF.Ceiling(1f / _deltaTimeFps) : float.PositiveInfinity;
        _fpsNow = reading >= ushort.MaxValue ? ushort.MaxValue : (ushort)reading;
    }

    private string Text(ushort fps)
    {
        if (fps >= CachedTexts) return string.Format(CultureInfo.InvariantCulture, Format, fps);
        return _texts[fps] ??= string.Format(CultureInfo.InvariantCulture, Format, fps);
    }
}
