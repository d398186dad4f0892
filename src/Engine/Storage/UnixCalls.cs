using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The few Linux calls .NET does not offer: opening without following a link and without waiting on a FIFO, and
/// asking an open file what kind it is. Elsewhere (or where the C library lacks them) <see cref="Available"/> is
/// false and <see cref="DataFiles"/> checks by path instead.
/// </summary>
internal static class UnixCalls
{
    private const string Library = "libc";

    // open(2) flags; the link flag is one of the few that differ between Linux architectures
    public const int ReadOnly = 0x0, WriteOnly = 0x1, Create = 0x40, Exclusive = 0x80, Append = 0x400, NonBlocking = 0x800;
    public const int CloseOnExec = 0x80000;
    public static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64
        or Architecture.Ppc64le ? 0x8000 : 0x20000;

    private const int CurrentFolder = -100, SymlinkNoFollow = 0x100, EmptyPath = 0x1000;
    private const uint WantType = 0x1, WantSize = 0x200;
    private const int StatxSize = 256, ModeOffset = 28, SizeOffset = 40;

    public const int NoEntry = 2, NotAFolder = 20, Loop = 40, Denied = 13, NotPermitted = 1, NoReader = 6;

    private static int _available = Probe();

    // statx needs Linux 4.11 and glibc 2.28, and a sandbox may refuse it: asked once, on the root folder
    private static int Probe()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64
            or Architecture.Arm64 or Architecture.Arm or Architecture.X86)) return 0;
        try { return StatxCall(CurrentFolder, "/", 0, WantType, new byte[StatxSize]) == 0 ? 1 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    public static bool Available => Volatile.Read(ref _available) == 1;

    /// <summary>Tests run the checks by path, as on the other systems, and back.</summary>
    internal static void UseByPathChecks(bool byPath) => Volatile.Write(ref _available, byPath ? 0 : Probe());

    [DllImport(Library, EntryPoint = "open", SetLastError = true)]
    private static extern int OpenCall([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

    [DllImport(Library, EntryPoint = "flock", SetLastError = true)]
    private static extern int FlockCall(int fd, int operation);

    private const int SharedLock = 1, LockNoWait = 4, WouldBlock = 11;

    /// <summary>
    /// Takes the shared lock .NET takes for a file opened to be shared, so a file another program (or .NET with
    /// FileShare.None) holds for itself is refused here as it is there.
    /// </summary>
    public static void LockShared(SafeFileHandle handle, string path)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (FlockCall((int)handle.DangerousGetHandle(), SharedLock | LockNoWait) == 0) return;
            int error = Marshal.GetLastPInvokeError();
            // as .NET words and numbers its own (the errno as the HResult), so callers tell it apart the same way
            if (error == WouldBlock)
                throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.", WouldBlock);
            // file systems without locks: .NET goes on without one too
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    [DllImport(Library, EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxCall(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>Opens a file; a negative errno on failure. False when the calls are missing (then never again tried).</summary>
    public static bool TryOpen(string path, int flags, UnixFileMode mode, out SafeFileHandle? handle, out int error)
    {
        handle = null;
        error = 0;
        int fd;
        try { fd = OpenCall(path, flags, (uint)mode); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref _available, 0);
            return false;
        }
        if (fd < 0) error = Marshal.GetLastPInvokeError();
        else handle = new SafeFileHandle(fd, ownsHandle: true);
        return true;
    }

    /// <summary>The kind and size of what an open handle refers to.</summary>
    public static (EntryKind Kind, long Size) Stat(SafeFileHandle handle)
    {
        var buffer = new byte[StatxSize];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (StatxCall((int)handle.DangerousGetHandle(), "", EmptyPath, WantType | WantSize, buffer) != 0)
                throw new IOException("cannot tell what kind of file this is: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return (KindOfMode(BitConverter.ToUInt16(buffer, ModeOffset)), BitConverter.ToInt64(buffer, SizeOffset));
    }

    /// <summary>What is at a path, the link itself rather than what it names; null when the call is not there.</summary>
    public static EntryKind? KindAt(string path)
    {
        var buffer = new byte[StatxSize];
        int result;
        try { result = StatxCall(CurrentFolder, path, SymlinkNoFollow, WantType, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref _available, 0);
            return null;
        }
        if (result == 0) return KindOfMode(BitConverter.ToUInt16(buffer, ModeOffset));
        int error = Marshal.GetLastPInvokeError();
        if (error is NoEntry or NotAFolder) return EntryKind.Missing;
        throw Failure(path, error);
    }

    private static EntryKind KindOfMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.Regular,
        0x4000 => EntryKind.Directory,
        0xA000 => EntryKind.Link,
        _ => EntryKind.Other, // FIFO, device, socket
    };

    /// <summary>The .NET exception for an errno, as the framework's own calls would throw it.</summary>
    public static Exception Failure(string path, int error)
    {
        string why = Marshal.GetPInvokeErrorMessage(error);
        return error switch
        {
            NoEntry => new FileNotFoundException($"{path}: {why}", path),
            NotAFolder => new DirectoryNotFoundException($"{path}: {why}"),
            Denied or NotPermitted => new UnauthorizedAccessException($"{path}: {why}"),
            _ => new IOException($"{path}: {why}", error),
        };
    }
}
