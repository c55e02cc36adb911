using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Ui;
using Kez.Game.World;

namespace Kez.Game.FollowCamera;

/// <summary>
/// The world camera's own work: the stored graphics options when the world starts, then every frame the
/// taps, clicks and gamepad presses on scene objects (dispatched by the object's tag), and the distance
/// culling of local monsters and of registered detail objects.
/// </summary>
public sealed class PlayerCamera : Component, IPlayerCamera
{
    /// <summary>The gamepad's third action button: strike in front, or act on what the figure faces.</summary>
    public const GamepadButton ActionButton = GamepadButton.FaceLeft;

    public const float GamepadReach = 3f, GamepadRadius = 0.5f;
    public const float EnemyRangeOutdoors = 100f, EnemyRangeUnderground = 30f, UndergroundHeight = -100f;

    /// <summary>The culling is looked at again only after the figure moved more than this.</summary>
    public const float VisibilityStep = 5f;

    /// <summary>The local figure.</summary>
    public SceneObject? Player { get; set; }

    /// <summary>The main interface canvas and the server pages' canvas, made pixel-perfect at some quality levels.</summary>
    public Canvas? MainCanvas { get; set; }
    public Canvas? PageCanvas { get; set; }

    /// <summary>Where the main canvas is taken from when the camera starts, if none was set.</summary>
    public Func<Canvas?>? CanvasSource { get; set; }

    /// <summary>The root whose children are the monster figures ("EnemySingle" ones are culled by distance).</summary>
    public SceneObject? MonstersRoot { get; set; }

    /// <summary>Whether the world's monster table holds any monster; the monster culling waits for one.</summary>
    public Func<bool>? HasMonsters { get; set; }

    /// <summary>Distance measured for the last tapped object.</summary>
    public float LastTapDistance { get; set; }
    public float MonsterRange { get; set; } = EnemyRangeOutdoors;
    public float DetailRange { get; set; } = 150f;
    /// <summary>Figure position at the last visibility pass; zero at first, so the first frame always runs one.</summary>
    public Vector3 LastCulledPosition { get; set; }

    /// <summary>Detail objects registered for distance culling, keyed 1, 2, 3 in registration order; never removed.</summary>
    public Dictionary<int, SceneObject> DetailObjects { get; } = new();

    public GraphicsPlan Graphics { get; private set; }
    public int VisibilityPasses { get; private set; }

    Camera? cam;
    readonly List<RaycastHit> hits = new();

    IWorldClicks clicks = null!;

    /// <summary>Who acts on a tap of each tag.</summary>
    public WorldTapRoutes Taps { get; private set; } = null!;

