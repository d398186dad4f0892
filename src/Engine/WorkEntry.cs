namespace Engine;

/// <summary>The ways work enters the scene's loop; a contained failure names the one it came through.</summary>
public enum WorkEntry
{
    Creation,
    PerFrame,
    PhysicsStep,
    PhysicsEngineStep,
    DeferredCall,
    Routine,
    UiHandler,
}
