namespace Engine.Input;

public enum Key
{
    Left, Right, Up, Down, A, D, W, S, Escape, Space, Enter, F11, Backspace,
    // gamepad buttons arrive as keys of their own
    PadA, PadB, PadX, PadY, PadStart, PadBack, PadLeftShoulder, PadRightShoulder,
    // letters and keys free for button shortcuts
    Q, E, R, F, Tab,
    // the mute switch
    M,
    Count,
}
