using System.Collections.Immutable;
using System.Numerics;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Scenes;

/// <summary>
/// The player's carrier in the battle scene: the carrier with its four hull models, their gun mounts, missile cells
/// and wake; the fire-support launch points and the aircraft and escort launch points; the camera's follow; and its
/// controls on a canvas of their own under the battle HUD: the three joysticks, the two ability buttons with their
/// countdowns, the zoom presets and slider, and the speed buttons with their label. Every value the carrier leaves
/// to its scene is here.
/// </summary>
public static class CarrierScene
{
    public const string CarrierName = "HangMu";
    public const string CanvasName = "CarrierHUD";
    public const string ControlsName = "CarrierControls";

    // ---- the carrier ----

    /// <summary>Where the carrier starts, and its heading (0: north, up the screen).</summary>
    public static readonly Vector3 StartPosition = Vector3.Zero;

    public const float StartHeading = 0f;

    /// <summary>The gun mounts of each hull: child name, place on the hull, drawn size.</summary>
    private static readonly ImmutableArray<ImmutableArray<(string Name, Vector2 At)>> Mounts =
    [
        [(Player.LightMountName, new Vector2(-0.52f, 2.55f))],
        [(Player.MountName, new Vector2(-0.78f, -3.25f)), (Player.Mount1Name, new Vector2(-0.7f, 3.05f))],
        [
            (Player.MountName, new Vector2(-0.92f, 2.3f)), (Player.Mount1Name, new Vector2(0.92f, 2.1f)),
            (Player.Mount2Name, new Vector2(-0.98f, -3.9f)), (Player.Mount3Name, new Vector2(1.0f, -4.25f)),
        ],
        [(Player.MountName, new Vector2(-1.16f, -4.95f)), (Player.Mount1Name, new Vector2(-1.1f, 4.55f))],
    ];

    public const float MountSize = 0.78f;
    public const float HeavyMountSize = 1.0f;

    /// <summary>The muzzles of a mount, as a share of its size: either side of the centre, at the barrels' ends.</summary>
    public static readonly Vector2 MuzzleOffset = new(0.09f, 0.5f);

    /// <summary>The gun mounts shoot carriers, aircraft first and escort ships next.</summary>
    public const string MountAttackTag = CombatTags.Enemy;

    public const string MountAttack2Tag = CombatTags.EnemyFeiJi;
    public const string MountAttack3Tag = CombatTags.EnemyHuWeiJian;

    /// <summary>The autopilot pursues enemy carriers and escort ships, and picks up chests.</summary>
    public const string CarrierAttackTag = CombatTags.Enemy;

    public const string CarrierAttack2Tag = CombatTags.EnemyHuWeiJian;
    public const string CarrierAttack3Tag = CombatTags.Enemy;

    /// <summary>The heavy hull's two missile cells, and the super hull's ten (on the hull, in world units).</summary>
    public static readonly ImmutableArray<Vector2> Lv5Cells = [new(-0.84f, 3.18f), new(0.84f, 3.18f)];

    public static readonly ImmutableArray<Vector2> Lv8Cells =
    [
        new(-1.24f, 0.0f), new(1.27f, -3.17f), new(-1.24f, 0.85f), new(1.27f, -3.6f), new(-1.24f, 1.71f),
        new(1.27f, -4.03f), new(-1.24f, 2.56f), new(1.27f, -4.46f), new(-1.24f, 3.42f), new(1.27f, -4.88f),
    ];

    /// <summary>Missiles leave the cells turned this far outboard, then home.</summary>
    public const float CellLaunchAngle = 30f;

    /// <summary>Fire support: ten launch points down both sides (local, forward-facing; each volley fans them out).</summary>
    public static readonly ImmutableArray<Vector2> FireSupportPoints =
    [
        new(-1.9f, 3f), new(1.9f, 3f), new(-1.9f, 1.5f), new(1.9f, 1.5f), new(-1.9f, 0f),
        new(1.9f, 0f), new(-1.9f, -1.5f), new(1.9f, -1.5f), new(-1.9f, -3f), new(1.9f, -3f),
    ];

