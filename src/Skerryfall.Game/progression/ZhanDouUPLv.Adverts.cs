using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Platform;

namespace Skerryfall.Game.Progression;

/// <summary>
/// The chooser's adverts: the three things of the battle an advert pays for (all three rewards, the quick repair
/// and the emergency revive). Advert callbacks only raise the flags below; the chooser's frame step acts on them.
/// </summary>
public sealed partial class ZhanDouUPLv
{
    /// <summary>An advert was closed: load a new one.</summary>
    public static bool ChongXinJiaZaiAD;

    /// <summary>An advert's reward was confirmed.</summary>
    public static bool GuangGaoJiangLi;

    /// <summary>An advert was shown to take all three rewards.</summary>
    public static bool QuanBuHuoQu;

    /// <summary>An advert was shown for the quick repair.</summary>
    public static bool JiSuWeiXiu;

    /// <summary>An advert was shown for the emergency revive.</summary>
    public static bool JinJiHangXiu;

    /// <summary>The advert loaded for this battle, or null.</summary>
    public IRewardVideoAd? rewardAd;

    private ChooserAdvertHost? _advertHost;

    /// <summary>The chooser as the advert flow sees it.</summary>
    internal ChooserAdvertHost AdvertHost => _advertHost ??= new ChooserAdvertHost(this);

    /// <summary>The advert status line.</summary>
    public Label? information;

    /// <summary>The strip the status line sits on: shown with a status, hidden again after <see cref="statusSeconds"/>.</summary>
    public SceneObject? informationStrip;

    /// <summary>How long a status stays up, in real seconds (it shows while the battle is stopped).</summary>
    public float statusSeconds = 2f;

    private double _statusUntil = -1;

    /// <summary>Loads an advert for this battle; the one held before is forgotten.</summary>
    public void LoadRewardAd() => LoadReward(this, false);

    public static void LoadReward(ZhanDouUPLv host, bool isM)
    {
        host.rewardAd = null;
        RewardAdFlow.Load(host.AdvertHost);
    }

    /// <summary>The all-rewards button: the click, then the advert that pays for taking all three.</summary>
    public void ShowRewardAd()
    {
        Pm?.AnNiu();
        ShowReward(this);
    }

    /// <summary>The battle manager's quick-repair button: the click, then the advert that pays for the repair.</summary>
    public void ShowRewardAd2()
    {
        Pm?.AnNiu();
        ShowReward2(this);
    }

    /// <summary>The battle manager's revive button: the click, then the advert that pays for the emergency revive.</summary>
    public void ShowRewardAd3()
    {
        Pm?.AnNiu();
        ShowReward3(this);
    }

    // Each shows the loaded advert and then marks what it was shown for; with none loaded the flow says so
    // and no purpose is marked.
    private const string NoAdvertLog = "rewardAd is null: no advert loaded to show";

    public static void ShowReward(ZhanDouUPLv host)
    {
        if (RewardAdFlow.Show(host.AdvertHost, NoAdvertLog)) QuanBuHuoQu = true;
    }

    public static void ShowReward2(ZhanDouUPLv host)
    {
        if (RewardAdFlow.Show(host.AdvertHost, NoAdvertLog)) JiSuWeiXiu = true;
    }

    public static void ShowReward3(ZhanDouUPLv host)
    {
        if (RewardAdFlow.Show(host.AdvertHost, NoAdvertLog)) JinJiHangXiu = true;
    }

    /// <summary>
    /// Spends a confirmed advert reward on the oldest pending purpose, in the order all rewards, quick repair,
    /// revive; each check sees the flags as the one before left them.
    /// </summary>
    private void DeliverAdvertRewards()
    {
        if (ChongXinJiaZaiAD)
        {
            LoadRewardAd();
            ChongXinJiaZaiAD = false;
        }
        if (QuanBuHuoQu && GuangGaoJiangLi)
        {
            LoadRewardAd();
            SelectAllRewards();
            QuanBuHuoQu = false;
            GuangGaoJiangLi = false;
        }
        if (JiSuWeiXiu && GuangGaoJiangLi)
        {
            LoadRewardAd();
            Pm?.GGJSWX();
            Pm?.Cue(Art.Sounds.Reward);
            JiSuWeiXiu = false;
            GuangGaoJiangLi = false;
        }
        if (JinJiHangXiu && GuangGaoJiangLi)
        {
            LoadRewardAd();
            Pm?.FuHuo();
            Pm?.Cue(Art.Sounds.Reward);
            JinJiHangXiu = false;
            GuangGaoJiangLi = false;
        }
    }

    /// <summary>Puts a status on the status line for a couple of seconds.</summary>
    public void ShowStatus(string text)
    {
        if (information != null) information.Text = text;
        informationStrip?.SetActive(true);
        _statusUntil = Clock.UnscaledTime + statusSeconds;
    }

    private void UpdateStatus()
    {
        if (_statusUntil < 0 || Clock.UnscaledTime < _statusUntil) return;
        _statusUntil = -1;
        informationStrip?.SetActive(false);
    }
}
