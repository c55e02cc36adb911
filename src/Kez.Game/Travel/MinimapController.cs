using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Sounds;

namespace Kez.Game.Travel;

/// <summary>
/// The minimap window: the open world's fixed map picture, or inside a location the picture its overhead
/// snapshot rig renders. Opens and closes through the HUD's map button, the flight window and the locations;
/// the player's marker is placed every frame by the follow camera. Built by the travel installer.
/// </summary>
public sealed class MinimapController : Component, IMinimap
{
    public const float LocationPanelHeight = -100f, WorldPanelHeight = -30f, SnapshotSeconds = 2f;

    public SceneObject? MinimapWindow { get; set; }
    public SceneObject? WorldMapHiddenGroup { get; set; }
    public SceneObject? CloseHiddenGroup { get; set; }
    public SceneObject? MinimapClosedGroup { get; set; }
    public SceneObject? WorldMap { get; set; }
    public SceneObject? LocationMap { get; set; }
    public RectTransform? MapPanel { get; set; }
    public SceneObject? SaltMarshSnapshot { get; set; }
    public SceneObject? DungeonSnapshot { get; set; }

    /// <summary>Whether the salt marsh or a dungeon is the active location; the locations hand these in.</summary>
    public Func<bool>? SaltMarshActive { get; set; }
    public Func<bool>? DungeonActive { get; set; }

    /// <summary>Where the player stands, for the dungeon rig's move.</summary>
    public SceneObject? Player { get; set; }

    // Snapshots under way per rig: two started within the snapshot time overlap, and the rig stays on until the last ends.
    readonly Dictionary<SceneObject, int> snapshotsRunning = new();

    ISounds sounds = null!;

    /// <summary>Hands the minimap the sounds of its opening and closing, once, as the travel installer builds it.</summary>
    public void Install(ISounds sounds) => this.sounds = sounds;

    // The scene's services outlive it in the runtime's table; a minimap that is gone is no longer one.
    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
        Runtime.RemoveService<IMinimap>(this);
    }

    public bool IsOpen => MinimapWindow is not null && MinimapWindow.ActiveSelf;

    public void SetLocations(Func<bool> saltMarshActive, Func<bool> dungeonActive, SceneObject? saltMarshSnapshot, SceneObject? dungeonSnapshot)
    {
        SaltMarshActive = saltMarshActive;
        DungeonActive = dungeonActive;
        SaltMarshSnapshot = saltMarshSnapshot;
        DungeonSnapshot = dungeonSnapshot;
    }

    public void MinimapOpen()
    {
        MinimapWindow?.SetActive(true);
        sounds.Play(GameSounds.Map(opening: true));
        var saltMarsh = SaltMarshActive?.Invoke() == true;
        var dungeon = DungeonActive?.Invoke() == true;
        if (saltMarsh || dungeon)
        {
            LocationMap?.SetActive(true);
            WorldMap?.SetActive(false);
            StartTask(saltMarsh ? GetSnapshotSaltMarsh() : GetSnapshotDungeon());
            MinimapClosedGroup?.SetActive(false);
            WorldMapHiddenGroup?.SetActive(true);
            SetPanelHeight(LocationPanelHeight);
            return;
        }
        LocationMap?.SetActive(false);
        WorldMap?.SetActive(true);
        WorldMapHiddenGroup?.SetActive(false);
        SetPanelHeight(WorldPanelHeight);
    }

    public void MinimapClose()
    {
        MinimapWindow?.SetActive(false);
        sounds.Play(GameSounds.Map(opening: false));
        MinimapClosedGroup?.SetActive(true);
        WorldMapHiddenGroup?.SetActive(true);
        CloseHiddenGroup?.SetActive(false);
    }

    /// <summary>In a dungeon, once the marker has left the map: a new snapshot around the player while the window is open.</summary>
    public void DungeonMinimapUpdate()
    {
        if (IsOpen) StartTask(GetSnapshotDungeon());
    }

    public IEnumerator GetSnapshotSaltMarsh() => Snapshot(SaltMarshSnapshot);

    public IEnumerator GetSnapshotDungeon()
    {
        Log.Warning("GetSnapshotDungeon()");
        if (DungeonSnapshot is { } rig && SceneObject.IsAlive(Player))
        {
            var p = rig.Transform.Position;
            var at = Player!.Transform.Position;
            rig.Transform.Position = new Vector3(at.X, p.Y, at.Z);
        }
        return Snapshot(DungeonSnapshot);
    }

    IEnumerator Snapshot(SceneObject? rig)
    {
        if (rig is null) yield break;
        snapshotsRunning[rig] = snapshotsRunning.GetValueOrDefault(rig) + 1;
        rig.SetActive(true);
        try
        {
            yield return Wait.Seconds(SnapshotSeconds);
        }
        finally
        {
            var left = snapshotsRunning.GetValueOrDefault(rig) - 1;
            snapshotsRunning[rig] = left;
            if (left <= 0 && SceneObject.IsAlive(rig)) rig.SetActive(false);
        }
    }

    void SetPanelHeight(float y)
    {
        if (MapPanel is null) return;
        MapPanel.AnchoredPosition = new Vector2(MapPanel.AnchoredPosition.X, y);
    }
}
