/*
 * Checks the client's monster record, the table that takes in lists of them, and the server's
 * definition reader, all without a network. A definition goes from JSON text to a type, from there
 * through Entry to the form clients receive, and through MonsterRecord.Read into a record, so a
 * key that differs between the two sides shows up as a wrong field. Faulty definitions are given
 * to TryRead as text, and a part of the error message tells which rule stopped them.
 */
using System.Text.Json.Nodes;
using Kez.Engine.Tests;
using Kez.Game.Monsters;
using MonsterRecord = Kez.Game.World.MonsterRecord;
using Kez.Server.Monsters;
using Kez.Shared.World;

namespace Kez.Game.Tests.Monsters;

/// <summary>The monster record, and the monster definitions the server reads and hands out through it.</summary>
public sealed class MonsterRecordTests : EngineTest
{
    [Fact]
    public void A_new_record_holds_zeros_empty_texts_and_no_flags()
    {
        var m = new MonsterRecord();
        Assert.Equal((0, "", "", "", 0, 0, 0), (m.Id, m.Name, m.Type, m.ModelName, m.Level, m.Life, m.Accuracy));
        Assert.False(m.IsShared || m.IsUpdated);
        // A life of 0 counts as dead, so a record is dead until a life is stored in it.
        Assert.True(m.IsDead);
    }

    [Fact]
    public void Every_type_the_server_hands_out_reads_back_whole_into_a_record()
    {
        var defs = MonsterDefinitions.Builtin();
        // The names are sorted before comparing; a type added to the built-in set must be added
        // here as well.
        Assert.Equal(["bear", "boar", "goblin", "golem", "skeleton", "spider", "wolf"], defs.Types.Keys.Order());
        foreach (var t in defs.Types.Values)
        {
            // The life is one below full, so that mixing up the keys of the two would be noticed.
            var entry = MonsterDefinitions.Entry(t, 41, 1.5f, 2.25f, -3f, t.LifeFull - 1, t.ManaFull);
            // Written out and parsed again, so the record reads parsed text, as it would from a
            // reply, and not the nodes Entry made.
            var m = MonsterRecord.Read(JsonNode.Parse(entry.ToJsonString())!.AsObject());
            Assert.Equal((41, t.Name, t.Type, t.ModelName, t.Level), (m.Id, m.Name, m.Type, m.ModelName, m.Level));
            Assert.Equal((1.5f, 2.25f, -3f), (m.X, m.Y, m.Z));
            Assert.Equal((t.LifeFull - 1, t.LifeFull, t.ManaFull, t.ManaFull), (m.Life, m.MaxLife, m.Mana, m.MaxMana));
            // The order must follow MonsterKeys.Attributes, because the two lists are compared
            // position by position.
            int[] read = [m.DamageBonus, m.Armor, m.Strength, m.Agility, m.Intellect, m.Luck, m.Vitality, m.CrushingBlow,
                m.Dodge, m.CriticalResistance, m.DodgeResistance, m.MagicResistance, m.Accuracy];
            Assert.Equal(Kez.Shared.Monsters.MonsterKeys.Attributes.Select(k => t.Attributes[k]), read);
            Assert.False(m.IsShared);
        }
    }

    [Fact]
    public void Every_area_where_monsters_roam_lies_on_dry_land_inside_the_map()
    {
        var ground = new TerrainShape();
        foreach (var a in MonsterDefinitions.Builtin().Areas)
        {
            // Opposite corners of the square around the area are tested, so its full radius must
            // fit the map; the water test below looks at the centre.
            Assert.True(ground.Contains(a.X - a.Radius, a.Z - a.Radius) && ground.Contains(a.X + a.Radius, a.Z + a.Radius), a.Type);
            Assert.False(ground.IsUnderWater(a.X, a.Z), a.Type);
        }
    }

