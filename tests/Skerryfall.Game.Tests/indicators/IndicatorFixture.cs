using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Indicators;

/// <summary>
/// The enemy indicators alone: a camera at the origin (half height 15 units, so 64 pixels a unit on a
/// 1080 × 1920 screen), the HUD canvas and the indicators of <see cref="BattleOverlays.AddIndicators"/>,
/// configured before they wake. Targets are plain objects tagged "Enemy".
/// </summary>
public sealed class IndicatorFixture
{
    public const string SceneName = "indicator-ground";

    public IndicatorFixture(Action<Scene, EnemyIndicator2D>? configure = null, int width = 1080, int height = 1920,
        float edgePadding = 50f, float scaleFactor = 1f, float cameraSize = 15f)
    {
        Game = new GameTestHost();
        Game.Loop.Screen.Width = width;
        Game.Loop.Screen.Height = height;
        Game.Loop.Scenes.Register(SceneName, scene =>
        {
            var cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
            cam.OrthographicSize = cameraSize;
            scene.MainCamera = cam;
            var canvas = UiKit.Canvas(scene, "HUD");
            var indicators = BattleOverlays.AddIndicators(scene, canvas);
            indicators.edgePadding = edgePadding;
            indicators.scaleFactor = scaleFactor;
            configure?.Invoke(scene, indicators);
        });
        Game.Enter(SceneName);
    }

    public GameTestHost Game { get; }
    public GameLoop Loop => Game.Loop;
    public Scene Scene => Game.Scene;
    public EnemyIndicator2D Indicators => EnemyIndicator2D.Instance!;
    public Camera Camera => Scene.MainCamera!;

    public void Step(int frames = 1) => Game.Step(frames);

    public SceneObject Target(float x, float y)
    {
        var t = Scene.CreateObject("EnemyCarrier", "Enemy");
        t.Transform.Position = new Vector3(x, y, 0f);
        return t;
    }

    /// <summary>A target registered as the carrier pool registers one, in a colour, and one frame run.</summary>
    public SceneObject Enemy(float x, float y, Color? color = null)
    {
        var t = Target(x, y);
        Indicators.AddEnemy(t, "敌人", color);
        Step();
        return t;
    }

    public SceneObject IndicatorOf(SceneObject target) => Indicators.activeIndicators[target];

    public bool Shown(SceneObject target) => IndicatorOf(target).ActiveInHierarchy;

    /// <summary>The canvas point the indicator's arrow is centred on.</summary>
    public Vector2 Centre(SceneObject target) => IndicatorOf(target).GetBehaviour<Widget>()!.WorldRect.Center;

    public T Part<T>(SceneObject target, string child) where T : Widget =>
        IndicatorOf(target).Child(child)!.GetBehaviour<T>()!;
}
