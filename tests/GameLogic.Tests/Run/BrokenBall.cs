using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

/// <summary>Breaks the ball in the real scene the way obstacles do, and waits for what follows.</summary>
internal static class BrokenBall
{
    /// <summary>
    /// Knocks off the lower half of the four outer layers, so the probe finds no ground and destroys the ball; the
    /// next frame lets the broken ball loose.
    /// </summary>
    public static void Destroy(GameHarness game)
    {
        KnockOffUnderside(game);
        game.Tick();
        Assert.True(RayFromPlayer.PlayerDestroyed);
        game.TickUntil(() => !CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic, 60);
    }

    /// <summary>Removes every triangle of the four outer layers that lies below the ball's centre now.</summary>
    public static void KnockOffUnderside(GameHarness game)
    {
        int perLayer = CreatePlayer._templateTriangles.Length / 3;
        var ball = game.Ball;
        var tri = CreatePlayer._templateTriangles;
        var v = CreatePlayer._templateVertices;
        for (int layer = 0; layer < 4; layer++)
        for (int i = 0; i < perLayer; i++)
        {
            var centre = (v[tri[3 * i]] + v[tri[3 * i + 1]] + v[tri[3 * i + 2]]) / 3f;
            if (ball.TransformPoint(centre).Y >= ball.Position.Y) continue;
            int t = layer * perLayer + i;
            if (CreatePlayer.CheckTrianglesActive(t)) CreatePlayer.UpdateTriangles(t);
        }
        Events.Event.StartEvUpdateSphereMesh();
    }

    /// <summary>Until the broken ball has come to rest and been made kinematic again.</summary>
    public static void WaitForRest(GameHarness game) =>
        game.TickUntil(() => CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic, 6000);
}