    /// <summary>Aircraft take off over the bow; escort ships join off the starboard quarter.</summary>
    public static readonly Vector2 AircraftLaunch = new(0f, 3.8f);

    public static readonly Vector2 EscortLaunch = new(3.6f, -4f);

    /// <summary>The gun sound plays at every shot of every mount, so it is kept soft.</summary>
    public const float GunVolume = 0.35f;

    public const float BarrageVolume = 0.8f;

    // ---- wake: along the hull as a share of its length, sideways in units, size ----

    internal static readonly ImmutableArray<(float Along, float Side, Vector2 Size, bool Trail)> Wake =
    [
        (0.36f, -0.62f, new(0.55f, 1.6f), false), // bow wave, port
        (0.36f, 0.62f, new(0.55f, 1.6f), false),  // bow wave, starboard
        (0.12f, -1.2f, new(0.36f, 2.6f), false),  // side wash
        (0.12f, 1.2f, new(0.36f, 2.6f), false),
        (-0.3f, -1.25f, new(0.36f, 2.4f), false),
        (-0.3f, 1.25f, new(0.36f, 2.4f), false),
        (-0.6f, 0f, new(2.2f, 3.0f), true),       // the wake astern, near and far (overlapping, so it reads as one)
        (-0.85f, 0f, new(3.2f, 4.4f), true),
    ];

    // ---- draw layers ----

    public const int WakeLayer = CombatScene.ShipLayer - 2;
    public const int HullLayer = CombatScene.ShipLayer;
    public const int MountLayer = CombatScene.ShipLayer + 2;

    // ---- the controls (canvas 1080 × 1920, y down) ----

    /// <summary>The movement joystick floats anywhere below the HUD's rows; it rests, drawn, at its rest point.</summary>
    public static readonly UiRect MoveStickArea = new(0f, 620f, 1080f, 1300f);

    public static readonly Vector2 MoveStickRest = new(250f, 1080f);
    public const float MoveStickRadius = 140f;

    /// <summary>The aiming joysticks, fixed side by side at the bottom right.</summary>
    public static readonly Vector2 AimStickCentre = new(940f, 1740f);

    public static readonly Vector2 AimStick2Centre = new(690f, 1740f);
    public const float AimStickRadius = 100f;

    /// <summary>The ability buttons, in the right-hand column under the HUD's pause button.</summary>
    public static readonly UiRect JiaSuButtonRect = new(904f, 1224f, 160f, 128f);

    public static readonly UiRect HuoLiButtonRect = new(904f, 1368f, 160f, 128f);

    /// <summary>A countdown sits left of its button.</summary>
    public static readonly UiRect CountdownRect = new(-120f, 0f, 110f, 128f);

    public const float CountdownFont = 60f;
    public const float AbilityFont = 34f;

    /// <summary>
    /// The zoom presets and the four speeds in one row of thumb-sized buttons under the HUD's top panel; the zoom
    /// slider in a thin row under the level grid (it folds away with the grid).
    /// </summary>
    public const float RowTop = 160f;

    public const float SmallButtonSize = 120f;
    public const float RowGap = 10f;
    public const float GroupGap = 40f;
    public const float SmallFont = 34f;
    public const float SliderHeight = 56f;

    /// <summary>The slider's row, under the level grid.</summary>
    public const float SliderTop = 484f;

    /// <summary>
    /// The canvas the speed buttons move to once the battle's panels are built: above them all, so a speed
    /// pressed while the start, pause or level-up panel has stopped the clock runs it again at that speed.
    /// </summary>
    public const string SpeedCanvasName = "SpeedHUD";

