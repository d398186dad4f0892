/*
 * These tests break the ball, or open the shop, under different ad conditions and read back what
 * the player is shown. Destroyed builds an AdsScene around a fake ad service, lets it run, breaks
 * the ball and hands back the scene once the game-over card has had time to appear. The tests then
 * inspect texts, positions and colours of the live UI objects, press keys and watch the revive
 * count. The hover test starts from the same helper but compares colour changes instead of texts.
 */
using GameLogic.SceneContent;
using GameLogic.Tests.Ads;

namespace GameLogic.Tests.Run;

/// <summary>The destroyed ball's screen: what happened, every way on, and ad offers that say why they cannot be had.</summary>
public class GameOverScreenTests
{
    /// <summary>
    /// Each row gives the ad state, the note expected on the ad pill and the key hint expected on
    /// the card. The first column is also the argument that Destroyed switches on, so its spelling
    /// matters: an unknown word falls through to the plain fake, which counts as loaded.
    /// </summary>
    public static TheoryData<string, string, string> AdCases => new()
    {
        { "refused", GameOverContent.AdsRefusedNote, GameOverContent.AdsRefusedKeys },
        { "not loaded", GameOverContent.AdLoadingNote, GameOverContent.AdLoadingKeys },
        { "loaded", "", GameOverContent.ReviveAdKeys },
    };

    private static AdsScene Destroyed(string ads)
    {
        var fake = ads switch
        {
            "refused" => new FakeAdService { PlayerAllows = false },
            "not loaded" => new FakeAdService { FailInterstitialLoads = true },
            _ => new FakeAdService(),
        };
        var s = new AdsScene(fake);
        s.Settle();
        // The card must be absent during a normal run, otherwise finding it after the break would
        // prove nothing.
        s.Game.Tick(240);
        Assert.False(s.Game.Main.GameOverCard.ActiveInHierarchy, "the game-over card showed during the run");
        BrokenBall.Destroy(s.Game);
        // The break is not shown at once; these 90 frames give the card and the offers time to
        // appear before a caller looks at them.
        s.Game.Tick(90);
        return s;
    }

    [Theory]
    [MemberData(nameof(AdCases))]
    public void The_destroyed_ball_gets_a_card_with_every_way_on_and_an_ad_offer_that_says_why_it_cannot_be_had(string ads, string note, string adKeys)
    {
        var s = Destroyed(ads);
        var main = s.Game.Main;
        Assert.True(main.RepairCoinsDestroy.ActiveInHierarchy);
        Assert.True(main.GameOverCard.ActiveInHierarchy, "the destroyed ball was not explained");
        // The card's texts are gathered from its whole subtree, so the test depends on their
        // wording and not on the names or nesting of the objects.
        var found = new List<UIText>();
        main.GameOverCard.GetComponentsInChildren(found);
        var texts = found.Select(t => t.Text).ToList();
        Assert.Contains(GameOverContent.Title, texts);
        Assert.Contains(GameOverContent.ReviveCoinsKeys, texts);
        Assert.Contains(GameOverContent.StartOverKeys, texts);
        Assert.Contains(adKeys, texts);

        // the card sits above the offers and leaves them uncovered
        var (cardMin, _) = main.GameOverCard.GetComponent<RectTransform>()!.CanvasRect;
        foreach (var offer in new[] { main.RepairCoinsDestroy, main.RepairAdsDestroy })
        {
            var (min, size) = offer.GetComponent<RectTransform>()!.CanvasRect;
            // Y grows upward on the canvas: an offer's top edge is its minimum plus its height,
            // and it may touch the card's lower edge but not pass it.
            Assert.True(min.Y + size.Y <= cardMin.Y, offer.Name + " lies under the card");
        }

        var pill = main.RepairAdsDestroy;
        Assert.Equal(note, pill.Find("AdNote")!.GetComponent<UIText>()!.Text);
        bool ready = ads == "loaded";
        // An offer that can be had is recognised by not wearing the Unavailable colour, so the two
        // sides must agree in all three ad states.
        Assert.Equal(ready, pill.GetComponent<UIImage>()!.Color != GameOverContent.Unavailable);
        Assert.Equal(ready ? GameOverContent.PlayMark : GameOverContent.NoAdMark, pill.Find("Icon")!.GetComponent<UIText>()!.Text);
        if (!ready)
        {
            // the mark shows, not an empty countdown over it, and the ad's key does nothing
            Assert.True(pill.Find("Icon")!.ActiveSelf);
            Assert.False(pill.Find("TimerAdvLose")!.ActiveSelf, "an empty countdown covers the unavailable pill");
            // Q is the ad offer's key. With no ad to be had it must neither count a revive nor
            // close the card, even after the ad service has settled.
            s.Game.PressKey(Key.Q);
            s.Settle();
            Assert.Equal(0, s.Revives);
            Assert.True(main.GameOverCard.ActiveSelf);
        }

        // the card goes with the offers on a revive
        s.Game.PressKey(Key.F);
        s.Game.Tick(5);
        Assert.False(main.RepairCoinsDestroy.ActiveSelf);
        Assert.False(main.GameOverCard.ActiveSelf, "the card stayed after the revive");
    }

