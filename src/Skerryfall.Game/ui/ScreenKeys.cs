using Skerryfall.Engine.Core;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Game.Ui;

/// <summary>
/// The keys of a screen's panels: Enter or Space (or the pad's A) presses the main button of the panel on top,
/// Esc (or the pad's B) presses its back button. Panels are listed bottom first; a panel with no object is the
/// screen itself, under every other. In a battle Esc pauses and resumes (the window asks the battle that
/// directly), so here it only closes the panels that say so (the help card). Nothing answers while an advert
/// plays over the screen.
/// </summary>
public sealed class ScreenKeys : Behaviour
{
    public sealed class Entry
    {
        public SceneObject? panel;
        public Button? main;
        public Button? back;
        public bool backInBattle;
    }

    public readonly List<Entry> entries = new();

    /// <summary>This screen is a battle: Esc belongs to pause and resume.</summary>
    public bool inBattle;

    public ScreenKeys Add(SceneObject? panel, Button? main, Button? back, bool backInBattle = false)
    {
        entries.Add(new Entry { panel = panel, main = main, back = back, backInBattle = backInBattle });
        return this;
    }

    /// <summary>The panel on top now: the last one listed that is shown (the screen itself when none is).</summary>
    public Entry? Top()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.panel == null || e.panel.ActiveInHierarchy) return e;
        }
        return null;
    }

    protected override void OnUpdate()
    {
        var alt = Input.IsKeyDown(Key.LeftAlt) || Input.IsKeyDown(Key.RightAlt);
        // Alt+Enter belongs to the window (fullscreen).
        var confirm = (Input.WasKeyPressed(Key.Enter) && !alt) || Input.WasKeyPressed(Key.Space) || GamePad.WasPressed(Input, PadKey.A);
        var back = Input.WasKeyPressed(Key.Escape) || GamePad.WasPressed(Input, PadKey.B);
        if (!confirm && !back) return;
        if (Platform.PlatformServices.Ads is Platform.IInWindowAdSdk ads && ads.IsShowingOver(Scene)) return;
        var top = Top();
        if (top == null) return;
        if (confirm) Press(top.main);
        else if (!inBattle || top.backInBattle) Press(top.back);
    }

    private static void Press(Button? b)
    {
        if (b != null && b.Interactable && b.IsActiveAndEnabled) b.Click();
    }
}
