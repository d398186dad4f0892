using System.Reflection;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>The few SDL calls MonoGame does not wrap, against the SDL library it ships.</summary>
internal static class SdlNative
{
    private const string Library = "SDL2";

    public const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    public const byte ButtonLeft = 1;

    static SdlNative() => NativeLibrary.SetDllImportResolver(typeof(SdlNative).Assembly, Resolve);

    [StructLayout(LayoutKind.Sequential)]
    public struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Version
    {
        public byte Major, Minor, Patch;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    public const int GlDoubleBuffer = 5, GlDepthSize = 6, GlMultiSampleBuffers = 13, GlMultiSampleSamples = 14;
    public const uint WindowOpenGl = 0x2, WindowHidden = 0x8;

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int SDL_GL_SetAttribute(int attribute, int value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr SDL_CreateWindow([MarshalAs(UnmanagedType.LPUTF8Str)] string title, int x, int y, int w, int h, uint flags);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void SDL_DestroyWindow(IntPtr window);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr SDL_GL_CreateContext(IntPtr window);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void SDL_GL_DeleteContext(IntPtr context);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int SDL_GetWindowDisplayIndex(IntPtr window);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int SDL_GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void SDL_GetVersion(out Version version);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(IntPtr memory);

    /// <summary>The system clipboard's text, or none (empty, not text, or SDL out of reach).</summary>
    public static string? ClipboardText()
    {
        IntPtr text;
        try { text = SDL_GetClipboardText(); }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
        if (text == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(text); }
        finally { SDL_free(text); }
    }

    // the virtual game controller of scripted runs (SDL 2.0.14 on)
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int SDL_JoystickAttachVirtual(int type, int axes, int buttons, int hats);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int SDL_JoystickDetachVirtual(int deviceIndex);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr SDL_JoystickOpen(int deviceIndex);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void SDL_JoystickClose(IntPtr joystick);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int SDL_JoystickSetVirtualButton(IntPtr joystick, int button, byte value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int SDL_JoystickSetVirtualAxis(IntPtr joystick, int axis, short value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void SDL_JoystickUpdate();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetError();

    /// <summary>SDL's message for the last call that failed.</summary>
    public static string LastError() => Marshal.PtrToStringUTF8(SDL_GetError()) ?? "unknown SDL error";

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr SDL_CreateRGBSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch,
        uint redMask, uint greenMask, uint blueMask, uint alphaMask);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void SDL_FreeSurface(IntPtr surface);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void SDL_SetWindowIcon(IntPtr window, IntPtr surface);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string proc);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Library) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string[] dirs =
        [
            // where MonoGame's own loader finds it: beside us, or under runtimes/<rid>/native
            AppContext.BaseDirectory,
            Path.Combine(AppContext.BaseDirectory, "runtimes", $"{os}-{arch}", "native"),
            Path.Combine(AppContext.BaseDirectory, "runtimes", os, "native"),
        ];
        foreach (string file in candidates)
        {
            foreach (string dir in dirs)
            {
                string full = Path.Combine(dir, file);
                if (File.Exists(full) && NativeLibrary.TryLoad(full, out IntPtr handle)) return handle;
            }
            if (NativeLibrary.TryLoad(file, assembly, searchPath, out IntPtr h)) return h;
        }
        return IntPtr.Zero;
    }
}

/// <summary>
/// Pointer motion, left-button presses and releases, wheel turns and keys as SDL delivers them. Polling once a
/// frame misses a click or a key tap shorter than a frame, and the polled mouse position is a global state that
/// stops following while a button is held under some X servers; the event watch sees every one, in order, with
/// the window point where it happened (outside the window too while a button holds the mouse).
/// </summary>
internal sealed class SdlInputEvents : IDisposable
{
    public enum Kind : byte { Motion, ButtonDown, ButtonUp, Wheel, KeyDown, KeyUp }

