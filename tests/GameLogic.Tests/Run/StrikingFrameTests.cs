/*
 * Checks that a frame in which obstacles hit the ball allocates no managed memory once the game is
 * warm. One harness runs 600 plain ticks, then 600 with four pooled obstacles put back at the ball
 * every sixth frame, then 300 measured ones. Around each measured tick the test compares the
 * thread's allocation counter, the number of zeroed triangles and the text versions, which tell
 * whether the ball was struck and whether a text changed.
 */
using System.Numerics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

public class StrikingFrameTests
{
    private const int StrikingObstacles = 4;

    /// <summary>Holds four obstacles level with the ball and the ball whole, so they strike it in every step they can.</summary>
    private static void HoldAtBall(List<SceneObject> near, int frame)
    {
        if (frame % 6 != 0) return;
        CreatePlayer.GamePlayerRestart();
        var ball = CreateMapMovePlayer.PlayerPosition;
        for (int k = 0; k < near.Count; k++)
        {
            // X offsets run -0.15, -0.05, 0.05, 0.15 for k from 0 to 3, and Z switches between
            // 0.10 and 0.12 past the ball from one placement to the next.
            near[k].Transform.Position = new Vector3(ball.X - 0.15f + 0.1f * k, 0.2f, ball.Z + 0.1f + 0.02f * (frame / 6 % 2));
            near[k].SetActive(true);
        }
    }

    private static int TextVersions(GameHarness game) =>
        game.Main.DistanceText.TextVersion + game.Main.LeftUntilMaxText.TextVersion + game.Main.GoldText.TextVersion
        + game.Main.GoldPopupText.TextVersion + game.Main.ShieldTimeText.TextVersion;

    private static int RemovedTriangles()
    {
        int n = 0;
        foreach (var list in CreatePlayer._subMeshesTriangles)
            for (int i = 0; i + 2 < list.Length; i += 3)
                if (list[i] == 0 && list[i + 1] == 0 && list[i + 2] == 0) n++;
        return n;
    }

    [Fact]
    public void A_frame_with_four_obstacles_striking_allocates_nothing_once_warm()
    {
        var game = new GameHarness(seed: 3);
        game.Tick(600);
        var near = new List<SceneObject>();
        for (int k = 0; k < StrikingObstacles; k++) near.Add(Pool.Hlo.GetOneElement((byte)(k + 1)));
        // warm-up: every striking path, the twins' pool and the effects have run
        for (int i = 0; i < 600; i++) { HoldAtBall(near, i); game.Tick(); }

        int strikingFrames = 0;
        var allocating = new List<(int frame, long bytes)>();
        for (int i = 600; i < 900; i++)
        {
            HoldAtBall(near, i);
            int removedBefore = RemovedTriangles();
            int texts = TextVersions(game);
            // Read after the triangle and text counts, so that nothing those two allocate lands in
            // the measured bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Tick();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (RemovedTriangles() > removedBefore) strikingFrames++;
            // a text that changes builds its string; every other frame must allocate nothing
            if (bytes != 0 && TextVersions(game) == texts) allocating.Add((i, bytes));
        }

        Assert.False(RayFromPlayer.PlayerDestroyed);
        // Without enough strikes an empty allocation list would prove nothing about the striking
        // path.
        Assert.True(strikingFrames >= 30, $"only {strikingFrames} of 300 frames removed triangles");
        Assert.Empty(allocating);
    }
}
