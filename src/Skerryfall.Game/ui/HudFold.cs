using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Ui;

/// <summary>
/// Folds the battle HUD's level grid (and the zoom slider under it) away and back with one button, so the folded
/// HUD keeps to a thin band along the top. The choice is kept in the settings store under
/// <see cref="FoldedKey"/> (1 folded, 0 or missing unfolded) and comes back with the next battle. The off-screen
/// indicators keep below whichever band is shown.
/// </summary>
public sealed class HudFold : Behaviour
{
    /// <summary>The settings-store key of the fold: 1 folded, 0 (or missing) unfolded.</summary>
    public const string FoldedKey = "hudLevelsFolded";

    /// <summary>What folds away.</summary>
    public SceneObject? levelPanel;
    public SceneObject? zoomSlider;

    /// <summary>The button that folds and unfolds; its caption says what a press will do.</summary>
    public Button? foldButton;

    public EnemyIndicator2D? indicators;

    /// <summary>Where the HUD's band ends, canvas units from the top, unfolded and folded.</summary>
    public float unfoldedBottom;
    public float foldedBottom;

    public bool Folded { get; private set; }

    /// <summary>Where the HUD's band along the top ends now, canvas units.</summary>
    public float HudBottom => Folded ? foldedBottom : unfoldedBottom;

    protected override void OnStart()
    {
        Folded = Settings.GetInt(FoldedKey, 0) != 0;
        foldButton?.OnClick.AddListener(Toggle);
        Apply();
    }

    /// <summary>The fold button: click, fold or unfold, and keep the choice.</summary>
    public void Toggle()
    {
        PlayerManager.Instance?.AnNiu();
        Folded = !Folded;
        Settings.SetInt(FoldedKey, Folded ? 1 : 0);
        Apply();
    }

    private void Apply()
    {
        levelPanel?.SetActive(!Folded);
        zoomSlider?.SetActive(!Folded);
        if (foldButton != null) foldButton.Text = Folded ? GameTexts.Battle.UnfoldButtonText : GameTexts.Battle.FoldButtonText;
        if (indicators != null) indicators.extraTopPadding = HudBottom;
    }
}
