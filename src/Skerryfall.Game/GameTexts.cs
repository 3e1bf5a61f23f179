using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Skerryfall.Game;

/// <summary>
/// Every text the player can see, one class per screen: labels, buttons, notices, status lines, and the formats
/// that numbers are put into ({0}, {1}). Code names a text by its constant here and writes no text of its own, so
/// this file is the whole of what the game says. The glyph atlas starts with exactly the characters of these
/// texts (and printable ASCII, which covers every number, version and typed Latin name), and the bundled font is
/// subset from them; a text added anywhere else still shows, but its new characters are rasterised on the frame
/// it first appears.
/// Log lines are not here: they stay by the code that writes them.
/// </summary>
public static class GameTexts
{
    /// <summary>The desktop window.</summary>
    public static class Window
    {
        /// <summary>The window's title bar (drawn by the system, not the atlas).</summary>
        public const string Title = "Skerryfall 礁海争锋";
    }

    /// <summary>The login and compliance gate, the first scene of a run.</summary>
    public static class Login
    {
        public const string TitleText = "礁海争锋";
        public const string TitleLatin = "SKERRYFALL";
        public const string LoginText = "登录游戏";
        public const string LoginHint = "使用游戏平台账号登录后开始游戏";
        public const string StartText = "开始游戏";
        public const string StartHint = "已通过实名认证与防沉迷检查";

        public const string FcmTitle = "防沉迷提示";
        public const string FcmText = "当前账号为未成年人账号。根据防沉迷规定，现在无法进入游戏。请注意休息，合理安排游戏时间。";
        public const string SmrzTitle = "实名认证提示";
        public const string SmrzText = "当前账号尚未完成实名认证，已退出登录。完成实名认证后请重新登录。";
        public const string LjcwTitle = "连接错误";
        public const string LjcwText = "暂时无法连接游戏平台，请检查网络后重新登录。";
        public const string QhzhTitle = "切换账号";
        public const string QhzhText = "已退出当前账号，请使用其他账号重新登录。";

        /// <summary>The health advice games in China show on their first screen.</summary>
        public const string HealthAdvice = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";
    }

    /// <summary>The red strip that tells the player saving has failed, on whatever screen is up.</summary>
    public static class SaveNotice
    {
        /// <summary>Its first line ({0} the cause).</summary>
        public const string HeadlineFormat = "存档失败：{0}";

        public const string HintText = "进度暂存在游戏中，正在自动重试保存";

        public const string DiskFullCause = "磁盘空间已满";
        public const string ReadOnlyCause = "存档位置为只读";
        public const string NoPermissionCause = "没有写入存档位置的权限";
        public const string InTheWayCause = "存档位置被同名文件夹占用";
        public const string OtherCause = "无法写入存档文件";
    }

    /// <summary>The main menu "Start".</summary>
    public static class Menu
    {
        public const string TitleText = "礁海争锋";
        public const string TitleLatin = "SKERRYFALL";
        public const string StartText = "开始游戏";
        public const string JiXuText = "继续游戏";

        /// <summary>The refit screen's button in the menu, and the screen's title.</summary>
        public const string RefitText = "航母改装";

        /// <summary>The audio settings' button in the menu, and the panel's title.</summary>
        public const string AudioText = "声音设置";

        /// <summary>Before the version number in the menu's top right corner ("版本 1.0.0").</summary>
        public const string VersionCaption = "版本";

        /// <summary>The key, mouse and gamepad card's button in the menu and on the battle's start panel.</summary>
        public const string HelpText = "操作说明";

        /// <summary>Saves and closes the game.</summary>
        public const string QuitText = "退出游戏";
    }

    /// <summary>The main menu's game settings panel, and the frame counter it switches on.</summary>
    public static class GameSettings
    {
        /// <summary>The panel's button in the menu, and its title.</summary>
        public const string ButtonText = "游戏设置";
        public const string FullscreenText = "全屏";
        public const string FrameRateText = "显示帧率";
        public const string MirrorText = "操作左右互换";
        public const string MirrorHint = "移动摇杆与技能按钮互换左右（下一场战斗起）";

