
namespace Desktop.GameServices;

/// <summary>The back key closes the services' top-most open screen, as it would leave a platform screen.</summary>
internal sealed class BackKeyCloser : Component
{
    /// <summary>Closes the top-most open screen; false when none was open.</summary>
    public required Func<bool> CloseTop { get; init; }

    protected override void Update()
    {
        if (Scene.Input.BackPressed) CloseTop();
    }
}
