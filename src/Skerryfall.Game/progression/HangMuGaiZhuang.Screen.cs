using System.Collections.Immutable;
using System.Globalization;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Routines;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Platform;

namespace Skerryfall.Game.Progression;

/// <summary>
/// The refit screen: nineteen purchases (sixteen levelled refits and three hull upgrades), their labels, the two
/// refusal tips, the click sound every menu button plays, and the paid-for refund of everything bought.
/// </summary>
public sealed partial class HangMuGaiZhuang
{
    /// <summary>The highest level a refit can be bought to.</summary>
    public const int MaxLevel = 100;

    /// <summary>How long a refusal tip stays up after the latest refused click, in seconds of game time.</summary>
    public const float TipSeconds = 2f;

    /// <summary>How long after the screen opens the refund advert is first loaded, in seconds of game time.</summary>
    public const float FirstAdLoadDelay = 2f;

    /// <summary>
    /// The look of a purchase with nothing left to buy. The button still takes clicks: a click on it tells the
    /// player why nothing was bought.
    /// </summary>
    public static readonly Color DoneButtonColor = Palette.ButtonGrey;
    public static readonly Color DoneButtonTextColor = Palette.TextDim;

    /// <summary>
    /// The look of a purchase the supplies do not reach: a muted button and a red price. It still takes clicks,
    /// and a click says why nothing was bought.
    /// </summary>
    public static readonly Color ShortButtonColor = new(58, 78, 70);
    public static readonly Color ShortButtonTextColor = Palette.TextDim;
    public static readonly Color ShortPriceColor = new(255, 128, 118);

    /// <summary>A purchase lights its row and the supplies figure up, fading back over <see cref="FlashSeconds"/>.</summary>
    public static readonly Color FlashRowColor = new(110, 220, 140, 150);
    public static readonly Color FlashSuppliesColor = Color.White;
    public const float FlashSeconds = 0.6f;

    // ---- widgets, set by the menu scene ----

    /// <summary>Each purchase's row (lit up by a purchase), its price caption, and what an owned hull's row says instead of a price.</summary>
    public Image?[] rows = new Image?[19];
    public Label?[] priceCaptions = new Label?[19];
    public Label?[] ownedTexts = new Label?[19];

    /// <summary>The nineteen purchase buttons: the sixteen refits in store order, then the three hull upgrades.</summary>
    public Button?[] buttons = new Button?[19];

    /// <summary>Level of each refit.</summary>
    public Label?[] Lvtext = new Label?[16];

    /// <summary>What the current level of each refit gives.</summary>
    public Label?[] ShuoMingtext = new Label?[16];

    /// <summary>Price of the next purchase of each of the nineteen, or the max-level text.</summary>
    public Label?[] ManJiTiptext = new Label?[19];

    /// <summary>Supplies owned.</summary>
    public Label? wuzitext;

    /// <summary>The refund button: it asks for the refund advert.</summary>
    public Button? chongzhibrt;

    /// <summary>Shown for a while when the player cannot afford a purchase.</summary>
    public SceneObject? Tips;

    /// <summary>Shown for a while when the refit is already at its top level or the hull already owned.</summary>
    public SceneObject? Tipss;

    public AudioSource? anniuaudioSource;
    public AudioClip? anniuClip;

    /// <summary>The refund advert's status line.</summary>
    public Label? information;

    /// <summary>The loaded refund advert, if any.</summary>
    public IRewardVideoAd? rewardAd;

    private RefitAdvertHost? _advertHost;

    /// <summary>This screen as the advert flow sees it.</summary>
    internal RefitAdvertHost AdvertHost => _advertHost ??= new RefitAdvertHost(this);

    private RoutineHandle _tipRoutine;
    private RoutineHandle _tip2Routine;
    private RoutineHandle _flashRoutine;
    private int _flashing = -1;
    private Color _rowColor;
    private Color _suppliesColor;
    private Color _priceColor;
    private readonly int[] _shownShuoMingLv = new int[16];

    // Each purchase button's caption and colours as the scene made them, for while something is left to buy.
    private string?[] _buyText = Array.Empty<string?>();
    private Color[] _buyColor = Array.Empty<Color>();
    private Color[] _buyTextColor = Array.Empty<Color>();

