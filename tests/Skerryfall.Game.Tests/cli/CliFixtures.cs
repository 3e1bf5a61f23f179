using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>A fresh folder under the system temp dir, deleted at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skerryfall-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Every file under the folder with its bytes, to compare before and after.</summary>
    public SortedDictionary<string, string> Snapshot()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(Path)) return all;
        foreach (var d in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories))
            all[System.IO.Path.GetRelativePath(Path, d) + "/"] = "";
        foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
        {
            string content;
            try { content = Convert.ToBase64String(File.ReadAllBytes(f)); }
            catch (IOException) { content = "<held open, " + new FileInfo(f).Length + " bytes>"; }
            all[System.IO.Path.GetRelativePath(Path, f)] = content;
        }
        return all;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The program run in this process, with its output captured.</summary>
public sealed record InProcessRun(int ExitCode, string Stdout, string Stderr)
{
    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static InProcessRun Of(params string[] args)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        try
        {
            var code = Skerryfall.Program.Run(args, stdout, stderr);
            return new InProcessRun(code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            // The program sets the game's statics (launch options among them) for the run; the next test starts clean.
            GameStatics.ResetAll();
        }
    }
}

/// <summary>The built game (next to the tests) started as its own process.</summary>
public static class Exe
{
    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "skerryfall.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <summary>Runs the game; <paramref name="env"/> entries with a null value are removed from its environment.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool underXvfb = false,
        int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (underXvfb)
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add(DotnetHost());
        }
        else psi.FileName = DotnetHost();
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        return Collect(psi, timeoutMs);
    }

    /// <summary>
    /// Runs the game in a user and mount namespace of its own (unshare), after <paramref name="setup"/> (a shell
    /// script run as that namespace's root, with the game's command in "$@"), so a test can give it a full or a
    /// read-only disk without being root. Null when this system does not allow such namespaces.
    /// </summary>
    public static Result? RunInOwnMounts(string setup, IEnumerable<string> args, int timeoutMs = 120_000)
    {
        if (!CanUnshare()) return null;
        var psi = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { "-rm", "sh", "-c", setup + "\nexec \"$@\"", "sh", DotnetHost(), DllPath }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Collect(psi, timeoutMs);
    }

    /// <summary>Starts the process, reads its output and waits for it; one past the time limit is ended, tree and all.</summary>
    public static Result Collect(ProcessStartInfo psi, int timeoutMs)
    {
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var exited = p.WaitForExit(timeoutMs);
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        return new Result(exited ? p.ExitCode : -1, stdout.Result, stderr.Result, !exited);
    }

    private static bool? _canUnshare;

    internal static bool CanUnshare()
    {
        if (_canUnshare is { } known) return known;
        if (!OperatingSystem.IsLinux()) return (_canUnshare = false).Value;
        try
        {
            var psi = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-rm", "sh", "-c", "d=$(mktemp -d) && mount -t tmpfs -o size=64k tmpfs \"$d\" && umount \"$d\" && rmdir \"$d\"" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            _canUnshare = p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { _canUnshare = false; }
        return _canUnshare.Value;
    }

    /// <summary>The dotnet executable running these tests.</summary>    /// <summary>The dotnet executable running these tests.</summary>
    public static string DotnetHost()
    {
        var path = Environment.ProcessPath;
        if (path != null && Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return path;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root))
        {
            var candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            if (File.Exists(candidate)) return candidate;
        }
        return "dotnet";
    }
}

/// <summary>How window tests get a display: the one there is, or a virtual one through xvfb-run.</summary>
public static class Display
{
    public static bool HasDisplay => !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool HasXvfbRun => OperatingSystem.IsLinux() && FindOnPath("xvfb-run") != null;

    public static bool InCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>Window tests use xvfb-run when there is no display of our own.</summary>
    public static bool UseXvfb => !HasDisplay && HasXvfbRun;

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>
/// A test that needs a window. Skipped only on a developer's machine with neither a display nor xvfb-run;
/// in CI (CI set) it always runs, and fails there if no display can be had.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.HasDisplay && !Display.HasXvfbRun && !Display.InCi)
            Skip = "no display and no xvfb-run on this machine";
    }
}

