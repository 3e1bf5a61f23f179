using System.Text;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Engine.Tests.Storage;

/// <summary>
/// The helper every store writes and reads its file through: the settings store's own tests cover it in use;
/// these cover what a store built on it gets that the settings store does not use.
/// </summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File("x.json");

    // A file reads when it starts with "ok:".
    private static bool Parse(byte[] bytes, out string value, out string problem)
    {
        value = Encoding.UTF8.GetString(bytes);
        problem = value.StartsWith("ok:", StringComparison.Ordinal) ? "" : "not ok";
        return problem.Length == 0;
    }

    [Theory]
    [InlineData(null, "ok:old", "ok:old", true, new[] { "x.json.bak" })]
    [InlineData("bad", "ok:old", "ok:old", true, new[] { "x.json.bak", "x.json.corrupt-1" })]
    [InlineData("bad", "worse", null, false, new[] { "x.json.bak.corrupt-1", "x.json.corrupt-1" })]
    [InlineData("ok:new", "bad", "ok:new", false, new[] { "x.json", "x.json.bak" })]
    [InlineData(null, null, null, false, new string[0])]
    public void Read_takes_the_file_or_else_its_backup_and_sets_aside_each_one_it_cannot_read(
        string? file, string? backup, string? expected, bool fromBackup, string[] listing)
    {
        if (file != null) File.WriteAllText(FilePath, file);
        if (backup != null) File.WriteAllText(AtomicFile.BackupPath(FilePath), backup);

        var read = AtomicFile.Read<string>(FilePath, Parse);

        Assert.Equal(expected != null, read.HasValue);
        if (expected != null) Assert.Equal(expected, read.Value);
        Assert.Equal(fromBackup, read.FromBackup);
        Assert.Equal(file == "bad" || backup == "worse", read.Unreadable);
        Assert.Equal(listing, _dir.Listing());
        // What was set aside is the unreadable file as it was.
        if (file == "bad") Assert.Equal("bad", File.ReadAllText(AtomicFile.SetAsidePath(FilePath, 1)));
    }

    [Fact]
    public void A_write_keeps_the_previous_file_as_the_backup_and_a_failed_one_leaves_both_and_no_temporary_file()
    {
        AtomicFile.Write(FilePath, "ok:1"u8);
        AtomicFile.Write(FilePath, "ok:2"u8);
        Assert.Equal(new[] { "x.json", "x.json.bak" }, _dir.Listing());
        Assert.Equal("ok:1", File.ReadAllText(AtomicFile.BackupPath(FilePath)));

        // A folder where the file should go: the rename fails.
        var blocked = _dir.File("blocked.json");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(blocked, "ok:3"u8));
        Assert.False(File.Exists(AtomicFile.TempPath(blocked)));
        Assert.Equal("ok:2", File.ReadAllText(FilePath));
    }
}
