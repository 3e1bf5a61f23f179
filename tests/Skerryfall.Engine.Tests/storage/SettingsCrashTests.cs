/*
 * Runs a helper process that writes settings to one file, kills it after a random delay and loads
 * what is left on disk, twenty times over. All rounds share one path, so each child starts from
 * what the killed one before it left, and the generation number must rise from round to round.
 * CheckFile does the loading, for the main file and for a backup if there is one.
 */
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.StoreCrashChild;

namespace Skerryfall.Engine.Tests.Storage;

public sealed class SettingsCrashTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Killing_a_writer_at_any_moment_leaves_a_whole_generation_on_disk()
    {
        const int Kills = 20;
        int seed = Environment.TickCount;
        var random = new Random(seed);
        string path = _dir.File("settings.json");
        int lastGen = 0;

        for (int kill = 1; kill <= Kills; kill++)
        {
            string at = $"kill {kill} (seed {seed})";
            using (var child = StoreChild.Start("write", path))
            {
                string? ready = child.ReadLine(TimeSpan.FromSeconds(15));
                Assert.True(ready != null && ready.StartsWith("ready ", StringComparison.Ordinal), $"{at}: child said \"{ready}\"");
                Thread.Sleep(random.Next(0, 120));
                child.Kill();
            }

            int gen = CheckFile(path, at);
            Assert.True(gen > lastGen, $"{at}: generation {gen} after {lastGen}, the child wrote nothing new");
            lastGen = gen;

            // The backup is a whole, older generation too.
            if (File.Exists(path + ".bak"))
            {
                // The backup is opened as a copy in a folder of its own, so that loading it cannot
                // change the files the next round starts from.
                using var other = new TempDir();
                File.Copy(path + ".bak", other.File("settings.json"));
                int backupGen = CheckFile(other.File("settings.json"), at + ", backup");
                Assert.True(backupGen <= gen, $"{at}: backup generation {backupGen} is newer than {gen}");
            }
        }
    }

    private static int CheckFile(string path, string at)
    {
        var sink = new MemoryLogSink();
        using var store = new JsonFileSettingsStore(path, new Log(sink));
        // A store that falls back to its backup logs a warning, so a load that works only by such
        // a repair fails here.
        Assert.True(sink.Lines.Count == 0, $"{at}: loading logged \"{string.Join(" | ", sink.Lines)}\"");
        string? problem = Generation.Check(store, out int gen);
        Assert.True(problem == null, $"{at}: {problem}");
        return gen;
    }
}
