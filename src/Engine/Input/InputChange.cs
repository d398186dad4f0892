using System.Numerics;

namespace Engine.Input;

/// <summary>One change the input queue took: a position (pixels, origin bottom-left) for pointer and touch kinds,
/// a key or finger id, a typed character, wheel notches.</summary>
public readonly struct InputChange(InputChangeKind kind, int id, Vector2 position, float value)
{
    public readonly InputChangeKind Kind = kind;
    /// <summary>The finger of a touch change, the <see cref="Engine.Input.Key"/> of a key change, the character of a text change.</summary>
    public readonly int Id = id;
    public readonly Vector2 Position = position;
    /// <summary>Wheel notches.</summary>
    public readonly float Value = value;
    public Key Key => (Key)Id;
    public char Character => (char)Id;
}
