using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Skerryfall.Engine.Storage;

/// <summary>
/// Keeps one game process per data dir: an exclusively opened "skerryfall.lock" in the dir, held until Dispose
/// (or until the process ends, when the system drops the lock by itself). A second instance on the same dir
/// gets a clear message and leaves the dir as it found it. On Unix the exclusive open is the runtime's own lock,
/// which DOTNET_SYSTEM_IO_DISABLEFILELOCKING turns off, so a record lock on the whole file is held as well (that
/// one the setting leaves alone); within one process a list of the dirs held does the same.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string LockFileName = "skerryfall.lock";

    private FileStream? _stream;

    // Lock files held by this process. A record lock does not stop the process that holds it, and closing any
    // handle of the file would drop it, so a second try from this process never opens the file.
    private static readonly HashSet<string> HeldHere = new(StringComparer.Ordinal);

    private DataDirLock(string dataDir, string lockPath, FileStream stream)
    {
        DataDir = dataDir;
        LockFilePath = lockPath;
        _stream = stream;
    }

    /// <summary>The locked data dir, as a full path.</summary>
    public string DataDir { get; }

    public string LockFilePath { get; }

    /// <summary>The dir was made by this acquire.</summary>
    public bool CreatedDir { get; private init; }

    /// <summary>The dir held a lock file before this acquire: a game has used it as its data dir before.</summary>
    public bool FoundLockFile { get; private init; }

    /// <summary>
    /// Creates the dir if needed and takes its lock. On failure <paramref name="lck"/> is null and
    /// <paramref name="message"/> is one line for the player; on success the message is empty.
    /// </summary>
    public static bool TryAcquire(string dataDir, [NotNullWhen(true)] out DataDirLock? lck, out string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        lck = null;

        string dir;
        try
        {
            dir = Path.GetFullPath(dataDir);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            message = "the data dir " + dataDir + " is not a usable path: " + ex.Message;
            return false;
        }

        var createdDir = !Directory.Exists(dir);
        try
        {
            PrivateFiles.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            message = "cannot create the data dir " + dir + ": " + ex.Message;
            return false;
        }

        string lockPath = Path.Combine(dir, LockFileName);
        var foundLockFile = RegularFile.Exists(lockPath);
        lock (HeldHere)
        {
            if (!HeldHere.Add(lockPath))
            {
                message = AlreadyRunning(dir);
                return false;
            }
        }

        var stream = Open(dir, lockPath, out message);
        if (stream == null)
        {
            lock (HeldHere) HeldHere.Remove(lockPath);
            return false;
        }
        lck = new DataDirLock(dir, lockPath, stream) { CreatedDir = createdDir, FoundLockFile = foundLockFile };
        return true;
    }

    private static string AlreadyRunning(string dir) => "another Skerryfall is already running with data dir " + dir;

    /// <summary>Opens and locks the lock file, or says why not: another game holds it, or the real cause.</summary>
    private static FileStream? Open(string dir, string lockPath, out string message)
    {
        FileStream stream;
        try
        {
            // FileShare.None is the lock itself: the system refuses a second open while this one is held,
            // from this process or any other.
            stream = PrivateFiles.Open(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException ex)
        {
            message = "cannot lock the data dir " + dir + ": " + ex.Message;
            return null;
        }
        catch (IOException ex)
        {
            message = HeldElsewhere(lockPath, ex, out var cause) ? AlreadyRunning(dir) : CannotLock(dir, cause);
            return null;
        }

        if (!OperatingSystem.IsWindows() && !LockedBySystem(stream))
        {
            stream.Dispose();
            message = AlreadyRunning(dir);
            return null;
        }
        message = "";
        return stream;
    }

    /// <summary>
    /// Takes the system's exclusive lock on the open file directly (the runtime's own, taken at the open, is
    /// skipped when its file locking is turned off). False when another process holds it.
    /// </summary>
    private static bool LockedBySystem(FileStream stream)
    {
        const int exclusive = 2, dontWait = 4; // LOCK_EX, LOCK_NB
        var fd = (int)stream.SafeFileHandle.DangerousGetHandle();
        while (true)
        {
            try
            {
                if (Native.flock(fd, exclusive | dontWait) == 0) return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return true; // no C library by that name: the open's own lock is all there is
            }
            var errno = Marshal.GetLastPInvokeError();
            if (errno == 4) continue; // EINTR: a signal came in; try again
            // EWOULDBLOCK: held elsewhere. Any other answer (a file system without locks) leaves the open's own lock.
            return errno is not (11 or 35);
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    /// <summary>
    /// The exclusive open failed: true when another process holds the file (it opens without the exclusive
    /// share); otherwise <paramref name="cause"/> is the error that stops any open, such as a read-only disk.
    /// </summary>
    private static bool HeldElsewhere(string lockPath, IOException first, out Exception cause)
    {
        cause = first;
        if (OperatingSystem.IsWindows())
            return (first.HResult & 0xFFFF) is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        // Opened plainly (the runtime's open would take a lock of its own and fail the same way): if that works,
        // only the lock stood in the way.
        int fd;
        try
        {
            fd = Native.open(lockPath, 2 /* read and write */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // no way to tell: the file is there and would not open, as when another game holds it
        }
        if (fd >= 0)
        {
            Native.close(fd);
            return true;
        }
        var errno = Marshal.GetLastPInvokeError();
        cause = new IOException(Marshal.GetPInvokeErrorMessage(errno) + ": '" + lockPath + "'", errno);
        return false;
    }

    private static string CannotLock(string dir, Exception cause)
    {
        var kind = SaveFailures.Classify(cause, Path.Combine(dir, LockFileName)).Kind;
        return kind switch
        {
            SaveFailureKind.ReadOnly => "the data dir " + dir + " is read-only, so the game can neither lock it nor save there (" + cause.Message + ")",
            SaveFailureKind.DiskFull => "cannot lock the data dir " + dir + ": the disk is full (" + cause.Message + ")",
            _ => "cannot lock the data dir " + dir + ": " + cause.Message,
        };
    }

    /// <summary>
    /// Releases the lock. The lock file stays: removing it would let a third instance create and lock a fresh
    /// file while a second one still waits on the old one.
    /// </summary>
    public void Dispose()
    {
        if (_stream == null) return;
        _stream.Dispose();
        _stream = null;
        lock (HeldHere) HeldHere.Remove(LockFilePath);
    }
}