    public static readonly ImmutableArray<string> SpeedButtonNames = ["sudu05Button", "sudu1Button", "sudu2Button", "sudu3Button"];

    /// <summary>The zoom slider's range (the wheel's too) and where the camera starts.</summary>
    public const float MinZoom = 8f;

    public const float MaxZoom = 32f;

    public static readonly Color ControlColor = Palette.ButtonGrey.WithAlpha((byte)200);

    /// <summary>The speed the battle runs at and the zoom preset in view.</summary>
    public static readonly Color ActiveControlColor = Palette.ButtonGreen.WithAlpha((byte)235);

    /// <summary>Adds the carrier and its controls to the battle scene; the battle manager, if there is one, gets its launch points and buttons.</summary>
    public static Player AddTo(Scene scene)
    {
        var pm = scene.FindBehaviour<PlayerManager>();
        // The controls come before the carrier, so in every frame the carrier reads the joysticks as they are now.
        var (move, aim, aim2) = BuildControls(scene, pm);
        var carrier = scene.CreateObject(CarrierName, CombatTags.Player);
        carrier.Transform.Position = StartPosition;
        carrier.Transform.Rotation = StartHeading;
        var collider = carrier.AddBehaviour<CircleCollider>();
        collider.Radius = CarrierHulls.All[0].Radius;
        collider.Layer = CombatContacts.PlayerCarrier;

        var hulls = new SceneObject[CarrierHulls.Count];
        var sprites = new SpriteRenderer[CarrierHulls.Count];
        var mounts = new PlayerJiQiang?[CarrierHulls.Count][];
        for (var i = 0; i < CarrierHulls.Count; i++)
        {
            hulls[i] = scene.CreateObject(CarrierHulls.All[i].Name, CombatTags.Untagged, carrier);
            sprites[i] = hulls[i].AddBehaviour<SpriteRenderer>();
            sprites[i].Sprite = CarrierArt.Hull(i);
            sprites[i].Size = CarrierHulls.All[i].Size;
            sprites[i].Layer = HullLayer;
            mounts[i] = new PlayerJiQiang?[Mounts[i].Length];
            for (var m = 0; m < Mounts[i].Length; m++)
                mounts[i][m] = Mount(hulls[i], Mounts[i][m].Name, Mounts[i][m].At, heavy: i == 3);
        }
        var lv5 = Cells(hulls[2], "lv5firePosition", Lv5Cells);
        var lv8 = Cells(hulls[3], "lv8firePosition", Lv8Cells);

        // The carrier's behaviour joins after its mounts: a mount aims itself first in each frame, and a hand on an
        // aiming joystick then has the last word.
        var player = carrier.AddBehaviour<Player>();
        player.player = sprites[0];
        player.player2 = sprites[1];
        player.player3 = sprites[2];
        player.player4 = sprites[3];
        player.playerJiQiang = mounts[0][0];
        player.lv5firePosition = lv5;
        player.lv8firePosition = lv8;
        player.hullCollider = collider;
        player.hullRadius = CarrierHulls.Radii();
        player.hullLength = CarrierHulls.Lengths();
        player.AttackTag = CarrierAttackTag;
        player.Attack2Tag = CarrierAttack2Tag;
        player.Attack3Tag = CarrierAttack3Tag;
        player.BaoXiangTag = CombatTags.BaoXiang;
        player.attackaudioSource = carrier.AddBehaviour<AudioSource>();
        player.attackaudioSource.Volume = GunVolume;
        player.attackClip = Sounds.Gun;
        player.baozhaaudioSource = carrier.AddBehaviour<AudioSource>();
        player.baozhaClip = Sounds.Explosion;

        for (var i = 0; i < Wake.Length; i++)
        {
            var w = Wake[i];
            var obj = scene.CreateObject("HuangMuHaiLang" + i, CombatTags.Untagged, carrier);
            var r = obj.AddBehaviour<SpriteRenderer>();
            r.Sprite = i == Wake.Length - 1 ? CarrierArt.FarWake : w.Trail ? CarrierArt.SternWake : i < 2 ? CarrierArt.BowWave : CarrierArt.SideFoam;
            r.Size = w.Size;
            r.Layer = WakeLayer;
            // The port bow wave is the starboard one mirrored.
            if (i == 0) obj.Transform.LocalScale = new Vector2(-1f, 1f);
            var wake = obj.AddBehaviour<CarrierWake>();
            wake.along = w.Along;
            wake.side = w.Side;
            wake.size = w.Size;
            wake.anchorFront = w.Trail;
            wake.phase = i * 0.37f % 1f;
            player.HuangMuHaiLang[i] = obj;
        }

        var camera = scene.FindIncludingInactive(Player.CameraName);
        if (camera != null)
        {
            camera.AddBehaviour<Follow_camera>();
            player.camera = camera;
        }

        player.joystickmove = move;
        player.ptrotation = aim;
        player.ptrotation2 = aim2;
        if (pm != null) WireManager(scene, pm, carrier);
        return player;
    }

