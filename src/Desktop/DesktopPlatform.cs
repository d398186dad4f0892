using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Desktop;

/// <summary>What the desktop tells the game about itself: version, device, data folder, display.</summary>
internal static class DesktopPlatform
{
    // Mixed into the machine id so the identifier is ours alone and the raw id never leaves the machine.
    private const string DeviceIdSalt = "RollingBall.Desktop.device-id.v1";

    public static void Fill(AppServices app, string? dataDir)
    {
        app.Platform = "Desktop";
        app.Vibrator = new DesktopVibrator();
        app.Feedback = new FeedbackFile(app);
        app.Version = VersionText();
        app.DeviceModel = Environment.MachineName;
        app.DeviceUniqueIdentifier = DeviceId();
        string path = dataDir ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create),
            "RollingBall");
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        app.PersistentDataPath = path;
    }

    private static string VersionText()
    {
        var asm = typeof(DesktopPlatform).Assembly;
        var v = asm.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private static string DeviceId()
    {
        string machine = "";
        try
        {
            if (File.Exists("/etc/machine-id")) machine = File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (machine.Length == 0) machine = Environment.MachineName;
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(machine + DeviceIdSalt));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The display's refresh rate in Hz from SDL, or 0 when it does not say (Xvfb reports 0).</summary>
    public static int RefreshRate(IntPtr sdlWindow)
    {
        try
        {
            int display = sdlWindow == IntPtr.Zero ? 0 : SdlNative.SDL_GetWindowDisplayIndex(sdlWindow);
            if (display < 0) display = 0;
            if (SdlNative.SDL_GetCurrentDisplayMode(display, out var mode) == 0 && mode.RefreshRate > 0) return mode.RefreshRate;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return 0;
    }
}
