/*
 * Exercises WorldObjects directly: tests write records into its item, ore and plant tables, call a
 * spawn method and inspect the objects under the matching root. The lit base class supplies the
 * world, the player and the sun, so houses and teleports can be judged by where the player ends up
 * and whether the sun is on. Tests that destroy or rebuild objects step the host before counting
 * children. The template maps are tested too: lookup by name, duplicate names, and the merging of
 * downloaded models.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Inventory;
using Kez.Game.Sky;
using Kez.Game.World;
using Kez.Game.World.Content;
using Kez.Shared.World;

namespace Kez.Game.Tests.World;

/// <summary>The world's builders on its own templates, without a server: items, auras, houses, effects, teleports.</summary>
public sealed class WorldObjectsTests : LitWorldTest
{

    /// <summary>
    /// Puts a record into the table without building an object; a spawn call must follow. The id
    /// doubles as the x coordinate, so item 7 lies at (7, 2, 3), turned 90 degrees about the
    /// vertical.
    /// </summary>
    Item Lying(int id, string model, int aura = 0) => world.Items[id] = new Item
    {
        Id = id, ModelName = model, Aura = aura, Position = new Vector3(id, 2, 3), Rotation = new Vector3(0, 90, 0),
    };

    [Fact]
    public void Every_item_kind_has_a_model_and_the_pickaxe_is_named_for_mining()
    {
        // Goes through the enum itself, so a kind added later without a model fails here.
        foreach (var kind in Enum.GetValues<ItemKind>()) Assert.NotEmpty(world.Templates.Items(kind));
        Assert.Contains(world.Templates.Items(ItemKind.Pickaxe), t => t.Name.Contains("Pickaxe_", StringComparison.Ordinal));
        Assert.Equal(ItemModels.PlaceholderName, world.Templates.Placeholder!.Name);
        foreach (var name in EffectModels.SkillEffects.Append(EffectModels.MinedOre)) Assert.True(world.Templates.EffectsByName.ContainsKey(name), name);
        foreach (var name in GroundModels.OreNames) Assert.Equal("Ore", world.Templates.OreByName[name].Tag);
        foreach (var name in GroundModels.PlantNames) Assert.Equal("Plant", world.Templates.PlantsByName[name].Tag);
        // EnterHouse puts the player at this child, so the house template has to contain it.
        Assert.NotNull(world.Templates.HousesByName[WorldPlaces.HouseName].Find(WorldObjects.SpawnPointName));
        // Templates neither draw nor collide.
        Assert.False(world.Templates.Root!.ActiveInHierarchy);
    }

    [Fact]
    public void An_item_is_built_at_its_place_and_turn_under_the_item_root_named_by_its_id()
    {
        Lying(7, "sword_1");
        var o = world.SpawnWorldItem(7)!;
        Assert.Same(world.ItemsRoot, o.Parent);
        Assert.Equal("7", o.Name);
        Assert.Equal(WorldObjects.WorldItemTag, o.Tag);
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(new Vector3(7, 2, 3), o.Transform.Position);
        Assert.Equal(90f, o.Transform.EulerAngles.Y, 2);
        // The collider must come with the spawned object, as the record says nothing of one.
        Assert.NotNull(o.GetComponent<Collider>());
        Assert.Null(o.Find(WorldObjects.AuraObjectName));
    }

    /// <summary>
    /// The list holds four auras numbered from 1: 1 and 4 are its two ends and 5 is the first
    /// number past it. Aura 0, the default of Lying, means none and is covered by the test above.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void An_aura_within_the_list_glows_under_the_item_and_one_past_it_warns(int aura, bool shown)
    {
        Lying(3, "ring_1", aura);
        var o = world.SpawnWorldItem(3)!;
        var glow = o.Find(WorldObjects.AuraObjectName);
        Assert.Equal(shown, glow is not null);
        if (shown) Assert.NotNull(glow!.GetComponent<ParticleEmitter>());
        else Assert.True(Logged(LogLevel.Warning, "past the 4 auras"));
    }

    [Fact]
    public void An_item_whose_model_is_missing_is_drawn_with_the_placeholder_and_keeps_its_name_and_record()
    {
        Lying(12, "lantern_of_nowhere");
        var o = world.SpawnWorldItem(12)!;
        Assert.Equal("12", o.Name);
        // The placeholder is recognised by its mesh, since the object itself is named by the id
        // whichever model was used.
        Assert.Equal(ItemModels.PlaceholderName, o.GetComponent<MeshRenderer>()!.Mesh!.Name);
        Assert.True(Logged(LogLevel.Warning, "lantern_of_nowhere"));
        Assert.True(world.Items.ContainsKey(12));
    }

    [Fact]
    public void A_list_with_one_id_twice_keeps_the_later_item_and_skips_what_is_not_an_item()
    {
        // The id comes once as a number and once as a string; both must read as 5 and land on the
        // same key. The plain string between them is skipped with a warning.
        var list = System.Text.Json.Nodes.JsonNode.Parse("""
            [ {"ID": 5, "name": "first", "modelname": "sword_1", "coord_x": 1},
              "not an item",
              {"ID": "5", "name": "second", "modelname": "coins_1", "coord_x": 2, "rotate_y": 45} ]
            """)!.AsArray();
        // The result counts entries read, not items kept: two were read, but the second overwrote
        // the first. The function passed in is applied to the names, which is why SECOND comes out
        // in capitals.
        Assert.Equal(2, world.StoreWorldItems(list, s => s.ToUpperInvariant()));
        var item = Assert.Single(world.Items.Values);
        Assert.Equal("SECOND", item.Name);
        world.SpawnAllWorldItems();
        var o = Assert.Single(world.ItemsRoot!.Children);
        // The entry gives only coord_x, so the missing y and z count as 0.
        Assert.Equal(new Vector3(2, 0, 0), o.Transform.Position);
        Assert.True(Logged(LogLevel.Warning, "not an item"));
    }

    [Fact]
    public void Removing_an_item_destroys_its_object_and_record_and_an_object_without_a_record_still_goes()
    {
        Lying(1, "coins_1");
        Lying(2, "potion_hp");
        world.SpawnAllWorldItems();
        // Takes away the record while the object still stands, so the second removal below has to
        // find the object without its help.
        world.Items.Remove(2);
        world.RemoveWorldItem(1);
        world.RemoveWorldItem(2);
        // The children are counted only after a step, by which time the destroyed objects have
        // left the root.
        Host.Step();
        Assert.Equal(0, world.ItemsRoot!.ChildCount);
        Assert.Empty(world.Items);

        Lying(5, "coins_1");
        world.SpawnAllWorldItems();
        world.ClearWorldItems();
        Host.Step();
        Assert.Equal(0, world.ItemsRoot.ChildCount);
        Assert.Empty(world.Items);
    }

    [Fact]
    public void Ore_and_plants_are_rebuilt_whole_and_one_with_a_missing_model_leaves_the_others_standing()
    {
        world.Ore[1] = new OreRecord { Id = 1, ModelName = "rock_iron", X = 5 };
        world.Ore[2] = new OreRecord { Id = 2, ModelName = "rock_unknown" };
        world.Ore[3] = new OreRecord { Id = 3, ModelName = "rock_gold", Z = 4 };
        world.SpawnAllOre();
        // The second call must replace what the first one built; if it added, the root would hold
        // four deposits after the step.
        world.SpawnAllOre();
        Host.Step();
        // Deposit 2 has no template and is passed over, and 3 is still built after it.
        Assert.Equal(["1", "3"], world.OreRoot!.Children.Select(c => c.Name));
        Assert.All(world.OreRoot.Children, c => Assert.Equal("Ore", c.Tag));
        Assert.Equal(Quaternion.Identity, world.OreRoot.Children[0].Transform.Rotation);
        Assert.True(Logged(LogLevel.Warning, "rock_unknown"));

        world.Plants[9] = new PlantRecord { Id = 9, ModelName = "plant_nettle" };
        world.SpawnAllPlants();
        Assert.Equal("Plant", Assert.Single(world.PlantsRoot!.Children).Tag);
    }

    [Fact]
    public void Entering_a_house_builds_it_five_hundred_below_and_puts_the_player_inside_in_indoor_light()
    {
        var template = world.Templates.HousesByName[WorldPlaces.HouseName];
        var house = world.EnterHouse(WorldPlaces.HouseName)!;
        Assert.Same(world.HousesRoot, house.Parent);
        Assert.Equal(WorldPlaces.HouseName, house.Name);
        // A house is sunk 500 below its template's own height rather than to a fixed depth, so its
        // y depends on the template.
        Assert.Equal(template.Transform.Position.Y - 500f, house.Transform.Position.Y, 3);
        Assert.Equal(WorldPlaces.TownHeight - 500f, house.Transform.Position.Y, 3);
        // The spawn point is looked up in the built house. The template's own would be 500 too
        // high.
        Assert.Equal(house.Find(WorldObjects.SpawnPointName)!.Transform.Position, player.Transform.Position);
        // Height decides the light: at 500 below the town the player counts as indoors and the sun
        // goes out.
        Assert.False(sun.Enabled);

        world.RemoveHouse(WorldPlaces.HouseName);
        Host.Step();
        Assert.Equal(0, world.HousesRoot!.ChildCount);
    }

    [Fact]
    public void A_house_without_a_spawn_point_neither_moves_the_player_nor_changes_the_light()
    {
        // A house with no children at all, hence no spawn point to move the player to.
        var bare = Rt.CreateObject("Shed", world.Templates.Root);
        bare.Transform.Position = new Vector3(10, 20, 10);
        world.Templates.HouseTemplates.Add(bare);
        // EnterHouse finds a house by name in a map, so a template added to the list is unknown
        // until the maps are built again.
        world.Templates.BuildMaps();
        player.Transform.Position = new Vector3(1, 2, 3);
        var shed = world.EnterHouse("Shed")!;
        // 20 for the template less 500 gives -480. The house is built even though nobody is moved
        // into it.
        Assert.Equal(-480f, shed.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.Position);
        Assert.True(sun.Enabled);

        Assert.Null(world.EnterHouse("Castle"));
        Assert.True(Logged(LogLevel.Warning, "Castle"));
    }

    /// <summary>
    /// The limit itself still counts as outdoors: -100 leaves the sun on, and a hundredth lower
    /// turns it off.
    /// </summary>
    [Theory]
    [InlineData(-100f, true)]
    [InlineData(-100.01f, false)]
    public void Teleporting_lights_by_the_height_of_the_destination(float y, bool outdoor)
    {
        world.TeleportPlayer(4, y, 5);
        Assert.Equal(new Vector3(4, y, 5), player.Transform.Position);
        Assert.Equal(outdoor, sun.Enabled);
    }

    [Fact]
    public void An_effect_shows_at_its_place_under_its_parent_and_removes_itself()
    {
        var holder = Rt.CreateObject("Holder");
        // The holder stands away from the origin so that world and local positions differ: an
        // effect placed locally at x 3 would end up at x 6.
        holder.Transform.Position = new Vector3(3, 0, 0);
        var e = world.SpawnParticle("heal_LV2", new Vector3(3, 1.5f, 0), holder.Transform)!;
        Assert.Equal("heal_LV2", e.Name);
        Assert.Same(holder, e.Parent);
        Assert.Equal(new Vector3(3, 1.5f, 0), e.Transform.Position);
        var shine = world.SpawnParticle(EffectModels.MinedOre, Vector3.Zero)!;
        // Without a parent the effect goes under the common effects root.
        Assert.Same(world.EffectsRoot, shine.Parent);
        // Long enough for both effects to have run out and removed themselves, with no call from
        // the test.
        Host.StepSeconds(3.5f);
        Assert.True(e.IsDestroyed && shine.IsDestroyed);

        Assert.Null(world.SpawnParticle("fireworks", Vector3.Zero));
        Assert.True(Logged(LogLevel.Warning, "fireworks"));
    }

    /// <summary>
    /// A timed removal counts from its start, not from the frame before it, and the engine removes the
    /// object at its time even when it was deactivated meanwhile. Frames of 0.1 s; the object starts on the
    /// first.
    /// </summary>
    [Theory]
    // seconds (null: the default), deactivated after the first frame, the last frame it is still there
    [InlineData(null, false, 10)]
    [InlineData(null, true, 10)]
    [InlineData(0.5f, true, 5)]
    [InlineData(0f, false, 0)]
    public void A_timed_removal_destroys_its_object_its_seconds_after_it_starts(float? seconds, bool deactivate, int lastFrame)
    {
        var o = Rt.CreateObject("Spark");
        var removal = o.AddComponent<TimedRemoval>();
        // With null the component keeps its own default, which the cases pin at one second: still
        // there on frame 10, gone on frame 11.
        if (seconds is { } s) removal.Seconds = s;
        // Runs one frame past the last on which the object may exist, checking each. With 0.5 s it
        // starts on frame 1, has used 0.4 s by frame 5 and reaches 0.5 s on frame 6. With 0 s it
        // is gone on frame 1.
        for (var frame = 1; frame <= lastFrame + 1; frame++)
        {
            Host.Step(0.1f);
            // With zero seconds the object is already destroyed after the first step, so it is
            // checked before being touched.
            if (frame == 1 && deactivate && !o.IsDestroyed) o.SetActive(false);
            Assert.Equal(frame > lastFrame, o.IsDestroyed);
        }
    }

    [Fact]
    public void Another_players_skill_shows_its_effect_above_the_figure_and_under_it()
    {
        var figure = FightInstallers.OtherPlayers(Rt, world).CreateFigure("77");
        figure.Transform.Position = new Vector3(4, 0, 2);
        // The message is the word skill, a colon and the skill's name. The receiving figure turns
        // the name into an effect, here powerUpB for skill_fist_3.
        figure.ReceiveMessage("skill:skill_fist_3");
        var effect = Assert.Single(figure.SceneObject.Children, c => c.Name == "powerUpB");
        // The figure stands at height 0, so 1.5 is the effect's offset above it.
        Assert.Equal(new Vector3(4, 1.5f, 2), effect.Transform.Position);
        Assert.NotNull(effect.GetComponent<ParticleEmitter>());
    }

    [Fact]
    public void Reset_local_transform_puts_a_holder_at_its_parents_origin()
    {
        var t = Rt.CreateObject("Holder").Transform;
        // All three parts start away from their defaults, so a reset that forgot one would show.
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalEulerAngles = new Vector3(10, 20, 30);
        t.LocalScale = new Vector3(2, 2, 2);
        WorldObjects.ResetLocalTransform(t);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (t.LocalPosition, t.LocalRotation, t.LocalScale));
    }

    /// <summary>A name given twice in one map fails the build of the maps (and so the world's assembly); the item kinds share one map.</summary>
    [Theory]
    [InlineData("axe", "sword_1", "item")]
    [InlineData("sword", "sword_1", "item")]
    [InlineData("ore", "twin_stone", "ore")]
    [InlineData("effect", "twin_glow", "effect")]
    public void A_template_name_given_twice_fails_building_the_maps(string list, string name, string kind)
    {
        var t = world.Templates;
        var target = list switch
        {
            "axe" => t.Items(ItemKind.Axe),
            "sword" => t.Items(ItemKind.Sword),
            "ore" => t.OreTemplates,
            _ => t.EffectTemplates,
        };
        // sword_1 already exists among the swords, so one more of that name makes the pair, even
        // in the axe list. The twin names are new and have to be added twice.
        if (!name.StartsWith("sword", StringComparison.Ordinal)) target.Add(Rt.CreateObject(name, t.Root));
        target.Add(Rt.CreateObject(name, t.Root));
        var e = Assert.Throws<InvalidOperationException>(t.BuildMaps);
        Assert.Equal($"World templates: two {kind} templates are named \"{name}\".", e.Message);
    }

    [Fact]
    public void Downloaded_models_join_under_new_names_only_as_templates_of_their_own()
    {
        // One name the world already has and one it lacks: only lamp_1 may join, and the existing
        // sword_1 must stay the very same object.
        var bundleRoot = Rt.CreateObject("Bundle");
        var ours = Rt.CreateObject("sword_1", bundleRoot);
        var lamp = Rt.CreateObject("lamp_1", bundleRoot);
        lamp.AddComponent<MeshRenderer>().Mesh = Mesh.Box(0.4f, 0.8f, 0.4f);
        var map = new Dictionary<string, SceneObject> { ["sword_1"] = ours, ["lamp_1"] = lamp };
        var before = world.Templates.ItemsByName["sword_1"];
        // The result is the number of templates that joined, not the size of the map handed in.
        Assert.Equal(1, world.Templates.Merge(Rt, world.Templates.ItemsByName, map, WorldObjects.WorldItemTag));
        Assert.Same(before, world.Templates.ItemsByName["sword_1"]);
        var joined = world.Templates.ItemsByName["lamp_1"];
        // The joined template is a copy. It gets the tag and the collider, while the downloaded
        // lamp stays as it was.
        Assert.NotSame(lamp, joined);
        Assert.Equal(WorldObjects.WorldItemTag, joined.Tag);
        Assert.NotNull(joined.GetComponent<BoxCollider>());
        Assert.Null(lamp.GetComponent<BoxCollider>());

        world.Items[4] = new Item { Id = 4, ModelName = "lamp_1" };
        var o = world.SpawnWorldItem(4)!;
        // Templates hang under an inactive root, so a spawned copy must come out active on its
        // own.
        Assert.True(o.ActiveInHierarchy);
        Assert.NotNull(o.GetComponentInChildren<MeshRenderer>());
    }

    [Fact]
    public void A_steady_frame_of_a_world_full_of_items_ore_plants_and_auras_allocates_nothing()
    {
        string[] models = ["sword_1", "coins_1", "potion_hp", "Pickaxe_1", "helmet_1", "ring_2", "herb_1", "ore_iron"];
        // Aura i % 5 runs from none through all four, and the positions form a grid twelve wide:
        // item 25 gets model 1 and aura 0 and lies at x 1, z 2.
        for (var i = 1; i <= 120; i++)
            world.Items[i] = new Item { Id = i, ModelName = models[i % models.Length], Aura = i % 5, Position = new Vector3(i % 12, 0.3f, i / 12) };
        world.SpawnAllWorldItems();
        for (var i = 1; i <= 30; i++)
        {
            world.Ore[i] = new OreRecord { Id = i, ModelName = GroundModels.OreNames[i % 3], X = 20 + i, Z = 5 };
            world.Plants[i] = new PlantRecord { Id = i, ModelName = GroundModels.PlantNames[i % 3], X = 20 + i, Z = -5 };
        }
        world.SpawnAllOre();
        world.SpawnAllPlants();
        var floor = Rt.CreateObject("Floor").AddComponent<BoxCollider>();
        // One unit thick and centred at -0.5, so its top is at height 0, just below the items at
        // 0.3.
        floor.Size = new Vector3(200, 1, 200);
        floor.Center = new Vector3(0, -0.5f, 0);
        Rt.CreateObject("Main Camera").AddComponent<Camera>();
        // Things settle on the floor, and the auras fill their particle arrays.
        Host.StepSeconds(6f);
        // Read only after the settling time, so that start-up allocations do not count. The
        // counter covers this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(60);
        // The 60 frames are judged together with no tolerance: one small object allocated in any
        // of them fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
