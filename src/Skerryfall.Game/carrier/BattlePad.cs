using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Carrier;

/// <summary>
/// The gamepad's buttons in a battle: Start pauses and resumes (as Esc does), the shoulders step the game speed
/// down and up and the d-pad's up and down step the zoom in and out, each by pressing the HUD button it stands
/// for (so each clicks and behaves as the button does, behind a panel too); X fires the fire support and Y the
/// speed boost, only while no panel is up. The panels' main and back buttons are <see cref="ScreenKeys"/>'.
/// </summary>
public sealed class BattlePad : Behaviour
{
    public PlayerManager? manager;
    public CameraSizeController? zoom;

    protected override void OnUpdate()
    {
        if (Platform.PlatformServices.Ads is Platform.IInWindowAdSdk ads && ads.IsShowingOver(Scene)) return;
        if (GamePad.WasPressed(Input, PadKey.Start)) DesktopHooks.TogglePause();
        if (zoom != null)
        {
            if (GamePad.WasPressed(Input, PadKey.RightShoulder)) Press(zoom.SpeedButtonStep(1));
            if (GamePad.WasPressed(Input, PadKey.LeftShoulder)) Press(zoom.SpeedButtonStep(-1));
            if (GamePad.WasPressed(Input, PadKey.DPadUp)) Press(zoom.ZoomButtonStep(-1));
            if (GamePad.WasPressed(Input, PadKey.DPadDown)) Press(zoom.ZoomButtonStep(1));
        }
        var pm = manager;
        if (pm == null || PanelUp(pm)) return;
        if (GamePad.WasPressed(Input, PadKey.X)) Press(pm.huolizhiyuanButton);
        if (GamePad.WasPressed(Input, PadKey.Y)) Press(pm.jiasuButton);
    }

    private static bool PanelUp(PlayerManager pm) =>
        pm.isDefeat || Shown(pm.StartTipUI) || Shown(pm.zantingUI) || Shown(pm.isDefeatUI) || ZhanDouUPLv.Instance?.IsOpen == true;

    private static bool Shown(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;

    private static void Press(Button? b)
    {
        if (b != null && b.Interactable && b.IsActiveAndEnabled) b.Click();
    }
}
