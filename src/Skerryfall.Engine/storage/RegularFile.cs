using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skerryfall.Engine.Storage;

/// <summary>
/// Reads the game's own small files (the settings, the config, the offline services' files, the glyph cache)
/// the careful way: only a regular file is read, never a named pipe or a device (opening a pipe would wait for
/// a writer for ever), and never more than a cap (a file over it is not read at all, so a 100 MB file costs no
/// memory). A folder in its place is told apart from a missing file.
/// </summary>
public static class RegularFile
{
    /// <summary>The most any data file of the game is read: far above what the game writes (a few kilobytes).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public enum Outcome
    {
        /// <summary>The bytes were read.</summary>
        Read,

        /// <summary>Nothing is there.</summary>
        Missing,

        /// <summary>Something is there that was not read: <c>problem</c> says why.</summary>
        Unreadable,
    }

    /// <summary>Something is at the path: a file, a folder, a pipe, a device (a dangling link counts as nothing).</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>. Never blocks on a pipe and never throws for what
    /// is at the path: <paramref name="problem"/> says in a few words why it was not read.
    /// </summary>
    public static Outcome TryReadAll(string path, out byte[] bytes, out string problem, int maxBytes = MaxBytes)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "a folder is where the file should be";
            return Outcome.Unreadable;
        }
        if (!File.Exists(path)) return Outcome.Missing;

        FileStream stream;
        try
        {
            stream = OpenRead(path);
        }
        catch (FileNotFoundException) { return Outcome.Missing; }
        catch (DirectoryNotFoundException) { return Outcome.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unreadable;
        }

        using (stream)
        {
            try
            {
                // A regular file can seek; a pipe, a socket or a terminal cannot.
                if (!stream.CanSeek)
                {
                    problem = "not a regular file (a named pipe or a device)";
                    return Outcome.Unreadable;
                }
                if (stream.Length > maxBytes)
                {
                    problem = TooLarge(stream.Length, maxBytes);
                    return Outcome.Unreadable;
                }

                // Read to the end rather than to the length: a device such as /dev/zero has no length and no end.
                var buffer = new byte[(int)Math.Min(stream.Length, maxBytes) + 1];
                var filled = 0;
                while (true)
                {
                    if (filled == buffer.Length)
                    {
                        if (buffer.Length > maxBytes)
                        {
                            problem = TooLarge(null, maxBytes);
                            return Outcome.Unreadable;
                        }
                        Array.Resize(ref buffer, Math.Min(maxBytes + 1, Math.Max(buffer.Length * 2, 4096)));
                    }
                    var n = stream.Read(buffer, filled, buffer.Length - filled);
                    if (n == 0) break;
                    filled += n;
                }
                bytes = filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
                return Outcome.Read;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = e.Message;
                return Outcome.Unreadable;
            }
        }
    }

    private static string TooLarge(long? length, int maxBytes) =>
        (length is { } l ? l + " bytes, " : "") + "larger than the " + (maxBytes / (1024 * 1024)) + " MB a data file may be";

    /// <summary>
    /// Opens for reading without waiting: on Unix the file is opened non-blocking, which a regular file ignores
    /// and which keeps a pipe with no writer from holding the game up; the caller then refuses what cannot seek.
    /// </summary>
    private static FileStream OpenRead(string path)
    {
        if (UnixFlags() is { } flags && Native.Usable)
        {
            int fd;
            try
            {
                fd = Native.open(path, flags);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A system whose C library cannot be reached by that name: open the plain way.
                Native.Usable = false;
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            }
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == 2) throw new FileNotFoundException("no such file", path);
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno) + ": '" + path + "'", errno);
            }
            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            try
            {
                return new FileStream(handle, FileAccess.Read, bufferSize: 0);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
    }

    /// <summary>Read-only, non-blocking and closed on exec, in the system's own numbers; null where none is needed or known.</summary>
    private static int? UnixFlags()
    {
        if (OperatingSystem.IsLinux()) return 0x800 | 0x80000;
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()) return 0x4 | 0x1000000;
        if (OperatingSystem.IsFreeBSD()) return 0x4 | 0x100000;
        return null;
    }

    private static class Native
    {
        public static volatile bool Usable = true;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}
