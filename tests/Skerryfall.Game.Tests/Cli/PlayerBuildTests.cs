using System.Xml.Linq;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>
/// What the player's build (one trimmed, single-file executable) relies on: the texts read from the loaded
/// assemblies rather than their files, and every assembly the statics reset searches kept whole by the trimmer.
/// </summary>
public sealed class PlayerBuildTests
{
    [Fact]
    public void The_texts_read_from_a_loaded_assembly_are_those_of_its_file()
    {
        foreach (var assembly in OutsideServices.TextAssemblies)
        {
            var fromMemory = TextCatalog.StringsOf(assembly);
            Assert.Equal(TextCatalog.StringsOf(assembly.Location), fromMemory);
            Assert.Contains(fromMemory, s => s.Any(c => c >= 0x4E00 && c <= 0x9FFF)); // the Chinese texts are there
        }
    }

    [Fact]
    public void Every_assembly_the_statics_reset_searches_is_kept_whole_when_trimmed()
    {
        // A run configures the outside services, whose assembly joins the search.
        using var dir = new TempFolder();
        Assert.Equal(0, InProcessRun.Of("--data-dir", dir.Path, "--headless", "--seconds", "0.1").ExitCode);
        var searched = GameStatics.IncludedAssemblies.Select(a => a.GetName().Name!).ToList();
        Assert.Contains(typeof(Skerryfall.Platform.Local.LocalServices).Assembly.GetName().Name, searched);

        var project = XDocument.Load(Path.Combine(RepositoryRoot(), "src", "Skerryfall", "Skerryfall.csproj"));
        var roots = project.Descendants("TrimmerRootAssembly").Select(e => (string?)e.Attribute("Include")).ToList();
        foreach (var name in searched)
            Assert.True(roots.Contains(name), $"{name} is searched for ResetStatics() but not a TrimmerRootAssembly of the executable");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Skerryfall.sln"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}
