namespace Engine.Core;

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
    /// <summary>Work another thread handed to the main thread.</summary>
    HandedOver,
}
