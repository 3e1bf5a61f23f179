/*
 * Checks how sixteen stored refit levels become the levels of one battle. The store is filled
 * before BattleFixture builds the scene, PlayerManager copies the values into its own fields, and
 * GetLevel, the Lvtext labels and the cool-down reductions all follow from those fields. Later
 * changes to the fields show after the next frame and stay inside the battle. An index from 0 to
 * 15 ties key, field and label together.
 */
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Tests.Battle;

/// <summary>The sixteen battle levels: where each comes from, its label, and the values derived from them.</summary>
public class BattleLevelsTests
{
    [Theory]
    [InlineData(0, "huweijianlv", "huweijianLevel", "护卫舰等级 Lv{0}")]
    [InlineData(1, "huweijiannum", "huweijiannumLv", "护卫舰支援 Lv{0}")]
    [InlineData(2, "feijilv", "feijiLevel", "飞机等级 Lv{0}")]
    [InlineData(3, "feijinum", "feijinumLv", "舰载飞机 Lv{0}")]
    [InlineData(4, "zhenchajigl", "reconLevel", "侦察机等级 Lv{0}")]
    [InlineData(5, "jianjijigl", "fighterLevel", "歼击机等级 Lv{0}")]
    [InlineData(6, "zhandoujigl", "combatLevel", "战斗机等级 Lv{0}")]
    [InlineData(7, "fanjianjigl", "antiShipLevel", "反舰机等级 Lv{0}")]
    [InlineData(8, "hongzhajigl", "bomberLevel", "轰炸机等级 Lv{0}")]
    [InlineData(9, "hujialv", "hujiaLv", "航母装甲 Lv{0}")]
    [InlineData(10, "paotailv", "paotaiLv", "航母炮台 Lv{0}")]
    [InlineData(11, "zhuanxianglv", "zhuanxiangLv", "航母舰舵 Lv{0}")]
    [InlineData(12, "jiasulv", "speedtimeLv", "航母引擎 Lv{0}")]
    [InlineData(13, "huolizhiyuanlv", "hlzytimeLv", "火力支援 Lv{0}")]
    [InlineData(14, "diaoluowuzilv", "wuziLv", "打捞系统 Lv{0}")]
    [InlineData(15, "weixiujiasulv", "weixiujiasuLv", "全自动维修 Lv{0}")]
    public void Each_level_comes_from_its_refit_level_and_shows_its_label(int index, string key, string field, string label)
    {
        // All levels are set to 3 first and one key is then overwritten with 57. In the other
        // order the 57 would be lost, and with equal values a mix-up between two keys would go
        // unseen.
        var b = new BattleFixture(store =>
        {
            BattleFixture.AllLevels(3)(store);
            store.SetInt(key, 57);
        });

        // The field is found by its name at run time, so renaming it in PlayerManager compiles but
        // fails here.
        var value = (int)typeof(PlayerManager).GetField(field)!.GetValue(b.Pm)!;
        Assert.Equal(57, value);
        Assert.Equal(57, b.Pm.GetLevel(index));
        Assert.Equal(string.Format(label, 57), b.Label("Lvtext" + index).Text);
        for (var i = 0; i < BattleLevels.Count; i++)
            if (i != index) Assert.Equal(3, b.Pm.GetLevel(i)); // and no other level took it
    }

    [Fact]
    public void A_fresh_profile_starts_every_level_at_one()
    {
        // Nothing is stored, so this checks the value used for a missing key, which is 1 and not
        // 0.
        var b = new BattleFixture();
        for (var i = 0; i < BattleLevels.Count; i++) Assert.Equal(1, b.Pm.GetLevel(i));
        Assert.Equal(0.15f, b.Pm.speedtime, 5);
        Assert.Equal(0.15f, b.Pm.hlzytime, 5);
        Assert.Equal("护卫舰等级 Lv1", b.Label("Lvtext0").Text);
        Assert.Equal("全自动维修 Lv1", b.Label("Lvtext15").Text);
    }

    [Theory]
    [InlineData(1, 0.15f)]
    [InlineData(10, 1.5f)]
    [InlineData(20, 3.0f)]
    [InlineData(100, 15f)]
    public void Cool_down_reductions_are_a_seventh_and_a_bit_of_a_second_per_level(int level, float expected)
    {
        // Both reductions are 0.15 s times the level, with no upper limit up to level 100: level
        // 20 gives 3.0 and level 100 gives 15.
        var b = new BattleFixture(store =>
        {
            store.SetInt("jiasulv", level);
            store.SetInt("huolizhiyuanlv", level);
        });
        Assert.Equal(expected, b.Pm.speedtime, 4);
        Assert.Equal(expected, b.Pm.hlzytime, 4);
    }

    [Fact]
    public void A_raised_level_shows_from_the_next_frame_and_recomputes_what_it_drives()
    {
        var b = new BattleFixture();
        b.Start();
        // Writing a field updates nothing by itself. Labels and derived values are recomputed in
        // the frame, so the old text is still expected before Step.
        b.Pm.feijiLevel++;
        b.Pm.hlzytimeLv = 20;
        Assert.Equal("飞机等级 Lv1", b.Label("Lvtext2").Text);

        b.Step();

        Assert.Equal("飞机等级 Lv2", b.Label("Lvtext2").Text);
        Assert.Equal("火力支援 Lv20", b.Label("Lvtext13").Text);
        Assert.Equal(3.0f, b.Pm.hlzytime, 4);
    }

    [Fact]
    public void Battle_levels_are_a_copy_the_profile_does_not_share()
    {
        var b = new BattleFixture();
        // Levels gained in battle end with it. If the field were written back, a temporary upgrade
        // would become a permanent refit level.
        b.Pm.paotaiLv = 9;
        b.Step();
        Assert.Equal(1, Skerryfall.Game.Progression.HangMuGaiZhuang.Instance!.paotailv);
        // The key may be absent in a fresh store, so 1 is passed as the default.
        Assert.Equal(1, b.Store.GetInt("paotailv", 1));
    }

    [Fact]
    public void Level_setters_and_getters_agree_for_every_index()
    {
        var b = new BattleFixture();
        // All levels are set before any is read back, each to a different value, so two indexes
        // sharing a field would show up.
        for (var i = 0; i < BattleLevels.Count; i++) b.Pm.SetLevel(i, 100 + i);
        for (var i = 0; i < BattleLevels.Count; i++) Assert.Equal(100 + i, b.Pm.GetLevel(i));
        // Sixteen levels end at index 15, so 16 is the first index that must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Pm.GetLevel(16));
    }
}