    [Fact]
    public void The_shop_says_why_its_ad_coins_cannot_be_had_and_how_to_allow_ads()
    {
        var s = new AdsScene(new FakeAdService { PlayerAllows = false });
        s.Settle();
        s.OpenShop();
        s.Game.Tick(2);
        Assert.Equal(GameOverContent.ShopAdsRefused, s.Text("AdCoinsNote").Text);
        Assert.Contains("SETTINGS", s.Text("AdCoinsNote").Text);

        // The second scene uses the default ad service; its empty note shows that the explanation
        // belongs to the refusal and is not a fixed label.
        var allowed = new AdsScene();
        allowed.Settle();
        allowed.OpenShop();
        allowed.Game.Tick(2);
        Assert.Equal("", allowed.Text("AdCoinsNote").Text);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included, to get the colour a button shows from its
    /// image's own colour and its current tint.
    /// </summary>
    private static Color Tinted(Color face, Color tint) => new(face.R * tint.R, face.G * tint.G, face.B * tint.B, face.A * tint.A);

    public static TheoryData<bool> Cooling => new() { false, true };

    [Theory]
    [MemberData(nameof(Cooling))]
    public void A_hovered_ad_offer_changes_its_look_as_clearly_as_the_coin_offer_does(bool cooling)
    {
        var s = Destroyed(cooling ? "refused" : "loaded");
        var game = s.Game;
        // Measures how much one offer's look changes on hover: it reads the tinted colour with the
        // pointer away, then with it on the centre, and adds up the differences of the three
        // channels.
        float Change(string name)
        {
            var obj = game.Scene.FindObject(name)!;
            var button = obj.GetComponent<UIButton>()!;
            var face = obj.GetComponent<UIImage>()!.Color;
            // The pointer first goes to a corner and a frame passes, so that the resting tint is
            // read even if an earlier call left the pointer on an offer.
            game.Move(new System.Numerics.Vector2(5f, 5f));
            game.Tick();
            var normal = Tinted(face, button.CurrentTint);
            game.Move(obj.GetComponent<RectTransform>()!.ScreenCenter);
            game.Tick();
            Assert.True(button.IsHovered, name + " is not hovered");
            var hovered = Tinted(face, button.CurrentTint);
            // over a mid-grey road, as the pill is drawn
            static float Over(float c, float a) => c * a + 0.45f * (1f - a);
            // Both colours are blended over grey 0.45 before comparing, so a change of alpha
            // counts too: white at alpha 0.5 gives 0.5 + 0.225 = 0.725. Hovered channels are
            // capped at 1 because a tint above 1 cannot show any brighter.
            return MathF.Abs(Over(Math.Min(1f, hovered.R), hovered.A) - Over(normal.R, normal.A))
                 + MathF.Abs(Over(Math.Min(1f, hovered.G), hovered.A) - Over(normal.G, normal.A))
                 + MathF.Abs(Over(Math.Min(1f, hovered.B), hovered.A) - Over(normal.B, normal.A));
        }
        float coin = Change("RepairCoinsDestroy");
        float ad = Change("RepairAdsDestroy");
        // The coin offer is the yardstick: the ad offer, ready or not, may fall at most a tenth
        // short of its change.
        Assert.True(ad >= coin * 0.9f, $"the ad offer's hover changes its look by {ad:F3}, the coin offer's by {coin:F3}");
    }
}
