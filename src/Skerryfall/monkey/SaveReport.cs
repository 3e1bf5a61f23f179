using System.Security.Cryptography;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Monkey;

/// <summary>
/// What the settings store did, told on standard output for the crash trials (--report-saves): one line for what
/// it loaded at start, then one as each write begins and one once the file holds it. Each names the file's contents
/// by their SHA-256, so a tool that kills the game can tell which contents the file may hold afterwards: the last
/// written, or the one being written when the game died.
/// </summary>
public static class SaveReport
{
    /// <summary>"save-loaded HASH file" or "save-loaded HASH none" (no settings file after loading).</summary>
    public const string Loaded = "save-loaded";

    /// <summary>"save-start HASH": a write of these contents begins.</summary>
    public const string Start = "save-start";

    /// <summary>"save-done HASH": the file holds these contents.</summary>
    public const string Done = "save-done";

    public const string WithFile = "file";
    public const string WithoutFile = "none";

    /// <summary>The hash the lines name contents by: SHA-256, lower-case hex.</summary>
    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Prints what the store holds now and, from then on, every write it makes.</summary>
    public static void Attach(JsonFileSettingsStore store, TextWriter stdout)
    {
        var hasFile = File.Exists(store.FilePath);
        WriteLine(stdout, Loaded + " " + Digest(store.ContentsNow()) + " " + (hasFile ? WithFile : WithoutFile));
        store.WriteWatch += (bytes, done) => WriteLine(stdout, (done ? Done : Start) + " " + Digest(bytes));
    }

    private static void WriteLine(TextWriter stdout, string line)
    {
        // The settings writer's thread and the main thread both print; each line goes out whole and at once, so a
        // kill never leaves half a line for the reader.
        lock (stdout)
        {
            stdout.WriteLine(line);
            stdout.Flush();
        }
    }
}
