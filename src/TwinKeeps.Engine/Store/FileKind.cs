using System.Runtime.InteropServices;

namespace TwinKeeps.Engine;

/// <summary>What stands at a path, found without opening it (opening a FIFO would wait for a writer).</summary>
public enum FileKindOf
{
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>A regular file.</summary>
    Regular,
    /// <summary>A folder.</summary>
    Folder,
    /// <summary>A symbolic link (only when links are not followed).</summary>
    Link,
    /// <summary>A device, FIFO, socket or other special file.</summary>
    Special,
    /// <summary>The path cannot be looked at: permission denied.</summary>
    Denied,
    /// <summary>A part of the path on the way is a file, not a folder.</summary>
    InsideFile,
}

/// <summary>Looks at paths for the profile: their kind and size.</summary>
public static class FileKind
{
    /// <summary>The kind of <paramref name="path"/> and, for a regular file, its size in bytes.</summary>
    public static FileKindOf Of(string path, out long size, bool followLinks = true)
    {
        size = 0;
        if (OperatingSystem.IsLinux())
        {
            try { return OfLinux(path, followLinks, out size); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget is not null) return FileKindOf.Link;
            if (Directory.Exists(path)) return FileKindOf.Folder;
            if (!info.Exists) return FileKindOf.Missing;
            size = info.Length;
            return FileKindOf.Regular;
        }
        catch (UnauthorizedAccessException) { return FileKindOf.Denied; }
        catch (IOException) { return FileKindOf.Special; }
    }

    private static unsafe FileKindOf OfLinux(string path, bool followLinks, out long size)
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 0x1, StatxSize = 0x200;
        const int Enoent = 2, Enotdir = 20, Eacces = 13;
        size = 0;
        var buf = stackalloc byte[256];
        if (Native.statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buf) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                Enoent => FileKindOf.Missing,
                Enotdir => FileKindOf.InsideFile,
                Eacces => FileKindOf.Denied,
                _ => FileKindOf.Special,
            };
        }
        var mode = *(ushort*)(buf + 28) & 0xF000;
        switch (mode)
        {
            case 0x8000:
                size = *(long*)(buf + 40);
                return FileKindOf.Regular;
            case 0x4000: return FileKindOf.Folder;
            case 0xA000: return FileKindOf.Link;
            default: return FileKindOf.Special;
        }
    }

    private static unsafe class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
    }

    /// <summary>True when the text is a path the file system can hold as typed: no NUL, no broken character.</summary>
    public static bool IsValidText(string path)
    {
        if (path.Length == 0) return false;
        for (var i = 0; i < path.Length; i++)
        {
            var c = path[i];
            if (c == '\0' || c == '\uFFFD') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= path.Length || !char.IsLowSurrogate(path[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}