    private static PlayerJiQiang Mount(SceneObject hull, string name, Vector2 at, bool heavy)
    {
        var scene = hull.Scene;
        var obj = scene.CreateObject(name, CombatTags.Untagged, hull);
        obj.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        var size = heavy ? HeavyMountSize : MountSize;
        var r = obj.AddBehaviour<SpriteRenderer>();
        r.Sprite = heavy ? CarrierArt.MountHeavy : CarrierArt.MountLight;
        r.Size = new Vector2(size, size);
        r.Layer = MountLayer;
        var gun = obj.AddBehaviour<PlayerJiQiang>();
        gun.isPlayerJiQiang = true;
        gun.isPlayer = true;
        gun.AttackTag = MountAttackTag;
        gun.Attack2Tag = MountAttack2Tag;
        gun.Attack3Tag = MountAttack3Tag;
        gun.firePosition = Muzzle(obj, "firePosition", -MuzzleOffset.X * size, MuzzleOffset.Y * size);
        gun.firePosition2 = Muzzle(obj, "firePosition2", MuzzleOffset.X * size, MuzzleOffset.Y * size);
        return gun;
    }

    private static SceneObject Muzzle(SceneObject mount, string name, float x, float y)
    {
        var m = mount.Scene.CreateObject(name, CombatTags.Untagged, mount);
        m.Transform.LocalPosition = new Vector3(x, y, 0f);
        return m;
    }

    /// <summary>Missile cells: launch points on a hull, each turned outboard.</summary>
    private static SceneObject?[] Cells(SceneObject hull, string name, ImmutableArray<Vector2> at)
    {
        var cells = new SceneObject?[at.Length];
        for (var i = 0; i < at.Length; i++)
        {
            var c = hull.Scene.CreateObject(name + i, CombatTags.Untagged, hull);
            c.Transform.LocalPosition = new Vector3(at[i].X, at[i].Y, 0f);
            c.Transform.LocalRotation = at[i].X < 0f ? CellLaunchAngle : -CellLaunchAngle;
            cells[i] = c;
        }
        return cells;
    }

    /// <summary>The battle manager's launch points and the barrage sound.</summary>
    private static void WireManager(Scene scene, PlayerManager pm, SceneObject carrier)
    {
        var points = new SceneObject?[FireSupportPoints.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var p = scene.CreateObject("firePosition" + i, CombatTags.Untagged, carrier);
            p.Transform.LocalPosition = new Vector3(FireSupportPoints[i].X, FireSupportPoints[i].Y, 0f);
            points[i] = p;
        }
        pm.firePosition = points;
        pm.feijispawnPosition = Point(scene, "feijispawnPosition", carrier, AircraftLaunch);
        pm.huweijianspawnPosition = Point(scene, "huweijianspawnPosition", carrier, EscortLaunch);
        pm.hlzyaudioSource = pm.Owner.AddBehaviour<AudioSource>();
        pm.hlzyaudioSource.Volume = BarrageVolume;
        pm.hlzyClip = Sounds.Barrage;
    }

