using System.Numerics;

namespace Engine.Input;

public struct Touch
{
    public int FingerId;
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Vector2 Position;
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}
