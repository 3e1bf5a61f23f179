using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Battle;

/// <summary>The battle levels: copied from the refit levels once, shown and turned into derived values every frame.</summary>
public sealed partial class PlayerManager
{
    /// <summary>Copies the sixteen refit levels of the profile into the battle levels.</summary>
    public void GetLv()
    {
        var p = Profile;
        foreach (var level in BattleLevels.All) level.Battle(this) = level.Refit(p);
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
        for (var i = 0; i < n; i++) Lvtexts[i]?.SetFormat(BattleLevels.All[i].Label, GetLevel(i));
        hangmutext?.SetInt(hangmu);
        huweijiantext?.SetInt(huweijian);
        feijitext?.SetInt(diji);
    }

    /// <summary>Battle level <paramref name="index"/> of the sixteen, in label order.</summary>
    public int GetLevel(int index) => BattleLevels.At(index).Battle(this);

    /// <summary>Sets battle level <paramref name="index"/> (a level-up reward raises one this way).</summary>
    public void SetLevel(int index, int value) => BattleLevels.At(index).Battle(this) = value;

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
