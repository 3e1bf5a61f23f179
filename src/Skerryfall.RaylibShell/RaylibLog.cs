using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.RaylibShell;

/// <summary>
/// Routes raylib's own log lines into the game's log: warnings and errors only, prefixed "raylib: ".
/// raylib hands a printf format and a C va_list, formatted here with the C library's vsnprintf.
/// A glyph that the font packer drops is only a warning to raylib; here it is an error and is counted.
/// </summary>
public static unsafe class RaylibLog
{
    private const int BufferSize = 1024;

    private static readonly object Gate = new();
    private static Log? _log;
    // raylib reports on the thread that called it: each thread holds back its own lines (the window and the
    // sound device open side by side).
    [ThreadStatic] private static List<string>? _capture;
    private static int _packFailures;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _vsnprintf;
    private static bool _installed;

    /// <summary>Glyphs raylib reported it could not pack into a font atlas since the start.</summary>
    public static int GlyphPackFailures => Volatile.Read(ref _packFailures);

    /// <summary>Installs the callback (once per process) and sends lines to this log from now on.</summary>
    public static void Install(Log log)
    {
        lock (Gate)
        {
            _log = log;
            if (_installed) return;
            _vsnprintf = FindVsnprintf();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTraceLogCallback(&OnTrace);
            _installed = true;
        }
    }

    /// <summary>Stops sending lines to the log (the window has closed).</summary>
    public static void Detach()
    {
        lock (Gate) _log = null;
    }

    /// <summary>
    /// Holds raylib's lines back instead of logging them until the returned scope ends; the caller then decides
    /// what to do with them (audio start-up, whose failure the engine reports in its own words). Only the lines
    /// of raylib calls made on this thread are held.
    /// </summary>
    public static CaptureScope Capture()
    {
        lock (Gate) _capture = new List<string>();
        return new CaptureScope();
    }

    public readonly struct CaptureScope : IDisposable
    {
        /// <summary>The lines held back so far.</summary>
        public IReadOnlyList<string> Lines
        {
            get { lock (Gate) return _capture?.ToArray() ?? Array.Empty<string>(); }
        }

        public void Dispose()
        {
            lock (Gate) _capture = null;
        }
    }

    /// <summary>Formats and routes one line; also the entry point tests use with a ready-made message.</summary>
    internal static void Route(TraceLogLevel level, string message)
    {
        if (level < TraceLogLevel.Warning) return;
        var packFailure = message.StartsWith("FONT: Failed to package character", StringComparison.Ordinal);
        if (packFailure) Interlocked.Increment(ref _packFailures);

        Log? log;
        lock (Gate)
        {
            if (_capture != null)
            {
                _capture.Add(message);
                return;
            }
            log = _log;
        }
        if (log == null) return;
        if (packFailure || level >= TraceLogLevel.Error) log.Error("raylib: " + message);
        else log.Warn("raylib: " + message);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            Route((TraceLogLevel)level, Format(format, args));
        }
        catch
        {
            // Never let an exception unwind into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (_vsnprintf != null)
        {
            var buffer = stackalloc byte[BufferSize];
            var n = _vsnprintf(buffer, BufferSize, format, args);
            if (n >= 0)
            {
                var len = Math.Min(n, BufferSize - 1);
                return Encoding.UTF8.GetString(buffer, len).TrimEnd();
            }
        }
        // No C library to format with: the bare format is still better than nothing.
        return new string(format).TrimEnd();
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindVsnprintf()
    {
        string[] libraries;
        string entry;
        if (OperatingSystem.IsWindows()) { libraries = new[] { "msvcrt.dll" }; entry = "_vsnprintf"; }
        else if (OperatingSystem.IsMacOS()) { libraries = new[] { "libSystem.dylib" }; entry = "vsnprintf"; }
        else { libraries = new[] { "libc.so.6", "libc.so", "libc" }; entry = "vsnprintf"; }

        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, entry, out var fn))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)fn;
        }
        return null;
    }
}
