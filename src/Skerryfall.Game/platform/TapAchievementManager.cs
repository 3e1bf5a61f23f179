using System.Globalization;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Platform;

/// <summary>
/// The battle's achievement tracker. At the start of the battle it asks the platform service for the hull
/// achievements the profile owns; every frame it watches the battle manager's kill counters and, the first
/// time in this battle a milestone is reached, runs the unlock pass again. The service keeps what is unlocked;
/// the tracker keeps nothing across battles.
/// </summary>
public sealed class TapAchievementManager : Behaviour
{
    public const string HangMu100 = "HangMu100";
    public const string HangMu1000 = "HangMu1000";
    public const string FeiJi1W = "FeiJi1W";
    public const string HuWeiJian1W = "HuWeiJian1W";
    public const string Zhong1XingHangMu = "Zhong1XingHangMu";
    public const string Zhong4XingHangMu = "Zhong4XingHangMu";
    public const string ChaoJiHangMu = "ChaoJiHangMu";
    public const string QuanBuChengJiu = "QuanBuChengJiu";

    public const int HangMu100Count = 100;

    /// <summary>"HangMu1000" is earned at 500 carriers, whatever its id says.</summary>
    public const int HangMu1000Count = 500;

    /// <summary>Aircraft and escort milestones: more than this many.</summary>
    public const int TenThousandAbove = 9999;

    /// <summary>"QuanBuChengJiu" is requested once more than this many requests were counted in the battle.</summary>
    public const int AllAchievementsAbove = 6;

    public const string PassLog = "开始验证解锁成就";

    /// <summary>The result handler registered with the service.</summary>
    public TapAchievementCallback? achievementCallback;

    /// <summary>Unlock requests counted in this battle.</summary>
    public int achievementnum;

    /// <summary>The start-of-battle pass has run.</summary>
    public bool Achievement;

    public bool c1;
    public bool c2;
    public bool c3;
    public bool c4;

    protected override void OnStart()
    {
        achievementCallback = new TapAchievementCallback(Log);
        PlatformServices.Platform.RegisterAchievementCallback(achievementCallback);
        if (!Achievement)
        {
            UnlockAchievement();
            Achievement = true;
        }
    }

    protected override void OnUpdate()
    {
        var pm = PlayerManager.Instance;
        if (pm == null) return;
        if ((pm.hangmu >= HangMu100Count && !c1) || (pm.hangmu >= HangMu1000Count && !c2)
            || (pm.diji > TenThousandAbove && !c3) || (pm.huweijian > TenThousandAbove && !c4))
            UnlockAchievement();
    }

    protected override void OnDestroy()
    {
        if (achievementCallback != null) PlatformServices.Platform.UnregisterAchievementCallback(achievementCallback);
    }

    /// <summary>
    /// The unlock pass: every counter milestone reached and not yet requested in this battle, then every hull
    /// upgrade owned (requested and counted again on every pass), then the all-achievements one once enough
    /// requests were counted.
    /// </summary>
    public void UnlockAchievement()
    {
        Log.Info(PassLog);
        var pm = PlayerManager.Instance;
        if (pm != null)
        {
            if (pm.hangmu >= HangMu100Count && !c1) { Unlock(HangMu100); c1 = true; }
            if (pm.hangmu >= HangMu1000Count && !c2) { Unlock(HangMu1000); c2 = true; }
            if (pm.diji > TenThousandAbove && !c3) { Unlock(FeiJi1W); c3 = true; }
            if (pm.huweijian > TenThousandAbove && !c4) { Unlock(HuWeiJian1W); c4 = true; }
        }
        var profile = HangMuGaiZhuang.Instance;
        if (profile != null)
        {
            if (profile.hangmushengji) Unlock(Zhong1XingHangMu);
            if (profile.hangmushengji2) Unlock(Zhong4XingHangMu);
            if (profile.hangmushengji3) Unlock(ChaoJiHangMu);
        }
        if (achievementnum > AllAchievementsAbove)
        {
            PlatformServices.Platform.UnlockAchievement(QuanBuChengJiu);
            Log.Info(QuanBuChengJiu);
        }
    }

    private void Unlock(string id)
    {
        PlatformServices.Platform.UnlockAchievement(id);
        achievementnum++;
        Log.Info(id);
    }
}

/// <summary>Logs what the service answers to each unlock.</summary>
public sealed class TapAchievementCallback : ITapAchievementCallback
{
    private readonly Log _log;

    public TapAchievementCallback(Log log) { _log = log; }

    public void OnAchievementSuccess(int code, TapAchievementResult? result) =>
        _log.Info("Achievement Success: Code=" + code.ToString(CultureInfo.InvariantCulture) + ", Result=" + (result?.ToString() ?? ""));

    public void OnAchievementFailure(string achievementId, int errorCode, string errorMessage) =>
        _log.Error("Achievement Failure: ID=" + achievementId + ", ErrorCode=" + errorCode.ToString(CultureInfo.InvariantCulture)
            + ", ErrorMsg=" + errorMessage);
}
