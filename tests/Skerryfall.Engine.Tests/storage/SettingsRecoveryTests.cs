/*
 * Puts files, folders or pipes at the paths the store uses, opens a real store on them, and checks
 * the values read, the warnings logged and what is then on disk. Changes are made in memory with
 * the Set methods, handed over with Flush and waited for with Drain, because the writing happens
 * in the background. Most checks of the result go through StoredSupplies, which reads the file
 * again with another store. What the store cannot use is expected beside the profile under a name
 * ending in .corrupt-1, with its content unchanged.
 */
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Engine.Tests.Storage;

/// <summary>
/// What the settings store does with a profile that is missing, in the way, too large, a pipe or partly of the
/// wrong kind, and how it tells of saves that fail: nothing valid is lost and nothing is overwritten unseen.
/// </summary>
public sealed class SettingsRecoveryTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public SettingsRecoveryTests() { _log = new Log(_sink); }

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => _dir.File("settings.json");
    private string BackupPath => SettingsPath + ".bak";

    /// <summary>
    /// Each store opened in a test logs to the same sink, so Told gathers the warnings of them all.
    /// </summary>
    private JsonFileSettingsStore Open() => new(SettingsPath, _log);

    /// <summary>The warnings and errors logged (a plain line such as which version wrote the file is not news here).</summary>
    private string[] Told => _sink.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The count 4200 cannot be mistaken for the -1 that StoredSupplies falls back to, so finding
    /// it proves that the backup was read.
    /// </summary>
    private const string Backup = """{"version":1,"values":{"wuzinum":{"int":4200},"PlayerName":{"string":"舰长"}}}""";

    /// <summary>
    /// Reads the count from disk with a store and a log of its own, so that it sees only what was
    /// written and adds nothing to Told. A result of -1 means that no usable whole number was
    /// found.
    /// </summary>
    private static int StoredSupplies(string path)
    {
        using var reread = new JsonFileSettingsStore(path, Log.Null());
        return reread.GetInt("wuzinum", -1);
    }

    [Fact]
    public void A_missing_profile_is_taken_from_its_backup_and_written_back_at_once()
    {
        File.WriteAllText(BackupPath, Backup);

        using (var store = Open())
        {
            Assert.Equal(4200, store.GetInt("wuzinum"));
            Assert.Equal("舰长", store.GetString("PlayerName"));
            var line = Assert.Single(Told);
            Assert.Contains("settings.json", line);
            Assert.Contains("settings.json.bak", line);

            // Written without waiting for a save: a game killed now still finds the profile at its next start.
            store.Drain();
            Assert.Equal(1, store.WritesCompleted);
        }
        Assert.Equal(4200, StoredSupplies(SettingsPath));
        // Restoring the profile must leave the backup as it was, character for character.
        Assert.Equal(Backup, File.ReadAllText(BackupPath));
    }

    [Fact]
    public void A_profile_read_from_the_backup_survives_two_more_saves_and_a_kill_before_any()
    {
        // The text breaks off after the first key, so it is not valid JSON and no value can be
        // taken from it.
        File.WriteAllText(SettingsPath, "{\"version\":");
        File.WriteAllText(BackupPath, Backup);

        // First start: the main file is set aside, the backup read and put back in place. Then the game is
        // killed: the store is never flushed or closed, and no save of the game's own ever ran.
        var first = Open();
        first.Drain();

        using (var second = Open())
        {
            Assert.Equal(4200, second.GetInt("wuzinum"));
            second.SetInt("wuzinum", 4300);
            // Draining between the two flushes gives 4300 a write of its own. The next save then
            // turns that file into the backup, so the end state is 4400 in the profile and 4300 in
            // the backup.
            second.Flush();
            second.Drain();
            second.SetInt("wuzinum", 4400);
            second.Flush();
        }
        Assert.Equal(4400, StoredSupplies(SettingsPath));
        Assert.Equal(4300, StoredSupplies(BackupPath));
    }

    [Fact]
    public void A_folder_in_place_of_the_profile_is_set_aside_the_backup_read_and_said_so()
    {
        Directory.CreateDirectory(SettingsPath);
        // A file inside shows that the folder is moved with its content and not emptied or
        // deleted.
        File.WriteAllText(Path.Combine(SettingsPath, "keep.txt"), "someone's file");
        File.WriteAllText(BackupPath, Backup);

        using (var store = Open())
        {
            Assert.Equal(4200, store.GetInt("wuzinum"));
            var line = Assert.Single(Told);
            Assert.Contains("folder", line);
            Assert.Contains("settings.json.corrupt-1", line);
            store.Drain();
            // With the folder moved away the name is free again, so writing the backup's values to
            // it must have succeeded.
            Assert.Null(store.LastSaveFailure);
        }
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(SettingsPath + ".corrupt-1", "keep.txt")));
        Assert.Equal(4200, StoredSupplies(SettingsPath));
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_profile_is_never_waited_on()
    {
        // Where no pipe can be made the test returns early and passes without checking anything.
        if (!NamedPipes.CanMakePipes) return;
        NamedPipes.MakePipe(SettingsPath);
        File.WriteAllText(BackupPath, Backup);

        // Opening, draining and closing all run inside the guarded work, since any of them could
        // be the step that waits on the pipe.
        var supplies = NamedPipes.WithoutHanging(SettingsPath, () =>
        {
            using var store = Open();
            store.Drain();
            return store.GetInt("wuzinum");
        });

        Assert.Equal(4200, supplies);
        Assert.Contains(Told, l => l.Contains("not a regular file", StringComparison.Ordinal));
        // File.Exists is true of an existing entry that is not a folder, so it finds the pipe
        // without opening it.
        Assert.True(File.Exists(SettingsPath + ".corrupt-1")); // the pipe itself, moved aside
        Assert.Equal(4200, StoredSupplies(SettingsPath));
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_temporary_file_does_not_stop_saves()
    {
        if (!NamedPipes.CanMakePipes) return;
        // A save goes through this temporary name first, and a plain open of a pipe for writing
        // waits until somebody reads from it.
        NamedPipes.MakePipe(SettingsPath + ".tmp");

        var written = NamedPipes.WithoutHanging(SettingsPath + ".tmp", () =>
        {
            using var store = Open();
            store.SetInt("wuzinum", 7);
            store.Flush();
            store.Drain();
            return store.WritesCompleted;
        });

        Assert.Equal(1, written);
        Assert.Equal(7, StoredSupplies(SettingsPath));
    }

    [Fact]
    public void A_profile_over_the_size_cap_is_not_read_into_memory_but_set_aside()
    {
        using (var huge = new FileStream(SettingsPath, FileMode.CreateNew))
            huge.SetLength(100L * 1024 * 1024); // 100 MB, sparse
        File.WriteAllText(BackupPath, Backup);

        // The counter covers the current thread only, so work on other threads does not blur the
        // figure. The limit of 2 MB is a fiftieth of the file's size, so reading the file whole on
        // this thread would go far past it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        using (var store = Open())
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 2 * 1024 * 1024, $"opening the store allocated {allocated} bytes");
            Assert.Equal(4200, store.GetInt("wuzinum"));
        }
        Assert.Contains(Told, l => l.Contains("larger than", StringComparison.Ordinal));
        Assert.Equal(100L * 1024 * 1024, new FileInfo(SettingsPath + ".corrupt-1").Length);
    }

    /// <summary>
    /// Each row holds a label and the JSON that becomes the value of "best". The number 3000000000
    /// is above the largest int, 2147483647, and 1e39 is above the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string> BadValues() => new()
    {
        { "unknown kind", """{"long":90}""" },
        { "int out of range", """{"int":3000000000}""" },
        { "int with a fraction", """{"int":1.5}""" },
        { "int given as text", """{"int":"90"}""" },
        { "float out of range", """{"float":1e39}""" },
        { "two kinds in one value", """{"int":90,"string":"x"}""" },
        { "not an object", "90" },
        { "empty object", "{}" },
        { "deeply nested", new string('[', 40) + new string(']', 40) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_that_cannot_be_read_is_left_out_the_rest_kept_and_the_file_kept_aside(string name, string bad)
    {
        // The label only tells the cases apart in the test results.
        _ = name;
        // The bad value comes first, so the two good ones after it show that reading goes on past
        // it.
        var content = """{"version":1,"values":{"best":""" + bad + ""","wuzinum":{"int":4200},"volume":{"float":-30.5}}}""";
        File.WriteAllText(SettingsPath, content);

        using (var store = Open())
        {
            Assert.Equal(4200, store.GetInt("wuzinum"));
            Assert.Equal(-30.5f, store.GetFloat("volume"));
            Assert.False(store.HasKey("best"));
            var line = Assert.Single(Told);
            Assert.Contains("\"best\"", line);
            Assert.Contains("settings.json.corrupt-1", line);
            // The copy must exist before the first save, because that save replaces the only other
            // place where the bad value is kept.
            Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt-1"));

            store.SetInt("wuzinum", 4300);
            store.Flush();
        }
        Assert.Equal(4300, StoredSupplies(SettingsPath));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt-1"));
    }

    [Fact]
    public void A_value_of_another_kind_than_the_game_reads_is_logged_and_the_file_kept_aside_before_it_is_overwritten()
    {
        var content = """{"version":1,"values":{"wuzinum":{"float":5555.0},"hujialv":{"int":3}}}""";
        File.WriteAllText(SettingsPath, content);

        using (var store = Open())
        {
            Assert.Empty(Told); // a float is a good value: only the game knows it wants a whole number

            // The stored 5555.0 has no fraction, yet the default 0 comes back: a float is not
            // converted to an int, whatever its value.
            Assert.Equal(0, store.GetInt("wuzinum", 0));
            var line = Assert.Single(Told);
            Assert.Contains("\"wuzinum\"", line);
            Assert.Contains("float", line);
            Assert.Contains("settings.json.corrupt-1", line);
            Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt-1"));

            // Asked again, nothing more is said or copied.
            Assert.Equal(0, store.GetInt("wuzinum", 0));
            Assert.Single(Told);

            store.SetInt("wuzinum", 10);
            store.Flush();
        }
        Assert.Equal(10, StoredSupplies(SettingsPath));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt-1"));
        Assert.False(File.Exists(SettingsPath + ".corrupt-2"));
    }

    [Fact]
    public void A_value_the_game_itself_changed_to_another_kind_is_not_news()
    {
        using var store = Open();
        // This float was set in memory and not read from a file, so asking for it as an int puts
        // nothing on disk at risk and just gives the default 3.
        store.SetFloat("volume", 0.5f);
        Assert.Equal(3, store.GetInt("volume", 3));
        Assert.Empty(Told);
        // Nothing was flushed, so an empty folder shows that the mismatch made neither a copy nor
        // a profile.
        Assert.Empty(_dir.Listing());
    }

    [Fact]
    public void A_failed_save_is_told_until_one_succeeds_and_is_retried_without_another_save()
    {
        using var store = Open();
        Assert.Null(store.LastSaveFailure);
        // A folder at the temporary name makes the save fail and, unlike a pipe there, is not
        // cleared away by the store. The test can therefore decide when saving becomes possible
        // again.
        Directory.CreateDirectory(SettingsPath + ".tmp");

        store.SetInt("wuzinum", 99);
        store.Flush();
        store.Drain();
        var failure = store.LastSaveFailure;
        Assert.NotNull(failure);
        Assert.Equal(SaveFailureKind.InTheWay, failure.Kind);
        Assert.Equal(99, store.GetInt("wuzinum")); // kept in memory

        // The way is cleared; the game saves nothing more, but the writer tries again by itself.
        Directory.Delete(SettingsPath + ".tmp");
        // Polls with a limit of ten seconds, since the moment of the next attempt is the store's
        // to choose.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (store.LastSaveFailure != null && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Null(store.LastSaveFailure);
        // The count is of writes that succeeded, so the failed attempt does not show in it.
        Assert.Equal(1, store.WritesCompleted);
        Assert.Equal(99, StoredSupplies(SettingsPath));
    }

    [Fact]
    public void Saves_that_keep_failing_are_not_tried_more_than_once_per_retry_interval()
    {
        using var store = Open();
        Directory.CreateDirectory(SettingsPath + ".tmp");
        store.SetInt("n", 0);
        store.Flush();
        store.Drain();
        // Taken after the first failure has been waited for, so that only attempts made during the
        // loop are counted below.
        var failures = store.WriteFailures;

        // A battle saves every frame: half a second of frames makes at most one more attempt.
        var until = DateTime.UtcNow.AddSeconds(0.5);
        for (var n = 1; DateTime.UtcNow < until; n++)
        {
            store.SetInt("n", n);
            store.Flush();
            Thread.Sleep(16);
        }
        // Some thirty flushes fit into half a second at 16 ms each. One new failure is allowed
        // because a retry may come due in that time; two would mean that flushes bypass the
        // interval.
        Assert.InRange(store.WriteFailures - failures, 0, 1);
        Assert.NotNull(store.LastSaveFailure);
    }
}
