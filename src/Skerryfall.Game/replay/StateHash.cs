using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Replay;

/// <summary>
/// A cheap hash of where a battle stands: the game time, the random generator's state, the battle manager's
/// supplies, hit points, counters and sixteen battle levels, the enemy levels and counts, and every active object's position and
/// rotation with the hit points of each unit. Two runs that hash alike at a frame played alike up to it, as far
/// as anyone can see. Reads only; allocates nothing.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(GameLoop loop)
    {
        var h = Offset;
        Mix(ref h, (ulong)BitConverter.DoubleToInt64Bits(loop.Clock.Time));
        var rs = loop.Random.State;
        Mix(ref h, ((ulong)rs.S0 << 32) | rs.S1);
        Mix(ref h, ((ulong)rs.S2 << 32) | rs.S3);
        if (PlayerManager.Instance is { } pm)
        {
            Mix(ref h, (ulong)pm.wuzinum);
            Mix(ref h, (ulong)pm.health);
            Mix(ref h, (ulong)pm.maxhealth);
            Mix(ref h, (ulong)pm.hangmu);
            Mix(ref h, (ulong)pm.huweijian);
            Mix(ref h, (ulong)pm.diji);
            Mix(ref h, (ulong)pm.feijinum);
            Mix(ref h, (ulong)pm.huweijiannum);
            Mix(ref h, pm.isDefeat ? 1UL : 0UL);
            foreach (var level in BattleLevels.All) Mix(ref h, (ulong)level.Battle(pm));
        }
        if (EnemyManager.Instance is { } em)
        {
            Mix(ref h, (ulong)em.hangmulv);
            Mix(ref h, (ulong)em.feijinum);
            Mix(ref h, (ulong)em.huweijiannum);
        }
        var scene = loop.Scene;
        if (scene == null) return h;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var t = o.Transform;
            var p = t.Position;
            Mix(ref h, ((ulong)BitConverter.SingleToUInt32Bits(p.X) << 32) | BitConverter.SingleToUInt32Bits(p.Y));
            Mix(ref h, BitConverter.SingleToUInt32Bits(t.Rotation));
            var behaviours = o.Behaviours;
            for (var b = 0; b < behaviours.Count; b++)
            {
                switch (behaviours[b])
                {
                    case Enemy e: Mix(ref h, (ulong)e.health); break;
                    case FeiJi f: Mix(ref h, (ulong)f.health); break;
                    case EnemyHuWeiJian s: Mix(ref h, (ulong)s.health); break;
                }
            }
        }
        return h;
    }

    private static void Mix(ref ulong h, ulong v)
    {
        for (var i = 0; i < 8; i++)
        {
            h = (h ^ (v & 0xFF)) * Prime;
            v >>= 8;
        }
    }
}
