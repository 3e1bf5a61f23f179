/*
 * Gives the game's drawing code one shared set of read-only colours, as red, green, blue and an
 * optional alpha. Sprites such as the enemy hulls take these values when first built and are then
 * cached.
 */
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Art;

/// <summary>The game's colours: deep blue sea, grey hulls, blue/white for the player's side, red for the enemy's.</summary>
public static class Palette
{
    public static readonly Color Sea = new(14, 52, 96);
    /// <summary>
    /// The icon's tile is filled with this and then with Sea slightly smaller, which leaves a rim
    /// 0.03 of the tile wide.
    /// </summary>
    public static readonly Color SeaLight = new(36, 92, 150);
    public static readonly Color Wave = new(190, 220, 255, 120);
    public static readonly Color Hull = new(128, 136, 146);
    /// <summary>
    /// Enemy hulls draw this first and Hull slightly inset over it, so it shows as a dark outline.
    /// </summary>
    public static readonly Color HullDark = new(84, 92, 102);
    public static readonly Color Deck = new(70, 76, 84);
    public static readonly Color PlayerAccent = new(70, 160, 255);
    public static readonly Color PlayerLight = new(235, 244, 255);
    public static readonly Color EnemyAccent = new(222, 60, 56);
    public static readonly Color EnemyLight = new(255, 200, 190);
    public static readonly Color Explosion = new(255, 160, 40);
    public static readonly Color ExplosionCore = new(255, 236, 140);

    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = new(190, 204, 222);
    public static readonly Color TextGold = new(255, 214, 102);
    public static readonly Color PanelDark = new(10, 18, 32, 215);
    /// <summary>
    /// Alpha 18 of 255 is about 7% white, so it lightens what lies beneath without hiding it.
    /// </summary>
    public static readonly Color PanelRow = new(255, 255, 255, 18);
    public static readonly Color Button = new(38, 110, 190);
    public static readonly Color ButtonWarm = new(214, 122, 36);
    public static readonly Color ButtonGreen = new(46, 150, 96);
    public static readonly Color ButtonRed = new(176, 52, 52);
    public static readonly Color ButtonGrey = new(84, 96, 112);
}
