using System.Diagnostics;

namespace Skerryfall.Engine.Tests.Storage;

/// <summary>Runs the StoreCrashChild helper (built alongside this test project) as a separate process.</summary>
internal sealed class StoreChild : IDisposable
{
    private readonly Process _process;

    private StoreChild(Process process) { _process = process; }

    public static StoreChild Start(string mode, string path, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ChildDll());
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(path);
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return Start(psi);
    }

    /// <summary>
    /// Runs the helper with <paramref name="dir"/> mounted read-only, in a user and mount namespace of its own
    /// (unshare): the folder is read-only even for root. Null when this system does not allow that.
    /// </summary>
    public static StoreChild? StartOnReadOnlyFolder(string mode, string dir)
    {
        if (!CanMountReadOnly()) return null;
        var psi = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-rm", "sh", "-c", "mount --bind \"$1\" \"$1\" && mount -o remount,ro,bind \"$1\" \"$1\" && exec \"$2\" \"$3\" \"$4\" \"$1\"", "sh", dir, DotnetHost(), ChildDll(), mode })
            psi.ArgumentList.Add(a);
        return Start(psi);
    }

    private static bool? _canMountReadOnly;

    internal static bool CanMountReadOnly()
    {
        if (_canMountReadOnly is { } known) return known;
        if (!OperatingSystem.IsLinux()) return (_canMountReadOnly = false).Value;
        try
        {
            var probe = Path.Combine(Path.GetTempPath(), "skerryfall-ro-probe-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(probe);
            try
            {
                var psi = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "-rm", "sh", "-c", "mount --bind \"$1\" \"$1\" && mount -o remount,ro,bind \"$1\" \"$1\" && ! touch \"$1/x\" 2>/dev/null", "sh", probe })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.WaitForExit(10_000);
                _canMountReadOnly = p.HasExited && p.ExitCode == 0;
            }
            finally { Directory.Delete(probe, true); }
        }
        catch (System.ComponentModel.Win32Exception) { _canMountReadOnly = false; }
        return _canMountReadOnly.Value;
    }

    private static StoreChild Start(ProcessStartInfo psi)
    {
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the helper process");
        // Keep stderr drained so the child never blocks on a full pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return new StoreChild(p);
    }

    /// <summary>The first line the child prints, or null if it printed nothing within the timeout.</summary>
    public string? ReadLine(TimeSpan timeout)
    {
        var read = _process.StandardOutput.ReadLineAsync();
        return read.Wait(timeout) ? read.Result : null;
    }

    /// <summary>Kills the child at once (no cleanup runs in it) and waits until it is gone.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // already exited
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string ChildDll()
    {
        // This assembly sits in <tests>/Skerryfall.Engine.Tests/bin/<configuration>/<framework>/;
        // the helper is built to the same layout under <tests>/StoreCrashChild.
        string baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        string framework = Path.GetFileName(baseDir);
        string configuration = Path.GetFileName(Path.GetDirectoryName(baseDir)!);
        string dll = Path.GetFullPath(Path.Combine(baseDir, "..", "..", "..", "..",
            "StoreCrashChild", "bin", configuration, framework, "StoreCrashChild.dll"));
        if (!File.Exists(dll))
            throw new FileNotFoundException("the StoreCrashChild helper is not built next to the tests", dll);
        return dll;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
