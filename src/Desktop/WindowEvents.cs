using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Says when SDL reported anything about the window (shown, exposed, restored, resized, focus): a picture left
/// standing on screen may then have been lost by the window system and is drawn again.
/// </summary>
internal sealed class WindowEvents : IDisposable
{
    private const uint WindowEventType = 0x200;

    private readonly SdlNative.EventFilter _filter; // held so the native side's pointer stays valid
    private volatile bool _changed = true;
    private bool _installed;

    public WindowEvents()
    {
        _filter = OnEvent;
        try
        {
            SdlNative.SDL_AddEventWatch(_filter, IntPtr.Zero);
            _installed = true;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>True once after any window event (and at first).</summary>
    public bool TakeChanged()
    {
        if (!_changed) return false;
        _changed = false;
        return true;
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        if ((uint)Marshal.ReadInt32(e, 0) == WindowEventType) _changed = true;
        return 1;
    }

    public void Dispose()
    {
        if (!_installed) return;
        _installed = false;
        try { SdlNative.SDL_DelEventWatch(_filter, IntPtr.Zero); }
        catch (DllNotFoundException) { }
    }
}
