using System.Globalization;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Carrier;

/// <summary>
/// The HUD's zoom and game-speed controls: three zoom presets and a zoom slider (the mouse wheel moves the zoom
/// within the slider's range too), and four speed buttons that set the game speed, which every later resume of
/// the clock restores.
/// </summary>
public sealed class CameraSizeController : Behaviour
{
    public const string NoCameraWarning = "未找到目标相机！";

    public const float SlowScale = 0.8f;

    /// <summary>The camera to zoom; the scene's main camera when empty.</summary>
    public Camera? targetCamera;

    /// <summary>Zoom presets (the first, despite its name, zooms to 22).</summary>
    public Button? size10Button, size15Button, size30Button;

    /// <summary>Free zoom; optional.</summary>
    public Slider? zoomSlider;

    /// <summary>The slider's range, and the mouse wheel's.</summary>
    public float minZoom = 1f;
    public float maxZoom = 10f;

    /// <summary>Zoom change per notch of the mouse wheel, in zoom units.</summary>
    public float wheelStep = 1.5f;

    /// <summary>Game speed presets: slow (0.8), 1, 2 and 3.</summary>
    public Button? sudu05Button, sudu1Button, sudu2Button, sudu3Button;

    /// <summary>The current speed's name.</summary>
    public Label? sudutext;

    /// <summary>
    /// The colours of the speed and zoom buttons: the speed the battle runs at and the preset the camera shows are
    /// drawn in <see cref="activeColor"/>, the others in <see cref="idleColor"/>. Clear (the default) leaves the
    /// buttons' own colours alone.
    /// </summary>
    public Color activeColor = Color.Clear;
    public Color idleColor = Color.Clear;

    protected override void OnStart()
    {
        if (targetCamera == null) targetCamera = Scene.MainCamera;
        size10Button?.OnClick.AddListener(AdjustCameraSize22);
        size15Button?.OnClick.AddListener(AdjustCameraSize15);
        size30Button?.OnClick.AddListener(AdjustCameraSize30);
        sudu05Button?.OnClick.AddListener(SuDu08);
        sudu1Button?.OnClick.AddListener(SuDu1);
        sudu2Button?.OnClick.AddListener(SuDu2);
        sudu3Button?.OnClick.AddListener(SuDu3);
        if (zoomSlider != null)
        {
            zoomSlider.MinValue = minZoom;
            zoomSlider.MaxValue = maxZoom;
            if (targetCamera != null) zoomSlider.SetValueWithoutNotify(ZoomOf(targetCamera));
            zoomSlider.OnValueChanged.AddListener(OnZoomSliderChanged);
        }
        // The label starts with the battle's own speed (a run may have been started at another one).
        if (sudutext != null && PlayerManager.Instance is { } pm) sudutext.Text = SpeedName(pm.youxisudu);
    }

    /// <summary>After the frame's presses: the buttons show the speed chosen and the preset in view.</summary>
    protected override void OnLateUpdate()
    {
        if (activeColor.A == 0 && idleColor.A == 0) return;
        var speed = PlayerManager.Instance is { } pm ? pm.youxisudu : Clock.TimeScale;
        Mark(sudu05Button, speed == SlowScale);
        Mark(sudu1Button, speed == 1f);
        Mark(sudu2Button, speed == 2f);
        Mark(sudu3Button, speed == 3f);
        var zoom = targetCamera != null ? ZoomOf(targetCamera) : float.NaN;
        Mark(size10Button, MathF.Abs(zoom - 22f) < 0.01f);
        Mark(size15Button, MathF.Abs(zoom - 15f) < 0.01f);
        Mark(size30Button, MathF.Abs(zoom - 30f) < 0.01f);
    }

    private void Mark(Button? b, bool active)
    {
        if (b != null) b.Color = active ? activeColor : idleColor;
    }

    /// <summary>
    /// The speed button one step faster (<paramref name="step"/> 1) or slower (−1) than the battle's speed, or none
    /// past the end. A speed between the presets steps to the nearest one that way.
    /// </summary>
    public Button? SpeedButtonStep(int step)
    {
        var speed = PlayerManager.Instance is { } pm ? pm.youxisudu : Clock.TimeScale;
        return Step(step, speed, (SlowScale, sudu05Button), (1f, sudu1Button), (2f, sudu2Button), (3f, sudu3Button));
    }