    /// <summary>
    /// The cases get further through the reader one by one: each fills in what the one before
    /// lacked, up to a type without attributes. A manafull of 0 is accepted there, while a level of
    /// 0 is not. The last text lacks its closing brace, so it fails as JSON before the repeated
    /// type matters.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"types\": []}", "at least one type")]
    [InlineData("{\"types\": [{\"type\": \"x\", \"name\": \"X\"}], \"areas\": []}", "\"modelname\"")]
    [InlineData("{\"types\": [{\"type\": \"x\", \"name\": \"X\", \"modelname\": \"x\", \"level\": 0}], \"areas\": []}", "\"level\"")]
    [InlineData("{\"types\": [{\"type\": \"x\", \"name\": \"X\", \"modelname\": \"x\", \"level\": 1, \"lifefull\": \"many\"}], \"areas\": []}", "\"lifefull\"")]
    [InlineData("{\"types\": [{\"type\": \"x\", \"name\": \"X\", \"modelname\": \"x\", \"level\": 1, \"lifefull\": 5, \"manafull\": 0}], \"areas\": []}", "\"uronbonus\"")]
    [InlineData("{\"types\": [{\"type\": \"x\"}, {\"type\": \"x\"}]", "not JSON")]
    public void A_broken_definition_file_is_refused_whole_with_the_rule_it_breaks(string json, string message)
    {
        Assert.False(MonsterDefinitions.TryRead(json, out var defs, out var error));
        Assert.Null(defs);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_area_of_an_unknown_type_or_a_type_given_twice_is_refused()
    {
        // Built from the key list itself, so the type stays complete when an attribute is added.
        var type = """{"type": "x", "name": "X", "modelname": "x", "level": 1, "lifefull": 5, "manafull": 0""" +
            string.Concat(Kez.Shared.Monsters.MonsterKeys.Attributes.Select(k => $", \"{k}\": 1")) + "}";
        // The valid text comes first: it shows that the refusals below come from the one thing
        // changed in each. Passing the error as the message shows it if this fails.
        Assert.True(MonsterDefinitions.TryRead($"{{\"types\": [{type}], \"areas\": [{{\"type\": \"x\", \"x\": 1, \"z\": 2, \"radius\": 3, \"count\": 2}}]}}", out _, out var e), e);
        Assert.False(MonsterDefinitions.TryRead($"{{\"types\": [{type}], \"areas\": [{{\"type\": \"y\", \"x\": 1, \"z\": 2, \"radius\": 3, \"count\": 2}}]}}", out _, out e));
        Assert.Contains("unknown type", e, StringComparison.Ordinal);
        Assert.False(MonsterDefinitions.TryRead($"{{\"types\": [{type}, {type}], \"areas\": []}}", out _, out e));
        Assert.Contains("given twice", e, StringComparison.Ordinal);
    }

    [Fact]
    public void A_list_replaces_the_records_it_names_whole_keeps_the_others_and_skips_what_is_not_an_entry()
    {
        var table = new Dictionary<int, MonsterRecord>
        {
            [1] = new() { Id = 1, Name = "old", Life = 5, Strength = 9 },
            [2] = new() { Id = 2, Name = "kept" },
        };
        var list = JsonNode.Parse("""[ {"usermonID": 1, "name": "Волк", "lifenow": "30"}, 17, {"usermonID": 3, "lifenow": 0} ]""")!.AsArray();
        // Two entries are stored; the 17 is skipped with a warning and doesn't stop the one after
        // it.
        Assert.Equal(2, new MonsterTable(table).StoreAll(list, Rt.Log));
        // Strength falls from 9 to 0 because the entry doesn't name it: the record is replaced,
        // not merged. The life arrives as the text "30" and is read as a number.
        Assert.Equal(("Волк", 30, 0), (table[1].Name, table[1].Life, table[1].Strength));
        Assert.Equal("kept", table[2].Name);
        Assert.True(table[3].IsDead);
        Assert.True(Logged(Kez.Engine.LogLevel.Warning, "not an object"));
    }
}
