using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>What the GL driver says it is, and the anti-aliasing that suits it.</summary>
internal static class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetStringProc(uint name);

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
