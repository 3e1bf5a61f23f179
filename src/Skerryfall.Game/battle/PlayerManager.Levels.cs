using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Battle;

/// <summary>The battle levels: copied from the refit levels once, shown and turned into derived values every frame.</summary>
public sealed partial class PlayerManager
{
    /// <summary>Copies the sixteen refit levels of the profile into the battle levels.</summary>
    public void GetLv()
    {
        var p = Profile;
        huweijianLevel = p.huweijianlv;
        huweijiannumLv = p.huweijiannum;
        feijiLevel = p.feijilv;
        feijinumLv = p.feijinum;
        reconLevel = p.zhenchajigl;
        fighterLevel = p.jianjijigl;
        combatLevel = p.zhandoujigl;
        antiShipLevel = p.fanjianjigl;
        bomberLevel = p.hongzhajigl;
        hujiaLv = p.hujialv;
        paotaiLv = p.paotailv;
        zhuanxiangLv = p.zhuanxianglv;
        speedtimeLv = p.jiasulv;
        hlzytimeLv = p.huolizhiyuanlv;
        wuziLv = p.diaoluowuzilv;
        weixiujiasuLv = p.weixiujiasulv;
    }

    /// <summary>
    /// The start of every frame: maximum hit points and the cool-down reductions from the levels, the sixteen
    /// level labels and the three kill counters.
    /// </summary>
    public void UPLv()
    {
        maxhealth = startmaxhealth + hujiaLv * jiaxielv;
        speedtime = BattleLevels.CoolDownPerLevel * speedtimeLv;
        hlzytime = BattleLevels.CoolDownPerLevel * hlzytimeLv;
        var n = Math.Min(Lvtexts.Length, BattleLevels.Count);
        for (var i = 0; i < n; i++) Lvtexts[i]?.SetFormat(BattleLevels.Labels[i], GetLevel(i));
        hangmutext?.SetInt(hangmu);
        huweijiantext?.SetInt(huweijian);
        feijitext?.SetInt(diji);
    }

    /// <summary>Battle level <paramref name="index"/> of the sixteen, in label order.</summary>
    public int GetLevel(int index) => index switch
    {
        0 => huweijianLevel, 1 => huweijiannumLv, 2 => feijiLevel, 3 => feijinumLv,
        4 => reconLevel, 5 => fighterLevel, 6 => combatLevel, 7 => antiShipLevel,
        8 => bomberLevel, 9 => hujiaLv, 10 => paotaiLv, 11 => zhuanxiangLv,
        12 => speedtimeLv, 13 => hlzytimeLv, 14 => wuziLv, 15 => weixiujiasuLv,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Sets battle level <paramref name="index"/> (a level-up reward raises one this way).</summary>
    public void SetLevel(int index, int value)
    {
        switch (index)
        {
            case 0: huweijianLevel = value; break;
            case 1: huweijiannumLv = value; break;
            case 2: feijiLevel = value; break;
            case 3: feijinumLv = value; break;
            case 4: reconLevel = value; break;
            case 5: fighterLevel = value; break;
            case 6: combatLevel = value; break;
            case 7: antiShipLevel = value; break;
            case 8: bomberLevel = value; break;
            case 9: hujiaLv = value; break;
            case 10: paotaiLv = value; break;
            case 11: zhuanxiangLv = value; break;
            case 12: speedtimeLv = value; break;
            case 13: hlzytimeLv = value; break;
            case 14: wuziLv = value; break;
            case 15: weixiujiasuLv = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>
    /// The profile the battle reads. A battle entered without the menu (straight from the command line) loads
    /// it from the store itself rather than failing.
    /// </summary>
    private HangMuGaiZhuang Profile => HangMuGaiZhuang.Instance ?? HangMuGaiZhuang.LoadProfile(Settings);

    /// <summary>Maximum hit points before armour, and per armour level, from the hull upgrades owned (the best one wins).</summary>
    private void SetHullHealth()
    {
        var p = Profile;
        startmaxhealth = 30000;
        jiaxielv = 3000;
        if (p.hangmushengji) { startmaxhealth = 40000; jiaxielv = 4000; }
        if (p.hangmushengji2) { startmaxhealth = 50000; jiaxielv = 5000; }
        if (p.hangmushengji3) { startmaxhealth = 80000; jiaxielv = 8000; }
        maxhealth = startmaxhealth + jiaxielv * hujiaLv;
    }
}
