using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// glFlush, which MonoGame does not expose. A tiling software rasteriser (Mesa's llvmpipe) starts drawing only
/// when it is flushed; without one, every pixel of a frame waits for the buffer swap while its threads sit idle
/// as the draws are issued. A flush now and then hands them finished work early. On a GPU driver it is nearly free.
/// </summary>
internal static class GlFlush
{
    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void FlushProc();

    private static FlushProc? _flush;
    private static bool _looked;

    /// <summary>Flushes the current GL context; does nothing where the entry point cannot be found.</summary>
    public static void Flush()
    {
        if (!_looked)
        {
            _looked = true;
            try
            {
                IntPtr address = SdlNative.SDL_GL_GetProcAddress("glFlush");
                if (address != IntPtr.Zero) _flush = Marshal.GetDelegateForFunctionPointer<FlushProc>(address);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _flush = null; }
        }
        _flush?.Invoke();
    }
}
