using Engine;
using GameLogic.SceneContent;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        InputScript? script = null;
        if (options.ScriptFile != null)
        {
            try { script = InputScript.Load(options.ScriptFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine("--script: " + e.Message);
                return 2;
            }
        }

        var app = new AppServices();
        DesktopPlatform.Fill(app, options.DataDir);
        Action<string> log = line => app.Log.Debug(line);
        MirrorLog(app);

        int seed = options.Seed ?? Environment.TickCount;
        var scene = new Scene(seed, app) { FailurePolicy = FailurePolicy.LogAndContinue };
        MainScene.Build(scene);
        MirrorLog(app); // in case the scene brought a log of its own

        using var game = new RollingBallGame(scene, options, script, ChooseProfile(scene), log);
        game.Run();
        return 0;
    }

    private static void MirrorLog(AppServices app)
    {
        if (app.Log is MemoryLog memory && memory.Echo == null)
            memory.Echo = static line =>
            {
                if (line.StartsWith("error: ", StringComparison.Ordinal)) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            };
    }

    /// <summary>Reach draws 16-bit indices only; a scene with a mesh of 65536 vertices or more needs HiDef.</summary>
    private static GraphicsProfile ChooseProfile(Scene scene)
    {
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Mesh is { VertexCount: >= 65536 }) return GraphicsProfile.HiDef;
        return GraphicsProfile.Reach;
    }
}