    private static SceneObject Point(Scene scene, string name, SceneObject parent, Vector2 at)
    {
        var p = scene.CreateObject(name, CombatTags.Untagged, parent);
        p.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        return p;
    }

    // ---- the controls ----

    private static (Joystick Move, Joystick Aim, Joystick Aim2) BuildControls(Scene scene, PlayerManager? pm)
    {
        // The keys and gamepad come first, so the joysticks report them in the same frame.
        var controls = scene.CreateObject(ControlsName).AddBehaviour<CarrierControls>();
        var canvas = UiKit.Canvas(scene, CanvasName);

        var move = Stick(canvas, Player.MoveStickName, MoveStickArea, JoystickMode.Floating, MoveStickRadius);
        move.RestCenter = MoveStickRest;
        var aim = Stick(canvas, Player.AimStickName, Around(AimStickCentre, AimStickRadius), JoystickMode.Fixed, AimStickRadius);
        var aim2 = Stick(canvas, Player.AimStick2Name, Around(AimStick2Centre, AimStickRadius), JoystickMode.Fixed, AimStickRadius);
        aim.HandleColor = Palette.PlayerAccent.WithAlpha((byte)170);
        aim2.HandleColor = Palette.PlayerAccent.WithAlpha((byte)170);
        Caption(aim.Owner, GameTexts.Battle.AimStickCaption);
        Caption(aim2.Owner, GameTexts.Battle.AimStick2Caption);
        controls.moveStick = move;
        controls.aimStick = aim;

        if (pm != null)
        {
            pm.jiasuButton = Ability(canvas, "jiasuButton", JiaSuButtonRect, GameTexts.Battle.JiaSuButtonText);
            pm.huolizhiyuanButton = Ability(canvas, "huolizhiyuanButton", HuoLiButtonRect, GameTexts.Battle.HuoLiButtonText);
            pm.jiasutimeText = Countdown(pm.jiasuButton.Owner, "jiasutimeText");
            pm.hlzytimeText = Countdown(pm.huolizhiyuanButton.Owner, "hlzytimeText");
        }

        var zoom = scene.CreateObject("CameraSizeController", CombatTags.Untagged, canvas).AddBehaviour<CameraSizeController>();
        zoom.minZoom = MinZoom;
        zoom.maxZoom = MaxZoom;
        var x = 16f;
        zoom.size15Button = Small(canvas, "size15Button", ref x, RowTop, GameTexts.Battle.Size15ButtonText);
        zoom.size10Button = Small(canvas, "size10Button", ref x, RowTop, GameTexts.Battle.Size10ButtonText);
        zoom.size30Button = Small(canvas, "size30Button", ref x, RowTop, GameTexts.Battle.Size30ButtonText);
        var zoomRight = x - RowGap;
        x += GroupGap - RowGap;
        zoom.sudu05Button = Small(canvas, "sudu05Button", ref x, RowTop, GameTexts.Battle.Sudu05ButtonText);
        zoom.sudu1Button = Small(canvas, "sudu1Button", ref x, RowTop, GameTexts.Battle.Sudu1ButtonText);
        zoom.sudu2Button = Small(canvas, "sudu2Button", ref x, RowTop, GameTexts.Battle.Sudu2ButtonText);
        zoom.sudu3Button = Small(canvas, "sudu3Button", ref x, RowTop, GameTexts.Battle.Sudu3ButtonText);
        zoom.zoomSlider = UiKit.Slider(canvas, "zoomSlider", new UiRect(16f, SliderTop, zoomRight - 16f, SliderHeight), MinZoom, MaxZoom,
            BattleScene.CameraSize);
        zoom.zoomSlider.TrackColor = new Color(255, 255, 255, 70);
        zoom.activeColor = ActiveControlColor;
        zoom.idleColor = ControlColor;
        return (move, aim, aim2);
    }

