using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;

namespace Kez.Game.Locations;

/// <summary>
/// A location's snapshot rig: while the minimap activates it, it draws the location around its centre into the
/// minimap's location picture, from above, at the marker's scale: floors where the location's navigation
/// surface is walkable, banks and walls where it is not, nothing outside.
/// </summary>
public sealed class LocationMapRig : Component
{
    public Image? Target { get; set; }

    /// <summary>The world point at the picture's middle (the salt marsh's fixed point, or the rig itself in a dungeon).</summary>
    public Func<Vector3>? Centre { get; set; }

    public float PixelsPerUnit { get; set; } = 2.5f;

    public Color Floor { get; set; } = new(0.55f, 0.52f, 0.4f);
    public Color Wall { get; set; } = new(0.22f, 0.19f, 0.14f);
    public Color Outside { get; set; } = new(0.08f, 0.07f, 0.06f);

    Sprite? picture;

    protected override void OnEnable() => Paint();

    public void Paint()
    {
        if (Target is null) return;
        var size = Target.RectTransform.SizeDelta;
        int w = Math.Max(1, (int)size.X), h = Math.Max(1, (int)size.Y);
        if (picture is null || picture.Width != w || picture.Height != h) picture = Sprite.FromPixels("location_map", w, h, new byte[w * h * 4]);
        var centre = Centre?.Invoke() ?? Transform.Position;
        var nav = NavigationWorld.Of(Runtime);
        var px = picture.Pixels!;
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
            {
                // Row 0 is the picture's top: the location's north (largest z).
                var p = new Vector3(centre.X + (col + 0.5f - w / 2f) / PixelsPerUnit, centre.Y, centre.Z + (h / 2f - row - 0.5f) / PixelsPerUnit);
                var c = Outside;
                foreach (var s in nav.Surfaces)
                {
                    if (s.AgentTypeId != 0 || s.Grid is not { } g || !s.Holds(p) || g.CellAt(p) < 0) continue;
                    c = g.IsWalkable(p) ? Floor : Wall;
                    break;
                }
                var i = (row * w + col) * 4;
                px[i] = (byte)(c.R * 255);
                px[i + 1] = (byte)(c.G * 255);
                px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = 255;
            }
        picture.MarkChanged();
        Target.Sprite = picture;
        Target.Color = Color.White;
    }
}

/// <summary>
/// Keeps the minimap's player marker on the map in use: under the location picture's middle while a location
/// is active, back at the world map's origin otherwise (the follow camera places it from there).
/// </summary>
public sealed class LocationMarkerHome : Component
{
    RectTransform locationOrigin = null!;
    Func<bool> inLocationNow = () => false;
    IPlayerCamera camera = null!;

    /// <summary>Hands the marker's keeper the location picture's middle, the test of being in a location and the follow camera.</summary>
    public void Install(RectTransform locationOrigin, Func<bool> inLocation, IPlayerCamera camera)
    {
        this.locationOrigin = locationOrigin;
        inLocationNow = inLocation;
        this.camera = camera;
    }

    SceneObject? worldOrigin;
    bool inLocation;

    protected override void LateUpdate()
    {
        if (camera.MinimapUserImage is not { } marker) return;
        var want = inLocationNow();
        if (want == inLocation && marker.SceneObject.Parent is not null) return;
        if (!inLocation) worldOrigin ??= marker.SceneObject.Parent;
        inLocation = want;
        var home = want ? locationOrigin.SceneObject : worldOrigin;
        if (home is not null && marker.SceneObject.Parent != home) marker.SceneObject.SetParent(home, keepWorldPlacement: false);
    }
}
