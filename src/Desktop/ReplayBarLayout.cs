using Microsoft.Xna.Framework;

namespace Desktop;

/// <summary>
/// Where a watched replay's picture and its bar go in the window: the bar (REPLAY with the status line, then
/// pause, the speeds and leave) has a strip of its own along the bottom, and the recorded picture is fitted into
/// the rest, so the bar never lies over the run's own buttons, whatever the window's and the recording's shapes.
/// Window pixels, y down. Computed again each frame into the same rectangles.
/// </summary>
internal sealed class ReplayBarLayout
{
    public const int SpeedCount = 3;

    /// <summary>The size of everything in the bar against a 540 × 960 window.</summary>
    public float Scale { get; private set; }
    /// <summary>The text size of the status line (it is made smaller when its text does not fit).</summary>
    public float FontSize { get; private set; }
    public Rectangle Picture { get; private set; }
    public Rectangle Strip { get; private set; }
    /// <summary>The line REPLAY and the status are written in, across the strip.</summary>
    public Rectangle StatusLine { get; private set; }
    public Rectangle Pause { get; private set; }
    public Rectangle Leave { get; private set; }
    public Rectangle[] Speeds { get; } = new Rectangle[SpeedCount];
    public int Margin { get; private set; }

    /// <summary>The scale the bar has in a window of this size.</summary>
    public static float ScaleFor(int width, int height) => MathF.Max(0.6f, MathF.Min(width / 540f, height / 960f));

    /// <param name="lineHeight">The status font's line height at <see cref="FontSize"/> of this scale.</param>
    public void Compute(int width, int height, int pictureWidth, int pictureHeight, float lineHeight)
    {
        float s = Scale = ScaleFor(width, height);
        FontSize = MathF.Round(20f * s);
        int margin = Margin = Math.Max(2, (int)(8 * s));
        int gap = Math.Max(2, (int)(8 * s));
        int buttonH = (int)(44 * s), line = (int)MathF.Ceiling(lineHeight);
        int stripH = margin + line + gap + buttonH + margin;
        Strip = new Rectangle(0, height - stripH, width, stripH);
        StatusLine = new Rectangle(margin, Strip.Y + margin, Math.Max(1, width - margin * 2), line);

        // pause, a little apart; the three speeds; leave, a little apart
        int bw = (int)(70 * s), apart = (int)(10 * s);
        int total = bw * (SpeedCount + 2) + gap * (SpeedCount + 1) + apart * 2;
        int x = (width - total) / 2, y = StatusLine.Bottom + gap;
        Pause = new Rectangle(x, y, bw, buttonH);
        x += bw + gap + apart;
        for (int i = 0; i < SpeedCount; i++)
        {
            Speeds[i] = new Rectangle(x, y, bw, buttonH);
            x += bw + gap;
        }
        Leave = new Rectangle(x + apart, y, bw, buttonH);

        // the recorded picture, whole, as large as the window above the strip holds it
        int room = Math.Max(1, Strip.Y);
        float fit = MathF.Min(width / (float)pictureWidth, room / (float)pictureHeight);
        int dw = Math.Clamp((int)(pictureWidth * fit), 1, width), dh = Math.Clamp((int)(pictureHeight * fit), 1, room);
        Picture = new Rectangle((width - dw) / 2, (room - dh) / 2, dw, dh);
    }
}
