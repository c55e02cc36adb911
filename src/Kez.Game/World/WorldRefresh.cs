using System.Collections;
using System.Globalization;
using System.Numerics;
using Kez.Engine;
using Kez.Game.Common;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.World;

/// <summary>
/// The world's traffic with the web API over time. Every 2 s the item watch copies each world item object's
/// place and turn into its record and, on a tick that found a move and at most once every 31 ticks, uploads
/// the records that changed; on the
/// "refreshOnPosition" interval the monsters and the plants around the player are reloaded once the player
/// has moved far enough from where they were last loaded. Mining and gathering run here too: the movement
/// controller starts them when the last stroke lands or the gathering ends. Lives on the world's object.
/// </summary>
public sealed class WorldRefresh : Component, IHarvesting, IWorldRefresh
{
    public const float SaveFirstSeconds = 2f, SavePeriodSeconds = 2f;
    public const int TicksBeforeSave = 30;
    public const float ItemFloor = -1000f;
    public const int RefreshDefaultSeconds = 10;
    public const float MonsterDistance = 100f, MonsterDistanceBelow = 10f, BelowHeight = -100f, PlantDistance = 75f;
    public const string MinedEffect = "shine_LV1", MinedSound = "StoneDrop1";
    public const string NoSlotsTitle = "Внимание:", NoSlotsText = "У Вас нет свободного места в инвентаре.";

    /// <summary>Ticks of the item watch since the last upload.</summary>
    public int CurrentIteration { get; set; }

    /// <summary>Where the player stood when monsters and plants were last reloaded; the origin until then.</summary>
    public Vector3 LastMonstersPosition { get; set; }
    public Vector3 LastPlantsPosition { get; set; }

    // Items whose placement changed since they were last uploaded, in the order they first changed. An upload
    // takes the first 51; the rest go with the next upload, so no moved item is left out for good however many
    // move (an upload of the first 51 of the table would never carry the others).
    readonly List<int> pending = new();
    readonly HashSet<int> pendingSet = new();
    readonly List<int> batch = new();

    public int PendingCount => pending.Count;

    WorldObjects world = null!;
    IWebApi api = null!;
    WorldActionCommands actions = null!;
    WorldObjectCommands loads = null!;
    IPopups popups = null!;

    public event Action? MonstersDue;

    // The figure's own sound of a mined stone; silent until the local figure is linked.
    Action<string> playFigureSound = static _ => { };

    /// <summary>The local figure's movement plays the sound of a mined stone.</summary>
    public void LinkFigure(Movement.IMovement movement) => playFigureSound = movement.PlayOtherSound;

    /// <summary>Hands in the world it watches and the services it talks through.</summary>
    public void Install(WorldObjects objects, IWebApi webApi, WorldActionCommands worldActions, WorldObjectCommands worldLoads, IPopups popupDialog)
    {
        world = objects;
        api = webApi;
        actions = worldActions;
        loads = worldLoads;
        popups = popupDialog;
    }

    protected override void Start()
    {
        StartRepeating("SaveWorldItems", SaveFirstSeconds, SavePeriodSeconds, SaveWorldItems);
        var interval = GameHelpers.GetInterval(Settings, "refreshOnPosition", RefreshDefaultSeconds);
        StartRepeating("RefreshWorldObjects", interval, interval, RefreshWorldObjects);
    }

