using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using GameLogic.SceneContent;

/// <summary>The cost of one obstacle's physics step while it strikes: its ray grid, the damage and the mesh update.</summary>
internal static class AttackCost
{
    private static readonly FieldInfo Reset = typeof(RayFromObstacle).GetField("_obstacleDestroy", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo Contact = typeof(RayFromObstacle).GetField("_contact", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static void Run(int samples)
    {
        var scene = new Scene(3) { ScreenWidth = 1080, ScreenHeight = 1920 };
        MainScene.Build(scene);
        MenuButton.MenuActive = true; // the ball stands still; only the measured step runs
        scene.Start();
        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        var step = typeof(RayFromObstacle).GetMethod("PhysicsStep", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var times = new List<double>();
        int struck = 0;
        for (int n = 0; n < samples; n++)
        {
            CreatePlayer.GamePlayerRestart();
            var bee = Pool.Bee.GetOneElement((byte)(n % 30));
            var ball = CreateMapMovePlayer.PlayerPosition;
            // a fresh placement each time: full grown, level with the ball, its grid rebuilt in the first step
            bee.Transform.Position = new Vector3(ball.X + 0.05f * ((n % 5) - 2), 0.2f, ball.Z + 0.1f + 0.001f * (n % 7));
            bee.SetActive(true);
            var attack = bee.GetComponent<RayFromObstacle>()!;
            // a fresh obstacle: not inert, no earlier strikes
            Reset.SetValue(attack, false);
            Contact.SetValue(attack, false);
            bee.Transform.LocalScale = new Vector3(0.1f);
            int before = CountRemoved();
            long t0 = Stopwatch.GetTimestamp();
            step.Invoke(attack, null);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            if (CountRemoved() > before) struck++;
            bee.SetActive(false);
        }
        times.Sort();
        Console.WriteLine($"one obstacle's striking physics step: median {times[times.Count / 2]:F1} us, p90 {times[(int)(times.Count * 0.9)]:F1} us over {samples} steps ({struck} of them removed triangles)");
    }

    private static int CountRemoved()
    {
        int n = 0;
        foreach (var list in CreatePlayer._subMeshesTriangles)
            for (int i = 0; i + 2 < list.Length; i += 3)
                if (list[i] == 0 && list[i + 1] == 0 && list[i + 2] == 0) n++;
        return n;
    }
}
