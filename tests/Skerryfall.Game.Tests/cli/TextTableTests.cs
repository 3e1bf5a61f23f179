/*
 * Checks that the game's texts can be drawn: each character must be in the font's character map
 * and in the set the atlas starts with. Uncovered does the check for one text and yields a message
 * per gap, so a test gathers the gaps of many texts and reports them together. One test feeds it
 * the table's texts as written, another the output of BuiltTexts, where numbers are already filled
 * in. A separate theory pins chosen entries to their exact wording, so a change to one of those in
 * the table needs the same change here.
 */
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
    /// <summary>
    /// The font is parsed on first use and then shared by the tests, since Uncovered asks it about
    /// each character.
    /// </summary>
    private static readonly Lazy<FontCmap> Cmap = new(() => FontCmap.Load(FontPath));

    /// <summary>What the window hands the atlas to start with: printable ASCII and the table's characters.</summary>
    private static HashSet<int> StartingSet()
    {
        // The same two sources feed the set here as at startup, so a character counts as present
        // only if GameTextCodepoints collects it or it is printable ASCII.
        var set = new HashSet<int>(TextCatalog.Ascii());
        set.UnionWith(Skerryfall.Program.GameTextCodepoints());
        return set;
    }

    /// <summary>"where: U+XXXX (c)" for each drawable character of a text the font or the starting set lacks.</summary>
    private static IEnumerable<string> Uncovered(string where, string text, HashSet<int> start)
    {
        // Runes rather than chars, so that a surrogate pair is looked up as one code point instead
        // of two halves no font maps.
        foreach (var r in text.EnumerateRunes())
        {
            // Characters that draw nothing need no glyph, so they are skipped before either
            // lookup.
            if (!TextCatalog.IsDrawable(r.Value)) continue;
            if (!Cmap.Value.Has(r.Value)) yield return $"{where}: U+{r.Value:X4} ({r}) is not in the font";
            // Tested separately from the font, so one character can yield two messages: being in
            // the font doesn't put it in the starting set, nor the other way round.
            if (!start.Contains(r.Value)) yield return $"{where}: U+{r.Value:X4} ({r}) is not in the atlas's starting set";
        }
    }

    /// <summary>
    /// Chosen for the characters they bring out: each digit, the minus sign and the decimal point,
    /// at lengths up to the ends of the int range.
    /// </summary>
    private static readonly object[] Numbers = [0, 1, 7, 10, 99, 100, 1000, 12345, -1, -250, int.MaxValue, int.MinValue, 0.75, 2.25, 30.5f];

    /// <summary>
    /// The texts the game makes at run time: each format of the table with the kinds of numbers it is given, and
    /// what the game's own text builders make (the refit descriptions at every level, the speed line, the menu's
    /// version line, an advert's reward report and its load errors).
    /// </summary>
    public static IEnumerable<(string Where, string Text)> BuiltTexts()
    {
        // The invariant culture keeps the decimal point and minus sign the same on each machine;
        // another culture could bring in a comma and change which characters are checked.
        var c = CultureInfo.InvariantCulture;
        foreach (var (name, text) in GameTexts.All())
        {
            // Texts without a placeholder are already checked as written, so only formats go on.
            if (!text.Contains("{0}", StringComparison.Ordinal)) continue;
            // The number is passed twice because some formats also use {1}; string.Format ignores
            // the second argument where only {0} appears. Leaving it out would throw a
            // FormatException on those with two.
            foreach (var n in Numbers) yield return (name, string.Format(c, text, n, n));
        }
        for (var i = 0; i < BattleLevels.Count; i++)
            for (var level = 0; level <= HangMuGaiZhuang.MaxLevel; level++)
                yield return ($"refit description {i} at level {level}", HangMuGaiZhuang.ShuoMing(i, level));
        // Takes in the slow scale, whole speeds and fractions, because the speed line may be a
        // fixed text for some and built from the number for others.
        foreach (var scale in new[] { 0.5f, CameraSizeController.SlowScale, 1f, 1.25f, 2f, 3f, 4.75f })
            yield return ($"speed line at {scale}", CameraSizeController.SpeedName(scale));
        yield return ("version line", StartScene.VersionLine);
        var info = new AdRewardInfo(GameTexts.Adverts.RewardName, 1, GameTexts.Adverts.ScenarioId);
        yield return ("reward report", RewardAdFlow.RewardReport(true, 0, info, true));
        foreach (var message in new[] { GameTexts.HouseAdvert.NoFillMessage, GameTexts.HouseAdvert.BadSlotMessage, GameTexts.HouseAdvert.NotStartedMessage })
            yield return ("advert load error", GameTexts.Adverts.ErrorPrefix + message);
        // LocalConfig is a single open brace, which is not valid JSON. The config is handed to
        // CheckConfig so that the text it returns is checked together with the two prefixes shown
        // before it.
        var config = new AdSdkConfig { AppId = "1234567", UseMediation = true, Mediation = new AdMediationConfig { LocalConfig = "{" } };
        yield return ("advert start error", GameTexts.Adverts.ErrorPrefix + GameTexts.HouseAdvert.InitFailedPrefix
            + Skerryfall.Platform.Local.LocalAdSdk.CheckConfig(config));
    }

    [Fact]
    public void Every_text_of_the_table_is_in_the_font_and_in_the_atlas_from_the_start()
    {
        var start = StartingSet();
        var texts = GameTexts.All();
        // Guards against a pass on nothing: if the listing came back empty or nearly so, there
        // would be no gaps to find.
        Assert.True(texts.Count > 200, $"the table lists only {texts.Count} texts");
        // The range U+4E00 to U+9FFF is the main block of Chinese characters, so this shows the
        // listing holds more than Latin texts.
        Assert.Contains(texts, t => t.Text.Any(ch => ch >= 0x4E00 && ch <= 0x9FFF));

        // The gaps are gathered into one list before asserting, so a single failure names them all
        // instead of stopping at the first.
        var missing = texts.SelectMany(t => Uncovered(t.Name, t.Text, start)).ToList();

        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // The check sees a character the font lacks, and one the atlas does not start with.
        Assert.Contains(Uncovered("probe", "\U0001F600", start), m => m.Contains("not in the font"));
        // Picks a character the font has but the starting set lacks, so the only message it can
        // cause is the atlas one. First throws if there is none, which would happen if the atlas
        // started with the font's whole upper range.
        var notStarted = char.ConvertFromUtf32(Cmap.Value.Codepoints.First(cp => cp >= 0x4E00 && !start.Contains(cp)));
        Assert.Contains(Uncovered("probe", notStarted, start), m => m.Contains("not in the atlas's starting set"));
    }

    [Fact]
    public void Every_text_built_from_numbers_at_run_time_is_in_the_font_and_in_the_atlas_from_the_start()
    {
        var start = StartingSet();
        var built = BuiltTexts().ToList();
        // The same guard for built texts, as an empty sequence would also report nothing missing.
        Assert.True(built.Count > 1000);
        // The two samples show that fractions really reach the text: 1.25 through SpeedName, and
        // 2.25 from Numbers through the Refit.Descriptions.SpeedTimeLv format.
        Assert.Contains(built, b => b.Text == "速度1.25");
        Assert.Contains(built, b => b.Text == "航母加速冷却时间减少2.25%");

        // One format is filled with many numbers under the same name, so a character it lacks
        // would repeat for each; Distinct reduces those to one line.
        var missing = built.SelectMany(b => Uncovered(b.Where, b.Text, start)).Distinct().ToList();

        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    /// <summary>
    /// The texts the game must show word for word (labels, rewards, descriptions, notices and advert status lines
    /// its players and its outside services know it by), by the name the table files each under.
    /// </summary>
    public static TheoryData<string, string> FixedTexts => new()
    {
        { "Levels.HuWeiJianLevel", "护卫舰等级 Lv{0}" },
        { "Levels.HuWeiJianNumLv", "护卫舰支援 Lv{0}" },
        { "Levels.FeiJiLevel", "飞机等级 Lv{0}" },
        { "Levels.FeiJiNumLv", "舰载飞机 Lv{0}" },
        { "Levels.ReconLevel", "侦察机等级 Lv{0}" },
        { "Levels.FighterLevel", "歼击机等级 Lv{0}" },
        { "Levels.CombatLevel", "战斗机等级 Lv{0}" },
        { "Levels.AntiShipLevel", "反舰机等级 Lv{0}" },
        { "Levels.BomberLevel", "轰炸机等级 Lv{0}" },
        { "Levels.HuJiaLv", "航母装甲 Lv{0}" },
        { "Levels.PaoTaiLv", "航母炮台 Lv{0}" },
        { "Levels.ZhuanXiangLv", "航母舰舵 Lv{0}" },
        { "Levels.SpeedTimeLv", "航母引擎 Lv{0}" },
        { "Levels.HlzyTimeLv", "火力支援 Lv{0}" },
        { "Levels.WuZiLv", "打捞系统 Lv{0}" },
        { "Levels.WeiXiuJiaSuLv", "全自动维修 Lv{0}" },
        { "Refit.WuZiFormat", "物资：{0}" },
        { "Refit.ManJiText", "已满级" },
        { "Refit.Descriptions.HuWeiJianLevel", "护卫舰护甲加{0}%，攻击加{1}%" },
        { "Refit.Descriptions.HuWeiJianNumLv", "护卫舰数量上限加{0}艘" },
        { "Refit.Descriptions.FeiJiLevel", "飞机护甲加{0}%，攻击加{1}%" },
        { "Refit.Descriptions.FeiJiNumLv", "飞机数量上限加{0}架" },
        { "Refit.Descriptions.ReconLevel", "飞出侦察机概率加{0}%" },
        { "Refit.Descriptions.FighterLevel", "飞出歼击机概率加{0}%" },
        { "Refit.Descriptions.CombatLevel", "飞出战斗机概率加{0}%" },
        { "Refit.Descriptions.AntiShipLevel", "飞出反舰机概率加{0}%" },
        { "Refit.Descriptions.BomberLevel", "飞出轰炸机概率加{0}%" },
        { "Refit.Descriptions.HuJiaLv", "航母护甲加{0}%" },
        { "Refit.Descriptions.PaoTaiLv", "航母炮台发射子弹数加{0}，攻击加{1}%" },
        { "Refit.Descriptions.ZhuanXiangLv", "航母转向速度加{0}%" },
        { "Refit.Descriptions.SpeedTimeLv", "航母加速冷却时间减少{0}%" },
        { "Refit.Descriptions.HlzyTimeLv", "火力支援冷却时间减少{0}%" },
        { "Refit.Descriptions.WuZiLv", "掉落物资增加{0}%" },
        { "Refit.Descriptions.WeiXiuJiaSuLv", "维修速度增加{0}%" },
        { "Battle.HangMuFormat", "击沉航母：{0}" },
        { "Battle.HuWeiJianFormat", "击沉护卫舰：{0}" },
        { "Battle.DiJiFormat", "击落敌机：{0}" },
        { "Battle.WuZiFormat", "获得物资：{0}" },
        { "Battle.SlowText", "速度慢速" },
        { "Battle.Speed1Text", "速度1" },
        { "Battle.Speed2Text", "速度2" },
        { "Battle.Speed3Text", "速度3" },
        { "Battle.EnemyCarrierName", "敌人" },
        { "Chooser.Rewards.HuWeiJianLevel", "护卫舰Lv + 1" },
        { "Chooser.Rewards.HuWeiJianNumLv", "护卫舰支援Lv + 1" },
        { "Chooser.Rewards.FeiJiLevel", "飞机Lv + 1" },
        { "Chooser.Rewards.FeiJiNumLv", "舰载飞机Lv + 1" },
        { "Chooser.Rewards.ReconLevel", "侦察机Lv + 1" },
        { "Chooser.Rewards.FighterLevel", "歼击机Lv + 1" },
        { "Chooser.Rewards.CombatLevel", "战斗机Lv + 1" },
        { "Chooser.Rewards.AntiShipLevel", "反舰机Lv + 1" },
        { "Chooser.Rewards.BomberLevel", "轰炸机Lv + 1" },
        { "Chooser.Rewards.HuJiaLv", "航母装甲Lv + 1" },
        { "Chooser.Rewards.PaoTaiLv", "航母炮台Lv + 1" },
        { "Chooser.Rewards.ZhuanXiangLv", "航母舰舵Lv + 1" },
        { "Chooser.Rewards.SpeedTimeLv", "航母引擎Lv + 1" },
        { "Chooser.Rewards.HlzyTimeLv", "火力支援Lv + 1" },
        { "Chooser.Rewards.WuZiLv", "打捞系统Lv + 1" },
        { "Chooser.Rewards.WeiXiuJiaSuLv", "全自动维修Lv + 1" },
        { "Chooser.Rewards.QuickRepair", "极速维修" },
        { "Chooser.Rewards.Supplies", "获得物资" },
        { "Chooser.RewardTips.HuWeiJianLevel", "护卫舰护甲 + 10%，攻击 + 10%" },
        { "Chooser.RewardTips.HuWeiJianNumLv", "护卫舰数量上限 + 1" },
        { "Chooser.RewardTips.FeiJiLevel", "飞机护甲 + 10%，攻击 + 10%" },
        { "Chooser.RewardTips.FeiJiNumLv", "飞机数量上限 + 1" },
        { "Chooser.RewardTips.ReconLevel", "飞出侦察机概率 + 1%" },
        { "Chooser.RewardTips.FighterLevel", "飞出歼击机概率 + 1%" },
        { "Chooser.RewardTips.CombatLevel", "飞出战斗机概率 + 1%" },
        { "Chooser.RewardTips.AntiShipLevel", "飞出反舰机概率 + 1%" },
        { "Chooser.RewardTips.BomberLevel", "飞出轰炸机概率 + 1%" },
        { "Chooser.RewardTips.HuJiaLv", "航母护甲 + 10%" },
        { "Chooser.RewardTips.PaoTaiLv", "航母炮台发射子弹数 + 1,攻击 + 10%" },
        { "Chooser.RewardTips.ZhuanXiangLv", "航母转向速度 + 10%" },
        { "Chooser.RewardTips.SpeedTimeLv", "航母加速冷却时间 - 0.75%" },
        { "Chooser.RewardTips.HlzyTimeLv", "火力支援冷却时间减少 - 0.5%" },
        { "Chooser.RewardTips.WuZiLv", "掉落物资数量 + 10%" },
        { "Chooser.RewardTips.WeiXiuJiaSuLv", "维修速度 + 1%" },
        { "Chooser.RewardTips.QuickRepair", "立即恢复100%护甲值" },
        { "Chooser.RewardTips.Supplies", "获得额外资源奖励" },
        { "Adverts.NoAdvertText", "请先加载广告" },
        { "Adverts.RewardName", "激励视频" },
        { "Adverts.ScenarioId", "激励视频" },
        { "Adverts.LoadedText", "OnRewardVideoAdLoad" },
        { "Adverts.CachedText", "OnRewardVideoCached" },
        { "Adverts.ErrorPrefix", "OnRewardError: " },
        { "Adverts.ShowText", "rewardVideoAd show" },
        { "Adverts.BarClickText", "rewardVideoAd bar click" },
        { "Adverts.CloseText", "rewardVideoAd close" },
        { "Adverts.SkipText", "rewardVideoAd skip" },
        { "Adverts.CompleteText", "rewardVideoAd complete" },
        { "Adverts.ErrorText", "rewardVideoAd error" },
        { "Adverts.IdleText", "OnIdle，下载未开始" },
        { "Adverts.ActiveText", "下载中，点击下载区域暂停" },
        { "Adverts.PausedText", "下载暂停，点击下载区域继续" },
        { "Adverts.FailedText", "下载失败，点击下载区域重新下载" },
        { "Adverts.FinishedText", "下载完成" },
        { "Adverts.InstalledText", "安装完成，点击下载区域打开" },
    };

    [Theory]
    [MemberData(nameof(FixedTexts))]
    public void The_table_holds_each_fixed_text_word_for_word(string name, string text)
    {
        // Entries are matched on the exact dotted name. A renamed entry gives an empty list and a
        // duplicated one gives two, and Single fails on both before the text is compared.
        var entry = GameTexts.All().Where(t => t.Name == name).ToList();
        Assert.Equal(text, Assert.Single(entry).Text);
    }
}
