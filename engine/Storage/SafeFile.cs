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
        error = null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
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
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
