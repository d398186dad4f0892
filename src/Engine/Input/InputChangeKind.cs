namespace Engine.Input;

/// <summary>What one change of the input queue is.</summary>
public enum InputChangeKind : byte { PointerMove, PointerPress, PointerRelease, TouchBegin, TouchMove, TouchEnd, KeyDown, KeyUp, Wheel, Text }
