using System.Diagnostics.CodeAnalysis;

namespace Skerryfall.Engine.Storage;

/// <summary>
/// Keeps one game process per data dir: an exclusively opened "skerryfall.lock" in the dir, held until Dispose
/// (or until the process ends, when the system drops the lock by itself). A second instance on the same dir
/// gets a clear message and leaves the dir as it found it.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string LockFileName = "skerryfall.lock";

    private FileStream? _stream;

    private DataDirLock(string dataDir, string lockPath, FileStream stream)
    {
        DataDir = dataDir;
        LockFilePath = lockPath;
        _stream = stream;
    }

    /// <summary>The locked data dir, as a full path.</summary>
    public string DataDir { get; }

    public string LockFilePath { get; }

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

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            message = "cannot create the data dir " + dir + ": " + ex.Message;
            return false;
        }

        string lockPath = Path.Combine(dir, LockFileName);
        try
        {
            // FileShare.None is the lock itself: the system refuses a second open while this one is held,
            // from this process or any other.
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            lck = new DataDirLock(dir, lockPath, stream);
            message = "";
            return true;
        }
        catch (UnauthorizedAccessException ex)
        {
            message = "cannot lock the data dir " + dir + ": " + ex.Message;
            return false;
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            // The file is there but cannot be opened: another process holds it.
            message = "another Skerryfall is already running with data dir " + dir;
            return false;
        }
        catch (IOException ex)
        {
            message = "cannot lock the data dir " + dir + ": " + ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Releases the lock. The lock file stays: removing it would let a third instance create and lock a fresh
    /// file while a second one still waits on the old one.
    /// </summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
