using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>What the GL driver says it is, and the anti-aliasing that suits it.</summary>
internal static class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMaxSamples = 0x8D57;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetStringProc(uint name);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void GetIntegerProc(uint name, out int value);

    /// <summary>The most samples a pixel the current context's frame targets take (GL_MAX_SAMPLES); 0 where it cannot be asked.</summary>
    public static int MaxSamples()
    {
        try
        {
            IntPtr address = SdlNative.SDL_GL_GetProcAddress("glGetIntegerv");
            if (address == IntPtr.Zero) return 0;
            Marshal.GetDelegateForFunctionPointer<GetIntegerProc>(address)(GlMaxSamples, out int value);
            return Math.Max(0, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    /// <summary>The current context's GL_RENDERER string; empty where it cannot be asked.</summary>
    public static string Renderer()
    {
        try
        {
            IntPtr address = SdlNative.SDL_GL_GetProcAddress("glGetString");
            if (address == IntPtr.Zero) return "";
            IntPtr text = Marshal.GetDelegateForFunctionPointer<GetStringProc>(address)(GlRenderer);
            return text == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(text) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>
    /// The most samples a pixel up to <paramref name="wanted"/> (halving) with which the driver makes a window's GL
    /// context, found with a hidden window of its own before the game's is made; 0 for none. A window asked for more
    /// than the driver gives has no context at all, and the device cannot be made.
    /// </summary>
    public static int MostWindowSamples(int wanted)
    {
        try
        {
            for (int samples = wanted; samples > 1; samples /= 2)
                if (CanMakeContext(samples)) return samples;
            return 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return wanted; }
        finally
        {
            SdlNative.SDL_GL_SetAttribute(SdlNative.GlMultiSampleBuffers, 0);
            SdlNative.SDL_GL_SetAttribute(SdlNative.GlMultiSampleSamples, 0);
        }
    }

    private static bool CanMakeContext(int samples)
    {
        SdlNative.SDL_GL_SetAttribute(SdlNative.GlDoubleBuffer, 1);
        SdlNative.SDL_GL_SetAttribute(SdlNative.GlDepthSize, 24);
        SdlNative.SDL_GL_SetAttribute(SdlNative.GlMultiSampleBuffers, 1);
        SdlNative.SDL_GL_SetAttribute(SdlNative.GlMultiSampleSamples, samples);
        IntPtr window = SdlNative.SDL_CreateWindow("", 0, 0, 16, 16, SdlNative.WindowOpenGl | SdlNative.WindowHidden);
        if (window == IntPtr.Zero) return false;
        try
        {
            IntPtr context = SdlNative.SDL_GL_CreateContext(window);
            if (context == IntPtr.Zero) return false;
            SdlNative.SDL_GL_DeleteContext(context);
            return true;
        }
        finally { SdlNative.SDL_DestroyWindow(window); }
    }

    /// <summary>A software rasteriser: Mesa's llvmpipe or softpipe, or Google's SwiftShader.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Auto's samples a pixel: 4 on a GPU, where they cost almost nothing, none on a software rasteriser, where they
    /// cost about 5 ms a frame. A driver that names nothing is taken as the slow case: a missing edge smoothing is only
    /// a look, a frame budget lost is a worse game.
    /// </summary>
    public static int AutoSamples(string renderer) =>
        string.IsNullOrWhiteSpace(renderer) || IsSoftware(renderer) ? 0 : 4;
}
