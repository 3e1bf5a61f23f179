using System.Runtime.InteropServices;

namespace Skerryfall.Engine.Tests.Storage;

/// <summary>Entries that are not regular files, put where a data file should be (Unix only).</summary>
internal static class NamedPipes
{
    public static bool CanMakePipes => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Makes a named pipe at the path.</summary>
    public static void MakePipe(string path)
    {
        if (mkfifo(path, 0x180 /* 0600 */) != 0)
            throw new IOException("mkfifo " + path + " failed: " + Marshal.GetLastPInvokeErrorMessage());
    }

    /// <summary>
    /// Opens the pipe from both ends without waiting and closes it again: a reader stuck opening it is let go
    /// (it reads an empty file), and so is a writer (its writes then fail).
    /// </summary>
    public static void LetOthersGo(string path)
    {
        var nonBlocking = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
        var writer = open(path, 1 /* write only */ | nonBlocking);
        if (writer >= 0) close(writer);
        var reader = open(path, 0 /* read only */ | nonBlocking);
        if (reader >= 0)
        {
            Thread.Sleep(10);
            close(reader);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/>, which must not wait on the pipe: after <paramref name="seconds"/> the pipe is
    /// opened from both ends (so whoever is stuck on it goes on) and the test fails.
    /// </summary>
    public static T WithoutHanging<T>(string pipe, Func<T> work, double seconds = 15)
    {
        var task = Task.Run(work);
        if (!task.Wait(TimeSpan.FromSeconds(seconds)))
        {
            while (!task.IsCompleted)
            {
                LetOthersGo(pipe);
                Thread.Sleep(50);
            }
            Assert.Fail("waited on the named pipe " + Path.GetFileName(pipe) + " for more than " + seconds + " s");
        }
        return task.GetAwaiter().GetResult();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