    /// <summary>One tick of the item watch.</summary>
    public void SaveWorldItems()
    {
        var changed = false;
        var w = world;
        if (w.ItemsRoot is { } root)
        {
            for (var i = 0; i < root.ChildCount; i++)
            {
                var child = root.GetChild(i);
                if (!int.TryParse(child.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                    || !w.Items.TryGetValue(id, out var item)) continue;
                var at = child.Transform.Position;
                var turn = child.Transform.EulerAngles;
                if (item.Position != at || item.Rotation != turn)
                {
                    changed = true;
                    if (pendingSet.Add(id)) pending.Add(id);
                }
                item.Position = at;
                item.Rotation = turn;
                // Fallen out of the world: hidden, but still watched.
                if (at.Y < ItemFloor && child.ActiveSelf) child.SetActive(false);
            }
        }
        CurrentIteration++;
        // Only a tick that found a move uploads; placements copied on quiet ticks go with the next one.
        if (changed && CurrentIteration > TicksBeforeSave && api.FailuresInARow == 0)
        {
            Log.Info("SaveWorldItems. cur_iteration = " + Numbers.Format(CurrentIteration));
            CurrentIteration = 0;
            TakeBatch();
            StartTask(actions.SaveWorldItems(batch));
        }
    }

    void TakeBatch()
    {
        batch.Clear();
        var taken = 0;
        while (taken < pending.Count && batch.Count < WorldActionCommands.MaxItemsPerSave)
        {
            var id = pending[taken++];
            pendingSet.Remove(id);
            // An item picked up meanwhile has nothing left to save.
            if (world.Items.ContainsKey(id)) batch.Add(id);
        }
        pending.RemoveRange(0, taken);
    }

    /// <summary>One tick of the position refresh.</summary>
    public void RefreshWorldObjects()
    {
        if (api.FailuresInARow != 0 || world.Player is not { } player || !SceneObject.IsAlive(player)) return;
        var at = player.Transform.Position;
        var monsterDistance = at.Y < BelowHeight ? MonsterDistanceBelow : MonsterDistance;
        if (Vector3.Distance(at, LastMonstersPosition) > monsterDistance)
        {
            LastMonstersPosition = at;
            MonstersDue?.Invoke();
            Log.Info("Refresh monsters");
        }
        if (Vector3.Distance(at, LastPlantsPosition) > PlantDistance)
        {
            LastPlantsPosition = at;
            StartTask(loads.LoadWorldPlant());
            Log.Info("Refresh plants");
        }
    }

    /// <summary>Mines the ore deposit of that id (the last stroke of the mining animation landed).</summary>
    public WaitingTask StartMineOre(int oreId) => StartTask(MineOre(oreId));

    /// <summary>Gathers the plant of that id (the gathering animation ended).</summary>
    public WaitingTask StartGatherPlant(int plantId) => StartTask(GatherPlant(plantId));

    IEnumerator MineOre(int oreId)
    {
        var result = new ApiResult();
        yield return actions.SaveMineOre(oreId, result);
        if (!result.Ok)
        {
            if (result.Info == WorldActionCommands.MineNoSlots) ShowNoSlots();
            StartTask(loads.LoadWorldOre());
            yield break;
        }
        yield return AfterTaken();
        var w = world;
        if (w.OreRoot is { } root)
        {
            var name = WorldObjects.ObjectName(oreId);
            for (var i = root.ChildCount - 1; i >= 0; i--)
            {
                var child = root.GetChild(i);
                if (child.Name != name) continue;
                w.SpawnParticle(MinedEffect, child.Transform.Position);
                child.Destroy();
                playFigureSound(MinedSound);
            }
        }
        w.Ore.Remove(oreId);
    }

    IEnumerator GatherPlant(int plantId)
    {
        var result = new ApiResult();
        yield return actions.SaveGatherPlant(plantId, result);
        if (!result.Ok)
        {
            if (result.Info == WorldActionCommands.GatherNoSlots) ShowNoSlots();
            StartTask(loads.LoadWorldPlant());
            yield break;
        }
        yield return AfterTaken();
        var w = world;
        if (w.PlantsRoot is { } root)
        {
            var name = WorldObjects.ObjectName(plantId);
            for (var i = root.ChildCount - 1; i >= 0; i--)
                if (root.GetChild(i).Name == name) root.GetChild(i).Destroy();
        }
        w.Plants.Remove(plantId);
    }

    /// <summary>After a spot is taken the world items are reloaded.</summary>
    IEnumerator AfterTaken() => loads.LoadWorldItems();

    void ShowNoSlots() => popups.ShowPopup("message", "ok", false, NoSlotsTitle, NoSlotsText, 0);
}
