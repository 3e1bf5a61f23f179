using Skerryfall.Engine.Diagnostics;
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Platform;

/// <summary>
/// The refit screen as an advert host: its refund advert, its status line, and the flags its frame step reads
/// (a closed advert asks for a reload, a confirmed reward pays for the refund).
/// </summary>
public sealed class RefitAdvertHost : IRewardAdHost
{
    /// <summary>
    /// The menu's clock speed while and after an advert plays. The menu has no speed of its own (its clock only
    /// times the two-second tips and the first advert load), so it keeps normal speed whether or not a battle was
    /// played before; the refund never waits on the clock either way.
    /// </summary>
    public const float MenuClockSpeed = 1f;

    private readonly HangMuGaiZhuang _screen;

    public RefitAdvertHost(HangMuGaiZhuang screen) { _screen = screen; }

    public string HostName => "refit";

    public Log Log => _screen.Owner != null ? _screen.Log : PlatformServices.Log;

    public IRewardVideoAd? RewardAd
    {
        get => _screen.rewardAd;
        set => _screen.rewardAd = value;
    }

    public void ShowStatus(string text)
    {
        if (_screen.information != null) _screen.information.Text = text;
    }

    public void ForgetClosedAdvert()
    {
        _screen.rewardAd?.Destroy();
        _screen.rewardAd = null;
        HangMuGaiZhuang.ChongXinJiaZaiAD = true;
    }

    public void ConfirmReward() => HangMuGaiZhuang.ChongZhi = true;

    public void PlaybackStopped()
    {
        if (_screen.Owner != null && _screen.Owner.Exists) _screen.Clock.TimeScale = MenuClockSpeed;
    }
}

/// <summary>
/// The level-up chooser as an advert host: the battle's advert, the status strip, and the flags the chooser's
/// frame step spends on the oldest pending purpose.
/// </summary>
public sealed class ChooserAdvertHost : IRewardAdHost
{
    private readonly ZhanDouUPLv _chooser;

    public ChooserAdvertHost(ZhanDouUPLv chooser) { _chooser = chooser; }

    public string HostName => "chooser";

    public Log Log => _chooser.Owner != null ? _chooser.Log : PlatformServices.Log;

    public IRewardVideoAd? RewardAd
    {
        get => _chooser.rewardAd;
        set => _chooser.rewardAd = value;
    }

    public void ShowStatus(string text)
    {
        // A battle that is over has no status line left to show.
        if (_chooser.Owner != null && _chooser.Owner.Exists) _chooser.ShowStatus(text);
    }

    public void ForgetClosedAdvert()
    {
        _chooser.rewardAd = null;
        ZhanDouUPLv.ChongXinJiaZaiAD = true;
    }

    public void ConfirmReward() => ZhanDouUPLv.GuangGaoJiangLi = true;

    public void PlaybackStopped() { }
}
