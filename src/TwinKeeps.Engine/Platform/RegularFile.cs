using System.Runtime.InteropServices;
using System.Text;

namespace TwinKeeps.Engine;

/// <summary>
/// Reads data files safely: only a regular file is opened (a symlink is followed to what it names), and
/// only up to a size limit, so a device, a named pipe or a giant file is refused with one reason instead
/// of hanging the game or filling its memory.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// Reads the text of a regular file of at most <paramref name="maxBytes"/> bytes (UTF-8, a byte
    /// order mark skipped). On failure <paramref name="problem"/> says why in a few words, such as
    /// "is missing" or "is not a regular file (a folder, a device or a pipe)".
    /// </summary>
    public static bool TryReadAllText(string path, long maxBytes, out string text, out string problem)
    {
        text = "";
        if (!TryReadAllBytes(path, maxBytes, out var bytes, out problem)) return false;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return true;
        }
        catch (DecoderFallbackException)
        {
            problem = "is not UTF-8 text";
            return false;
        }
    }

    /// <summary>Reads the bytes of a regular file of at most <paramref name="maxBytes"/> bytes; see <see cref="TryReadAllText"/>.</summary>
    public static bool TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        if (!Check(path, maxBytes, out problem)) return false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            using var buffer = new MemoryStream();
            var chunk = new byte[1 << 16];
            while (true)
            {
                var n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
                if (n <= 0) break;
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                {
                    problem = TooLarge(maxBytes);
                    return false;
                }
            }
            bytes = buffer.ToArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : "cannot be read (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Checks that a path names a regular file (after symlinks) of at most <paramref name="maxBytes"/> bytes,
    /// without opening it (opening a named pipe would wait for a writer).
    /// </summary>
    public static bool Check(string path, long maxBytes, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0)
        {
            problem = "is not a valid file name";
            return false;
        }
        if (OperatingSystem.IsLinux() && TryStat(path, out var mode, out var size, out var errno))
        {
            if (errno != 0)
            {
                problem = errno switch { 2 or 20 => "is missing", 13 => "cannot be read (permission denied)", 40 => "is a loop of symbolic links", _ => $"cannot be read (error {errno})" };
                return false;
            }
            if ((mode & 0xF000) != 0x8000)
            {
                problem = (mode & 0xF000) == 0x4000 ? "is a folder, not a file" : "is not a regular file (a device, a pipe or a socket)";
                return false;
            }
            if (size > (ulong)maxBytes)
            {
                problem = TooLarge(maxBytes);
                return false;
            }
            return true;
        }
        if (Directory.Exists(path))
        {
            problem = "is a folder, not a file";
            return false;
        }
        if (!File.Exists(path))
        {
            problem = "is missing";
            return false;
        }
        if (new FileInfo(path).Length > maxBytes)
        {
            problem = TooLarge(maxBytes);
            return false;
        }
        return true;
    }

    private static string TooLarge(long maxBytes) =>
        maxBytes % (1024 * 1024) == 0 ? $"is larger than {maxBytes / (1024 * 1024)} MB" : $"is larger than {maxBytes} bytes";

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, EntryPoint = "statx")]
    private static extern unsafe int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private static bool statxMissing;

    // statx has one layout on every Linux architecture: the mode is at byte 28, the size at byte 40.
    private static unsafe bool TryStat(string path, out int mode, out ulong size, out int errno)
    {
        mode = 0;
        size = 0;
        errno = 0;
        if (statxMissing) return false;
        const int AtFdCwd = -100;
        const uint TypeAndSize = 0x1 | 0x2 | 0x200;
        var buffer = stackalloc byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, TypeAndSize, buffer) != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                if (errno == 38) { statxMissing = true; return false; } // ENOSYS: an old kernel
                return true;
            }
        }
        catch (EntryPointNotFoundException) { statxMissing = true; return false; }
        catch (DllNotFoundException) { statxMissing = true; return false; }
        mode = *(ushort*)(buffer + 28);
        size = *(ulong*)(buffer + 40);
        return true;
    }
}