        /// <summary>The switch for the battle's screen shake.</summary>
        public const string ShakeText = "屏幕震动";
        public const string NoFullscreenHint = "当前窗口无法切换全屏";
        public const string CloseText = "关闭";

        /// <summary>The counter: frames per second, then the game's work and the drawing in ms a frame.</summary>
        public const string FrameFormat = "帧率 {0:0}  模拟 {1:0.0}ms  绘制 {2:0.0}ms";

        /// <summary>The counter while the window has no figures yet (or there is no window).</summary>
        public const string NoFiguresText = "帧率 --";
    }

    /// <summary>The card that lists the keys, the mouse and the gamepad.</summary>
    public static class Help
    {
        public const string TitleText = "操作说明";
        public const string KeyboardCaption = "键盘";
        public const string KeyboardText =
            "方向键或 WASD：操纵航母转向\n" +
            "Esc：战斗中暂停或继续；菜单中关闭面板或返回\n" +
            "Enter 或空格：按下面板上的主按钮\n" +
            "F11 或 Alt+Enter：全屏；F12：截图";
        public const string MouseCaption = "鼠标";
        public const string MouseText =
            "按住拖动：操纵航母转向；点击：按下按钮\n" +
            "滚轮：缩放视野\n" +
            "拖动右下角的炮台摇杆：手动瞄准";
        public const string PadCaption = "手柄";
        public const string PadText =
            "左摇杆：转向；右摇杆：瞄准\n" +
            "X：火力支援；Y：加速；Start：暂停或继续\n" +
            "LB / RB：游戏速度减慢 / 加快\n" +
            "十字键上 / 下：视野拉近 / 拉远\n" +
            "A：按下主按钮；B：关闭面板";
        public const string CloseText = "关闭";
    }

    /// <summary>The main menu's audio settings panel.</summary>
    public static class AudioSettings
    {
        public const string MasterText = "主音量";
        public const string SfxText = "音效音量";
        public const string MuteText = "静音";

        /// <summary>After each volume figure.</summary>
        public const string PercentSign = "%";

        public const string CloseText = "关闭";
    }

    /// <summary>
    /// The sixteen battle levels' labels ({0} the level), in level order: the battle's level grid and the refit
    /// screen's rows show the same ones.
    /// </summary>
    public static class Levels
    {
        public const string HuWeiJianLevel = "护卫舰等级 Lv{0}";
        public const string HuWeiJianNumLv = "护卫舰支援 Lv{0}";
        public const string FeiJiLevel = "飞机等级 Lv{0}";
        public const string FeiJiNumLv = "舰载飞机 Lv{0}";
        public const string ReconLevel = "侦察机等级 Lv{0}";
        public const string FighterLevel = "歼击机等级 Lv{0}";
        public const string CombatLevel = "战斗机等级 Lv{0}";
        public const string AntiShipLevel = "反舰机等级 Lv{0}";
        public const string BomberLevel = "轰炸机等级 Lv{0}";
        public const string HuJiaLv = "航母装甲 Lv{0}";
        public const string PaoTaiLv = "航母炮台 Lv{0}";
        public const string ZhuanXiangLv = "航母舰舵 Lv{0}";
        public const string SpeedTimeLv = "航母引擎 Lv{0}";
        public const string HlzyTimeLv = "火力支援 Lv{0}";
        public const string WuZiLv = "打捞系统 Lv{0}";
        public const string WeiXiuJiaSuLv = "全自动维修 Lv{0}";
    }

    /// <summary>The refit screen of the main menu.</summary>
    public static class Refit
    {
        /// <summary>Supplies owned, at the top of the screen.</summary>
        public const string WuZiFormat = "物资：{0}";

        /// <summary>In place of the price of a refit at its top level or an owned hull.</summary>
        public const string ManJiText = "已满级";