    /// <summary>
    /// Moves the speed buttons onto a canvas of their own built after everything else of the battle, so they are
    /// drawn over the panels and take a finger before them. Call it last.
    /// </summary>
    public static SceneObject LiftSpeedButtons(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, SpeedCanvasName);
        foreach (var name in SpeedButtonNames)
            scene.FindIncludingInactive(name)?.SetParent(canvas);
        return canvas;
    }

    /// <summary>The controls that change sides when the settings mirror them, with the pause button in their column.</summary>
    public static readonly ImmutableArray<string> MirroredNames =
        [Player.MoveStickName, Player.AimStickName, Player.AimStick2Name, "jiasuButton", "huolizhiyuanButton", "zantingButton"];

    /// <summary>
    /// Mirrors the lower controls left to right: the movement stick's rest, the aiming sticks, the ability buttons
    /// (their countdowns to the other side of them) and the pause button above them.
    /// </summary>
    public static void MirrorControls(Scene scene)
    {
        foreach (var name in MirroredNames)
        {
            if (scene.FindIncludingInactive(name)?.GetBehaviour<Widget>() is not { } w) continue;
            w.Rect = w.Rect with { X = ScreenInfo.CanvasWidth - w.Rect.X - w.Rect.Width };
            if (w is Joystick { RestCenter: { } rest } j) j.RestCenter = rest with { X = w.Rect.Width - rest.X };
            foreach (var child in w.Owner.Children)
            {
                if (child.GetBehaviour<Label>() is not { } l || l.Rect.X >= 0f) continue;
                // A countdown beside its button goes to the button's other side.
                l.Rect = l.Rect with { X = w.Rect.Width - l.Rect.X - l.Rect.Width };
                l.Align = l.Align == TextAlign.Right ? TextAlign.Left : l.Align;
            }
        }
    }

    private static UiRect Around(Vector2 centre, float radius) =>
        UiRect.Centered(centre.X, centre.Y, radius * 2.4f, radius * 2.4f);

    private static Joystick Stick(SceneObject canvas, string name, UiRect rect, JoystickMode mode, float radius)
    {
        var obj = canvas.Scene.CreateObject(name, CombatTags.Untagged, canvas);
        var j = obj.AddBehaviour<Joystick>();
        j.Rect = rect;
        j.Mode = mode;
        j.Radius = radius;
        return j;
    }

    private static void Caption(SceneObject stick, string text)
    {
        var w = stick.GetBehaviour<Joystick>()!.Rect.Width;
        var l = UiKit.Label(stick, stick.Name + "Caption", new UiRect(0f, w - 14f, w, 40f), text, 30f, color: Palette.TextDim);
        l.RaycastTarget = false;
    }

    private static Button Ability(SceneObject canvas, string name, UiRect rect, string text)
    {
        var b = UiKit.Button(canvas, name, rect, text, AbilityFont, PlayerManager.ReadyButtonColor);
        b.CornerRadius = 28f;
        return b;
    }

    /// <summary>A countdown beside its button, hidden until a cool-down begins.</summary>
    private static Label Countdown(SceneObject button, string name)
    {
        var l = UiKit.Label(button, name, CountdownRect, "", CountdownFont, TextAlign.Right, Palette.TextGold);
        l.RaycastTarget = false;
        l.Owner.SetActive(false);
        return l;
    }

    private static Button Small(SceneObject canvas, string name, ref float x, float y, string text)
    {
        var b = UiKit.Button(canvas, name, new UiRect(x, y, SmallButtonSize, SmallButtonSize), text, SmallFont, ControlColor);
        b.CornerRadius = 20f;
        x += SmallButtonSize + RowGap;
        return b;
    }
}