    /// <summary>The zoom preset one step closer (<paramref name="step"/> −1) or farther (1) than the camera's zoom, or none.</summary>
    public Button? ZoomButtonStep(int step)
    {
        if (targetCamera == null) return null;
        return Step(step, ZoomOf(targetCamera), (15f, size15Button), (22f, size10Button), (30f, size30Button));
    }

    private static Button? Step(int step, float now, params (float Value, Button? Button)[] ascending)
    {
        if (step > 0)
        {
            foreach (var (v, b) in ascending)
                if (v > now + 0.001f) return b;
        }
        else
        {
            for (var i = ascending.Length - 1; i >= 0; i--)
                if (ascending[i].Value < now - 0.001f) return ascending[i].Button;
        }
        return null;
    }

    /// <summary>Whether a speed or zoom button is drawn as the one in use.</summary>
    public bool IsMarked(Button b) => activeColor.A != 0 && b.Color == activeColor;

    /// <summary>The mouse wheel zooms in (forward) and out (back), within the slider's range.</summary>
    protected override void OnUpdate()
    {
        var wheel = Input.WheelDelta;
        if (wheel == 0f || targetCamera == null) return;
        var z = Math.Clamp(ZoomOf(targetCamera) - wheel * wheelStep, MathF.Min(minZoom, maxZoom), MathF.Max(minZoom, maxZoom));
        if (zoomSlider != null) zoomSlider.SetValueWithoutNotify(z);
        SetZoom(targetCamera, z);
    }

    // ---- zoom ----

    public void AdjustCameraSize22()
    {
        Click();
        SetCameraSize(22f);
    }

    public void AdjustCameraSize15()
    {
        Click();
        SetCameraSize(15f);
    }

    public void AdjustCameraSize30()
    {
        Click();
        SetCameraSize(30f);
    }

    /// <summary>The slider moved: the camera takes its value.</summary>
    public void OnZoomSliderChanged(float value)
    {
        if (targetCamera == null) return;
        SetZoom(targetCamera, value);
    }

    /// <summary>
    /// A preset: the slider moves to it as far as its range allows, and the camera takes the preset itself, so a
    /// preset outside the range zooms all the way while the slider stops at its end.
    /// </summary>
    public void SetCameraSize(float size)
    {
        if (targetCamera == null)
        {
            Log.Warn(NoCameraWarning);
            return;
        }
        if (zoomSlider != null) zoomSlider.Value = size;
        SetZoom(targetCamera, size);
    }

    /// <summary>The zoom value: half the visible height for an orthographic camera, the field of view otherwise.</summary>
    public static float ZoomOf(Camera camera) => camera.Orthographic ? camera.OrthographicSize : camera.FieldOfView;

    private static void SetZoom(Camera camera, float value)
    {
        if (camera.Orthographic) camera.OrthographicSize = value;
        else camera.FieldOfView = value;
    }

    // ---- game speed ----

    public void SuDu08() => SetSpeed(SlowScale, GameTexts.Battle.SlowText);

    public void SuDu1() => SetSpeed(1f, GameTexts.Battle.Speed1Text);

    public void SuDu2() => SetSpeed(2f, GameTexts.Battle.Speed2Text);

    public void SuDu3() => SetSpeed(3f, GameTexts.Battle.Speed3Text);

    /// <summary>Runs the clock at the speed at once (even behind a panel that had stopped it) and keeps it for later resumes.</summary>
    private void SetSpeed(float scale, string name)
    {
        Click();
        Clock.TimeScale = scale;
        var pm = PlayerManager.Instance;
        if (pm != null) pm.youxisudu = scale;
        if (sudutext != null) sudutext.Text = name;
    }

    /// <summary>The label for a game speed: a preset's name, or the number in <see cref="GameTexts.Battle.SpeedFormat"/>.</summary>
    public static string SpeedName(float scale)
    {
        if (scale == SlowScale) return GameTexts.Battle.SlowText;
        if (scale == 1f) return GameTexts.Battle.Speed1Text;
        if (scale == 2f) return GameTexts.Battle.Speed2Text;
        if (scale == 3f) return GameTexts.Battle.Speed3Text;
        return string.Format(CultureInfo.InvariantCulture, GameTexts.Battle.SpeedFormat, scale.ToString("0.##", CultureInfo.InvariantCulture));
    }

    private static void Click() => PlayerManager.Instance?.AnNiu();
}