        /// <summary>The purchase button of an owned hull upgrade.</summary>
        public const string OwnedText = "已拥有";

        /// <summary>The purchase button of a refit at its top level.</summary>
        public const string MaxedButtonText = "满级";

        public const string BackText = "返回";
        public const string ResetText = "重置改装";
        public const string ResetHint = "观看广告可重置全部改装，返还所用物资";
        public const string BuyLevelText = "升级";
        public const string BuyHullText = "购买";
        public const string PriceCaption = "所需物资";

        /// <summary>The tip for a purchase the supplies do not cover.</summary>
        public const string TipsText = "物资不足，无法改装";

        /// <summary>The tip for a refit already at its top level, or a hull already owned.</summary>
        public const string TipssText = "已达到上限，无法继续改装";

        public const string MediumHullName = "中型航母";
        public const string MediumHullDescription = "基础生命值提升至40000，装备双炮台";
        public const string HeavyHullName = "重型航母";
        public const string HeavyHullDescription = "基础生命值提升至50000，四炮台并可齐射导弹";
        public const string SuperHullName = "超级航母";
        public const string SuperHullDescription = "基础生命值提升至80000，十联装导弹齐射";

        /// <summary>What the current level of each refit gives, by level ({0} and {1} figures from the level).</summary>
        public static class Descriptions
        {
            public const string HuWeiJianLevel = "护卫舰护甲加{0}%，攻击加{1}%";
            public const string HuWeiJianNumLv = "护卫舰数量上限加{0}艘";
            public const string FeiJiLevel = "飞机护甲加{0}%，攻击加{1}%";
            public const string FeiJiNumLv = "飞机数量上限加{0}架";
            public const string ReconLevel = "飞出侦察机概率加{0}%";
            public const string FighterLevel = "飞出歼击机概率加{0}%";
            public const string CombatLevel = "飞出战斗机概率加{0}%";
            public const string AntiShipLevel = "飞出反舰机概率加{0}%";
            public const string BomberLevel = "飞出轰炸机概率加{0}%";
            public const string HuJiaLv = "航母护甲加{0}%";
            public const string PaoTaiLv = "航母炮台发射子弹数加{0}，攻击加{1}%";
            public const string ZhuanXiangLv = "航母转向速度加{0}%";
            public const string SpeedTimeLv = "航母加速冷却时间减少{0}%";
            public const string HlzyTimeLv = "火力支援冷却时间减少{0}%";
            public const string WuZiLv = "掉落物资增加{0}%";
            public const string WeiXiuJiaSuLv = "维修速度增加{0}%";
        }
    }

    /// <summary>The main menu's achievements board.</summary>
    public static class Achievements
    {
        public const string ButtonText = "成就";

        /// <summary>The menu's button once the unlocked ones are known ({0} of the eight).</summary>
        public const string ButtonCountFormat = "成就 {0}/8";

        public const string TitleText = "成就";
        public const string UnlockedText = "已解锁";
        public const string LockedText = "未解锁";
        public const string LoadingText = "正在读取……";
        public const string UnavailableText = "暂时无法读取成就（需要登录游戏平台）";
        public const string CloseText = "关闭";

        /// <summary>Each achievement's name, by its id (the platform's unlock toast shows it too).</summary>
        public static class Names
        {
            public const string HangMu100 = "航母猎手";
            public const string HangMu1000 = "航母克星";
            public const string FeiJi1W = "制空霸主";
            public const string HuWeiJian1W = "护卫舰终结者";
            public const string Zhong1XingHangMu = "中型航母";
            public const string Zhong4XingHangMu = "重型航母";
            public const string ChaoJiHangMu = "超级航母";
            public const string QuanBuChengJiu = "成就大师";
        }

