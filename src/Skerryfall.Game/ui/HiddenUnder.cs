using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Ui;

/// <summary>
/// Keeps an object hidden while any of the given panels is shown, and shown otherwise: the battle's speed
/// buttons stand over the panels that stop the clock, but not over a panel that covers the battle for good
/// (the battle report), where a speed pressed would run the fight on unseen.
/// </summary>
public sealed class HiddenUnder : Behaviour
{
    public SceneObject? target;
    public readonly List<SceneObject> panels = new();

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        var covered = false;
        for (var i = 0; i < panels.Count && !covered; i++) covered = panels[i].ActiveInHierarchy;
        if (target.ActiveSelf == covered) target.SetActive(!covered);
    }
}
