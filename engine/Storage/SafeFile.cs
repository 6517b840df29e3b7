using System.Runtime.InteropServices;

namespace Handhold.Engine.Storage;

/// <summary>File access that never throws past the caller: every call says whether it worked and why not.</summary>
public static class SafeFile
{
    public static bool Exists(string path)
    {
        try { return File.Exists(path); }
        catch { return false; }
    }

    /// <summary>Reads a whole text file unless it is larger than maxBytes.</summary>
    public static bool TryReadAllText(string path, out string text, out string? error, long maxBytes = 16 << 20)
    {
        text = "";
        if (!TryReadAllBytes(path, out var bytes, out error, maxBytes)) return false;
        try
        {
            text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    public static bool TryReadAllBytes(string path, out byte[] bytes, out string? error, long maxBytes = 16 << 20)
    {
        bytes = [];
        if (!TryOpenRegular(path, out var stream, out error)) return false;
        try
        {
            using var fs = stream!;
            if (fs.Length > maxBytes)
            {
                error = $"file is larger than {maxBytes} bytes";
                return false;
            }
            var buf = new byte[fs.Length];
            fs.ReadExactly(buf);
            bytes = buf;
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>What a path names, without following a symbolic link at its end.</summary>
    public enum Kind { Missing, Regular, Directory, SymbolicLink, Other }

    /// <summary>The kind of file at path (a FIFO, a device or a socket is <see cref="Kind.Other"/>).</summary>
    public static Kind KindOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return Kind.SymbolicLink;
            if (Directory.Exists(path)) return Kind.Directory;
            if (!info.Exists) return Kind.Missing;
            if (OperatingSystem.IsLinux() && StatxMode(-100 /* AT_FDCWD */, path, 0x100 /* AT_SYMLINK_NOFOLLOW */) is { } mode)
                return TypeOf(mode);
            return Kind.Regular;
        }
        catch
        {
            return Kind.Missing;
        }
    }

    private static Kind TypeOf(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.Regular,
        0x4000 => Kind.Directory,
        0xA000 => Kind.SymbolicLink,
        _ => Kind.Other,
    };

    /// <summary>
    /// Opens a regular file for reading without ever waiting: a FIFO, a device or a socket in its place is
    /// refused (opening one can block until a writer comes, or never end), and so is a folder.
    /// </summary>
    public static bool TryOpenRegular(string path, out FileStream? stream, out string? error)
    {
        stream = null;
        error = null;
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                if (KindOf(path) is Kind.Other) { error = "not a regular file"; return false; }
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return true;
            }
            // Non-blocking open, then the type of what was opened: no window between the check and the open.
            var fd = open(path, 0x800 /* O_NONBLOCK */ | 0x80000 /* O_CLOEXEC */);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                error = errno == 2 ? $"Could not find file '{path}'." : $"cannot open '{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
                return false;
            }
            var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
            var mode = StatxMode(fd, "", 0x1000 /* AT_EMPTY_PATH */);
            if (mode is { } m && TypeOf(m) != Kind.Regular)
            {
                handle.Dispose();
                error = TypeOf(m) == Kind.Directory ? $"'{path}' is a folder, not a file" : $"'{path}' is not a regular file";
                return false;
            }
            stream = new FileStream(handle, FileAccess.Read);
            return true;
        }
        catch (Exception e)
        {
            stream?.Dispose();
            stream = null;
            error = e.Message;
            return false;
        }
    }

    // statx has one layout on every Linux architecture; its mode field sits at byte 28.
    private static uint? StatxMode(int dirFd, string path, int flags)
    {
        try
        {
            Span<byte> buf = stackalloc byte[256];
            unsafe
            {
                fixed (byte* p = buf)
                {
                    if (statx(dirFd, path, flags, 0x1 /* STATX_TYPE */, p) != 0) return null;
                }
            }
            return BitConverter.ToUInt16(buf[28..30]);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the file so that a crash or a full disk leaves either the old content or the new, never a torn file:
    /// a uniquely named temporary file in the same folder, flushed to disk, renamed over the target, then the
    /// folder synced where the system allows.
    /// </summary>
    public static bool TryWriteAtomic(string path, ReadOnlySpan<byte> content, out string? error)
    {
        error = null;
        string? temp = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            temp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
            SyncFolder(dir);
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); } catch { /* best effort: a stray temp file is harmless */ }
            }
        }
    }

    public static bool TryWriteAtomic(string path, string text, out string? error) =>
        TryWriteAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text), out error);

    public static bool TryDelete(string path, out string? error)
    {
        error = null;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    private static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            var fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch
        {
            // Not every system lets a folder be synced; the rename has happened either way.
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
