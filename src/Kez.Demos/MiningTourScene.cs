using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Physics;
using Kez.Game.Player;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.World;

namespace Kez.Demos;

/// <summary>
/// Mining and gathering as a new player would see them, in the real game against the program's stand-in
/// server (<c>--scene minetour</c>): registers a new character, takes it down the mine and up again (the way
/// down loads the world's ore), puts it by the deposit nearest the start, plays the mining strokes (the last one mines the ore into the bag), then the same at the
/// nearest plant, and opens the bag. With KEZ_PREVIEW_SHOTS=PREFIX it saves PREFIX-mining.png during the
/// strokes and PREFIX-mined.png just after the deposit went. The game never opens it.
/// </summary>
public static class MiningTourScene
{
    public const string Name = "minetour";

    public static void Build(EngineRuntime rt)
    {
        var driver = rt.CreateObject("MiningTour");
        rt.Scenes.KeepAcrossScenes(driver);
        driver.AddComponent<Tour>();
    }

    sealed class Tour : TourRun
    {
        protected override string TourName => "Mining tour";

        protected override IEnumerator Play()
        {
            yield return RegisterAndEnter("miner");
            var world = Runtime.GetService<WorldObjects>();
            if (world?.Player is not { } figure)
            {
                Fail("no player's figure in the world");
                yield break;
            }
            yield return Until(() => world.Plants.Count > 0, "plants loaded");
            var start = figure.Transform.Position;
            // The deposits load on the way down a mine.
            yield return Pass(figure, "TeleportDown", below: true);
            yield return Until(() => world.Ore.Count > 0, "ore loaded down the mine");
            yield return Pass(figure, "TeleportUp", below: false);

            yield return Work(world, figure, start, ore: true);
            yield return Wait.Seconds(1.5f);
            yield return Work(world, figure, start, ore: false);
            yield return Wait.Seconds(1f);
            Runtime.GetService<MenuController>()?.ClosePopup();
            Runtime.GetService<Kez.Game.Hud.IHud>()?.ToggleInventory();
            Log.Info("Mining tour: the ore was mined, the plant gathered, the bag is open.");
        }

        /// <summary>Steps into one of the mine's teleports and waits until it has taken the figure to the other side.</summary>
        IEnumerator Pass(SceneObject figure, string teleport, bool below)
        {
            var volume = Runtime.Find("/" + Kez.Game.Travel.TravelInstaller.RootName + "/" + Kez.Game.Travel.TravelModels.MineName + "/" + teleport);
            if (volume is null)
            {
                Fail("no " + teleport + " in the mine");
                yield break;
            }
            if (figure.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(volume.Transform.Position);
            else figure.Transform.Position = volume.Transform.Position;
            yield return Until(() => figure.Transform.Position.Y < -100f == below, "through the mine's " + teleport);
        }

        /// <summary>Steps up to the deposit or plant nearest the start, waits for the position upload, and plays the work.</summary>
        IEnumerator Work(WorldObjects world, SceneObject figure, Vector3 start, bool ore)
        {
            GroundObjectRecord? best = null;
            foreach (var r in ore ? world.Ore.Values.Cast<GroundObjectRecord>() : world.Plants.Values)
                if (best is null || Vector3.Distance(r.Position, start) < Vector3.Distance(best.Position, start)) best = r;
            if (best is null)
            {
                Fail(ore ? "no deposit" : "no plant");
                yield break;
            }
            var stand = best.Position + new Vector3(0, 0.2f, -1.6f);
            yield return PreviewPlace.Tell(Runtime, stand);
            if (figure.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(stand);
            else figure.Transform.Position = stand;
            figure.Transform.LookAt(new Vector3(best.Position.X, stand.Y, best.Position.Z));
            // The server checks the work against the last uploaded place.
            yield return Wait.Seconds(6f);
            var animator = figure.GetComponent<Animator>();
            if (ore)
            {
                Settings.SetInt(PlayerActions.MiningKey, best.Id);
                animator?.SetInteger("Chop", 3);
                Runtime.GetService<MenuController>()?.ClosePopup();
                yield return Wait.Seconds(1.2f);
                Shot("-mining.png");
                yield return Until(() => !world.Ore.ContainsKey(best.Id), "ore " + Numbers.Format(best.Id) + " mined");
                Shot("-mined.png");
                Log.Info("Mining tour: ore " + Numbers.Format(best.Id) + " mined.");
            }
            else
            {
                Settings.SetInt(PlayerActions.GatheringKey, best.Id);
                animator?.SetInteger("GatherHerbal", 1);
                yield return Until(() => !world.Plants.ContainsKey(best.Id), "plant " + Numbers.Format(best.Id) + " gathered");
                Log.Info("Mining tour: plant " + Numbers.Format(best.Id) + " gathered.");
            }
        }
    }
}
