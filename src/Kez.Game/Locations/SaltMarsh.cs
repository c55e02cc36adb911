using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Shared.Locations;

namespace Kez.Game.Locations;

/// <summary>
/// The salt marsh ("SaltMarsh"): a place outside the permanent world, laid out anew each visit by the grid
/// level generator from the four numbers a keeper's page sends, high above the world. While the player is
/// inside the realtime connection is closed and the monsters are the location's own. Left through the exit
/// door (after the question) or by a restart of the character. Built by the locations installer.
/// </summary>
public sealed class SaltMarsh : Component
{
    public const string KeeperTag = "SaltmarshNPS", DoorTag = "SaltmarshDoor", DoorPopupType = "saltmarsh_door";
    public const float EntryWaitSeconds = 1.5f;

    /// <summary>The location's own content: shown while it is active, hidden after it is left.</summary>
    public SceneObject? LocationRoot { get; private set; }

    public GridLevelGenerator? Generator { get; private set; }

    /// <summary>Moved to the generated exit at each visit.</summary>
    public SceneObject? ExitDoor { get; private set; }

    /// <summary>The local figure, put at the generated start.</summary>
    public SceneObject? Player { get; private set; }

    /// <summary>True from the end of the entry until the location is left.</summary>
    public bool LocationActive { get; private set; }

    LocationSteps steps = null!;

    /// <summary>Hands the salt marsh its parts and what its entry and exit use, once, as the locations installer builds it.</summary>
    public void Install(LocationSteps steps, SceneObject locationRoot, GridLevelGenerator generator, SceneObject exitDoor, SceneObject? player)
    {
        this.steps = steps;
        LocationRoot = locationRoot;
        Generator = generator;
        ExitDoor = exitDoor;
        Player = player;
    }

    // The scene's services outlive it in the runtime's table; a salt marsh that is gone is no longer one.
    protected override void OnDestroy() => Runtime.RemoveService(this);

    /// <summary>Enters the salt marsh of a level number, grid size and density (out-of-range values are held in range).</summary>
    public IEnumerator StartLocation(int level, int x, int y, int density)
    {
        steps.CloseMinimap();
        steps.EndFlight();
        x = Math.Clamp(x, SaltMarshPlace.MinSize, SaltMarshPlace.MaxSize);
        y = Math.Clamp(y, SaltMarshPlace.MinSize, SaltMarshPlace.MaxSize);
        density = Math.Clamp(density, SaltMarshPlace.MinDensity, SaltMarshPlace.MaxDensity);
        LocationRoot?.SetActive(true);
        steps.StopNetworking();
        if (Generator is { } g)
        {
            g.Seed = level;
            g.SetSizeX(x);
            g.SetSizeY(y);
            g.Density = density;
            g.Origin = SaltMarshPlace.Origin;
            g.Generate();
            Log.Info($"Salt marsh: level {Numbers.Format(level)}, {Numbers.Format(g.SizeX)} x {Numbers.Format(g.SizeY)} cells, density {Numbers.Format(density)}, {Numbers.Format(g.CopyCount)} copies.");
        }
        steps.FadeIn();
        yield return Wait.Seconds(EntryWaitSeconds);
        if (Generator is { } built)
        {
            // The previous level's copies are gone by now, so the surfaces hold this level only.
            LocationSteps.BuildSurfaces(built.SceneObject);
            LocationSteps.MovePlayer(Player, built.GetStartPosition() + new Vector3(0, 0.1f, 0));
            if (ExitDoor is { } door)
            {
                door.Transform.Position = built.GetExitPosition();
                door.Transform.EulerAngles = new Vector3(0, 90f, 0);
            }
        }
        steps.ReloadMonsters();
        steps.FadeOut();
        LocationActive = true;
    }

    /// <summary>The exit door's "yes": back to the town under the fade, then out of the location.</summary>
    public IEnumerator Door()
    {
        yield return steps.FadePlayerPosition(this, SaltMarshPlace.Return);
        // The server learns at once that the player is back in town, where the realtime client joins again.
        yield return steps.UploadPosition(Player);
        ExitLocation();
    }

    /// <summary>Leaves at once: the minimap closed, the realtime client started again, the location hidden (also when not inside).</summary>
    public void ExitLocation()
    {
        steps.CloseMinimap();
        steps.StartNetworking();
        LocationRoot?.SetActive(false);
        LocationActive = false;
    }
}
