/*
 * Plays the real scene by keys, taps and events and reads from a RecordingAudio which cues and
 * music the game asked for. Most tests start from a GameHarness; the one about ad rewards uses an
 * AdsScene for its ad service. Cues pile up in the recorder in the order they are asked for, so
 * Run clears it once the run is under way. The game's state is partly static, such as the coins,
 * the shield and the repair flags, and the tests read or set it directly.
 */
using GameLogic.Tests.Ads;
using GameLogic.Tests.Run;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Sound;

/// <summary>The cues and the music the game asks for, through the real scene, as a player causes them.</summary>
public class SoundCueTests
{
    /// <summary>
    /// The cast holds because the harness puts a recorder into the app; any other audio there would
    /// fail here with an InvalidCastException.
    /// </summary>
    private static RecordingAudio Audio(GameHarness game) => (RecordingAudio)game.Scene.App.Audio;

    /// <summary>A run a few seconds in, nothing asked for yet.</summary>
    private static GameHarness Run()
    {
        // The fixed seed keeps the road the same from run to run, and 120 frames get past the
        // sounds of starting before the record is cleared.
        var game = new GameHarness(seed: 2);
        game.Tick(120);
        Audio(game).Clear();
        return game;
    }

    private static void LiftAndWait(GameHarness game)
    {
        game.PressKey(Key.Space);
        // Returns when the click flag drops, with 600 frames as the limit, so the steps that
        // follow do not act in the middle of the lift.
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairButtonClick, 600);
    }

    private static void SetCoins(uint plain)
    {
        // The saved amount is kept masked, so the plain number goes through MaskCoins first;
        // LoadGold then takes it over into the game's own count.
        SaveData.QuantityMoney = SaveData.MaskCoins(plain);
        Gold.LoadGold();
    }

    /// <summary>
    /// Each row holds a name for the failure message, the action, and its cues in the order they
    /// must come. A key press that works a button asks for the button's cue too, which is why
    /// lifting and setting down lists Cue.Button twice. The restart rows differ in how long the key
    /// is held, 90 frames against 10. Rows that buy something set 1000 coins first so that the
    /// price can be paid.
    /// </summary>
    public static TheoryData<string, Action<GameHarness>, string[]> Moments => new()
    {
        { "pause with the back key", g => g.PressKey(Key.Escape), [Cue.MenuOpen] },
        { "pause with the button", g => g.TapElement("ButtonPause"), [Cue.Button, Cue.MenuOpen] },
        { "settings from the menu", g => { g.PressKey(Key.Escape); g.TapElement("ButtonSettings"); }, [Cue.MenuOpen, Cue.Button, Cue.MenuOpen] },
        { "lift", LiftAndWait, [Cue.Button, Cue.Lift] },
        { "lift and set down", g => { LiftAndWait(g); g.PressKey(Key.Space); g.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 600); },
            [Cue.Button, Cue.Lift, Cue.Button, Cue.SetDown] },
        { "restart held to the end", g => { LiftAndWait(g); g.HoldKey(Key.R); g.Tick(90); g.ReleaseKey(Key.R); g.Tick(); },
            [Cue.Button, Cue.Lift, Cue.RestartFill, Cue.RestartDone] },
        { "restart let go early", g => { LiftAndWait(g); g.HoldKey(Key.R); g.Tick(10); g.ReleaseKey(Key.R); g.Tick(60); },
            [Cue.Button, Cue.Lift, Cue.RestartFill] },
        { "shield bought", g => { SetCoins(1000); g.PressKey(Key.E); }, [Cue.Button, Cue.ShieldOn] },
        { "shield runs out", g => { Events.Event.StartEvShieldOn(); g.TickUntil(() => !Shield.ShieldActive, 1200); }, [Cue.ShieldOn, Cue.ShieldOff] },
        { "ball destroyed", BrokenBall.Destroy, [Cue.Destroyed] },
        { "revived for coins", g => { SetCoins(1000); BrokenBall.Destroy(g); g.PressKey(Key.F); }, [Cue.Destroyed, Cue.Button, Cue.Revive] },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_asks_for_its_cues_in_order_and_once(string moment, Action<GameHarness> act, string[] expected)
    {
        var game = Run();
        act(game);
        // what the road does meanwhile (a strike, a coin) may come between: only the moment's own cues are compared
        var heard = Audio(game).Cues.Where(c => Array.IndexOf(expected, c) >= 0).ToArray();
        // Repeats survive the filter: with Button and Lift expected, a record of Coin, Button,
        // Lift is reduced to a match, while a second Button leaves three entries and fails. The
        // message prints the unfiltered record.
        Assert.True(expected.SequenceEqual(heard), $"{moment}: expected {string.Join(", ", expected)}; heard {string.Join(", ", Audio(game).Cues)}");
    }

    [Fact]
    public void Obstacles_struck_and_coins_picked_up_on_the_road_each_ask_for_their_voice()
    {
        var game = new GameHarness(seed: 7);
        var audio = Audio(game);
        uint coins = Gold.Coins;
        int strikes = 0;
        // The condition also does the steering, each time it is checked. It ends the run after
        // three strikes with some coins gained, or as soon as the ball is destroyed, since &&
        // binds before ||.
        game.TickUntil(() =>
        {
            game.SteerIntoObstacles();
            strikes = audio.CountOf(Cue.StrikeBee) + audio.CountOf(Cue.StrikeLadyBug) + audio.CountOf(Cue.StrikeBeeTank) + audio.CountOf(Cue.StrikeHlo);
            return strikes >= 3 && Gold.Coins > coins || RayFromPlayer.PlayerDestroyed;
        }, 20000);
        // Only one strike is demanded, not three, because the ball may be destroyed earlier.
        Assert.True(strikes >= 1, "no strike in the run: " + string.Join(", ", audio.Cues.Distinct()));
        // each strike knocks triangles off, heard at once
        Assert.True(audio.CountOf(Cue.Knock) >= strikes);
        // a coin pickup is five coins
        Assert.Equal((int)(Gold.Coins - coins) / 5, audio.CountOf(Cue.Coin));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ad_cards_coins_are_heard_once_when_they_are_paid_and_not_for_an_ad_closed_early(bool watched)
    {
        var s = new AdsScene();
        s.Settle();
        s.OpenShop();
        var audio = (RecordingAudio)s.App.Audio;
        s.Game.TapElement("ButtonAdvShop");
        Assert.True(s.Ads.Showing);
        if (watched) s.Ads.WatchToEnd();
        else s.Ads.CloseEarly();
        // The service must be done before the count is read; only then does a zero show that the
        // reward waits for a game frame and not merely for the ad.
        s.Ads.WaitIdle();
        // the report comes on the service's worker; the coins and their sound wait for the game's next frame
        Assert.Equal(0, audio.CountOf(Cue.Reward));
        s.Settle(3);
        // Three frames are enough for the payment to be handled. The early close passes through
        // the same steps and must still leave the count at 0.
        Assert.Equal(watched ? 1 : 0, audio.CountOf(Cue.Reward));
    }

    [Fact]
    public void The_menu_has_its_music_the_run_its_own_and_pausing_the_run_goes_back_to_the_menus()
    {
        // Starts in the menu, because the first change to check is the one from menu music to run
        // music.
        var game = new GameHarness(startRun: false);
        var audio = Audio(game);
        game.Tick();
        Assert.Equal((Cue.MusicMenu, true), (audio.Music, audio.MusicPlaying));
        game.Main.Play();
        game.Tick();
        Assert.Equal((Cue.MusicRun, true), (audio.Music, audio.MusicPlaying));
        // the window losing the focus pauses the run as the back key does
        game.Main.PauseRun();
        // Checked without a tick in between, so the music has to change within PauseRun itself.
        Assert.Equal((Cue.MusicMenu, true), (audio.Music, audio.MusicPlaying));
        game.TapElement("ButtonPlay");
        Assert.Equal((Cue.MusicRun, true), (audio.Music, audio.MusicPlaying));
        game.PressKey(Key.Escape);
        Assert.Equal(Cue.MusicMenu, audio.Music);
    }
}