    partial void CreateScreen()
    {
        Array.Fill(_shownShuoMingLv, int.MinValue);
    }

    partial void PlayClick() => AnNiu();

    protected override void OnStart()
    {
        StartRoutine(FirstAdLoad());
        Action[] handlers =
        {
            HuWeiJianLvUP, HuWeiJianNumUP, FeiJiLvUP, FeiJiNumUP, ZhenChaJiGLUP, JianJiJiGLUP, ZhanDouJiGLUP,
            FanJianJiGLUP, HongZhaJiGLUP, HuJiaLvUP, PaoTaiLvUP, ZhuanXiangLvUP, JiaSuLvUP, HuoLiZhiYuanLvUP,
            DiaoLuoWuZiLvUP, WeiXiuJiaSuLvUP, HangMuShengJiUP, HangMuShengJi2UP, HangMuShengJi3UP,
        };
        for (var i = 0; i < handlers.Length && i < buttons.Length; i++)
            buttons[i]?.OnClick.AddListener(handlers[i]);
        _buyText = new string?[buttons.Length];
        _buyColor = new Color[buttons.Length];
        _buyTextColor = new Color[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] is not { } b) continue;
            _buyText[i] = b.Text;
            _buyColor[i] = b.Color;
            _buyTextColor[i] = b.TextColor;
        }
        chongzhibrt?.OnClick.AddListener(ShowRewardAd);
        _rowColor = rows.FirstOrDefault(r => r != null)?.Color ?? Palette.PanelRow;
        _suppliesColor = wuzitext?.Color ?? Palette.TextGold;
        _priceColor = ManJiTiptext.FirstOrDefault(l => l != null)?.Color ?? Palette.TextGold;
        ComputeAllWuZi();
    }

    protected override void OnUpdate()
    {
        // The refund hands back what was spent as counted here, before anything else happens in this frame.
        ComputeAllWuZi();
        UPTip();
        if (ChongXinJiaZaiAD)
        {
            LoadRewardAd();
            ChongXinJiaZaiAD = false;
        }
        if (ChongZhi)
        {
            LoadRewardAd();
            ChongZhiAll();
            ChongZhi = false;
            UPTip();
        }
    }

    private IEnumerator<Wait> FirstAdLoad()
    {
        yield return Wait.Seconds(FirstAdLoadDelay);
        LoadRewardAd();
    }

    // ---- sound ----

    /// <summary>The click every menu button makes; plays may overlap.</summary>
    public void AnNiu()
    {
        if (anniuaudioSource != null && anniuaudioSource.Owner != null) anniuaudioSource.PlayOneShot(anniuClip);
    }

    /// <summary>A sound that answers a purchase (bought, or refused), from the click's source.</summary>
    private void Cue(AudioClip clip)
    {
        if (anniuaudioSource != null && anniuaudioSource.Owner != null) anniuaudioSource.PlayOneShot(clip);
    }

    // ---- purchases ----

    public void HuWeiJianLvUP() => BuyLevel(0);
    public void HuWeiJianNumUP() => BuyLevel(1);
    public void FeiJiLvUP() => BuyLevel(2);
    public void FeiJiNumUP() => BuyLevel(3);
    public void ZhenChaJiGLUP() => BuyLevel(4);
    public void JianJiJiGLUP() => BuyLevel(5);
    public void ZhanDouJiGLUP() => BuyLevel(6);
    public void FanJianJiGLUP() => BuyLevel(7);
    public void HongZhaJiGLUP() => BuyLevel(8);
    public void HuJiaLvUP() => BuyLevel(9);
    public void PaoTaiLvUP() => BuyLevel(10);
    public void ZhuanXiangLvUP() => BuyLevel(11);
    public void JiaSuLvUP() => BuyLevel(12);
    public void HuoLiZhiYuanLvUP() => BuyLevel(13);
    public void DiaoLuoWuZiLvUP() => BuyLevel(14);
    public void WeiXiuJiaSuLvUP() => BuyLevel(15);
    public void HangMuShengJiUP() => BuyHull(0);
    public void HangMuShengJi2UP() => BuyHull(1);
    public void HangMuShengJi3UP() => BuyHull(2);

    /// <summary>
    /// The price of the next level of refit <paramref name="index"/>: the current level times its unit, and never
    /// less than nothing (a level edited below 1 is used as stored, but buying on from it cannot pay supplies out).
    /// </summary>
    public long NextPrice(int index) => Math.Max(0L, (long)GetLevel(index) * BattleLevels.At(index).RefitUnit);

    // Affordability is tested first: at the top level with too few supplies the player is told about the supplies.
    // Prices are worked out in 64 bits so a level edited far out of range cannot wrap into a negative price.
    private void BuyLevel(int index)
    {
        AnNiu();
        var level = GetLevel(index);
        var price = NextPrice(index);
        if (wuzinum < price) { Cue(Art.Sounds.Refused); Tip(); return; }
        if (level >= MaxLevel) { Cue(Art.Sounds.Refused); Tip2(); return; }
        wuzinum -= (int)price;
        SetLevel(index, level + 1);
        SaveWuZi();
        UPTip();
        Cue(Art.Sounds.Purchase);
        Flash(index);
    }

    private void BuyHull(int index)
    {
        AnNiu();
        var price = Hulls[index].Price;
        if (wuzinum < price) { Cue(Art.Sounds.Refused); Tip(); return; }
        if (GetHull(index)) { Cue(Art.Sounds.Refused); Tip2(); return; }
        wuzinum -= price;
        SetHull(index, true);
        SaveWuZi();
        UPTip();
        Cue(Art.Sounds.Purchase);
        Flash(BattleLevels.Count + index);
    }

    // ---- a purchase's flash ----

    /// <summary>Lights up the row of purchase <paramref name="index"/> and the supplies figure; a new purchase ends the last flash.</summary>
    private void Flash(int index)
    {
        EndFlash();
        _flashing = index;
        RestartRoutine(ref _flashRoutine, FlashFade(index));
    }

    /// <summary>Whether purchase <paramref name="index"/>'s row is lit up now.</summary>
    public bool IsFlashing(int index) => _flashing == index;

    private IEnumerator<Wait> FlashFade(int index)
    {
        var start = Clock.UnscaledTime;
        while (true)
        {
            var t = (float)((Clock.UnscaledTime - start) / FlashSeconds);
            if (t >= 1f) break;
            if (index < rows.Length && rows[index] is { } row) row.Color = Color.Lerp(FlashRowColor, _rowColor, t);
            if (wuzitext != null) wuzitext.Color = Color.Lerp(FlashSuppliesColor, _suppliesColor, t);
            yield return Wait.Frame;
        }
        EndFlash();
    }

    private void EndFlash()
    {
        if (_flashing >= 0 && _flashing < rows.Length && rows[_flashing] is { } row) row.Color = _rowColor;
        if (wuzitext != null && _flashing >= 0) wuzitext.Color = _suppliesColor;
        _flashing = -1;
    }

    // ---- tips ----

    /// <summary>Shows the not-enough-supplies tip for two seconds after the latest refused click.</summary>
    public void Tip() => RestartRoutine(ref _tipRoutine, ShowFor(Tips));

    /// <summary>Shows the top-level tip for two seconds after the latest refused click.</summary>
    public void Tip2() => RestartRoutine(ref _tip2Routine, ShowFor(Tipss));

    private static IEnumerator<Wait> ShowFor(SceneObject? tip)
    {
        tip?.SetActive(true);
        yield return Wait.Seconds(TipSeconds);
        tip?.SetActive(false);
    }

    // ---- labels ----

    /// <summary>Refreshes every label from the record. Labels reformat only when their value changes.</summary>
    public void UPTip()
    {
        wuzitext?.SetFormat(GameTexts.Refit.WuZiFormat, wuzinum);
        for (var i = 0; i < BattleLevels.Count; i++)
        {
            var level = GetLevel(i);
            if (i < Lvtext.Length) Lvtext[i]?.SetFormat(BattleLevels.All[i].Label, level);
            if (i < ShuoMingtext.Length && ShuoMingtext[i] is { } shuoming && _shownShuoMingLv[i] != level)
            {
                shuoming.Text = ShuoMing(i, level);
                _shownShuoMingLv[i] = level;
            }
            if (i < ManJiTiptext.Length && ManJiTiptext[i] is { } price)
            {
                if (level >= MaxLevel) price.Text = GameTexts.Refit.ManJiText;
                else price.SetInt((int)NextPrice(i));
            }
            var done = level >= MaxLevel;
            ShowDone(i, done, GameTexts.Refit.MaxedButtonText, !done && wuzinum < NextPrice(i));
        }
        for (var i = 0; i < Hulls.Length; i++)
        {
            var at = BattleLevels.Count + i;
            var owned = GetHull(i);
            ShowDone(at, owned, GameTexts.Refit.OwnedText, !owned && wuzinum < Hulls[i].Price);
            // An owned hull's row says so where the price was.
            if (at < priceCaptions.Length && priceCaptions[at] is { } caption) caption.Owner.SetActive(!owned);
            if (at < ownedTexts.Length && ownedTexts[at] is { } ownedText) ownedText.Owner.SetActive(owned);
            if (at >= ManJiTiptext.Length || ManJiTiptext[at] is not { } price) continue;
            price.Owner.SetActive(!owned || ownedTexts.Length <= at || ownedTexts[at] == null);
            if (owned) price.Text = GameTexts.Refit.ManJiText;
            else price.SetInt(Hulls[i].Price);
        }
    }

    /// <summary>Whether purchase <paramref name="index"/> is drawn as one the supplies do not reach.</summary>
    public bool LooksShort(int index) =>
        index < buttons.Length && buttons[index] is { } b && b.Color == ShortButtonColor;

    /// <summary>
    /// Purchase button <paramref name="index"/> as bought out (greyed, with a caption), as out of the supplies'
    /// reach (muted, its price red), or as the scene made it.
    /// </summary>
    private void ShowDone(int index, bool done, string caption, bool shortOf)
    {
        if (index >= buttons.Length || index >= _buyText.Length || buttons[index] is not { } b) return;
        b.Text = done ? caption : _buyText[index] ?? "";
        b.Color = done ? DoneButtonColor : shortOf ? ShortButtonColor : _buyColor[index];
        b.TextColor = done ? DoneButtonTextColor : shortOf ? ShortButtonTextColor : _buyTextColor[index];
        if (index < ManJiTiptext.Length && ManJiTiptext[index] is { } price) price.Color = shortOf ? ShortPriceColor : _priceColor;
    }

    /// <summary>The description of refit <paramref name="index"/> at a level.</summary>
    public static string ShuoMing(int index, int level)
    {
        var row = BattleLevels.At(index);
        var f = row.Description;
        var c = CultureInfo.InvariantCulture;
        return row.Figures switch
        {
            RefitFigures.TenTimesTwice => string.Format(c, f, level * 10, level * 10),
            RefitFigures.LevelThenTenTimes => string.Format(c, f, level, level * 10),
            RefitFigures.TenTimes => string.Format(c, f, level * 10),
            // Real numbers in their shortest form: 0.75, 1.5, 2.25, 3.
            RefitFigures.ThreeQuarters => string.Format(c, f, (level * 0.75).ToString(c)),
            RefitFigures.Half => string.Format(c, f, (level * 0.5).ToString(c)),
            _ => string.Format(c, f, level),
        };
    }

    // ---- the refund advert ----

    /// <summary>Asks for a fresh refund advert; the one held before is let go.</summary>
    public void LoadRewardAd() => LoadReward(this, false);

    public static void LoadReward(HangMuGaiZhuang host, bool isM)
    {
        host.rewardAd?.Destroy();
        host.rewardAd = null;
        RewardAdFlow.Load(host.AdvertHost);
    }

    /// <summary>The refund button: click, then show the refund advert.</summary>
    public void ShowRewardAd()
    {
        AnNiu();
        ShowReward(this);
    }

    public static void ShowReward(HangMuGaiZhuang host)
    {
        if (host.rewardAd == null) host.AdvertHost.PlaybackStopped();
        RewardAdFlow.Show(host.AdvertHost, "refit refund advert: nothing to show, no advert is loaded");
    }
}
