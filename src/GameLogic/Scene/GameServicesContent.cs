using Analytics;

namespace GameLogic.SceneContent;

/// <summary>The game-services and analytics components. Their creation steps should run before the others'.</summary>
public static class GameServicesContent
{
    public static void Build(SceneContext ctx)
    {
        var scene = ctx.Scene;
        scene.CreateObject("GooglePlayServicesStart").AddComponent(new GooglePlayServicesStart());
        scene.CreateObject("GameAnalytics").AddComponent(new GameAnalytics());
    }
}
