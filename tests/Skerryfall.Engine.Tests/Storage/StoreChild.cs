using System.Diagnostics;

namespace Skerryfall.Engine.Tests.Storage;

/// <summary>Runs the StoreCrashChild helper (built alongside this test project) as a separate process.</summary>
internal sealed class StoreChild : IDisposable
{
    private readonly Process _process;

    private StoreChild(Process process) { _process = process; }

    public static StoreChild Start(string mode, string path)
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