    public struct InputEvent
    {
        public Kind Kind;
        /// <summary>Window pixels, y down (motion and buttons).</summary>
        public int X, Y;
        /// <summary>SDL key code (layout-aware, as MonoGame reads keys).</summary>
        public int KeyCode;
        /// <summary>SDL modifier bits held with the key (Shift, Ctrl, Alt, GUI).</summary>
        public int Modifiers;
        /// <summary>Wheel notches, positive away from the user.</summary>
        public float Notches;
    }

    private const uint KeyDownType = 0x300, KeyUpType = 0x301;

    private readonly List<InputEvent> _pending = new();
    private readonly SdlNative.EventFilter _filter; // held so the native side's pointer stays valid
    private readonly bool _preciseWheel;
    private bool _installed;

    public SdlInputEvents()
    {
        _filter = OnEvent;
        try
        {
            SdlNative.SDL_GetVersion(out var v);
            // the wheel event carries fractional notches from 2.0.18 on
            _preciseWheel = v.Major > 2 || (v.Major == 2 && (v.Minor > 0 || v.Patch >= 18));
            SdlNative.SDL_AddEventWatch(_filter, IntPtr.Zero);
            _installed = true;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>False where SDL could not be reached; the caller then polls.</summary>
    public bool Available => _installed;

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e, 0);
        InputEvent item;
        switch (type)
        {
            case SdlNative.MouseMotion:
                // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (uint32 each), x, y, xrel, yrel
                item = new InputEvent { Kind = Kind.Motion, X = Marshal.ReadInt32(e, 20), Y = Marshal.ReadInt32(e, 24) };
                break;
            case SdlNative.MouseButtonDown or SdlNative.MouseButtonUp:
                // SDL_MouseButtonEvent: type, timestamp, windowID, which (uint32 each), button, state, clicks, pad, x, y
                if (Marshal.ReadByte(e, 16) != SdlNative.ButtonLeft) return 1;
                item = new InputEvent
                {
                    Kind = type == SdlNative.MouseButtonDown ? Kind.ButtonDown : Kind.ButtonUp,
                    X = Marshal.ReadInt32(e, 20), Y = Marshal.ReadInt32(e, 24),
                };
                break;
            case SdlNative.MouseWheel:
            {
                // SDL_MouseWheelEvent: type, timestamp, windowID, which (uint32 each), x, y (int32), direction (uint32),
                // preciseX, preciseY (float, 2.0.18 on). Taken as reported, with the system's scroll direction, as
                // MonoGame's wheel value is.
                float notches = _preciseWheel
                    ? BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, 32))
                    : Marshal.ReadInt32(e, 20);
                if (notches == 0f) return 1;
                item = new InputEvent { Kind = Kind.Wheel, Notches = notches };
                break;
            }
            case KeyDownType or KeyUpType:
                // SDL_KeyboardEvent: type, timestamp, windowID (uint32 each), state, repeat, 2 pad, keysym { scancode, sym, mod (uint16), ... }
                if (Marshal.ReadByte(e, 13) != 0) return 1; // auto-repeat
                item = new InputEvent
                {
                    Kind = type == KeyDownType ? Kind.KeyDown : Kind.KeyUp,
                    KeyCode = Marshal.ReadInt32(e, 20),
                    Modifiers = (ushort)Marshal.ReadInt16(e, 24),
                };
                break;
            default:
                return 1;
        }
        lock (_pending) _pending.Add(item);
        return 1;
    }

    /// <summary>Moves the events since the last call into the list given.</summary>
    public void Drain(List<InputEvent> into)
    {
        lock (_pending)
        {
            into.AddRange(_pending);
            _pending.Clear();
        }
    }

    public void Dispose()
    {
        if (!_installed) return;
        _installed = false;
        try { SdlNative.SDL_DelEventWatch(_filter, IntPtr.Zero); }
        catch (DllNotFoundException) { }
    }
}
