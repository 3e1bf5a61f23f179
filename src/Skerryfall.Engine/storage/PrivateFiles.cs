using Microsoft.Win32.SafeHandles;

namespace Skerryfall.Engine.Storage;

/// <summary>
/// The data folder holds the player's accounts and can hold a service's client token, so on Unix it is its
/// owner's alone: folders the game makes there are 0700 and files 0600, whatever the umask leaves. Elsewhere
/// (Windows) the per-user folder is private already and nothing is changed.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OthersBits =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Whether modes are set here (not on Windows).</summary>
    public static bool Apply => !OperatingSystem.IsWindows();

    /// <summary>
    /// Creates a folder readable by its owner only (folders missing above it are made as the umask says); a
    /// folder already there is left alone.
    /// </summary>
    public static DirectoryInfo CreateDirectory(string path) =>
        OperatingSystem.IsWindows() ? Directory.CreateDirectory(path) : Directory.CreateDirectory(path, PrivateFolder);

    /// <summary>Opens a file that may be created; a new one is readable by its owner only.</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows() && mode is FileMode.CreateNew or FileMode.Create or FileMode.OpenOrCreate)
            options.UnixCreateMode = PrivateFile;
        return new FileStream(path, options);
    }

    /// <summary>A new file opened for writing with no stream around it, readable by its owner only.</summary>
    public static SafeFileHandle CreateNew(string path)
    {
        var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        if (OperatingSystem.IsWindows()) return handle;
        try
        {
            File.SetUnixFileMode(handle, PrivateFile);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        return handle;
    }

    /// <summary>
    /// Takes the group's and others' rights away from a file or folder of the game's. A link is never followed
    /// (what it points to is not the game's), and nothing is done when the mode is private already or cannot be
    /// changed. True when the mode was changed.
    /// </summary>
    public static bool Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null) return false;
            var mode = info.UnixFileMode;
            if ((mode & OthersBits) == 0) return false;
            info.UnixFileMode = mode & ~OthersBits;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
