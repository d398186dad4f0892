using Desktop;
using Microsoft.Xna.Framework;

namespace GameLogic.Tests.Replays;

/// <summary>
/// The watched replay's bar lies beside the recorded picture, never over it, so none of the run's buttons is hidden,
/// at any window from the smallest up and for recordings of either shape.
/// </summary>
public class ReplayBarLayoutTests
{
    public static TheoryData<int, int, int, int> Shapes()
    {
        var data = new TheoryData<int, int, int, int>();
        (int, int)[] windows = [(400, 680), (540, 960), (1100, 620), (1100, 680), (800, 1280), (1920, 1080), (3840, 2160), (1366, 768)];
        (int, int)[] recorded = [(540, 960), (1100, 620), (400, 680), (1920, 1080)];
        foreach (var (w, h) in windows)
            foreach (var (rw, rh) in recorded) data.Add(w, h, rw, rh);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_bar_covers_none_of_the_picture_and_everything_stays_in_the_window(int width, int height, int recordedWidth, int recordedHeight)
    {
        var layout = new ReplayBarLayout();
        float lineHeight = ReplayBarLayout.ScaleFor(width, height) * 20f * 1.25f;
        layout.Compute(width, height, recordedWidth, recordedHeight, lineHeight);
        var window = new Rectangle(0, 0, width, height);
        var picture = layout.Picture;

        // the whole picture, at its own shape, as large as the room above the bar lets it be
        Assert.True(window.Contains(picture), $"picture {picture} outside {window}");
        Assert.InRange(picture.Width / (float)picture.Height, recordedWidth / (float)recordedHeight * 0.99f, recordedWidth / (float)recordedHeight * 1.01f);
        Assert.True(picture.Width >= width - 1 || picture.Bottom >= layout.Strip.Y - 1, $"picture {picture} smaller than its room");

        Rectangle[] bar = [layout.StatusLine, layout.Pause, .. layout.Speeds, layout.Leave];
        for (int i = 0; i < bar.Length; i++)
        {
            Assert.True(window.Contains(bar[i]), $"bar part {bar[i]} outside {window}");
            Assert.True(layout.Strip.Contains(bar[i]), $"bar part {bar[i]} outside its strip {layout.Strip}");
            Assert.False(bar[i].Intersects(picture), $"bar part {bar[i]} over the picture {picture}");
            for (int j = i + 1; j < bar.Length; j++) Assert.False(bar[i].Intersects(bar[j]), $"{bar[i]} over {bar[j]}");
        }
        Assert.False(layout.Strip.Intersects(picture));
        Assert.True(layout.StatusLine.Height >= lineHeight - 1);
        // a button still big enough to hit
        Assert.True(layout.Pause.Height >= 26 && layout.Pause.Width >= 40, $"buttons of {layout.Pause.Size}");
    }
}
