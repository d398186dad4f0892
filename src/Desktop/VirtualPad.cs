using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// A game controller that exists only inside this process: SDL's virtual joystick, attached as a game controller
/// with SDL's standard layout, so MonoGame's <c>GamePad.GetState</c> finds it as it finds a real pad and a
/// scripted run's pad lines go through the very path a player's pad takes.
/// </summary>
internal sealed class VirtualPad : IDisposable
{
    /// <summary>SDL's game-controller buttons, in SDL's own order: a name's place is its button index.</summary>
    public static readonly string[] ButtonNames =
    [
        "A", "B", "X", "Y", "Back", "Guide", "Start", "LeftStick", "RightStick", "LeftShoulder", "RightShoulder",
        "DPadUp", "DPadDown", "DPadLeft", "DPadRight",
    ];

    // SDL_JOYSTICK_TYPE_GAMECONTROLLER; the axes in SDL's order: left x, left y, right x, right y, the two triggers
    private const int GameControllerType = 1, Axes = 6, LeftX = 0, LeftY = 1;

    private readonly int _device;
    private IntPtr _joystick;

    private VirtualPad(int device, IntPtr joystick)
    {
        _device = device;
        _joystick = joystick;
    }

    /// <summary>Attaches the pad; null, with why in <paramref name="error"/>, where SDL cannot make one.</summary>
    public static VirtualPad? Attach(out string? error)
    {
        error = null;
        try
        {
            int device = SdlNative.SDL_JoystickAttachVirtual(GameControllerType, Axes, ButtonNames.Length, 0);
            if (device < 0)
            {
                error = SdlNative.LastError();
                return null;
            }
            IntPtr joystick = SdlNative.SDL_JoystickOpen(device);
            if (joystick == IntPtr.Zero)
            {
                error = SdlNative.LastError();
                SdlNative.SDL_JoystickDetachVirtual(device);
                return null;
            }
            return new VirtualPad(device, joystick);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = e.Message;
            return null;
        }
    }

    public void Button(int index, bool down)
    {
        if (_joystick == IntPtr.Zero) return;
        SdlNative.SDL_JoystickSetVirtualButton(_joystick, index, (byte)(down ? 1 : 0));
        // taken into SDL's state now rather than at the next event pump, so the line acts in its own frame
        SdlNative.SDL_JoystickUpdate();
    }

    /// <summary>The left stick, each axis −1 to 1, y up as MonoGame reports it (SDL's y points down).</summary>
    public void Stick(float x, float y)
    {
        if (_joystick == IntPtr.Zero) return;
        SdlNative.SDL_JoystickSetVirtualAxis(_joystick, LeftX, ToAxis(x));
        SdlNative.SDL_JoystickSetVirtualAxis(_joystick, LeftY, ToAxis(-y));
        SdlNative.SDL_JoystickUpdate();
    }

    private static short ToAxis(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    public void Dispose()
    {
        if (_joystick == IntPtr.Zero) return;
        SdlNative.SDL_JoystickClose(_joystick);
        SdlNative.SDL_JoystickDetachVirtual(_device);
        _joystick = IntPtr.Zero;
    }
}