        /// <summary>How each achievement is earned, by its id.</summary>
        public static class Conditions
        {
            public const string HangMu100 = "一场战斗中击沉100艘敌方航母";
            public const string HangMu1000 = "一场战斗中击沉500艘敌方航母";
            public const string FeiJi1W = "一场战斗中击落10000架敌机";
            public const string HuWeiJian1W = "一场战斗中击沉10000艘敌方护卫舰";
            public const string Zhong1XingHangMu = "拥有中型航母";
            public const string Zhong4XingHangMu = "拥有重型航母";
            public const string ChaoJiHangMu = "拥有超级航母";
            public const string QuanBuChengJiu = "一场战斗中达成七次成就";
        }
    }

    /// <summary>The battle "zhandou": the head-up display, its controls and its panels.</summary>
    public static class Battle
    {
        public const string HpCaption = "耐久";
        public const string WuZiCaption = "物资";
        public const string HangMuCaption = "击沉航母";
        public const string HuWeiJianCaption = "击沉护卫舰";
        public const string DiJiCaption = "击落敌机";

        /// <summary>The defeat panel's four lines ({0} the count).</summary>
        public const string HangMuFormat = "击沉航母：{0}";
        public const string HuWeiJianFormat = "击沉护卫舰：{0}";
        public const string DiJiFormat = "击落敌机：{0}";
        public const string WuZiFormat = "获得物资：{0}";

        public const string PauseButtonText = "暂停";

        public const string StartTitle = "准备出击";
        public const string StartTip = "按住屏幕拖动，操纵航母转向\n松手后航母自动驾驶\n炮台与舰载机自动作战\n击沉敌方航母或拾取补给箱\n可选择强化本场战斗等级\n键盘、鼠标与手柄操作见“操作说明”";
        public const string StartButtonText = "开始战斗";

        public const string PauseTitle = "已暂停";
        public const string JiXuButtonText = "继续战斗";
        public const string QuickRepairButtonText = "快速维修（看广告）";
        public const string MainMenuButtonText = "返回主菜单";

        public const string DefeatTitle = "航母被击沉";
        public const string ReviveButtonText = "紧急复活（看广告）";

        /// <summary>The defeat panel's way to the battle report.</summary>
        public const string ReportButtonText = "战斗报告";

        /// <summary>Under the two aiming joysticks.</summary>
        public const string AimStickCaption = "炮台一";
        public const string AimStick2Caption = "炮台二";

        public const string JiaSuButtonText = "加速";
        public const string HuoLiButtonText = "火力支援";

        /// <summary>The zoom presets.</summary>
        /// <summary>The HUD's fold button: folds the level grid away, or brings it back.</summary>
        public const string FoldButtonText = "收起";
        public const string UnfoldButtonText = "展开";

        public const string Size15ButtonText = "近景";
        public const string Size10ButtonText = "中景";
        public const string Size30ButtonText = "远景";

        /// <summary>The game-speed buttons.</summary>
        public const string Sudu05ButtonText = "慢速";
        public const string Sudu1ButtonText = "1倍";
        public const string Sudu2ButtonText = "2倍";
        public const string Sudu3ButtonText = "3倍";

        /// <summary>The game-speed line: the four presets, and any other speed as a number ({0}).</summary>
        public const string SlowText = "速度慢速";
        public const string Speed1Text = "速度1";
        public const string Speed2Text = "速度2";
        public const string Speed3Text = "速度3";
        public const string SpeedFormat = "速度{0}";

        /// <summary>The name on an enemy carrier's off-screen arrow.</summary>
        public const string EnemyCarrierName = "敌人";
    }

    /// <summary>The battle report: how the battle went, shown from the defeat panel and on leaving the battle.</summary>
    public static class Report
    {
        public const string Title = "战斗报告";

        /// <summary>Time afloat: minutes ({0}) and seconds ({1}, two digits).</summary>
        public const string TimeFormat = "坚守时间：{0}分{1:00}秒";
        public const string RewardsFormat = "获得奖励：{0}";
        public const string SinkingsFormat = "被击沉：{0}次";

        public const string SuppliesCaption = "物资变化";
        public const string HealthCaption = "航母耐久";

