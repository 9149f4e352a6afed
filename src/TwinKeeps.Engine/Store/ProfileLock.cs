using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace TwinKeeps.Engine;

/// <summary>
/// Keeps one game on one profile folder: the lock file "profile.lock" is held open with an exclusive
/// operating-system lock for as long as the game runs, and holds the game's process id. The system
/// drops the lock when the process ends however it ends, so a lock left by a killed game never blocks.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    /// <summary>Name of the lock file inside the profile folder.</summary>
    public const string FileName = "profile.lock";

    private FileStream? stream;

    private ProfileLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    /// <summary>Full path of the lock file.</summary>
    public string FilePath { get; }

    /// <summary>The text said when another game holds the profile.</summary>
    public static string InUseText(int? pid) =>
        "this profile is in use by another game (pid " + (pid?.ToString(CultureInfo.InvariantCulture) ?? "unknown") + ")";

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (creating the folder). Returns null when it cannot:
    /// <paramref name="inUse"/> then tells whether another game holds it (<paramref name="holder"/> its
    /// process id when known), and <paramref name="problem"/> says why in one line.
    /// </summary>
    public static ProfileLock? TryTake(string folder, out bool inUse, out int? holder, out string problem)
    {
        inUse = false;
        holder = null;
        problem = "";
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // never through a planted link or onto a device: such a name is replaced by a plain file
            var kind = FileKind.Of(path, out _, followLinks: false);
            if (kind is FileKindOf.Link or FileKindOf.Special) File.Delete(path);
            else if (kind == FileKindOf.Folder)
            {
                problem = $"the profile's lock file {path} is a folder";
                return null;
            }
            FileStream fs;
            try
            {
                // FileShare.None takes the system's exclusive lock on the open file (flock on Unix)
                fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(path))
            {
                inUse = true;
                holder = ReadHolder(path);
                problem = InUseText(holder);
                return null;
            }
            if (!ExclusiveLock(fs))
            {
                fs.Dispose();
                inUse = true;
                holder = ReadHolder(path);
                problem = InUseText(holder);
                return null;
            }
            fs.SetLength(0);
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            fs.Flush(true);
            return new ProfileLock(fs, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the profile folder {Path.GetDirectoryName(path)} cannot be locked ({e.Message})";
            return null;
        }
    }

    /// <summary>Lets go of the lock (the file stays; the next game takes it over).</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    // The runtime's own lock can be switched off by an environment setting; take the system's lock as well.
    private static bool ExclusiveLock(FileStream fs)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return true;
        const int LockExclusive = 2, LockNonBlocking = 4;
        try { return Native.flock((int)fs.SafeFileHandle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    // The holder's process id, read without the runtime's own locking (which would be refused).
    private static int? ReadHolder(string path)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var text = ReadRaw(path);
            if (text is not null && int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return pid;
            Thread.Sleep(5); // the holder writes its id right after taking the lock
        }
        return null;
    }

    private static string? ReadRaw(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var fd = Native.open(path, 0 /* read only */);
            if (fd < 0) return null;
            try
            {
                var buf = new byte[32];
                var n = Native.read(fd, buf, buf.Length);
                return n > 0 ? Encoding.ASCII.GetString(buf, 0, (int)n) : null;
            }
            finally { _ = Native.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern nint read(int fd, byte[] buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
