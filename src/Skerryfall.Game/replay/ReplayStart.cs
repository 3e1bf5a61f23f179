using System.Collections.Immutable;
using Skerryfall.Engine;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Time;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Replay;

/// <summary>
/// Everything a battle starts from besides its input: the moment the battle scene is about to be built, the clock,
/// the random generator, the view's size, the launch options, the profile record the battle reads its levels
/// through, the hand-over flags the battle may find set, and every value in the settings store. Playing a replay
/// puts all of it back before the battle is built again, so the same input makes the same battle.
/// </summary>
public sealed class ReplayStart
{
    public string Version { get; init; } = GameVersion.Text;

    /// <summary>When the battle began, on the device's clock (shown in the list of replays).</summary>
    public DateTime Recorded { get; init; }

    public string Scene { get; init; } = Scenes.SceneNames.Battle;
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public RandomState Random { get; init; }
    public ClockState Clock { get; init; }

    public bool Autostart { get; init; }
    public bool Autoplay { get; init; }
    public float? Speed { get; init; }

    /// <summary>Whether there was a profile record at all (a battle started without the menu has none until it loads one).</summary>
    public bool HasProfile { get; init; }
    public int[] RefitLevels { get; init; } = new int[BattleLevels.Count];
    public bool[] Hulls { get; init; } = new bool[3];
    public int ProfileWuzi { get; init; }
    public int ProfileAllWuzi { get; init; }

    /// <summary>The hand-over flags, in the order of <see cref="FlagNames"/>.</summary>
    public bool[] Flags { get; init; } = new bool[FlagNames.Length];

    public static readonly ImmutableArray<string> FlagNames =
    [
        "HangMuGaiZhuang.ChongZhi", "HangMuGaiZhuang.ChongXinJiaZaiAD", "ZhanDouUPLv.ChongXinJiaZaiAD",
        "ZhanDouUPLv.GuangGaoJiangLi", "ZhanDouUPLv.QuanBuHuoQu", "ZhanDouUPLv.JiSuWeiXiu", "ZhanDouUPLv.JinJiHangXiu",
    ];

    public KeyValuePair<string, SettingValue>[] Settings { get; init; } = [];

    /// <summary>
    /// The advert SDK had been started (by the login gate): the battle's adverts load and its status line shows
    /// what they answer. A replay's fresh services are started the same way before the battle is built.
    /// </summary>
    public bool AdsReady { get; init; }

    /// <summary>Takes the start of the battle that is about to be built in this loop.</summary>
    public static ReplayStart Capture(GameLoop loop, string scene)
    {
        var profile = HangMuGaiZhuang.Instance;
        var levels = new int[BattleLevels.Count];
        var hulls = new bool[HangMuGaiZhuang.Hulls.Length];
        if (profile != null)
        {
            for (var i = 0; i < levels.Length; i++) levels[i] = profile.GetLevel(i);
            for (var i = 0; i < hulls.Length; i++) hulls[i] = profile.GetHull(i);
        }
        return new ReplayStart
        {
            Recorded = loop.DeviceClock.LocalNow,
            Scene = scene,
            ScreenWidth = loop.Screen.Width,
            ScreenHeight = loop.Screen.Height,
            Random = loop.Random.State,
            Clock = loop.Clock.Save(),
            Autostart = LaunchOptions.Autostart,
            Autoplay = LaunchOptions.Autoplay,
            Speed = LaunchOptions.Speed,
            HasProfile = profile != null,
            RefitLevels = levels,
            Hulls = hulls,
            ProfileWuzi = profile?.wuzinum ?? 0,
            ProfileAllWuzi = profile?.allwuzinum ?? 0,
            Flags =
            [
                HangMuGaiZhuang.ChongZhi, HangMuGaiZhuang.ChongXinJiaZaiAD, ZhanDouUPLv.ChongXinJiaZaiAD,
                ZhanDouUPLv.GuangGaoJiangLi, ZhanDouUPLv.QuanBuHuoQu, ZhanDouUPLv.JiSuWeiXiu, ZhanDouUPLv.JinJiHangXiu,
            ],
            Settings = loop.Settings.Entries(),
            AdsReady = PlatformServices.Ads.IsReady(),
        };
    }

    /// <summary>
    /// Puts the start back: the settings store's values (into the store the playback's loop was made with), the
    /// statics, the clock and the random generator. The caller has reset the game's statics and left the scene before.
    /// </summary>
    public void Apply(GameLoop loop, ISettingsStore store, bool applyScreen)
    {
        store.DeleteAll();
        foreach (var (key, v) in Settings)
        {
            switch (v.Kind)
            {
                case SettingKind.Int: store.SetInt(key, v.Int); break;
                case SettingKind.Float: store.SetFloat(key, v.Float); break;
                default: store.SetString(key, v.String ?? ""); break;
            }
        }
        LaunchOptions.Autostart = Autostart;
        LaunchOptions.Autoplay = Autoplay;
        LaunchOptions.Speed = Speed;
        if (HasProfile)
        {
            var profile = HangMuGaiZhuang.LoadProfile(store);
            for (var i = 0; i < RefitLevels.Length; i++) profile.SetLevel(i, RefitLevels[i]);
            for (var i = 0; i < Hulls.Length; i++) profile.SetHull(i, Hulls[i]);
            profile.wuzinum = ProfileWuzi;
            profile.allwuzinum = ProfileAllWuzi;
        }
        HangMuGaiZhuang.ChongZhi = Flags[0];
        HangMuGaiZhuang.ChongXinJiaZaiAD = Flags[1];
        ZhanDouUPLv.ChongXinJiaZaiAD = Flags[2];
        ZhanDouUPLv.GuangGaoJiangLi = Flags[3];
        ZhanDouUPLv.QuanBuHuoQu = Flags[4];
        ZhanDouUPLv.JiSuWeiXiu = Flags[5];
        ZhanDouUPLv.JinJiHangXiu = Flags[6];
        if (AdsReady)
        {
            // As the login gate starts it; the start answers on the main loop, which is run here at once.
            PocketAdsHelper.MainThreadId = Environment.CurrentManagedThreadId;
            var ads = PlatformServices.Ads;
            ads.Init(PocketAdsHelper.BuildConfig(PlatformServices.Settings));
            ads.Start(static (_, _) => { });
            PlatformServices.Dispatcher.Tick();
        }
        if (applyScreen)
        {
            loop.Screen.Width = ScreenWidth;
            loop.Screen.Height = ScreenHeight;
        }
        loop.Clock.Restore(Clock);
        loop.Random.State = Random;
    }

