using GameLogic.SceneContent;

/// <summary>The real scene as the benchmarks start it.</summary>
internal static class Scenes
{
    public static (Scene scene, MainScene main) Start(int seed, bool standStill = false)
    {
        var scene = new Scene(seed) { ScreenWidth = 1080, ScreenHeight = 1920 };
        var main = MainScene.Build(scene);
        if (standStill) MenuButton.MenuActive = true; // the ball stands still; only the measured work runs
        scene.Start();
        // standing still is the menu's state; only a moving run begins one
        if (!standStill) BeginRun(main);
        return (scene, main);
    }

    /// <summary>The intact ball's own mesh at scale 1, alone in a scene of its own as a mesh collider.</summary>
    public static (Scene scene, Mesh ball) BallAlone()
    {
        var (_, _) = Start(3, standStill: true);
        var ball = CreateMapMovePlayer.PlayerMainMeshCollider?.SharedMesh
            ?? throw new InvalidOperationException("the scene has no ball mesh");
        var scene = new Scene(1);
        scene.CreateObject("Ball").AddComponent(new MeshCollider { SharedMesh = ball });
        scene.Tick(1f / 60f);
        return (scene, ball);
    }

    /// <summary>The game starts in its menu: a run begins as the play button begins it.</summary>
    public static void BeginRun(MainScene main) => main.Play();
}
