using System.Runtime.InteropServices;
using GameLogic.SceneContent;

namespace Desktop;

/// <summary>The window's icon: the game's own ball, drawn by the art code the packages' icon files come from.</summary>
internal static class WindowIcon
{
    // what title bars and task switchers show; SDL scales it for the rest
    private const int Size = 64;

    private static Task<ArtImage>? _drawing;

    /// <summary>Starts drawing the icon on a worker (some 20 ms), so the window does not wait for it.</summary>
    public static void Prepare() => _drawing ??= Task.Run(static () => GameArt.AppIcon(Size));

    /// <summary>Sets the icon on the SDL window; false where SDL could not take it (the window keeps its default).</summary>
    public static bool Set(IntPtr window)
    {
        if (window == IntPtr.Zero) return false;
        Prepare();
        var level = _drawing!.Result.Levels[0];
        var pin = GCHandle.Alloc(level.Rgba, GCHandleType.Pinned);
        try
        {
            // bytes R, G, B, A in memory: the masks as a little-endian 32-bit pixel reads them
            bool little = BitConverter.IsLittleEndian;
            IntPtr surface = SdlNative.SDL_CreateRGBSurfaceFrom(pin.AddrOfPinnedObject(), level.Width, level.Height, 32, level.Width * 4,
                little ? 0x000000FFu : 0xFF000000u, little ? 0x0000FF00u : 0x00FF0000u,
                little ? 0x00FF0000u : 0x0000FF00u, little ? 0xFF000000u : 0x000000FFu);
            if (surface == IntPtr.Zero) return false;
            // SDL keeps a converted copy, so the surface and the pixels can go at once
            SdlNative.SDL_SetWindowIcon(window, surface);
            SdlNative.SDL_FreeSurface(surface);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
        finally { pin.Free(); }
    }
}