    public void Write(ByteWriter w)
    {
        w.Int64(Recorded.Ticks);
        w.String(Scene);
        w.VarInt(ScreenWidth);
        w.VarInt(ScreenHeight);
        w.Int32(Random.Seed);
        w.UInt32(Random.S0);
        w.UInt32(Random.S1);
        w.UInt32(Random.S2);
        w.UInt32(Random.S3);
        w.Double(Clock.Time);
        w.Double(Clock.UnscaledTime);
        w.Int64(Clock.FrameCount);
        w.Int64(Clock.PhysicsStepCount);
        w.Double(Clock.Accumulator);
        w.Single(Clock.TimeScale);
        w.Single(Clock.DeltaTime);
        w.Single(Clock.UnscaledDeltaTime);
        w.Byte((byte)((Autostart ? 1 : 0) | (Autoplay ? 2 : 0) | (Speed.HasValue ? 4 : 0) | (HasProfile ? 8 : 0) | (AdsReady ? 16 : 0)));
        w.Single(Speed ?? 0f);
        w.VarUInt((ulong)RefitLevels.Length);
        foreach (var l in RefitLevels) w.VarInt(l);
        w.VarUInt((ulong)Hulls.Length);
        foreach (var h in Hulls) w.Byte(h ? (byte)1 : (byte)0);
        w.VarInt(ProfileWuzi);
        w.VarInt(ProfileAllWuzi);
        w.VarUInt((ulong)Flags.Length);
        foreach (var f in Flags) w.Byte(f ? (byte)1 : (byte)0);
        w.VarUInt((ulong)Settings.Length);
        foreach (var (key, v) in Settings)
        {
            w.String(key);
            w.Byte((byte)v.Kind);
            switch (v.Kind)
            {
                case SettingKind.Int: w.Int32(v.Int); break;
                case SettingKind.Float: w.Single(v.Float); break;
                default: w.String(v.String ?? ""); break;
            }
        }
    }

    public static ReplayStart Read(ref ByteReader r, string version)
    {
        var recorded = new DateTime(Math.Clamp(r.Int64(), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        var scene = r.String(256);
        var width = (int)r.VarInt();
        var height = (int)r.VarInt();
        var random = new RandomState(r.Int32(), r.UInt32(), r.UInt32(), r.UInt32(), r.UInt32());
        var clock = new ClockState(r.Double(), r.Double(), r.Int64(), r.Int64(), r.Double(), r.Single(), r.Single(), r.Single());
        var flags = r.Byte();
        var speed = r.Single();
        var levels = new int[r.Count(BattleLevels.Count)];
        for (var i = 0; i < levels.Length; i++) levels[i] = checked((int)r.VarInt());
        var hulls = new bool[r.Count(HangMuGaiZhuang.Hulls.Length)];
        for (var i = 0; i < hulls.Length; i++) hulls[i] = r.Byte() != 0;
        var wuzi = checked((int)r.VarInt());
        var allWuzi = checked((int)r.VarInt());
        var handOver = new bool[r.Count(FlagNames.Length)];
        for (var i = 0; i < handOver.Length; i++) handOver[i] = r.Byte() != 0;
        var settings = new KeyValuePair<string, SettingValue>[r.Count(100_000)];
        for (var i = 0; i < settings.Length; i++)
        {
            var key = r.String(4096);
            var kind = (SettingKind)r.Byte();
            SettingValue v = kind switch
            {
                SettingKind.Int => SettingValue.Of(r.Int32()),
                SettingKind.Float => SettingValue.Of(r.Single()),
                SettingKind.String => SettingValue.Of(r.String()),
                _ => throw new InvalidDataException($"a setting of unknown kind {(int)kind}"),
            };
            settings[i] = new(key, v);
        }
        if (levels.Length != BattleLevels.Count || hulls.Length != HangMuGaiZhuang.Hulls.Length || handOver.Length != FlagNames.Length)
            throw new InvalidDataException("the battle's start is not whole");
        return new ReplayStart
        {
            Version = version,
            Recorded = recorded,
            Scene = scene,
            ScreenWidth = width,
            ScreenHeight = height,
            Random = random,
            Clock = clock,
            Autostart = (flags & 1) != 0,
            Autoplay = (flags & 2) != 0,
            Speed = (flags & 4) != 0 ? speed : null,
            HasProfile = (flags & 8) != 0,
            AdsReady = (flags & 16) != 0,
            RefitLevels = levels,
            Hulls = hulls,
            ProfileWuzi = wuzi,
            ProfileAllWuzi = allWuzi,
            Flags = handOver,
            Settings = settings,
        };
    }
}
