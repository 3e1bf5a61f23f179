using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Menu;

/// <summary>Drives the main menu as a player would: opens panels, scrolls the refit list and taps its buttons.</summary>
internal static class MenuKit
{
    /// <summary>A game whose store holds the given values, with the menu entered (its first frame run).</summary>
    public static GameTestHost EnterMenu(Action<MemorySettingsStore>? fill = null)
    {
        var store = new MemorySettingsStore();
        fill?.Invoke(store);
        store.Flush(); // what was put in counts as already on the device
        var game = new GameTestHost(store: store);
        game.Enter(SceneNames.Start);
        return game;
    }

    public static HangMuGaiZhuang Refit => HangMuGaiZhuang.Instance ?? throw new InvalidOperationException("no profile record");

    public static AudioManager Audio(this GameTestHost game) =>
        game.Scene.FindBehaviour<AudioManager>() ?? throw new InvalidOperationException("no audio settings");

    public static void OpenRefit(this GameTestHost game) => game.Host.Tap("hmgzbrt");

    /// <summary>Taps purchase button i, scrolling the refit list to it first; opens the refit screen if needed.</summary>
    public static Button Buy(this GameTestHost game, int index)
    {
        if (game.Scene.Find("hangmugaizhuangUI") == null) game.OpenRefit();
        var list = game.Scene.Find("RefitList")!.GetBehaviour<ScrollView>()!;
        list.ScrollTo(index * StartScene.RowPitch);
        return game.Host.Tap(StartScene.BuyButtonNames[index]);
    }

    public static Label Label(this GameTestHost game, string name) =>
        game.Scene.FindIncludingInactive(name)?.GetBehaviour<Label>() ?? throw new InvalidOperationException($"no label {name}");

    public static void SetLevels(MemorySettingsStore store, int level)
    {
        foreach (var l in BattleLevels.All) store.SetInt(l.RefitKey, level);
    }
}
