namespace Engine.Input;

/// <summary>Sees every change the input queue takes, in order, with the frame that will read it.</summary>
public interface IInputObserver
{
    /// <param name="frame">The frame (counted from 1, as <see cref="Scene.Tick"/> runs them) whose snapshot reads the change.</param>
    void Queued(long frame, in InputChange change);
}