        /// <summary>The highest supplies the chart reaches ({0}).</summary>
        public const string SuppliesMaxFormat = "最高：{0}";
        public const string SinkingLegend = "红线：航母被击沉";

        /// <summary>The time axis: its start, and its end in minutes ({0}) and seconds ({1}).</summary>
        public const string AxisStart = "0秒";
        public const string AxisEndFormat = "{0}分{1:00}秒";

        public const string BackButtonText = "返回";
        public const string MainMenuButtonText = "返回主菜单";
    }

    /// <summary>The battle's level-up chooser.</summary>
    public static class Chooser
    {
        public const string ChooserTitleText = "选择一项强化";

        /// <summary>Under the title: why the offer opened.</summary>
        public const string CarrierSunkReason = "击沉了一艘敌方航母";
        public const string ChestReason = "拾取了一个补给箱";
        public const string BothReasons = "击沉敌方航母并拾取了补给箱";
        public const string AllRewardsText = "全部获取（看广告）";

        /// <summary>
        /// The rewards' names, which are also how the chooser knows them: one per battle level, then the quick
        /// repair (always on offer) and the supplies (never drawn: it fills the offer and stands in for a level
        /// already at the top).
        /// </summary>
        public static class Rewards
        {
            public const string HuWeiJianLevel = "护卫舰Lv + 1";
            public const string HuWeiJianNumLv = "护卫舰支援Lv + 1";
            public const string FeiJiLevel = "飞机Lv + 1";
            public const string FeiJiNumLv = "舰载飞机Lv + 1";
            public const string ReconLevel = "侦察机Lv + 1";
            public const string FighterLevel = "歼击机Lv + 1";
            public const string CombatLevel = "战斗机Lv + 1";
            public const string AntiShipLevel = "反舰机Lv + 1";
            public const string BomberLevel = "轰炸机Lv + 1";
            public const string HuJiaLv = "航母装甲Lv + 1";
            public const string PaoTaiLv = "航母炮台Lv + 1";
            public const string ZhuanXiangLv = "航母舰舵Lv + 1";
            public const string SpeedTimeLv = "航母引擎Lv + 1";
            public const string HlzyTimeLv = "火力支援Lv + 1";
            public const string WuZiLv = "打捞系统Lv + 1";
            public const string WeiXiuJiaSuLv = "全自动维修Lv + 1";
            public const string QuickRepair = "极速维修";
            public const string Supplies = "获得物资";
        }

        /// <summary>What each reward does, under its name.</summary>
        public static class RewardTips
        {
            public const string HuWeiJianLevel = "护卫舰护甲 + 10%，攻击 + 10%";
            public const string HuWeiJianNumLv = "护卫舰数量上限 + 1";
            public const string FeiJiLevel = "飞机护甲 + 10%，攻击 + 10%";
            public const string FeiJiNumLv = "飞机数量上限 + 1";
            public const string ReconLevel = "飞出侦察机概率 + 1%";
            public const string FighterLevel = "飞出歼击机概率 + 1%";
            public const string CombatLevel = "飞出战斗机概率 + 1%";
            public const string AntiShipLevel = "飞出反舰机概率 + 1%";
            public const string BomberLevel = "飞出轰炸机概率 + 1%";
            public const string HuJiaLv = "航母护甲 + 10%";
            public const string PaoTaiLv = "航母炮台发射子弹数 + 1,攻击 + 10%";
            public const string ZhuanXiangLv = "航母转向速度 + 10%";
            public const string SpeedTimeLv = "航母加速冷却时间 - 0.75%";
            public const string HlzyTimeLv = "火力支援冷却时间减少 - 0.5%";
            public const string WuZiLv = "掉落物资数量 + 10%";
            public const string WeiXiuJiaSuLv = "维修速度 + 1%";
            public const string QuickRepair = "立即恢复100%护甲值";
            public const string Supplies = "获得额外资源奖励";
        }
    }

