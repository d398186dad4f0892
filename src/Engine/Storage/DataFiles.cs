using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>What is at a path, taken as it is (a link is a link, whatever it names).</summary>
public enum EntryKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// Every read and write of the player's files goes through here, so a link or a FIFO someone left in the data
/// folder is never written through or waited on, and no file is read into memory past what it can hold.
/// Files are replaced whole (a new temporary file, flushed, then moved over the old one) or appended to when they
/// are plain files; both are the user's alone (0600 in a 0700 folder on Unix).
/// Refused reads throw <see cref="InvalidDataException"/> (the file is not one the game can use, like a bad one);
/// refused writes throw <see cref="IOException"/> (nothing was written, like a failing disk).
/// </summary>
public static class DataFiles
{
    public const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;
    /// <summary>The name a file is written under before it is moved into place.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>What is at <paramref name="path"/>; a link counts as a link.</summary>
    public static EntryKind KindOf(string path)
    {
        if (UnixCalls.Available && UnixCalls.KindAt(path) is { } kind) return kind;
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Directory;
        return info.Exists ? EntryKind.Regular : EntryKind.Missing;
    }

    /// <summary>
    /// The whole file, when it is a regular file of at most <paramref name="maxBytes"/>. A link is refused unless
    /// <paramref name="followLinks"/> (for paths the user names and files shipped with the game), and then only
    /// when it ends at a regular file.
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing there.</exception>
    /// <exception cref="InvalidDataException">A link, FIFO, device or directory, or too large.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes, bool followLinks = false)
    {
        if (UnixCalls.Available)
        {
            // never blocks on a FIFO, never follows a link it was not told to: checked on the very file opened
            int flags = UnixCalls.ReadOnly | UnixCalls.CloseOnExec | UnixCalls.NonBlocking | (followLinks ? 0 : UnixCalls.NoFollow);
            if (UnixCalls.TryOpen(path, flags, 0, out var opened, out int error))
            {
                if (opened == null)
                {
                    if (error == UnixCalls.Loop && !followLinks) throw NotRegular(path, EntryKind.Link);
                    throw UnixCalls.Failure(path, error);
                }
                using (opened)
                {
                    var (kind, size) = UnixCalls.Stat(opened);
                    if (kind != EntryKind.Regular) throw NotRegular(path, kind);
                    if (size > maxBytes) throw TooLarge(path, size, maxBytes);
                    UnixCalls.LockShared(opened, path);
                    return ReadBounded(opened, size, path, maxBytes);
                }
            }
        }
        EntryKind found = KindOf(path);
        if (found == EntryKind.Link && followLinks)
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            found = target == null || !target.Exists ? EntryKind.Missing : KindOf(target.FullName);
        }
        if (found == EntryKind.Missing) throw new FileNotFoundException($"{path}: no such file", path);
        if (found != EntryKind.Regular) throw NotRegular(path, found);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw TooLarge(path, length, maxBytes);
        return ReadBounded(handle, length, path, maxBytes);
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is skipped); the same checks as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes, bool followLinks = false)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes, followLinks);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    // the size read first may be stale (a file still being written): never more than the limit
    private static byte[] ReadBounded(SafeFileHandle handle, long size, string path, int maxBytes)
    {
        var buffer = new byte[(int)Math.Min(size, maxBytes) + 1];
        int filled = 0;
        while (true)
        {
            int read = RandomAccess.Read(handle, buffer.AsSpan(filled), filled);
            if (read == 0) break;
            filled += read;
            if (filled < buffer.Length) continue;
            if (filled > maxBytes) throw TooLarge(path, filled, maxBytes);
            Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
        }
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    /// <summary>Replaces the file whole with <paramref name="bytes"/>: written new beside it, flushed, moved over it.</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + TempSuffix;
        try
        {
            using (var file = CreateNew(temp))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            MoveIntoPlace(temp, path);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary><see cref="WriteAll"/> of UTF-8 text.</summary>
    public static void WriteAllText(string path, string text) => WriteAll(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A file made new at <paramref name="path"/>, for the caller alone. Whatever a crash or anyone else left at
    /// that name is removed first (a link is removed, not what it names); should something appear there again
    /// before the file is made, the call fails rather than write into it.
    /// </summary>
    public static FileStream CreateNew(string path, FileOptions options = FileOptions.None)
    {
        File.Delete(path); // unlinks; a directory there throws, and nothing is written
        var how = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, // O_CREAT | O_EXCL: fails on anything at the name, a dangling link included
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = options,
        };
        if (!OperatingSystem.IsWindows()) how.UnixCreateMode = OwnerFile;
        return new FileStream(path, how);
    }

    /// <summary>Moves a file written with <see cref="CreateNew"/> over <paramref name="path"/> (a rename: the name is replaced, never followed).</summary>
    public static void MoveIntoPlace(string temp, string path) => File.Move(temp, path, overwrite: true);

    /// <summary>
    /// Opens a file to add to its end, creating it for the user alone if it is missing. A link or anything but a
    /// regular file is refused, and a file others could read is made the user's alone.
    /// </summary>
    /// <exception cref="IOException">Refused, or the disk refused.</exception>
    public static FileStream OpenAppend(string path)
    {
        FileStream stream;
        SafeFileHandle? handle = null;
        if (UnixCalls.Available)
        {
            int flags = UnixCalls.WriteOnly | UnixCalls.Append | UnixCalls.Create | UnixCalls.CloseOnExec
                | UnixCalls.NonBlocking | UnixCalls.NoFollow;
            if (UnixCalls.TryOpen(path, flags, OwnerFile, out handle, out int error) && handle == null)
            {
                if (error == UnixCalls.Loop) throw Refused(path, EntryKind.Link);
                // a FIFO with no reader: the non-blocking open says so instead of waiting
                if (error == UnixCalls.NoReader) throw Refused(path, EntryKind.Other);
                throw UnixCalls.Failure(path, error);
            }
        }
        if (handle != null)
        {
            var (kind, _) = UnixCalls.Stat(handle);
            if (kind != EntryKind.Regular)
            {
                handle.Dispose();
                throw Refused(path, kind);
            }
            try { UnixCalls.LockShared(handle, path); }
            catch
            {
                handle.Dispose();
                throw;
            }
            stream = new FileStream(handle, FileAccess.Write);
        }
        else
        {
            EntryKind kind = KindOf(path);
            if (kind is not (EntryKind.Regular or EntryKind.Missing)) throw Refused(path, kind);
            var how = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) how.UnixCreateMode = OwnerFile;
            stream = new FileStream(path, how);
        }
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(stream.SafeFileHandle) & ~OwnerFile) != 0)
                File.SetUnixFileMode(stream.SafeFileHandle, OwnerFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // not ours to change
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>Creates the folder (and any missing above it) for the user alone.</summary>
    public static void CreateFolder(string path)
    {
        if (!OperatingSystem.IsWindows()) Directory.CreateDirectory(path, OwnerFolder);
        else Directory.CreateDirectory(path);
    }

    /// <summary>Makes an existing folder the user's alone; false when it could not be changed (not the user's).</summary>
    public static bool MakePrivate(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            if (File.GetUnixFileMode(folder) != OwnerFolder) File.SetUnixFileMode(folder, OwnerFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Removes the entry at a path, if any; a failure is not the caller's concern.</summary>
    public static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Link => "a link",
        EntryKind.Directory => "a directory",
        EntryKind.Missing => "missing",
        _ => "a FIFO, device or socket",
    };

    private static InvalidDataException NotRegular(string path, EntryKind kind) =>
        new($"{path} is {Describe(kind)}, not a regular file; it is not read");

    private static InvalidDataException TooLarge(string path, long size, int maxBytes) =>
        new($"{path} holds {size} bytes or more, past the {maxBytes} it may; it is not read");

    private static IOException Refused(string path, EntryKind kind) =>
        new($"{path} is {Describe(kind)}, not a regular file; nothing is written to it");
}
