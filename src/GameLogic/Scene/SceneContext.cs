
namespace GameLogic.SceneContent;

/// <summary>What the scene builders share while they lay the scene out.</summary>
public sealed class SceneContext
{
    public SceneContext(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    /// <summary>The ball.</summary>
    public SceneObject Ball { get; set; } = null!;
    /// <summary>Parent of the pools' containers.</summary>
    public SceneObject PoolRoot { get; set; } = null!;
    /// <summary>The in-game canvas.</summary>
    public SceneObject Canvas { get; set; } = null!;
}