    /// <summary>Hands in the interface's say on world clicks and the tap routes; the camera's installer calls it.</summary>
    public void Install(IWorldClicks clicks, WorldTapRoutes taps)
    {
        this.clicks = clicks;
        Taps = taps;
    }

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
    }

    protected override void Start() => ApplyGraphics();

    public void CullMonsters(SceneObject root, Func<bool> hasMonsters)
    {
        MonstersRoot = root;
        HasMonsters = hasMonsters;
    }

    /// <summary>Applies the stored quality, texture, sync, view and shadow distance options.</summary>
    public void ApplyGraphics()
    {
        MainCanvas ??= CanvasSource?.Invoke();
        Graphics = GraphicsOptions.Read(Settings);
        GraphicsOptions.Apply(Graphics, RenderWorld.Of(Runtime).Quality, cam);
        if (MainCanvas is not null) MainCanvas.PixelPerfect = Graphics.MainCanvasPixelPerfect;
        if (PageCanvas is not null) PageCanvas.PixelPerfect = Graphics.PageCanvasPixelPerfect;
    }

    protected override void Update()
    {
        HandleTap();
        UpdateVisibility();
        UpdateMinimapMarker();
    }

    // ---- Minimap marker --------------------------------------------------------------------------

    /// <summary>The player's marker on the minimap; nothing moves while the minimap has none.</summary>
    public RectTransform? MinimapUserImage { get; set; }

    /// <summary>Whether the salt-marsh location or a dungeon is active (set by the locations).</summary>
    public Func<bool>? SaltMarshActive { get; set; }
    public Func<bool>? DungeonActive { get; set; }

    /// <summary>The dungeon map's origin (its snapshot camera), and the snapshot that re-centres it.</summary>
    public Func<Vector3>? DungeonMapOrigin { get; set; }
    public Action? DungeonMinimapUpdate { get; set; }

    void UpdateMinimapMarker()
    {
        if (MinimapUserImage is null || !SceneObject.IsAlive(Player)) return;
        var p = Player!.Transform.Position;
        var inDungeon = DungeonActive?.Invoke() == true;
        if (inDungeon && IsOffDungeonMap(MinimapUserImage.AnchoredPosition)) DungeonMinimapUpdate?.Invoke();
        MinimapUserImage.AnchoredPosition = MinimapPosition(p.X, p.Z, SaltMarshActive?.Invoke() == true, inDungeon,
            DungeonMapOrigin?.Invoke() ?? Vector3.Zero);
        MinimapUserImage.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 0, 270f - Player.Transform.EulerAngles.Y);
    }

    /// <summary>The marker's place: the salt marsh's map, a dungeon's map around its origin, or the world map.</summary>
    public static Vector2 MinimapPosition(float x, float z, bool saltMarsh, bool dungeon, Vector3 dungeonOrigin)
    {
        if (saltMarsh) return new Vector2((x + 800f) * 2.5f, (z + 580f) * 2.5f);
        if (dungeon) return new Vector2((x - dungeonOrigin.X) * 1.6f, (z - dungeonOrigin.Z) * 1.6f);
        return new Vector2(x / 5f, z / 5f);
    }

    /// <summary>A dungeon's map is taken again when the marker leaves its middle (beyond 100 either way).</summary>
    public static bool IsOffDungeonMap(Vector2 marker) => marker.X is < -100f or > 100f || marker.Y is < -100f or > 100f;

    bool WorldClicksAllowed => clicks.WorldClicksAllowed;

    // ---- Taps ------------------------------------------------------------------------------------

    void HandleTap()
    {
        var gamepad = Input.IsButtonPressed(ActionButton);
        var click = Input.IsMousePressed(MouseButton.Left);
        if ((!gamepad && !click) || !WorldClicksAllowed || !SceneObject.IsAlive(Player)) return;

        var pointer = Input.MousePosition;
        SceneObject? tapped = null;
        if (gamepad)
        {
            tapped = FacedTarget();
            // Nothing in front: the target frame checks its reach, then the press counts as a tap where the pointer is.
            if (tapped is null) Taps.DispatchNothingFaced();
        }
        if (tapped is null)
        {
            // A press on the interface is the interface's, not the world's.
            if (UiSystem.Of(Runtime).EventSystem.IsClickOnInterface(pointer) || cam is null) return;
            tapped = PointedObject(cam.ScreenPointToRay(pointer), cam.FarClip);
            if (tapped is null) return;
        }
        Tap(tapped);
    }

    /// <summary>How far from the pointer's line a world item is still taken as clicked.</summary>
    public const float ItemPickRadius = 0.3f;

    /// <summary>
    /// The first object under the pointer, looking past the local figure's own capsule (the player clicks what
    /// lies beyond his figure). When that is not a world item, a world item lying within a hand's breadth of the
    /// pointer's line, no farther than what the line met, is the one clicked: a small potion at the figure's feet
    /// is picked up by a click on it, not lost to the ground or the figure around it.
    /// </summary>
    SceneObject? PointedObject(Ray ray, float far)
    {
        var physics = PhysicsWorld.Of(Runtime);
        hits.Clear();
        physics.RaycastAll(ray, hits, far);
        RaycastHit first = default;
        var found = false;
        foreach (var h in hits)
        {
            if (IsOwnFigure(h.SceneObject)) continue;
            first = h;
            found = true;
            break;
        }
        if (!found) return null;
        if (WorldItemOf(first.SceneObject) is { } item) return item;
        hits.Clear();
        physics.SphereCastAll(ray.Origin, ItemPickRadius, ray.Direction, hits, first.Distance + ItemPickRadius);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var h in hits)
            if (WorldItemOf(h.SceneObject) is { } near) return near;
        return first.SceneObject;
    }

    bool IsOwnFigure(SceneObject o) => Player is { } figure && (o == figure || o.IsChildOf(figure));

    /// <summary>The world item an object belongs to (itself, or a model part under it), or null.</summary>
    static SceneObject? WorldItemOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Tag == TapReach.WorldItem) return p;
        return null;
    }

    /// <summary>The first object ahead of the figure whose tag the gamepad's press acts on, or null.</summary>
    SceneObject? FacedTarget()
    {
        var figure = Player!.Transform;
        var origin = figure.Position + Transform.Up;
        hits.Clear();
        PhysicsWorld.Of(Runtime).SphereCastAll(origin, GamepadRadius, figure.Forward, hits, GamepadReach);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var h in hits)
            if (TapReach.GamepadTargets.Contains(h.SceneObject.Tag)) return h.SceneObject;
        return null;
    }

    /// <summary>Acts on a tapped object by its tag when it is within that tag's reach.</summary>
    public void Tap(SceneObject target)
    {
        if (!SceneObject.IsAlive(Player)) return;
        LastTapDistance = Vector3.Distance(Player!.Transform.Position, target.Transform.Position);
        var tag = target.Tag;
        if (!TapReach.Acts(tag, LastTapDistance, MonsterRange)) return;
        if (!Taps.Dispatch(new WorldTap(target, tag, LastTapDistance)) && tag != TapReach.Untagged)
            Log.Info("Tap on \"" + tag + "\" " + target.Name + ": nothing acts on it in this world yet.");
    }

    // ---- Distance culling ------------------------------------------------------------------------

    /// <summary>Registers a detail object for the distance culling under the next key (1, 2, 3...).</summary>
    public int RegisterLod(SceneObject detail)
    {
        var key = DetailObjects.Count + 1;
        DetailObjects[key] = detail;
        return key;
    }

    public void AddDetail(SceneObject detail) => detail.AddComponent<LodController>().Install(this);

    void UpdateVisibility()
    {
        if (!SceneObject.IsAlive(Player)) return;
        var at = Player!.Transform.Position;
        if (Vector3.Distance(at, LastCulledPosition) <= VisibilityStep) return;
        LastCulledPosition = at;
        VisibilityPasses++;
        MonsterRange = at.Y < UndergroundHeight ? EnemyRangeUnderground : EnemyRangeOutdoors;

        if (MonstersRoot is not null && (HasMonsters?.Invoke() ?? false))
            for (var i = 0; i < MonstersRoot.ChildCount; i++)
            {
                var m = MonstersRoot.GetChild(i);
                if (m.Tag == TapReach.EnemySingle) ShowWithin(m, at, MonsterRange);
            }
        foreach (var (_, detail) in DetailObjects)
            if (SceneObject.IsAlive(detail)) ShowWithin(detail, at, DetailRange);
    }

    /// <summary>Farther than the range hides, nearer shows; exactly at the range nothing changes.</summary>
    static void ShowWithin(SceneObject o, Vector3 from, float range)
    {
        var d = Vector3.Distance(o.Transform.Position, from);
        if (d > range && o.ActiveSelf) o.SetActive(false);
        else if (d < range && !o.ActiveSelf) o.SetActive(true);
    }
}
