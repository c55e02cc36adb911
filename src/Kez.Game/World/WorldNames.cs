using System.Globalization;
using System.Numerics;
using Kez.Game.FollowCamera;

namespace Kez.Game.World;

/// <summary>The items lying in the world for the floating names: each with its name and stack count, a little above the ground.</summary>
public sealed class GroundItemNames(WorldObjects world) : IGroundItemNames
{
    public int Near(Vector3 at, float range, Span<NamedThing> into)
    {
        var n = 0;
        foreach (var (id, item) in world.Items)
        {
            if (n >= into.Length) break;
            var point = item.Position + new Vector3(0, 0.2f, 0);
            if (Vector3.Distance(point, at) >= range) continue;
            into[n++] = new NamedThing(id, item.Stack, 0, 0, item.Name, point);
        }
        return n;
    }

    public string LabelOf(in NamedThing thing) => NameTexts.ItemText(thing.Name ?? "", thing.A);
}

/// <summary>The shared monsters shown in the world for the floating names: level and life, over their heads.</summary>
public sealed class MonsterNames(WorldObjects world) : IMonsterNames
{
    public int Near(Vector3 at, float range, Span<NamedThing> into)
    {
        var n = 0;
        var root = world.MonstersRoot;
        if (root is null) return 0;
        for (var i = 0; i < root.ChildCount && n < into.Length; i++)
        {
            var child = root.GetChild(i);
            if (!int.TryParse(child.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                || !world.Monsters.TryGetValue(id, out var m) || !m.IsShared || !child.ActiveSelf) continue;
            var point = child.Transform.Position + new Vector3(0, 2f, 0);
            if (Vector3.Distance(point, at) >= range) continue;
            into[n++] = new NamedThing(id, m.Level, m.Life, m.MaxLife, null, point);
        }
        return n;
    }

    public string LabelOf(in NamedThing thing) => NameTexts.MonsterText(thing.A, thing.B, thing.C);
}

/// <summary>The number of monsters the world holds, for the character record's load line.</summary>
public sealed class WorldMonsterCount(WorldObjects world) : Character.IMonsterCount
{
    public int MonsterCount => world.Monsters.Count;
}
