using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;

namespace Skerryfall.Game.Ui;

/// <summary>
/// The card listing the keys, the mouse and the gamepad: a dimmed layer over the whole screen with the card on
/// it, opened by a help button and closed by its own button (or Esc). Built hidden.
/// </summary>
public static class HelpCard
{
    public const string PanelName = "HelpUI";
    public const string CloseName = "HelpCloseButton";

    public static readonly UiRect CardRect = new(50f, 300f, 980f, 1460f);

    /// <summary>Builds the card on a canvas; <paramref name="click"/> plays the screen's click sound.</summary>
    public static (SceneObject Panel, Button Close) Build(SceneObject canvas, Action click)
    {
        var (shade, shadePanel) = UiKit.Panel(canvas, PanelName, new UiRect(0f, 0f, 1080f, 1920f), new Color(0, 0, 0, 170));
        shadePanel.CornerRadius = 0f;
        var (card, _) = UiKit.Panel(shade, "HelpCard", CardRect, Palette.PanelDark.WithAlpha((byte)250));
        var w = CardRect.Width;
        UiKit.Label(card, "HelpTitle", new UiRect(0f, 30f, w, 90f), GameTexts.Help.TitleText, 62f, color: Palette.TextGold);
        var y = 140f;
        y = Section(card, "HelpKeys", y, GameTexts.Help.KeyboardCaption, GameTexts.Help.KeyboardText, 4);
        y = Section(card, "HelpMouse", y, GameTexts.Help.MouseCaption, GameTexts.Help.MouseText, 3);
        Section(card, "HelpPad", y, GameTexts.Help.PadCaption, GameTexts.Help.PadText, 5);
        var close = UiKit.Button(card, CloseName, new UiRect(270f, CardRect.Height - 170f, 440f, 136f), GameTexts.Help.CloseText, 52f);
        close.OnClick.AddListener(() =>
        {
            click();
            shade.SetActive(false);
        });
        shade.SetActive(false);
        return (shade, close);
    }

    /// <summary>A button that opens the card, with the click first.</summary>
    public static void Opens(Button button, SceneObject panel, Action click) =>
        button.OnClick.AddListener(() =>
        {
            click();
            panel.SetActive(true);
        });

    private const float LineHeight = 50f;
    private const float BodyFont = 36f;

    private static float Section(SceneObject card, string name, float y, string caption, string text, int lines)
    {
        UiKit.Label(card, name + "Caption", new UiRect(50f, y, 880f, 60f), caption, 44f, TextAlign.Left, Palette.TextGold);
        y += 66f;
        UiKit.Label(card, name + "Text", new UiRect(50f, y, 880f, lines * LineHeight), text, BodyFont, TextAlign.Left);
        return y + lines * LineHeight + 30f;
    }
}
