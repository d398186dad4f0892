using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The smallest window the game is drawn in. The canvas keeps its whole 1080 × 1920 layout in view (the menus and
/// cards need all of its height), so a smaller window only shrinks the text; at this size its smallest text is
/// still about 11 pixels high.
/// </summary>
internal static class WindowLimits
{
    public const int MinWidth = 400, MinHeight = 680;

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowMinimumSize(IntPtr window, int minWidth, int minHeight);

    /// <summary>The minimum, but never more than the display holds.</summary>
    public static (int width, int height) Minimum(int displayWidth, int displayHeight) =>
        (displayWidth > 0 ? Math.Min(MinWidth, displayWidth) : MinWidth, displayHeight > 0 ? Math.Min(MinHeight, displayHeight) : MinHeight);

    /// <summary>A window size brought up to the minimum.</summary>
    public static (int width, int height) Clamp(int width, int height, (int width, int height) minimum) =>
        (Math.Max(width, minimum.width), Math.Max(height, minimum.height));

    /// <summary>Tells the window manager, so a drag of the window's edge stops there.</summary>
    public static void Apply(IntPtr sdlWindow, (int width, int height) minimum)
    {
        if (sdlWindow == IntPtr.Zero) return;
        try { SDL_SetWindowMinimumSize(sdlWindow, minimum.width, minimum.height); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