    /// <summary>
    /// The rewarded adverts' buttons and status lines, the same on the refit screen, the level-up chooser and the
    /// battle's pause and defeat panels.
    /// </summary>
    public static class Adverts
    {
        /// <summary>What an advert button's status line says while no advert can be shown.</summary>
        public const string NoAdvertText = "请先加载广告";

        /// <summary>The reward the advert request names; the advert service hands it back with the reward.</summary>
        public const string RewardName = "激励视频";

        /// <summary>The mediation scenario the advert request names.</summary>
        public const string ScenarioId = "激励视频";

        public const string LoadedText = "OnRewardVideoAdLoad";
        public const string CachedText = "OnRewardVideoCached";

        /// <summary>Before the advert service's own message for a load that failed.</summary>
        public const string ErrorPrefix = "OnRewardError: ";

        public const string ShowText = "rewardVideoAd show";
        public const string BarClickText = "rewardVideoAd bar click";
        public const string CloseText = "rewardVideoAd close";
        public const string SkipText = "rewardVideoAd skip";
        public const string CompleteText = "rewardVideoAd complete";
        public const string ErrorText = "rewardVideoAd error";

        /// <summary>The advertised app's download, as its events come.</summary>
        public const string IdleText = "OnIdle，下载未开始";
        public const string ActiveText = "下载中，点击下载区域暂停";
        public const string PausedText = "下载暂停，点击下载区域继续";
        public const string FailedText = "下载失败，点击下载区域重新下载";
        public const string FinishedText = "下载完成";
        public const string InstalledText = "安装完成，点击下载区域打开";
    }

    /// <summary>The offline game-platform service's login window and compliance notices.</summary>
    public static class PlatformLogin
    {
        public const string ServiceName = "游戏平台 · 离线账号";

        /// <summary>The service's badge beside its name.</summary>
        public const string BadgeText = "游";

        public const string TitleText = "登录游戏账号";
        public const string SubtitleText = "离线账号，资料只保存在本机";
        public const string NameCaption = "昵称";
        public const string Placeholder = "请输入昵称";
        public const string VerifiedText = "已完成实名认证";
        public const string MinorText = "未成年人账号";
        public const string RulesText = "本地规则：未完成实名认证的账号需先实名认证；未成年人账号受防沉迷限制，无法进入游戏。";
        public const string EmptyNameText = "昵称不能为空";
        public const string LoggingInText = "正在登录……";
        public const string ConfirmText = "登录";
        public const string CancelText = "取消";

        public const string MinorTitle = "健康游戏提示";
        public const string MinorMessage = "该账号为未成年人账号。根据防沉迷规定，当前无法进入游戏。可以切换为其他账号登录。";
        public const string NotVerifiedTitle = "实名认证提示";
        public const string NotVerifiedMessage = "该账号尚未完成实名认证，完成实名认证后才能进入游戏。可以切换为其他账号登录。";
        public const string OkText = "我知道了";
        public const string SwitchText = "切换账号";
    }

    /// <summary>
    /// The offline advert service: its full-screen house advert, and the messages of its loads that fail (the
    /// advert status line shows them after <see cref="Adverts.ErrorPrefix"/>).
    /// </summary>
    public static class HouseAdvert
    {
        /// <summary>The advertised app's name, on the advert's download bar.</summary>
        public const string AppName = "礁海争锋";

        public const string TagText = "广告";
        public const string CountdownFormat = "{0} 秒";
        public const string SkipText = "跳过";
        public const string CloseText = "关闭";
        public const string TitleText = "礁海争锋";
        public const string SloganText = "指挥航母编队，称霸万里海疆";
        public const string FeatureText = "五种舰载机 · 十九项改装 · 无尽海战";
        public const string AppDescription = "海战策略 · 离线单机";
        public const string FooterText = "本广告为游戏自有推广，看完即可获得奖励";
        public const string DoneText = "观看完成，关闭即可领取奖励";
        public const string BrokenText = "视频播放出错，本次无法获得奖励";
        public const string DownloadText = "立即下载";
        public const string DownloadingFormat = "下载中 {0}%";
        public const string ResumeText = "继续下载";
        public const string RetryText = "重新下载";
        public const string InstallingText = "安装中";
        public const string OpenText = "打开";

