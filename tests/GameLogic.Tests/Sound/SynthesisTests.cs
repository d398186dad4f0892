using GameLogic.SceneContent;

namespace GameLogic.Tests.Sound;

/// <summary>The sounds made at start-up: every cue has one, none clicks or clips, the loops close without a seam.</summary>
public class SynthesisTests
{
    private static readonly List<SoundClip> Clips = SoundContent.Build();

    [Fact]
    public void Every_cue_and_loop_the_game_asks_for_is_made_once()
    {
        var names = Clips.Select(c => c.Name).ToArray();
        Assert.Equal(Cue.Effects.Concat(Cue.Music).OrderBy(n => n), names.OrderBy(n => n));
        Assert.All(Clips, c => Assert.Equal(Array.IndexOf(Cue.Music, c.Name) >= 0, c.Loop));
    }

    public static TheoryData<string> Names => new(Cue.Effects.Concat(Cue.Music));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_clip_stays_under_its_peak_and_starts_and_ends_without_a_step(string name)
    {
        var clip = Clips.Single(c => c.Name == name);
        var s = clip.Samples;
        float peak = clip.Loop ? SoundContent.MusicPeak : SoundContent.EffectPeak;
        int max = s.Max(v => Math.Abs((int)v));
        Assert.InRange(max, 1000, peak * short.MaxValue + 1);
        // the largest step between two samples anywhere: what a cut would make at the ends must stay below it
        int steepest = 0;
        for (int i = 1; i < s.Length; i++) steepest = Math.Max(steepest, Math.Abs(s[i] - s[i - 1]));
        if (clip.Loop)
        {
            Assert.InRange(clip.Seconds, 10, 30);
            Assert.True(Math.Abs(s[0] - s[^1]) <= steepest, $"{name}: the loop's seam jumps {s[0] - s[^1]}, the steepest step inside is {steepest}");
        }
        else
        {
            Assert.InRange(clip.Seconds, 0.05, 1.2);
            // silent at both ends: a voice starts from nothing and fades to nothing
            Assert.True(Math.Abs((int)s[0]) <= 30 && Math.Abs((int)s[^1]) <= 30, $"{name}: ends at {s[0]} and {s[^1]}");
        }
    }

    [Fact]
    public void The_music_sits_well_under_the_effects()
    {
        double Rms(SoundClip c) => Math.Sqrt(c.Samples.Average(v => (double)v * v));
        double music = Clips.Where(c => c.Loop).Max(Rms);
        double strikes = Clips.Where(c => c.Name.StartsWith("strike-", StringComparison.Ordinal)).Min(Rms);
        Assert.True(music < strikes, $"music RMS {music:F0}, the quietest strike {strikes:F0}");
    }
}
