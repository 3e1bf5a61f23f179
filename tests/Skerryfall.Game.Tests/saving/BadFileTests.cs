using System.Runtime.InteropServices;
using System.Text;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Tests.Cli;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Saving;

/// <summary>
/// Each of the game's four data files replaced in turn by something bad: the game still starts, says what it
/// did, keeps the original aside (or, for the config the game never writes, where it is) and loses nothing that
/// was valid, in that file's backup or in the other files.
/// </summary>
public sealed class BadFileTests
{
    public enum Bad { Empty, Truncated, Binary, Huge, DeeplyNested, WrongKinds, OutOfRange, Folder, Pipe }

    private const string Settings = "settings.json";
    private const string Config = "config.json";
    private const string Accounts = LocalAccountStore.FileName;
    private const string Achievements = LocalAchievementStore.FileName;

    private const string GoodSettings = """{"version":1,"values":{"wuzinum":{"int":4300},"hujialv":{"int":3},"PlayerName":{"string":"舰长"}}}""";
    private const string OlderSettings = """{"version":1,"values":{"wuzinum":{"int":4200},"hujialv":{"int":2},"PlayerName":{"string":"舰长"}}}""";
    private const string GoodConfig = """{"pauseOnFocusLoss": false, "adLoadSeconds": 0.5}""";

    public static TheoryData<string, Bad> Cases()
    {
        var data = new TheoryData<string, Bad>();
        foreach (var file in new[] { Settings, Config, Accounts, Achievements })
            foreach (var bad in Enum.GetValues<Bad>())
                data.Add(file, bad);
        return data;
    }

    /// <summary>A data dir in good order: a profile and its older backup, one account with two achievements, a config.</summary>
    private sealed class GoodDir : IDisposable
    {
        public readonly TempFolder Dir = new();
        public readonly string UnionId;

        public GoodDir()
        {
            File.WriteAllText(Dir.Sub(Settings + ".bak"), OlderSettings);
            File.WriteAllText(Dir.Sub(Settings), GoodSettings);
            File.WriteAllText(Dir.Sub(Config), GoodConfig);
            var accounts = new LocalAccountStore(Dir.Path, Log.Null());
            accounts.LogIn("舰长", verified: true, minor: false);
            accounts.LogIn("舰长", verified: true, minor: false); // the backup holds the account too
            UnionId = accounts.Current!.UnionId;
            var achievements = new LocalAchievementStore(Dir.Path, Log.Null());
            achievements.Unlock(UnionId, "first");
            achievements.Unlock(UnionId, "second"); // the backup holds the first
        }

        public string Path(string name) => Dir.Sub(name);

        public void Dispose() => Dir.Dispose();
    }

    /// <summary>What replaces the file; null for the cases that are not bytes (a folder, a pipe, a huge file).</summary>
    private static byte[]? Content(string file, Bad bad, GoodDir dir)
    {
        var good = File.ReadAllBytes(dir.Path(file));
        var id = dir.UnionId;
        switch (bad)
        {
            case Bad.Empty: return [];
            case Bad.Truncated: return good[..(good.Length / 2)];
            case Bad.Binary:
                var noise = new byte[3000];
                new Random(13).NextBytes(noise);
                noise[0] = 0;
                return noise;
            case Bad.DeeplyNested:
                var open = file == Settings ? """{"version":1,"values":{"x":""" : file == Config ? """{"x":""" : """{"version":1,"x":""";
                return Encoding.UTF8.GetBytes(open + new string('[', 100_000) + new string(']', 100_000) + "}" + (file == Settings ? "}" : ""));
            case Bad.WrongKinds:
                return Encoding.UTF8.GetBytes(file switch
                {
                    Settings => """{"version":1,"values":{"wuzinum":{"float":5555.0},"hujialv":{"int":3},"PlayerName":{"string":"舰长"}}}""",
                    Config => """{"pauseOnFocusLoss": "no", "adLoadSeconds": "soon", "ads": [1]}""",
                    Accounts => "{\"version\":1,\"current\":\"" + id + "\",\"lastName\":7,\"accounts\":[{\"unionId\":\"" + id +
                                "\",\"name\":\"舰长\",\"verified\":\"yes\"},3]}",
                    _ => "{\"version\":1,\"accounts\":{\"" + id + "\":[\"first\",2],\"other\":\"x\"}}",
                });
            case Bad.OutOfRange:
                return Encoding.UTF8.GetBytes(file switch
                {
                    Settings => """{"version":1,"values":{"wuzinum":{"int":99999999999},"hujialv":{"int":3},"MasterVolume":{"float":1e40},"PlayerName":{"string":"舰长"}}}""",
                    Config => """{"pauseOnFocusLoss": false, "adLoadSeconds": 1e9, "complianceCode": 99999999999999}""",
                    _ => """{"version":1e400}""",
                });
            default: return null;
        }
    }

