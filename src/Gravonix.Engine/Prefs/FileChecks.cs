using System.Runtime.InteropServices;

namespace Gravonix.Engine.Prefs;

/// <summary>What sits at a path where the store expects a file.</summary>
public enum PathKind { Missing, File, Directory, Fifo, Device, Socket, DanglingLink, Unknown }

/// <summary>
/// Small file-system questions the store must answer before it opens anything: opening a FIFO for
/// reading blocks until a writer appears, so the kind of a path is asked without opening it.
/// </summary>
internal static class FileChecks
{
    /// <summary>The kind of what <paramref name="path"/> names, following symbolic links.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var linked = Statx(path, follow: true, out var mode);
            if (linked == 0) return FromMode(mode);
            // ENOENT after following, yet the link itself exists: a link to nothing.
            if (Statx(path, follow: false, out var own) == 0 && (own & 0xF000) == 0xA000) return PathKind.DanglingLink;
            return linked == 2 /* ENOENT */ || linked == 20 /* ENOTDIR */ ? PathKind.Missing : PathKind.Unknown;
        }

        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: false } and not DirectoryInfo)
            return Directory.Exists(path) ? PathKind.Directory : PathKind.DanglingLink;
        if (Directory.Exists(path)) return PathKind.Directory;
        return File.Exists(path) ? PathKind.File : PathKind.Missing;
    }

    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Directory => "a folder",
        PathKind.Fifo => "a FIFO (named pipe)",
        PathKind.Device => "a device",
        PathKind.Socket => "a socket",
        PathKind.DanglingLink => "a link to something that does not exist",
        PathKind.Missing => "missing",
        PathKind.File => "a file",
        _ => "something that cannot be examined",
    };

    private static PathKind FromMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => PathKind.File,
        0x4000 => PathKind.Directory,
        0x1000 => PathKind.Fifo,
        0x2000 or 0x6000 => PathKind.Device,
        0xC000 => PathKind.Socket,
        _ => PathKind.Unknown,
    };

    /// <summary>errno as an exception's HResult carries it on Unix (0 when it carries none).</summary>
    public static int Errno(Exception e) => e switch
    {
        UnauthorizedAccessException => 13,
        IOException io when io.HResult is > 0 and < 4096 => io.HResult,
        _ => 0,
    };

    // statx has one layout on every Linux architecture (unlike stat), so it is safe to read by offset.
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;

    private static unsafe int Statx(string path, bool follow, out ushort mode)
    {
        mode = 0;
        byte* buffer = stackalloc byte[256];
        int rc;
        try
        {
            rc = statx(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, StatxType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return -1;
        }
        if (rc != 0) return Marshal.GetLastPInvokeError();
        mode = *(ushort*)(buffer + StatxModeOffset);
        return 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}

/// <summary>What sits at a path, without opening it (a FIFO would block an open).</summary>
public static class PathKindProbe
{
    public static PathKind Of(string path) => FileChecks.KindOf(path);
}