/// <summary>
/// A test that needs a user and mount namespace of its own (a full or read-only disk without being root).
/// Shown as skipped, with the reason, where this system does not allow such namespaces.
/// </summary>
public sealed class OwnMountsTheoryAttribute : TheoryAttribute
{
    public OwnMountsTheoryAttribute()
    {
        if (!Exe.CanUnshare()) Skip = "this system does not allow user and mount namespaces (unshare)";
    }
}

/// <summary>Reads an 8-bit RGB or RGBA PNG (what the game writes) into pixels, to look at a screenshot.</summary>
public static class Png
{
    public sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }

        /// <summary>Distinct colours, counted on a grid of samples.</summary>
        public int DistinctColours(int step = 3)
        {
            var set = new HashSet<int>();
            for (var y = 0; y < Height; y += step)
                for (var x = 0; x < Width; x += step)
                {
                    var (r, g, b, _) = At(x, y);
                    set.Add(r << 16 | g << 8 | b);
                }
            return set.Count;
        }

        /// <summary>Standard deviation of brightness over the picture.</summary>
        public double BrightnessSpread()
        {
            double sum = 0, sq = 0;
            var n = Width * Height;
            for (var i = 0; i < n; i++)
            {
                var l = 0.299 * Rgba[i * 4] + 0.587 * Rgba[i * 4 + 1] + 0.114 * Rgba[i * 4 + 2];
                sum += l;
                sq += l * l;
            }
            var mean = sum / n;
            return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
        }
    }

    public static Picture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, colourType = 0, depth = 0;
        var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3];
                height = (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7];
                depth = body[8];
                colourType = body[9];
                if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not read here");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (depth != 8 || (colourType != 2 && colourType != 6)) throw new InvalidDataException($"PNG colour type {colourType}, depth {depth}");
        var channels = colourType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>
/// A shell script run in a virtual screen of a given size (xvfb-run), with the game's command in $GAME (the
/// dotnet host and the built game), to start it and drive its window with xdotool as a player would.
/// </summary>
public static class DrivenWindow
{
    public static bool CanRun => Display.HasXvfbRun && FindOnPath("xdotool");

    public static Exe.Result Run(string screen, string script, IDictionary<string, string>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // A free display found from a random number on: two xvfb-run -a started at once from the same number can
        // take the same one, and one window's clicks would land on the other.
        var first = Random.Shared.Next(100, 30_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 " + screen + "x24", "bash", "-c", "set -eu\n" + script })
            psi.ArgumentList.Add(a);
        psi.Environment["GAME_HOST"] = Exe.DotnetHost();
        psi.Environment["GAME_DLL"] = Exe.DllPath;
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return Exe.Collect(psi, timeoutMs);
    }

    /// <summary>The KEY=value lines a script printed.</summary>
    public static Dictionary<string, string> Values(string stdout)
    {
        var values = new Dictionary<string, string>();
        foreach (var line in stdout.Split('\n'))
        {
            var eq = line.IndexOf('=');
            if (eq > 0 && line[..eq].All(c => char.IsAsciiLetterUpper(c) || c == '_' || char.IsAsciiDigit(c)))
                values[line[..eq]] = line[(eq + 1)..].Trim();
        }
        return values;
    }

    private static bool FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));
}

/// <summary>
/// A test that drives a real window in virtual screens of its own (xvfb-run and xdotool). Skipped only on a
/// developer's machine without them; in CI (CI set) it always runs.
/// </summary>
public sealed class DrivenWindowTheoryAttribute : TheoryAttribute
{
    public DrivenWindowTheoryAttribute()
    {
        if (!DrivenWindow.CanRun && !Display.InCi) Skip = "no xvfb-run or no xdotool on this machine";
    }
}

/// <inheritdoc cref="DrivenWindowTheoryAttribute"/>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public DrivenWindowFactAttribute()
    {
        if (!DrivenWindow.CanRun && !Display.InCi) Skip = "no xvfb-run or no xdotool on this machine";
    }
}