    /// <summary>The bad file keeps its values where it can be read as a whole (all but these are set aside whole).</summary>
    private static bool ReadsInPart(string file, Bad bad) =>
        file == Settings ? bad is Bad.WrongKinds or Bad.OutOfRange : bad == Bad.WrongKinds;

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_data_file_starts_the_game_says_what_it_did_keeps_the_original_aside_and_loses_nothing_valid(string file, Bad bad)
    {
        if (bad == Bad.Pipe && !Pipes.Supported) return;
        using var dir = new GoodDir();
        var path = dir.Path(file);
        var content = Content(file, bad, dir);
        var others = new[] { Settings, Config, Accounts, Achievements }.Where(f => f != file)
            .ToDictionary(f => f, f => File.ReadAllBytes(dir.Path(f)));
        File.Delete(path);
        switch (bad)
        {
            case Bad.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(System.IO.Path.Combine(path, "inside.txt"), "kept");
                break;
            case Bad.Pipe:
                Pipes.Make(path);
                break;
            case Bad.Huge:
                using (var huge = new FileStream(path, FileMode.CreateNew)) huge.SetLength(100L * 1024 * 1024);
                break;
            default:
                File.WriteAllBytes(path, content!);
                break;
        }

        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var run = Pipes.WithoutHanging(bad == Bad.Pipe ? path : null,
            () => InProcessRun.Of("--data-dir", dir.Dir.Path, "--headless", "--scene", "Start", "--seconds", "0.5"));
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        // It started and ran.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Single(run.StdoutLines);
        // The huge file was never read into memory.
        Assert.True(allocated < 60L * 1024 * 1024, $"the run allocated {allocated / (1024 * 1024)} MB");

        // It said what it did, naming the file (the config's lines name the setting, which may come from the environment too).
        Assert.Contains(run.StderrLines, l => l.Contains(file, StringComparison.Ordinal) ||
                                              (file == Config && l.StartsWith("warning: config: ", StringComparison.Ordinal)));

        // The original is kept: aside for the files the game writes, where it was for the config.
        var kept = file == Config ? path : path + ".corrupt-1";
        switch (bad)
        {
            case Bad.Folder:
                Assert.Equal("kept", File.ReadAllText(System.IO.Path.Combine(kept, "inside.txt")));
                break;
            case Bad.Pipe:
                Assert.True(File.Exists(kept) && new FileInfo(kept).Length == 0 && !Directory.Exists(kept));
                break;
            case Bad.Huge:
                Assert.Equal(100L * 1024 * 1024, new FileInfo(kept).Length);
                break;
            default:
                Assert.Equal(content, File.ReadAllBytes(kept));
                break;
        }

        // Nothing valid is lost: the bad file's readable part or its backup, and every other file.
        foreach (var (other, bytes) in others)
            if (other != Settings) Assert.Equal(bytes, File.ReadAllBytes(dir.Path(other)));
        using (var store = new JsonFileSettingsStore(dir.Path(Settings), Log.Null()))
        {
            Assert.Equal("舰长", store.GetString("PlayerName"));
            if (file != Settings) Assert.Equal(4300, store.GetInt("wuzinum"));
            else if (!ReadsInPart(file, bad)) Assert.Equal(4200, store.GetInt("wuzinum"));
            Assert.Equal(file == Settings && !ReadsInPart(file, bad) ? 2 : 3, store.GetInt("hujialv"));
        }
        var accounts = new LocalAccountStore(dir.Dir.Path, Log.Null());
        Assert.Equal(dir.UnionId, accounts.ByName("舰长")?.UnionId);
        if (file != Accounts || !ReadsInPart(file, bad)) Assert.Equal(dir.UnionId, accounts.Current?.UnionId);
        var achievements = new LocalAchievementStore(dir.Dir.Path, Log.Null());
        Assert.True(achievements.IsUnlocked(dir.UnionId, "first"));
        if (file != Achievements) Assert.True(achievements.IsUnlocked(dir.UnionId, "second"));
    }

    /// <summary>Named pipes for the table (Unix only), and a guard so that a game stuck on one fails the test rather than hanging it.</summary>
    private static class Pipes
    {
        public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

        public static void Make(string path)
        {
            if (mkfifo(path, 0x180) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeErrorMessage());
        }

        public static T WithoutHanging<T>(string? pipe, Func<T> work)
        {
            if (pipe == null) return work();
            var task = Task.Run(work);
            if (task.Wait(TimeSpan.FromSeconds(20))) return task.Result;
            var nonBlocking = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
            while (!task.IsCompleted)
            {
                // Let whoever is stuck on the pipe go on: a reader with a writer, a writer with a reader.
                var w = open(pipe, 1 | nonBlocking);
                if (w >= 0) close(w);
                var r = open(pipe, nonBlocking);
                if (r >= 0) { Thread.Sleep(10); close(r); }
                Thread.Sleep(50);
            }
            Assert.Fail("the game waited on the named pipe " + Path.GetFileName(pipe));
            return default!;
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);
    }
}
