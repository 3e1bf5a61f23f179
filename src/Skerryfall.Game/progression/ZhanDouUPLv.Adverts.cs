using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Game.Progression;

/// <summary>
/// The chooser's adverts: the three things of the battle an advert pays for (all three rewards, the quick repair
/// and the emergency revive). Advert callbacks only raise the flags below; the chooser's frame step acts on them.
/// </summary>
public sealed partial class ZhanDouUPLv
{
    /// <summary>What the advert buttons show while no advert is loaded.</summary>
    public const string NoAdvertText = "请先加载广告";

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

    /// <summary>
    /// The advert loaded for this battle, or null. The battle has no advert service connected yet, so nothing ever
    /// loads one and every advert button answers with <see cref="NoAdvertText"/>.
    /// </summary>
    public object? rewardAd;

    /// <summary>The advert status line.</summary>
    public Label? information;

    /// <summary>The strip the status line sits on: shown with a status, hidden again after <see cref="statusSeconds"/>.</summary>
    public SceneObject? informationStrip;

    /// <summary>How long a status stays up, in real seconds (it shows while the battle is stopped).</summary>
    public float statusSeconds = 2f;

    private double _statusUntil = -1;

    /// <summary>Loads an advert for this battle. Forgets the previous one; no advert service answers yet.</summary>
    public void LoadRewardAd()
    {
        rewardAd = null;
    }

    /// <summary>The all-rewards button: the click, then the advert that pays for taking all three.</summary>
    public void ShowRewardAd()
    {
        Pm?.AnNiu();
        ShowReward(ref QuanBuHuoQu);
    }

    /// <summary>The battle manager's quick-repair button: the click, then the advert that pays for the repair.</summary>
    public void ShowRewardAd2()
    {
        Pm?.AnNiu();
        ShowReward(ref JiSuWeiXiu);
    }

    /// <summary>The battle manager's revive button: the click, then the advert that pays for the emergency revive.</summary>
    public void ShowRewardAd3()
    {
        Pm?.AnNiu();
        ShowReward(ref JinJiHangXiu);
    }

    /// <summary>Shows the loaded advert for a purpose; with none loaded, says so and nothing else happens.</summary>
    private void ShowReward(ref bool purpose)
    {
        if (rewardAd == null)
        {
            Log.Error("rewardAd is null: no advert loaded to show");
            ShowStatus(NoAdvertText);
            return;
        }
        purpose = true;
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
            JiSuWeiXiu = false;
            GuangGaoJiangLi = false;
        }
        if (JinJiHangXiu && GuangGaoJiangLi)
        {
            LoadRewardAd();
            Pm?.FuHuo();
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
