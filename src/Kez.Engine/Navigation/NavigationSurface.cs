using System.Numerics;
using Kez.Engine.Physics;

namespace Kez.Engine.Navigation;

/// <summary>An agent type of the navigation settings: its id, its name and how a surface for it is baked (its radius, height, step).</summary>
public sealed record NavAgentType(int Id, string Name, NavBakeSettings Settings);

/// <summary>
/// A navigation surface built at run time over the colliders of its object and its children, for one agent
/// type: agents of that type standing on its area walk its grid instead of the world's. It leaves the
/// navigation world when its object goes.
/// </summary>
public sealed class NavigationSurface : Component
{
    /// <summary>How far above and below its area a point still counts as standing on the surface.</summary>
    public const float Below = 2f, Above = 3f;

    public int AgentTypeId;

    /// <summary>The grid of the last build; null before it, or when the object holds no solid geometry.</summary>
    public NavigationGrid? Grid { get; private set; }

    /// <summary>The area the last build covered (the collected colliders' bounds).</summary>
    public Bounds Area { get; private set; } = Bounds.Empty;

    NavigationWorld World => NavigationWorld.Of(Runtime);

    /// <summary>Bakes the surface now from its object's colliders with its agent type's settings.</summary>
    public NavigationGrid? BuildNavMesh()
    {
        var type = World.AgentTypes.FirstOrDefault(t => t.Id == AgentTypeId) ?? World.AgentTypes[0];
        var area = Bounds.Empty;
        var any = false;
        foreach (var c in PhysicsWorld.Of(Runtime).Colliders)
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger || !c.SceneObject.IsChildOf(SceneObject)) continue;
            area.Encapsulate(c.Bounds.Min);
            area.Encapsulate(c.Bounds.Max);
            any = true;
        }
        World.RemoveSurface(this);
        if (!any)
        {
            Grid = null;
            Area = Bounds.Empty;
            return null;
        }
        var s = type.Settings;
        if (!NavigationGrid.Fits(area, s.CellSize))
        {
            // Colliders spread further than a grid can cover: no surface rather than a failed bake.
            Log.Warning($"Navigation: the colliders under '{SceneObject.Name}' spread further than one surface can cover; none is built.");
            Grid = null;
            Area = Bounds.Empty;
            return null;
        }
        var settings = new NavBakeSettings
        {
            CellSize = s.CellSize, MaxSlopeDegrees = s.MaxSlopeDegrees, StepHeight = s.StepHeight, AgentHeight = s.AgentHeight,
            AgentRadius = s.AgentRadius, MinGroundHeight = float.NegativeInfinity, LayerMask = s.LayerMask, CollectUnder = SceneObject,
        };
        Area = area;
        Grid = NavigationGrid.Bake(PhysicsWorld.Of(Runtime), area, settings);
        World.AddSurface(this);
        return Grid;
    }

    /// <summary>Whether a point stands on this surface's area.</summary>
    public bool Holds(Vector3 p) =>
        p.X >= Area.Min.X && p.X <= Area.Max.X && p.Z >= Area.Min.Z && p.Z <= Area.Max.Z
        && p.Y >= Area.Min.Y - Below && p.Y <= Area.Max.Y + Above;

    protected override void OnDestroy() => World.RemoveSurface(this);
}
