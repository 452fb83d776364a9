using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Gravonix.Engine.Prefs;

/// <summary>
/// The single-copy rule of a data folder. On Unix the lock is an exclusive <c>flock</c> on the data
/// folder itself: nobody can delete the folder's inode from under a running game the way a lock
/// file can be deleted, so a second copy is refused however the folder is tidied meanwhile. The
/// kernel drops the lock when the process ends, however it ends. Beside it, <c>prefs.lock</c> holds
/// the process id for a person looking at the folder; it is only a note.
/// Elsewhere the lock is <c>prefs.lock</c> opened without sharing.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    private int _fd;
    private FileStream? _stream;

    private FolderLock(int fd, FileStream? stream) { _fd = fd; _stream = stream; }

    /// <summary>
    /// Takes the lock. Throws <see cref="PreferenceStoreInUseException"/> when another copy holds it,
    /// and <see cref="IOException"/> with a plain reason when the folder cannot be locked at all.
    /// </summary>
    public static FolderLock Acquire(string folder)
    {
        var lockPath = Path.Combine(folder, SqlitePreferenceStore.LockFileName);
        FolderLock taken;
        if (OperatingSystem.IsWindows())
        {
            try
            {
                taken = new FolderLock(-1, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException e) when (e.GetType() == typeof(IOException))
            {
                throw new PreferenceStoreInUseException(folder, lockPath, e);
            }
            catch (UnauthorizedAccessException e)
            {
                throw new IOException($"cannot lock {lockPath} (permission denied)", e);
            }
        }
        else
        {
            int flags = OperatingSystem.IsLinux() ? OCloexecLinux : 0;
            int fd = open(folder, flags /* O_RDONLY */);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException($"cannot lock the data folder ({ErrnoText(errno)})");
            }
            if (flock(fd, LockExclusive | LockNonBlocking) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                close(fd);
                if (errno is 11 or 35) throw new PreferenceStoreInUseException(folder, folder);
                throw new IOException($"cannot lock the data folder ({ErrnoText(errno)})");
            }
            taken = new FolderLock(fd, null);
            taken.WriteNote(lockPath);
        }
        return taken;
    }

    /// <summary>Writes the process id into the note; a note that cannot be written is no matter.</summary>
    private void WriteNote(string lockPath)
    {
        try
        {
            if (FileChecks.KindOf(lockPath) is not (PathKind.File or PathKind.Missing)) return;
            using var note = new FileStream(lockPath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            note.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        if (_fd >= 0) close(_fd);
        _fd = -1;
    }

    internal static string ErrnoText(int errno) => errno switch
    {
        1 or 13 => "permission denied",
        2 => "it does not exist",
        5 => "input/output error",
        20 => "a part of its path is not a folder",
        28 => "the disk is full",
        30 => "the medium is read-only",
        36 => "the path is too long",
        40 => "too many levels of links",
        _ => "error " + errno.ToString(CultureInfo.InvariantCulture),
    };

    private const int OCloexecLinux = 0x80000;
    private const int LockExclusive = 2, LockNonBlocking = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
