using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Common;
using Kez.Shared;

namespace Kez.Game.Sounds;

/// <summary>
/// Keeps the ambient sound near the player: the direct children of <see cref="SoundSectors"/> are the sound
/// sectors, and the sound box glides to the point of the sector nearest the player. The nearest point is
/// searched for only once the player has moved more than half a unit since the last search.
/// </summary>
public sealed class SoundFollow : Component
{
    public const float MoveBeforeSearch = 0.5f, SearchRange = 100f, GlideRate = 2f;
    public const string SectorCountLog = "soundSector.Count = ";

    /// <summary>The local player's figure, the sound box and the sectors' parent, handed in by the installer.</summary>
    public SceneObject? Player { get; private set; }
    public SceneObject? SoundBox { get; private set; }
    public SceneObject? SoundSectors { get; private set; }

    /// <summary>Hands in what it follows and moves; called before its first frame.</summary>
    public void Install(SceneObject? player, SceneObject soundBox, SceneObject soundSectors)
    {
        Player = player;
        SoundBox = soundBox;
        SoundSectors = soundSectors;
    }

    readonly Dictionary<int, SceneObject> sectors = new();
    Vector3 lastPlayerPosition, targetPosition, nearestPlace;
    float minDistance;

    public IReadOnlyDictionary<int, SceneObject> Sectors => sectors;
    public Vector3 TargetPosition => targetPosition;
    public Vector3 LastPlayerPosition => lastPlayerPosition;
    public float MinDistance => minDistance;
    /// <summary>How many searches ran (the search is the costly part).</summary>
    public int Searches { get; private set; }

    protected override void Start()
    {
        if (SoundSectors is not null)
        {
            var children = GameHelpers.GetChildTransforms(SoundSectors.Transform);
            for (var i = 0; i < children.Length; i++) sectors[i] = children[i].SceneObject;
        }
        Log.Info(SectorCountLog + Numbers.Format(sectors.Count));
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame: a search when the player has moved, then the glide toward the target.</summary>
    public void Step(float dt)
    {
        if (SceneObject.IsAlive(Player))
        {
            var at = Player!.Transform.Position;
            if (Vector3.Distance(at, lastPlayerPosition) > MoveBeforeSearch) Search(at);
        }
        if (!SceneObject.IsAlive(SoundBox)) return;
        // A long frame would overshoot the target: the share of the way covered is at most all of it.
        var t = Math.Clamp(GlideRate * dt, 0f, 1f);
        SoundBox!.Transform.Position = Vector3.Lerp(SoundBox.Transform.Position, targetPosition, t);
    }

    void Search(Vector3 at)
    {
        Searches++;
        minDistance = SearchRange;
        for (var i = 0; i < sectors.Count; i++)
        {
            if (!sectors.TryGetValue(i, out var sector) || !SceneObject.IsAlive(sector)) continue;
            if (sector.GetComponent<Collider>() is not { } collider) continue;
            var point = collider.ClosestPoint(at);
            var d = Vector3.Distance(point, at);
            if (d < minDistance)
            {
                minDistance = d;
                nearestPlace = point;
            }
        }
        lastPlayerPosition = at;
        targetPosition = nearestPlace;
    }
}