        public const string NotStartedMessage = "SDK 尚未启动，请先初始化";
        public const string NoFillMessage = "暂无可展示的广告（广告已关闭）";
        public const string BadSlotMessage = "广告位 ID 无效";

        /// <summary>Before the reason the service could not start.</summary>
        public const string InitFailedPrefix = "SDK 初始化失败：";

        public const string BadAppIdReason = "应用 ID 格式错误";
        public const string EmptyMediationReason = "聚合配置为空";

        /// <summary>A mediation configuration that is not JSON ({0} what the JSON reader says).</summary>
        public const string BadMediationFormat = "聚合配置不是有效的 JSON（{0}）";

        public const string NoConfigReason = "没有配置";
    }

    /// <summary>The offline game-platform service's unlock toast.</summary>
    public static class UnlockToast
    {
        public const string CaptionText = "解锁成就";
    }

    /// <summary>Every text of the table with its name ("Menu.StartText"), group by group in the order written here.</summary>
    /// <summary>Watching a battle's replay: the playback bar, and the menu's list of recent replays.</summary>
    public static class Replay
    {
        /// <summary>The playback bar's title.</summary>
        public const string Title = "战斗录像";
        public const string PauseButton = "暂停";
        public const string PlayButton = "播放";

        /// <summary>The speed button ({0} the speed: 1, 2, 4 or 8).</summary>
        public const string SpeedFormat = "{0} 倍速";

        /// <summary>Game time shown and the battle's length ({0}, {1} as minutes:seconds).</summary>
        public const string TimeFormat = "{0} / {1}";

        public const string Seeking = "正在跳转……";
        public const string Ended = "录像播放完毕";

        /// <summary>The battle stopped matching its recording ({0} the frame).</summary>
        public const string MismatchFormat = "第 {0} 帧与录像不一致";

        public const string KeysHint = "空格 暂停  ← → 快退快进  ↑ ↓ 速度";

        /// <summary>The menu's small button that opens the list (two lines), and the list's title.</summary>
        public const string MenuButton = "战斗\n录像";
        public const string ListTitle = "最近的战斗录像";
        public const string ListEmpty = "还没有战斗录像\n每场战斗都会自动录下";

        /// <summary>One replay in the list, under its date and time ({0} time survived as minutes:seconds, {1} carriers sunk).</summary>
        public const string EntryFormat = "存活 {0}  击沉航母 {1}";

        public const string WatchButton = "观看";

        /// <summary>Ends a replay watched from the menu and goes back to it.</summary>
        public const string BackButton = "返回";
        public const string CloseButton = "关闭";

        /// <summary>A replay the game cannot play: another version recorded it, or it cannot be read.</summary>
        public const string OtherVersion = "其他版本的录像，无法播放";
        public const string Unreadable = "录像已损坏，无法播放";

        /// <summary>After an entry whose battle a crash cut short.</summary>
        public const string CutShort = "（不完整）";
    }

    public static List<(string Name, string Text)> All()
    {
        var into = new List<(string Name, string Text)>();
        AddGroup(typeof(GameTexts), "", into);
        return into;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070",
        Justification = "the game's assembly is a trimmer root of the player's build, so every group and constant of the table is kept")]
    private static void AddGroup(Type group, string prefix, List<(string Name, string Text)> into)
    {
        foreach (var f in group.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            if (f.IsLiteral && f.FieldType == typeof(string))
                into.Add((prefix + f.Name, (string)f.GetRawConstantValue()!));
        foreach (var nested in group.GetNestedTypes(BindingFlags.Public))
            AddGroup(nested, prefix + nested.Name + ".", into);
    }
}
