/*
 * Hands GameStatics the ResetStatics method of each class listed, so that those classes need not
 * register themselves.
 */
namespace Skerryfall.Game;

/// <summary>The list of every class with statics: each line registers that class's reset.</summary>
internal static class StaticResets
{
    /// <summary>
    /// A class that gains a static the game can change needs a line here, unless the static is
    /// marked ProcessWide; the compiler does not notice a missing one.
    /// </summary>
    public static void RegisterAll()
    {
        // One line per class with statics.
        GameStatics.Register(Progression.HangMuGaiZhuang.ResetStatics);
        // Without parentheses the method is passed as a delegate, not called, so registering
        // clears nothing at this point.
        GameStatics.Register(Battle.PlayerManager.ResetStatics);
        GameStatics.Register(Spawning.ExplosionSpawner.ResetStatics);
        GameStatics.Register(Spawning.EnemyBorn.ResetStatics);
        GameStatics.Register(Spawning.EnemyManager.ResetStatics);
        GameStatics.Register(Spawning.BulletSpawner.ResetStatics);
        GameStatics.Register(Units.FeiJiPositionManager.ResetStatics);
        GameStatics.Register(Units.HuWeiJianPositionManager.ResetStatics);
        GameStatics.Register(Progression.ZhanDouUPLv.ResetStatics);
        GameStatics.Register(Spawning.ObjectPooler.ResetStatics);
        GameStatics.Register(Ui.EnemyIndicator2D.ResetStatics);
        GameStatics.Register(Carrier.Player.ResetStatics);
        GameStatics.Register(Platform.PlatformServices.ResetStatics);
        GameStatics.Register(Platform.PocketAdsHelper.ResetStatics);
        // Registered last, since GameStatics receives the methods in the order written.
        GameStatics.Register(Platform.TapGameSDKManager.ResetStatics);
    }
}
