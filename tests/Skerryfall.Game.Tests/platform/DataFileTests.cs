/*
 * Checks how DataFile, and the two local stores that keep their data in such files, behave when
 * files are good, damaged, missing or impossible to write. xUnit builds a new instance for each
 * test case, so a case starts with an empty temporary directory and an empty log sink, and Dispose
 * removes the directory. A typical test writes or plants a file, reads it back through a second
 * DataFile on the same path, then compares the value, the files left on disk and the lines in the
 * sink.
 */
using System.Text.Json;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Platform;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>The offline services' files in the data dir: written whole or not at all, and an unreadable one set aside, never overwritten.</summary>
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps cases that run side by side, or leftovers of an earlier
    /// run, from meeting in one directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skerryfall-datafile-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();

    public DataFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A directory that cannot be removed because a file is still in use must not fail a test
        // whose assertions have passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives a new DataFile at each call, so a read through File() gets its value from disk and not
    /// from state held by the instance that wrote it. The name hides System.IO.File inside this
    /// class, which is why that one is spelled out in full.
    /// </summary>
    private DataFile File(string name = "x.json") => new(Path.Combine(_dir, name), 1, new Log(_sink));

    /// <summary>
    /// Asserts the result of the write, so a failed setup shows here and not as a puzzling read
    /// later.
    /// </summary>
    private static void Value(DataFile f, string v) => Assert.True(f.Write(w => w.WriteString("v", v)));

    private static string? ValueOf(JsonElement? root) => root is { } r ? DataFile.GetString(r, "v") : null;

    [Fact]
    public void A_write_replaces_the_file_whole_keeps_the_old_one_as_backup_and_leaves_no_temporary_file()
    {
        var f = File();
        Value(f, "one");
        // The second write is what creates the backup content: "two" becomes the file and "one"
        // moves to BackupPath.
        Value(f, "two");

        Assert.Equal("two", ValueOf(File().Read(out var unreadable)));
        Assert.False(unreadable);
        Assert.Contains("\"one\"", System.IO.File.ReadAllText(f.BackupPath));
        Assert.False(System.IO.File.Exists(AtomicFile.TempPath(f.FilePath)));
        Assert.Empty(_sink.Lines);
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off inside a string, plain text, valid JSON whose root
    /// is an array, and a well-formed file of version 2 where the reader was built for version 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\": 1, \"v\": \"tr")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\": 2, \"v\": \"later\"}")]
    public void An_unreadable_file_is_moved_aside_untouched_and_the_backup_is_read(string content)
    {
        var f = File();
        Value(f, "old");
        Value(f, "new");
        // Written past DataFile on purpose: the backup still holds "old", while "new" is lost with
        // the damaged content.
        System.IO.File.WriteAllText(f.FilePath, content);

        var root = File().Read(out var unreadable);

        Assert.Equal("old", ValueOf(root));
        // The flag stays false because the backup supplied a value; the next test shows it true
        // when there is no backup.
        Assert.False(unreadable);
        Assert.Equal(content, System.IO.File.ReadAllText(f.FilePath + ".corrupt-1"));
        // The damaged file is moved, not copied, and reading the backup does not put a new main
        // file in its place.
        Assert.False(System.IO.File.Exists(f.FilePath));
        Assert.Single(_sink.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_backup_an_unreadable_file_reads_as_nothing_and_a_second_one_is_set_aside_beside_the_first()
    {
        var f = File();
        System.IO.File.WriteAllText(f.FilePath, "garbage 1");
        Assert.Null(File().Read(out var unreadable));
        Assert.True(unreadable);

        // The suffix counts up: .corrupt-1 is taken by now, so this content must land in
        // .corrupt-2 and leave the first intact.
        System.IO.File.WriteAllText(f.FilePath, "garbage 2");
        Assert.Null(File().Read(out _));

        Assert.Equal("garbage 1", System.IO.File.ReadAllText(f.FilePath + ".corrupt-1"));
        Assert.Equal("garbage 2", System.IO.File.ReadAllText(f.FilePath + ".corrupt-2"));
    }

    [Theory]
    [InlineData("{\"version\": 1, \"v\": \"kept\"}", null)]
    [InlineData("{\"version\": 1, \"gameVersion\": \"0.9.0\", \"v\": \"kept\"}", "0.9.0")]
    public void The_header_names_the_game_version_that_wrote_the_file_and_a_file_without_it_reads_the_same(string content, string? writtenBy)
    {
        var f = File();
        System.IO.File.WriteAllText(f.FilePath, content);
        Assert.Equal("kept", ValueOf(f.Read(out _)));
        Assert.Equal(writtenBy, f.WrittenBy);

        // Writing replaces the planted header, so both cases end with the running game's version,
        // whatever WrittenBy was before.
        Value(f, "new");
        using (var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(f.FilePath)))
            Assert.Equal(Engine.GameVersion.Text, doc.RootElement.GetProperty(Engine.GameVersion.FileKey).GetString());
        var again = File();
        Assert.Equal("new", ValueOf(again.Read(out _)));
        Assert.Equal(Engine.GameVersion.Text, again.WrittenBy);
        Assert.Empty(_sink.Lines);
    }

    /// <summary>
    /// Parts of the accounts file of the wrong kind are left out, said so once, and the file as it was kept aside
    /// before the next write replaces it; the accounts that read are kept.
    /// </summary>
    [Fact]
    public void Accounts_of_the_wrong_kind_are_left_out_and_the_file_kept_aside_before_it_is_written_over()
    {
        var path = Path.Combine(_dir, LocalAccountStore.FileName);
        // One entry is sound. The second has a number as its id and the third is a string, so both
        // are dropped; the fourth has only a wrong "verified", so the account itself stays.
        // "lastName" is of the wrong kind too.
        var good = new string('a', 32);
        var content = "{\"version\": 1, \"current\": \"" + good + "\", \"lastName\": 7, \"accounts\": [" +
                      "{\"unionId\": \"" + good + "\", \"name\": \"舰长\", \"verified\": true, \"minor\": false}," +
                      "{\"unionId\": 5, \"name\": \"x\"}, \"not an account\"," +
                      "{\"unionId\": \"" + new string('b', 32) + "\", \"name\": \"b\", \"verified\": \"yes\"}]}";
        System.IO.File.WriteAllText(path, content);

        var store = new LocalAccountStore(_dir, new Log(_sink));

        Assert.Equal(new[] { "舰长", "b" }, store.Accounts.Select(a => a.Name));
        Assert.Equal(good, store.Current?.UnionId);
        // Several parts are wrong, yet a single line reports them all.
        var line = Assert.Single(_sink.Lines);
        Assert.Contains("accounts.json", line);
        Assert.Contains("accounts.json.corrupt-1", line);
        Assert.Equal(content, System.IO.File.ReadAllText(path + ".corrupt-1"));

        // Logging in writes the accounts file. The two accounts kept plus this one make the three
        // that a new store reads back from disk.
        store.LogIn("新人", verified: true, minor: false);
        Assert.Equal(content, System.IO.File.ReadAllText(path + ".corrupt-1"));
        Assert.Equal(3, new LocalAccountStore(_dir, Log.Null()).Accounts.Count);
    }

    [Fact]
    public void Achievements_of_the_wrong_kind_are_left_out_and_the_file_kept_aside()
    {
        var path = Path.Combine(_dir, LocalAchievementStore.FileName);
        // The number inside the list of "a" is skipped and its neighbours kept, while "b" has no
        // list at all and ends up with nothing unlocked.
        var content = "{\"version\": 1, \"accounts\": {\"a\": [\"one\", 2, \"two\"], \"b\": \"three\"}}";
        System.IO.File.WriteAllText(path, content);

        var store = new LocalAchievementStore(_dir, new Log(_sink));

        Assert.Equal(new[] { "one", "two" }, store.UnlockedBy("a"));
        Assert.Empty(store.UnlockedBy("b"));
        Assert.Contains("achievements.json.corrupt-1", Assert.Single(_sink.Lines));
        Assert.Equal(content, System.IO.File.ReadAllText(path + ".corrupt-1"));
    }

    [Fact]
    public void A_file_that_is_not_there_reads_as_nothing_without_a_word()
    {
        Assert.Null(File().Read(out var unreadable));
        Assert.False(unreadable);
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_and_tried_again_at_the_next_write()
    {
        // A file where the folder should be: nothing can be written under it.
        var blocker = Path.Combine(_dir, "blocked");
        System.IO.File.WriteAllText(blocker, "");
        var f = new DataFile(Path.Combine(blocker, "x.json"), 1, new Log(_sink));

        Assert.False(f.Write(w => w.WriteString("v", "a")));
        // The second failure raises the count to 2 but adds no log line, so a lasting fault does
        // not flood the log.
        Assert.False(f.Write(w => w.WriteString("v", "b")));
        Assert.Equal(2, f.WriteFailures);
        Assert.Single(_sink.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));

        // With the blocker gone the same instance has to create the folder itself; success sets
        // the failure count back to 0.
        System.IO.File.Delete(blocker);
        Assert.True(f.Write(w => w.WriteString("v", "c")));
        Assert.Equal(0, f.WriteFailures);
        Assert.Equal("c", ValueOf(f.Read(out _)));
    }
}
