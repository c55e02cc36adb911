using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Game.Locations;
using Kez.Game.Travel;
using Kez.Game.Ui;
using Kez.Game.World;
using Kez.Shared.Locations;
using Kez.Shared.World;

namespace Kez.Demos;

/// <summary>
/// The salt marsh and a dungeon as a new player meets them, in the real game against the program's stand-in
/// server (<c>--scene locationtour</c>): registers a new character, walks it to the salt marsh's
/// keeper, enters through the keeper's page, walks up to a monster, opens the map, leaves through the door
/// back to the town; then the same at the dungeons' keeper. With KEZ_PREVIEW_SHOTS=PREFIX it saves
/// PREFIX-marsh-keeper.png, -marsh.png, -marsh-monster.png, -marsh-map.png, -marsh-back.png and the same
/// with "dungeon". The game never opens it.
/// </summary>
public static class LocationTourScene
{
    public const string Name = "locationtour";

    public static void Build(EngineRuntime rt)
    {
        var driver = rt.CreateObject("LocationTour");
        rt.Scenes.KeepAcrossScenes(driver);
        driver.AddComponent<Tour>();
    }

    sealed class Tour : TourRun
    {
        protected override string TourName => "Location tour";

        protected override IEnumerator Play()
        {
            yield return RegisterAndEnter("marsh");
            if (Runtime.GetService<WorldObjects>()?.Player is not { } figure)
            {
                Fail("no player's figure in the world");
                yield break;
            }
            Runtime.GetService<MenuController>()?.ClosePopup();
            var marsh = Runtime.GetService<SaltMarsh>()!;
            var dungeon = Runtime.GetService<DungeonCreator>()!;

            yield return Visit(figure, "marsh", "saltmarsh", SaltMarshPlace.Keeper, () => marsh.LocationActive, SaltMarsh.DoorPopupType);
            yield return Visit(figure, "dungeon", "dungeon", Dungeons.Keeper, () => dungeon.LocationActive, DungeonCreator.DoorPopupType);
            Log.Info("Location tour: both locations entered and left.");
        }

        void Picture(string suffix) => Shot("-" + suffix + ".png");

        /// <summary>The point a distance before a path's end, measured back along it.</summary>
        static Vector3 PointBefore(List<Vector3> path, float distance)
        {
            for (var i = path.Count - 1; i > 0; i--)
            {
                var leg = Vector3.Distance(path[i], path[i - 1]);
                if (leg >= distance) return path[i] + (path[i - 1] - path[i]) * (distance / leg);
                distance -= leg;
            }
            return path[0];
        }

        IEnumerator Visit(SceneObject figure, string shot, string module, Vector3 keeper, Func<bool> inside, string doorPopup)
        {
            var ground = new TerrainShape();
            // A few steps in front of the keeper, facing him.
            var stand = new Vector3(keeper.X + 2.5f, 0, keeper.Z + 1.5f);
            stand.Y = ground.HeightAt(stand.X, stand.Z) + 0.2f;
            yield return PreviewPlace.Tell(Runtime, stand);
            LocationSteps.MovePlayer(figure, stand);
            figure.Transform.LookAt(new Vector3(keeper.X, stand.Y, keeper.Z));
            yield return Runtime.GetService<Kez.Game.Common.IPositionUpload>()!.UploadPosition(figure.Transform.Position, figure.Transform.EulerAngles.Y);
            yield return Wait.Seconds(2f);
            Picture(shot + "-keeper");
            yield return Wait.Seconds(0.5f);

            var window = Runtime.GetService<ModuleWindow>();
            window?.WindowOpen(module);
            var writer = window?.Panel.Find("Content")?.GetComponent<Kez.Game.Pages.PageWriter>();
            yield return Until(() => writer?.ShownModule == module && writer.ShownLayout is not null, "the " + module + " keeper's page");
            yield return Wait.Seconds(1f);
            Picture(shot + "-page");
            yield return Wait.Seconds(0.5f);
            writer!.ButtonClick("enter", "", "");
            yield return Until(inside, "entry into the " + module);
            Log.Info($"Location tour: inside the {module}.");
            yield return Wait.Seconds(2.5f);
            Picture(shot);
            yield return Wait.Seconds(0.5f);

            var world = Runtime.GetService<WorldObjects>()!;
            // The location's own monsters (the table may still hold the open world's until the location's list arrives).
            bool Here(Kez.Game.World.MonsterRecord m) => Vector3.Distance(new Vector3(m.X, m.Y, m.Z), figure.Transform.Position) < 150f;
            yield return Until(() => world.Monsters.Values.Any(Here), "monsters in the " + module);
            var monster = world.Monsters.Values.Where(Here).OrderBy(m => Vector3.Distance(new Vector3(m.X, m.Y, m.Z), figure.Transform.Position)).First();
            // A few steps before it on the way from where the player came in, on the location's own surface.
            var target = new Vector3(monster.X, monster.Y, monster.Z);
            var near = target + new Vector3(0, 0, 2f);
            var surface = Kez.Engine.Navigation.NavigationWorld.Of(Runtime).Surfaces.FirstOrDefault(s => s.AgentTypeId == 0 && s.Holds(target));
            var path = new List<Vector3>();
            if (surface?.Grid is { } grid && grid.FindPath(figure.Transform.Position, target, path) != Kez.Engine.Navigation.PathStatus.Invalid && path.Count > 1)
                near = PointBefore(path, 4f);
            near.Y += 0.2f;
            yield return PreviewPlace.Tell(Runtime, near);
            LocationSteps.MovePlayer(figure, near);
            figure.Transform.LookAt(new Vector3(monster.X, near.Y, monster.Z));
            yield return Runtime.GetService<Kez.Game.Common.IPositionUpload>()!.UploadPosition(figure.Transform.Position, figure.Transform.EulerAngles.Y);
            yield return Wait.Seconds(2.5f);
            Picture(shot + "-monster");
            yield return Wait.Seconds(0.5f);

            var minimap = Runtime.GetService<MinimapController>();
            minimap?.MinimapOpen();
            yield return Wait.Seconds(0.6f);
            Picture(shot + "-map");
            yield return Wait.Seconds(0.5f);
            minimap?.MinimapClose();

            var menu = Runtime.GetService<MenuController>()!;
            if (doorPopup == SaltMarsh.DoorPopupType)
                menu.ShowPopup(doorPopup, "yesno", false, "Выход из солончака", "Вы готовы завершить Ваше текущее сражение и вернуться в город?", 0, 0);
            else menu.ShowPopup(doorPopup, "yesno", false, "Выход из подземелья", "Вы готовы завершить Ваше текущее сражение и хотите открыть дверь?", 0, 0);
            yield return Wait.Seconds(0.8f);
            menu.PopupResult(true);
            yield return Until(() => !inside(), "the way out of the " + module);
            yield return Wait.Seconds(4f);
            Picture(shot + "-back");
            yield return Wait.Seconds(0.5f);
            Log.Info($"Location tour: back at {figure.Transform.Position} from the {module}.");
        }
    }
}
