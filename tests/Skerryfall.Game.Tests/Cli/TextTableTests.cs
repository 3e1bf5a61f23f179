using System.Globalization;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>
/// The text table against the bundled font and the glyph atlas's starting set: every text the player can see,
/// as written and as the game fills it with numbers at run time, has each of its characters in the font's
/// character map and in the atlas before the first frame.
/// </summary>
public sealed class TextTableTests
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "SkerryfallSans.otf");
    private static readonly Lazy<FontCmap> Cmap = new(() => FontCmap.Load(FontPath));

    /// <summary>What the window hands the atlas to start with: printable ASCII and the table's characters.</summary>
    private static HashSet<int> StartingSet()
    {
        var set = new HashSet<int>(TextCatalog.Ascii());
        set.UnionWith(Skerryfall.Program.GameTextCodepoints());
        return set;
    }

    /// <summary>"where: U+XXXX (c)" for each drawable character of a text the font or the starting set lacks.</summary>
    private static IEnumerable<string> Uncovered(string where, string text, HashSet<int> start)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (!TextCatalog.IsDrawable(r.Value)) continue;
            if (!Cmap.Value.Has(r.Value)) yield return $"{where}: U+{r.Value:X4} ({r}) is not in the font";
            if (!start.Contains(r.Value)) yield return $"{where}: U+{r.Value:X4} ({r}) is not in the atlas's starting set";
        }
    }

    private static readonly object[] Numbers = [0, 1, 7, 10, 99, 100, 1000, 12345, -1, -250, int.MaxValue, int.MinValue, 0.75, 2.25, 30.5f];

    /// <summary>
    /// The texts the game makes at run time: each format of the table with the kinds of numbers it is given, and
    /// what the game's own text builders make (the refit descriptions at every level, the speed line, the menu's
    /// version line, an advert's reward report and its load errors).
    /// </summary>
    public static IEnumerable<(string Where, string Text)> BuiltTexts()
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var (name, text) in GameTexts.All())
        {
            if (!text.Contains("{0}", StringComparison.Ordinal)) continue;
            foreach (var n in Numbers) yield return (name, string.Format(c, text, n, n));
        }
        for (var i = 0; i < BattleLevels.Count; i++)
            for (var level = 0; level <= HangMuGaiZhuang.MaxLevel; level++)
                yield return ($"refit description {i} at level {level}", HangMuGaiZhuang.ShuoMing(i, level));
        foreach (var scale in new[] { 0.5f, CameraSizeController.SlowScale, 1f, 1.25f, 2f, 3f, 4.75f })
            yield return ($"speed line at {scale}", CameraSizeController.SpeedName(scale));
        yield return ("version line", StartScene.VersionLine);
        var info = new AdRewardInfo(GameTexts.Adverts.RewardName, 1, GameTexts.Adverts.ScenarioId);
        yield return ("reward report", RewardAdFlow.RewardReport(true, 0, info, true));
        foreach (var message in new[] { GameTexts.HouseAdvert.NoFillMessage, GameTexts.HouseAdvert.BadSlotMessage, GameTexts.HouseAdvert.NotStartedMessage })
            yield return ("advert load error", GameTexts.Adverts.ErrorPrefix + message);
        var config = new AdSdkConfig { AppId = "1234567", UseMediation = true, Mediation = new AdMediationConfig { LocalConfig = "{" } };
        yield return ("advert start error", GameTexts.Adverts.ErrorPrefix + GameTexts.HouseAdvert.InitFailedPrefix
            + Skerryfall.Platform.Local.LocalAdSdk.CheckConfig(config));
    }

    [Fact]
    public void Every_text_of_the_table_is_in_the_font_and_in_the_atlas_from_the_start()
    {
        var start = StartingSet();
        var texts = GameTexts.All();
        Assert.True(texts.Count > 200, $"the table lists only {texts.Count} texts");
        Assert.Contains(texts, t => t.Text.Any(ch => ch >= 0x4E00 && ch <= 0x9FFF));

        var missing = texts.SelectMany(t => Uncovered(t.Name, t.Text, start)).ToList();

        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // The check sees a character the font lacks, and one the atlas does not start with.
        Assert.Contains(Uncovered("probe", "\U0001F600", start), m => m.Contains("not in the font"));
        var notStarted = char.ConvertFromUtf32(Cmap.Value.Codepoints.First(cp => cp >= 0x4E00 && !start.Contains(cp)));
        Assert.Contains(Uncovered("probe", notStarted, start), m => m.Contains("not in the atlas's starting set"));
    }

    [Fact]
    public void Every_text_built_from_numbers_at_run_time_is_in_the_font_and_in_the_atlas_from_the_start()
    {
        var start = StartingSet();
        var built = BuiltTexts().ToList();
        Assert.True(built.Count > 1000);
        Assert.Contains(built, b => b.Text == "速度1.25");
        Assert.Contains(built, b => b.Text == "航母加速冷却时间减少2.25%");

        var missing = built.SelectMany(b => Uncovered(b.Where, b.Text, start)).Distinct().ToList();

        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
