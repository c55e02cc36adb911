/*
 * Checks which items, players and monsters get a name label near the local figure, with what text
 * and size. The constructor builds the world and the camera scene, then hands NameLabels three
 * sources, one for each kind of thing. A test changes the world's records or figures, steps once
 * and reads the label texts, since labels are refreshed by a frame and not by the change itself.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Inventory;
using Kez.Game.Monsters;
using Kez.Game.OtherPlayers;
using Kez.Game.World;

namespace Kez.Game.Tests.FollowCamera;

public class NameLabelTests : FollowCameraTestBase
{
    readonly WorldObjects world;
    readonly NameLabels labels;
    readonly Kez.Game.OtherPlayers.OtherPlayersTable players;

    /// <summary>
    /// The world and the other players' table must exist before Build, and NameLabels can be found
    /// only after it. The sources are installed before the labels are built, and the last step
    /// gives a first refresh. Camera type 1 keeps the view from turning by itself.
    /// </summary>
    public NameLabelTests()
    {
        world = Rt.CreateObject("World").AddComponent<WorldObjects>();
        // The other players' figures hang under the other players' table.
        players = FightInstallers.OtherPlayers(Rt, world);
        world.MonstersRoot = Rt.CreateObject("monsters_in_world");
        Build(1);
        labels = Rt.FindFirst<NameLabels>()!;
        // The things to name, as the world's and the other players' installers offer them.
        labels.Install(new GroundItemNames(world), new OtherPlayerNames(players.Root, Rt.GetService<Kez.Game.Character.ICharacter>()!), new MonsterNames(world));
        labels.BuildLabels(Canvas.Create(Rt, "Canvas").SceneObject);
        Host.Step(Dt);
    }

    static string[] Texts(Text[] labels) => labels.Select(l => l.Value).ToArray();

    /// <summary>
    /// Three labels go to the first items in range, not to the nearest: item 4 is closest at about
    /// 2.8 yet comes third. Item 3, 20 away, is skipped without using up a label. Only a stack adds
    /// a count.
    /// </summary>
    [Fact]
    public void The_first_three_items_within_eight_get_their_names_and_stack_counts()
    {
        world.Items[1] = new Item { Id = 1, Name = "Меч", Position = new Vector3(1, 0, 3) };
        world.Items[2] = new Item { Id = 2, Name = "Руда", Stack = 3, Position = new Vector3(-1, 0, 4) };
        world.Items[3] = new Item { Id = 3, Name = "Далеко", Position = new Vector3(0, 0, 20) };
        world.Items[4] = new Item { Id = 4, Name = "Щит", Position = new Vector3(2, 0, 2) };
        world.Items[5] = new Item { Id = 5, Name = "Четвёртый", Position = new Vector3(0, 0, 5) };
        Host.Step(Dt);
        Assert.Equal(["Меч", "Руда [x3]", "Щит"], Texts(labels.ItemLabels));
        // Frees a place, so the later ones move up and item 5 gets the last label.
        world.Items.Remove(1);
        Host.Step(Dt);
        Assert.Equal(["Руда [x3]", "Щит", "Четвёртый"], Texts(labels.ItemLabels));
    }

    [Fact]
    public void Other_players_near_enough_are_named_smaller_with_distance()
    {
        var other = players.CreateFigure("31");
        other.SceneObject.SetParent(world.OtherPlayersRoot!, keepWorldPlacement: false);
        other.PlayerName = "Ольга";
        // The label point is 2 above the figure, so 9 from the local figure's feet.
        other.Transform.Position = new Vector3(0, -2f, 9f);
        Host.Step(Dt);
        Assert.Equal("Ольга", labels.PlayerLabels[0].Value);
        Assert.Equal(11f, labels.PlayerLabels[0].FontSize);
        // The size shrinks with distance, from 14 at 1 through 11 at 9 to 8 at 30.
        Assert.Equal(14, NameLabels.PlayerFontSize(1f));
        Assert.Equal(8, NameLabels.PlayerFontSize(30f));
    }

    [Fact]
    public void Only_shared_monsters_within_thirty_show_their_level_and_life()
    {
        // Adds the record and its figure together; the figure's name, made from the id, ties it to
        // the record.
        SceneObject Monster(int id, float z, bool shared)
        {
            world.Monsters[id] = new MonsterRecord { Id = id, Level = 4, Life = 30, MaxLife = 50, IsShared = shared };
            var o = Rt.CreateObject(WorldObjects.ObjectName(id), world.MonstersRoot);
            o.Transform.Position = new Vector3(0, -2f, z);
            return o;
        }
        Monster(1, 10f, shared: true);
        Monster(2, 12f, shared: false);
        Monster(3, 30f, shared: true);
        Host.Step(Dt);
        // Monster 2 is near enough but not shared, and monster 3 at 30 is already too far, so one
        // of the five labels is filled.
        Assert.Equal(["★ 4 [30/50]", "", "", "", ""], Texts(labels.MonsterLabels));
        Assert.Equal(8f, labels.MonsterLabels[0].FontSize);   // 10 less 2.5 rounded to 2
        // Only the record changes, and the text must follow it although the figure has not moved.
        world.Monsters[1].Life = 12;
        Host.Step(Dt);
        Assert.Equal("★ 4 [12/50]", labels.MonsterLabels[0].Value);
    }
}
