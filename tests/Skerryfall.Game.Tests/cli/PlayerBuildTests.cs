using System.Reflection;
using System.Xml.Linq;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>
/// What the player's build (one trimmed, single-file executable) relies on: the text table read whole by
/// reflection, and every assembly the statics reset and the text table are read from kept whole by the trimmer.
/// </summary>
public sealed class PlayerBuildTests
{
    [Fact]
    public void The_text_table_lists_every_text_it_declares()
    {
        // The atlas's starting set is read from the table by reflection: a text the listing skipped (a group that
        // is not public, a text that is a field rather than a constant) would start missing from the atlas.
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var listed = GameTexts.All().Select(t => t.Name).ToHashSet();
        var declared = new List<string>();
        void Walk(Type group, string prefix)
        {
            foreach (var f in group.GetFields(Any))
            {
                if (f.FieldType != typeof(string)) continue;
                Assert.True(f.IsLiteral && f.IsPublic, $"{prefix}{f.Name} is not a public constant");
                declared.Add(prefix + f.Name);
            }
            foreach (var nested in group.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                Assert.True(nested.IsNestedPublic, $"the group {prefix}{nested.Name} is not public");
                Walk(nested, prefix + nested.Name + ".");
            }
        }
        Walk(typeof(GameTexts), "");

        Assert.Equal(declared.Order(), listed.Order());
        Assert.Contains("Menu.StartText", listed);
        Assert.Contains("PlatformLogin.TitleText", listed);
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
