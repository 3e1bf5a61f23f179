using Skerryfall.Engine.Storage;

namespace Skerryfall.Engine.Tests.Storage;

public sealed class DataDirLockTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_acquire_fails_while_the_first_holds_and_succeeds_after_dispose()
    {
        File.WriteAllText(_dir.File("settings.json"), "{}");
        Assert.True(DataDirLock.TryAcquire(_dir.Path, out var first, out string firstMessage));
        Assert.Equal("", firstMessage);
        var before = Snapshot();

        Assert.False(DataDirLock.TryAcquire(_dir.Path, out var second, out string message));
        Assert.Null(second);
        Assert.Contains("already running", message);
        Assert.Contains(_dir.Path, message);
        Assert.DoesNotContain('\n', message);
        Assert.Equal(before, Snapshot()); // the loser touched nothing

        first!.Dispose();
        Assert.True(DataDirLock.TryAcquire(_dir.Path, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_missing_data_dir_is_created_with_its_lock_file()
    {
        string dataDir = Path.Combine(_dir.Path, "profile", "data");
        Assert.True(DataDirLock.TryAcquire(dataDir, out var lck, out _));
        using (lck)
        {
            Assert.True(File.Exists(Path.Combine(dataDir, DataDirLock.LockFileName)));
            Assert.Equal(Path.GetFullPath(dataDir), lck.DataDir);
        }
    }

    [Fact]
    public void A_data_dir_that_cannot_be_created_fails_with_a_message()
    {
        File.WriteAllText(_dir.File("taken"), "a file, not a folder");
        Assert.False(DataDirLock.TryAcquire(Path.Combine(_dir.Path, "taken", "data"), out var lck, out string message));
        Assert.Null(lck);
        Assert.Contains("cannot create", message);
    }

    [Fact]
    public void The_lock_holds_against_another_process_and_ends_with_it()
    {
        using (var child = StoreChild.Start("lock", _dir.Path))
        {
            Assert.Equal("locked", child.ReadLine(TimeSpan.FromSeconds(15)));
            Assert.False(DataDirLock.TryAcquire(_dir.Path, out _, out string message));
            Assert.Contains("already running", message);

            // Killed without any cleanup: the system drops its lock.
            child.Kill();
        }
        Assert.True(DataDirLock.TryAcquire(_dir.Path, out var lck, out _));
        lck.Dispose();
    }

    /// <summary>
    /// The runtime's switch that turns its own file locking off does not turn the data dir's lock off: neither
    /// a game started with it nor one started without it gets a dir the other holds.
    /// </summary>
    [Fact]
    public void The_lock_holds_between_processes_with_the_runtimes_file_locking_turned_off()
    {
        var noLocking = new Dictionary<string, string> { ["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1" };

        using (var child = StoreChild.Start("lock", _dir.Path, noLocking))
        {
            Assert.Equal("locked", child.ReadLine(TimeSpan.FromSeconds(15)));
            Assert.False(DataDirLock.TryAcquire(_dir.Path, out _, out string message));
            Assert.Contains("already running", message);
        }

        Assert.True(DataDirLock.TryAcquire(_dir.Path, out var held, out _));
        using (held)
        using (var child = StoreChild.Start("lock", _dir.Path, noLocking))
        {
            var said = child.ReadLine(TimeSpan.FromSeconds(15));
            Assert.NotNull(said);
            Assert.StartsWith("failed ", said);
            Assert.Contains("already running", said);
        }
    }

    /// <summary>A lock file left in a folder that has become read-only is not taken for another game.</summary>
    [ReadOnlyMountFact]
    public void A_read_only_data_dir_with_an_old_lock_file_is_named_as_read_only()
    {
        File.WriteAllText(_dir.File(DataDirLock.LockFileName), "");
        using var child = StoreChild.StartOnReadOnlyFolder("lock", _dir.Path);
        Assert.NotNull(child);

        var said = child.ReadLine(TimeSpan.FromSeconds(15));
        Assert.NotNull(said);
        Assert.StartsWith("failed ", said);
        Assert.DoesNotContain("already running", said);
        Assert.Contains("read-only", said);
        Assert.Contains(_dir.Path, said);
    }

    private (string Name, long Length, DateTime Written)[] Snapshot() =>
        _dir.Listing().Select(n =>
        {
            var info = new FileInfo(_dir.File(n));
            return (n, info.Length, info.LastWriteTimeUtc);
        }).ToArray();
}

/// <summary>
/// A test that needs a folder mounted read-only in a namespace of its own (read-only even for root). Shown as
/// skipped, with the reason, where this system does not allow that.
/// </summary>
public sealed class ReadOnlyMountFactAttribute : FactAttribute
{
    public ReadOnlyMountFactAttribute()
    {
        if (!StoreChild.CanMountReadOnly()) Skip = "this system cannot mount a folder read-only in a namespace of its own (unshare)";
    }
}
