/*
 * Exercises a settings store that keeps typed values in a JSON file, using real files in a
 * temporary folder. A test changes values in memory, calls Flush to hand a snapshot to a
 * background writer, and calls Drain where it needs that write finished before it looks at the
 * file or the write counters. Disposing the store also saves what is pending, so many tests close
 * one store and open a second on the same path to see what reached the disk. Log lines go to a
 * shared in-memory sink, whose count shows when the store spoke up and when it stayed quiet.
 */
using System.Globalization;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Tests;

namespace Skerryfall.Engine.Tests.Storage;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder and the log start empty every time
/// and no case sees files left by another.
/// </summary>
public sealed class JsonFileSettingsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Collects the lines of all stores opened through Open() in one test, so a count taken after a
    /// second open still includes the lines of the first.
    /// </summary>
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public JsonFileSettingsStoreTests() { _log = new Log(_sink); }

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => _dir.File("settings.json");

    /// <summary>
    /// Each call reads the file from disk again, which is how the tests tell saved values from
    /// those only held in memory. A test that must not add to the sink opens its store with
    /// Log.Null() instead.
    /// </summary>
    private JsonFileSettingsStore Open() => new(SettingsPath, _log);

    /// <summary>
    /// Picked for where text conversion goes wrong: 1/3 needs nine digits to come back exact,
    /// 16777217 is 2^24 + 1 and already rounds to 16777216 as a float, Epsilon is the smallest
    /// subnormal, -0 equals 0 but has other bits, and NaN and the infinities have no JSON number
    /// form.
    /// </summary>
    private static readonly float[] Floats =
    [
        -30.5f, 0.1f, 1f / 3f, 123456.79f, 16777217f, float.MaxValue, float.MinValue, float.Epsilon, 1.17549435e-38f,
        1e-30f, 3.4e37f, 0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    private static readonly int[] Ints = [0, 1, -1, int.MinValue, int.MaxValue, 1_234_567];

    /// <summary>
    /// The awkward cases are "1,5", which reads as a number in German, the characters JSON must
    /// escape, and a text that looks like a file header but has to stay a plain value.
    /// </summary>
    private static readonly string[] Strings =
    [
        "", "x", "1,5", "Skärgård ⚓ 島", "quote \" backslash \\ slash / tab \t newline \n end", "{\"version\":2}",
    ];

    [Fact]
    public void Values_round_trip_bit_for_bit_under_a_comma_decimal_culture()
    {
        // Restored in the finally block even when an assertion fails, so the German culture does
        // not reach tests that run later on this thread.
        var savedCulture = CultureInfo.CurrentCulture;
        var savedUiCulture = CultureInfo.CurrentUICulture;
        try
        {
            var de = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(",", de.NumberFormat.NumberDecimalSeparator); // the test means nothing without it
            // Set before the store starts its writer, which then runs under the same culture.
            CultureInfo.CurrentCulture = de;
            CultureInfo.CurrentUICulture = de;

            // Set on the writer's thread and read only after the store is disposed. It proves the
            // formatting thread ran under the comma culture; without that check the test could
            // pass with the writer under another culture.
            string? writerCulture = null;
            using (var store = Open())
            {
                store.BeforeWrite = () => writerCulture = CultureInfo.CurrentCulture.Name;
                for (int i = 0; i < Floats.Length; i++) store.SetFloat("f" + i, Floats[i]);
                for (int i = 0; i < Ints.Length; i++) store.SetInt("i" + i, Ints[i]);
                for (int i = 0; i < Strings.Length; i++) store.SetString("s" + i, Strings[i]);
                store.Flush();
                store.Drain();
                // All 28 values (16 floats, 6 integers, 6 strings) go out in a single write,
                // because nothing is handed to the writer before the one Flush.
                Assert.Equal(1, store.WritesCompleted);
            }
            Assert.Equal("de-DE", writerCulture);

            string text = File.ReadAllText(SettingsPath);
            // Looks for the first float with its sign, since a bare "comma 5" would also match the
            // string "1,5" stored in the same file.
            Assert.Contains("-30.5", text);
            Assert.DoesNotContain("-30,5", text);

            using var reloaded = Open();
            // Compares bits because == would accept 0 for -0 and reject NaN. The fallback 42 is
            // not among the values, so a lost key cannot pass as a stored one.
            for (int i = 0; i < Floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(reloaded.GetFloat("f" + i, 42f)));
            for (int i = 0; i < Ints.Length; i++) Assert.Equal(Ints[i], reloaded.GetInt("i" + i, 42));
            for (int i = 0; i < Strings.Length; i++) Assert.Equal(Strings[i], reloaded.GetString("s" + i, "<missing>"));
            Assert.Empty(_sink.Lines);
        }
        finally
        {
            CultureInfo.CurrentCulture = savedCulture;
            CultureInfo.CurrentUICulture = savedUiCulture;
        }
    }

    [Fact]
    public void The_file_is_versioned_json_with_one_kind_per_value()
    {
        // No Drain is needed before the file is read: disposing the store at the end of the block
        // waits for the writer.
        using (var store = Open())
        {
            store.SetInt("best", 1200);
            store.SetFloat("volume", -30.5f);
            store.SetString("name", "Ada");
            store.Flush();
        }

        // Parsed with the platform's JSON reader, not with the store, so a mistake shared by the
        // store's reading and writing would still show.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        var root = doc.RootElement;
        Assert.Equal(JsonFileSettingsStore.FormatVersion, root.GetProperty("version").GetInt32());
        var values = root.GetProperty("values");
        // Each value is an object whose property name gives its kind, as in "best": {"int": 1200}.
        Assert.Equal(1200, values.GetProperty("best").GetProperty("int").GetInt32());
        // The raw text keeps the literal as written, so a quoted "-30.5" or a longer expansion of
        // the same number would fail.
        Assert.Equal("-30.5", values.GetProperty("volume").GetProperty("float").GetRawText());
        Assert.Equal("Ada", values.GetProperty("name").GetProperty("string").GetString());
    }

    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"best\":{\"int\":7}}}", null)]
    [InlineData("{\"version\":1,\"gameVersion\":\"0.9.0\",\"values\":{\"best\":{\"int\":7}}}", "0.9.0")]
    public void A_file_is_read_with_or_without_the_game_version_in_its_header_and_written_again_with_this_one(string content, string? writtenBy)
    {
        File.WriteAllText(SettingsPath, content);
        using (var store = Open())
        {
            Assert.Equal(7, store.GetInt("best"));
            // A header without a game version gives null, not an error, and the values are read
            // all the same.
            Assert.Equal(writtenBy, store.WrittenBy);
            // Left unflushed on purpose: Dispose saves it, and that save puts the current game
            // version in the header.
            store.SetInt("best", 8);
        }
        var line = Assert.Single(_sink.Lines);
        Assert.Contains("was written by " + (writtenBy == null ? "a version that did not record itself" : "version " + writtenBy), line);

        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsPath)))
            Assert.Equal(GameVersion.Text, doc.RootElement.GetProperty(GameVersion.FileKey).GetString());
        using var reread = Open();
        Assert.Equal(8, reread.GetInt("best"));
        Assert.Equal(GameVersion.Text, reread.WrittenBy);
        Assert.Single(_sink.Lines); // a file of this version is read without a word
    }

    [Fact]
    public void A_key_deleted_or_changed_in_kind_is_saved_that_way()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.Flush();
            // Gets both keys onto the disk first. Otherwise the later snapshot could replace the
            // pending one, and the test would not show that a key already in the file goes away.
            store.Drain();
            store.DeleteKey("a");
            store.SetString("b", "two");
            store.Flush();
        }
        using (var reloaded = Open())
        {
            Assert.False(reloaded.HasKey("a"));
            Assert.Equal("two", reloaded.GetString("b"));
            // Asking for the wrong kind gives the default 0. A 2 here would mean the old integer
            // had survived beside the new string.
            Assert.Equal(0, reloaded.GetInt("b"));
            // Not flushed either, so this also checks that clearing everything counts as a change
            // that Dispose has to save.
            reloaded.DeleteAll();
        }
        using var empty = Open();
        Assert.False(empty.HasKey("b"));
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        using var store = Open();
        store.Flush();
        store.Drain();
        Assert.Equal(0, store.WritesCompleted);
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("a", 1);
        store.Flush();
        store.Drain();
        Assert.Equal(1, store.WritesCompleted);

        store.Flush();
        store.Drain();
        // The count stays at 1 because the earlier write succeeded and nothing has been set since.
        Assert.Equal(1, store.WritesCompleted);

        // Same value again, and deleting a key that is not there: no change.
        store.SetInt("a", 1);
        store.DeleteKey("missing");
        store.Flush();
        store.Drain();
        Assert.Equal(1, store.WritesCompleted);

        store.SetInt("a", 2);
        store.Flush();
        store.Drain();
        Assert.Equal(2, store.WritesCompleted);
        // Failed writes are counted apart from completed ones, so this rules out that a missing
        // write above was really a failed one.
        Assert.Equal(0, store.WriteFailures);
    }

    [Fact]
    public void Flush_never_waits_on_the_writer_and_only_the_newest_pending_snapshot_is_written()
    {
        using var store = Open();
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Lets the hook hold up only the first write; the second must pass freely or Drain would
        // be delayed as well.
        int hookCalls = 0;
        store.BeforeWrite = () =>
        {
            if (Interlocked.Increment(ref hookCalls) != 1) return;
            writing.Set();
            // The limit keeps a failed test from blocking the writer for good. It is longer than
            // the 5 seconds allowed for the flushes below, so a Flush that waits on the writer
            // fails the Join before the writer is let go.
            release.Wait(TimeSpan.FromSeconds(10));
        };

        store.SetInt("n", 1);
        store.Flush();
        // The writer must already hold the snapshot with n = 1 before more are made. Otherwise a
        // later one could replace it, and the count below would be 1 instead of 2.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(5)), "the writer never started");

        // The writer is stuck on generation 1; these flushes must return at once and pile up as one snapshot.
        var flushes = new Thread(() =>
        {
            for (int n = 2; n <= 5; n++)
            {
                store.SetInt("n", n);
                store.Flush();
            }
        })
        { IsBackground = true };
        // Run on a thread of their own so that a blocking Flush shows up as a failed Join rather
        // than a hung test. This thread leaves the store alone until the Join returns.
        flushes.Start();
        Assert.True(flushes.Join(TimeSpan.FromSeconds(5)), "Flush waited for the disk");

        release.Set();
        store.Drain();
        // One write for n = 1 and one for n = 5; the snapshots with 2, 3 and 4 were replaced
        // before the writer was free.
        Assert.Equal(2, store.WritesCompleted);

        using var reloaded = new JsonFileSettingsStore(SettingsPath, Log.Null());
        Assert.Equal(5, reloaded.GetInt("n"));
    }

    [Fact]
    public void Saving_a_changing_value_every_frame_makes_no_garbage_on_the_game_thread_and_the_newest_value_wins()
    {
        using var store = Open();
        store.SetString("name", "舰长");
        store.SetFloat("volume", 0.5f);
        // Warm: a flush while the writer is busy, so both snapshots a steady run passes around exist.
        using (var writing = new ManualResetEventSlim())
        using (var release = new ManualResetEventSlim())
        {
            store.BeforeWrite = () =>
            {
                writing.Set();
                release.Wait(TimeSpan.FromSeconds(10));
            };
            store.SetInt("wuzinum", 1);
            store.Flush();
            Assert.True(writing.Wait(TimeSpan.FromSeconds(5)), "the writer never started");
            store.SetInt("wuzinum", 2);
            store.Flush();
            // Cleared while the writer is still inside the first call, so the second write does
            // not stop, and later writes do not wait on events that are disposed at the end of
            // this block.
            store.BeforeWrite = null;
            release.Set();
            // Both writes must end before the events are disposed and the measuring starts.
            store.Drain();
        }

        // Neighbouring values differ, so every Flush has a change to hand over and none takes the
        // cheap "nothing changed" way out. However often the loop is run, the last value set is
        // 2999.
        var allocated = AllocationMeter.Least(() =>
        {
            for (var n = 1000; n < 3000; n++)
            {
                store.SetInt("wuzinum", n);
                store.Flush();
            }
        });
        // Kept out of the measured part: only setting and flushing have to be free of allocations,
        // not waiting for the disk.
        store.Drain();

        Assert.Equal(0, allocated);
        using var reloaded = new JsonFileSettingsStore(SettingsPath, Log.Null());
        Assert.Equal(2999, reloaded.GetInt("wuzinum"));
        Assert.Equal("舰长", reloaded.GetString("name"));
        Assert.Equal(0.5f, reloaded.GetFloat("volume"));

        store.SetInt("extra", 1); // a new key: a snapshot of the new size
        store.Flush();
        store.Drain();
        // The snapshot was reused for thousands of saves, so this checks that growing it for a new
        // key loses none of the old ones.
        using var withExtra = new JsonFileSettingsStore(SettingsPath, Log.Null());
        Assert.Equal(1, withExtra.GetInt("extra"));
        Assert.Equal(2999, withExtra.GetInt("wuzinum"));
    }

    [Fact]
    public void The_previous_file_is_kept_as_backup()
    {
        using (var store = Open())
        {
            store.SetInt("n", 1);
            store.Flush();
            // Without this wait the two flushes could merge into one write, and there would be no
            // earlier file to keep as the backup.
            store.Drain();
            store.SetInt("n", 2);
            store.Flush();
        }
        Assert.Contains("\"int\": 1", File.ReadAllText(SettingsPath + ".bak"));
        Assert.Contains("\"int\": 2", File.ReadAllText(SettingsPath));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void Dispose_saves_unflushed_changes_and_waits_for_a_slow_write()
    {
        // Not in a using block, since Dispose is the call under test and has to finish before the
        // file is opened again.
        var store = Open();
        // Slows each write so that Dispose is called with the first save still under way and a
        // second change not yet handed over; it has to see both through.
        store.BeforeWrite = () => Thread.Sleep(200);
        store.SetInt("flushed", 1);
        store.Flush();
        store.SetInt("not flushed", 2);
        store.Dispose();

        using var reloaded = Open();
        Assert.Equal(1, reloaded.GetInt("flushed"));
        Assert.Equal(2, reloaded.GetInt("not flushed"));
    }

    [Fact]
    public void A_missing_file_starts_empty_silently_and_creates_nothing()
    {
        using (var store = Open())
        {
            Assert.False(store.HasKey("anything"));
            Assert.Equal(7, store.GetInt("anything", 7));
        }
        // A missing file is an ordinary first start, so it is not logged, and disposing an
        // unchanged store leaves no settings, backup or temporary file.
        Assert.Empty(_sink.Lines);
        Assert.Empty(_dir.Listing());
    }

    /// <summary>
    /// Differs from the backup in volume and name, and only this one has "best", so a test can tell
    /// from the values which file they came from.
    /// </summary>
    private const string GoodMain = """{"version":1,"values":{"volume":{"float":0.25},"name":{"string":"Brann"},"best":{"int":90}}}""";
    private const string GoodBackup = """{"version":1,"values":{"volume":{"float":0.75},"name":{"string":"Ada"}}}""";

    /// <summary>
    /// Adds each of the 11 contents twice, once without and once with a good backup beside it,
    /// which gives 22 cases.
    /// </summary>
    public static TheoryData<string, string, bool> UnreadableFiles()
    {
        // Some are close to valid: the one cut before the last brace still holds every value
        // whole, yet must be refused as a unit. The nested one has 70 brackets, past the 64 levels
        // System.Text.Json reads by default.
        var cases = new (string Name, string Content)[]
        {
            ("empty", ""),
            ("blank", "  \r\n"),
            ("truncated", GoodMain[..(GoodMain.Length / 2)]),
            ("cut before the last brace", GoodMain[..^1]),
            ("not JSON", "volume=0.25\nname=Brann\n"),
            ("binary", "\u0001\u0002\u0003\u00ff"),
            ("wrong version", GoodMain.Replace("\"version\":1", "\"version\":2")),
            ("no version", """{"values":{"best":{"int":90}}}"""),
            ("not an object", "[1,2,3]"),
            ("no values object", """{"version":1,"values":[{"best":{"int":90}}]}"""),
            ("nested deeper than JSON is read", """{"version":1,"values":{"best":""" + new string('[', 70) + new string(']', 70) + "}}"),
            // A file that reads but holds a value that does not is kept, less that value (see the recovery tests).
        };
        var data = new TheoryData<string, string, bool>();
        foreach (var (name, content) in cases)
        {
            data.Add(name, content, false);
            data.Add(name, content, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_and_the_backup_or_defaults_used(string name, string content, bool withBackup)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = name;
        File.WriteAllText(SettingsPath, content);
        // Read back as bytes so that the set-aside file can be compared exactly, including content
        // that is not sensible text.
        byte[] original = File.ReadAllBytes(SettingsPath);
        if (withBackup) File.WriteAllText(SettingsPath + ".bak", GoodBackup);

        using (var store = Open())
        {
            string line = Assert.Single(_sink.Lines);
            Assert.Contains("settings.json.corrupt-1", line);

            // What the backup gave back is written in place at once (in the background); with nothing to give
            // back, nothing is written until the game saves.
            store.Drain();
            Assert.Equal(withBackup, File.Exists(SettingsPath));
            Assert.Equal(original, File.ReadAllBytes(SettingsPath + ".corrupt-1"));

            if (withBackup)
            {
                Assert.Equal(0.75f, store.GetFloat("volume"));
                Assert.Equal("Ada", store.GetString("name"));
                // Putting the recovered values back in place must not rotate or rewrite the backup
                // they came from.
                Assert.Equal(GoodBackup, File.ReadAllText(SettingsPath + ".bak"));
            }
            else
            {
                Assert.False(store.HasKey("volume"));
            }
            Assert.False(store.HasKey("best")); // nothing of the unreadable file leaks in
        }

        // The set-aside file is never written over; values from the backup are put back in place.
        Assert.Equal(original, File.ReadAllBytes(SettingsPath + ".corrupt-1"));
        if (withBackup)
        {
            // Still a single log line after this second open: the restored file reads cleanly and
            // is not reported again.
            using var reloaded = Open();
            Assert.Equal("Ada", reloaded.GetString("name"));
            Assert.Single(_sink.Lines);
        }
    }

    [Fact]
    public void A_second_unreadable_file_gets_its_own_name()
    {
        // Takes the first number, so the newly found bad file has to move on to 2 and leave the
        // older one as it was.
        File.WriteAllText(SettingsPath + ".corrupt-1", "older");
        File.WriteAllText(SettingsPath, "{\"version\":");

        using (Open()) { }

        Assert.Equal("older", File.ReadAllText(SettingsPath + ".corrupt-1"));
        Assert.Equal("{\"version\":", File.ReadAllText(SettingsPath + ".corrupt-2"));
        Assert.Contains("settings.json.corrupt-2", Assert.Single(_sink.Lines));
    }

    [Fact]
    public void When_the_backup_is_unreadable_too_both_are_moved_aside_and_defaults_used()
    {
        File.WriteAllText(SettingsPath, "not json");
        File.WriteAllText(SettingsPath + ".bak", "");

        using (var store = Open())
        {
            Assert.False(store.HasKey("volume"));
        }

        string line = Assert.Single(_sink.Lines);
        Assert.Contains("settings.json.corrupt-1", line);
        Assert.Contains("settings.json.bak.corrupt-1", line);
        // Neither plain name is left, and disposing wrote no new file, because falling back to
        // defaults is not a change to save.
        Assert.Equal(new[] { "settings.json.bak.corrupt-1", "settings.json.corrupt-1" }, _dir.Listing());
    }

    /// <summary>
    /// Picks out the failed saves, so that their count does not depend on other lines in the log.
    /// </summary>
    private string[] Errors() => _sink.Lines.Where(l => l.Contains("could not save", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_write_error_is_logged_once_kept_dirty_and_retried_at_the_next_flush()
    {
        // Opened before the folder is put in the way, so that opening sees only a missing file and
        // the failure comes from the save alone.
        using var store = Open();
        // A folder where the file should go: every save fails, as on a read-only disk, even for root.
        Directory.CreateDirectory(SettingsPath);
        Assert.Empty(_sink.Lines);

        store.SetInt("best", 90);
        store.Flush();
        store.Drain();
        Assert.Equal(1, store.WriteFailures);
        string error = Assert.Single(_sink.Lines);
        Assert.Contains("settings.json", error);
        Assert.Contains("a folder is in the way", error);

        // Nothing changed, but the last write failed: the next flush tries again, without a second log line.
        store.Flush();
        store.Drain();
        Assert.Equal(2, store.WriteFailures);
        store.SetInt("best", 91);
        store.Flush();
        store.Drain();
        Assert.Equal(3, store.WriteFailures);
        Assert.Single(Errors());
        Assert.Equal(0, store.WritesCompleted);
        // The value in memory stays current through three failed saves, so the game goes on with
        // it while the disk is unavailable.
        Assert.Equal(91, store.GetInt("best"));

        // The disk comes back: the retry alone saves the values.
        Directory.Delete(SettingsPath);
        // Flushed without a new change: what is saved here was still marked as unsaved from the
        // last failure.
        store.Flush();
        store.Drain();
        Assert.Equal(1, store.WritesCompleted);
        Assert.Equal(3, store.WriteFailures);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        using (var reloaded = new JsonFileSettingsStore(SettingsPath, Log.Null()))
            Assert.Equal(91, reloaded.GetInt("best"));

        // After a success, a new failure is reported again, once.
        Directory.CreateDirectory(SettingsPath + ".tmp");
        store.SetInt("best", 92);
        store.Flush();
        store.Drain();
        store.Flush();
        store.Drain();
        // The 3 earlier failures plus these 2. The log gains just one line for the pair, making 2
        // in total, because the success in between ended the silence.
        Assert.Equal(5, store.WriteFailures);
        Assert.Equal(2, Errors().Length);

        Directory.Delete(SettingsPath + ".tmp");
        store.Flush();
        store.Drain();
        // The second completed write of the whole test: one after each time the obstacle was
        // removed.
        Assert.Equal(2, store.WritesCompleted);
        using (var reloaded = new JsonFileSettingsStore(SettingsPath, Log.Null()))
            Assert.Equal(92, reloaded.GetInt("best"));
    }
}
