using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Game.Monsters;
using Kez.Game.World;

namespace Kez.Bench;

/// <summary>
/// Filling the world from the web API's replies: 500 items lying in the world read from their list and built
/// from their models (some with an aura, some drawn with the placeholder), and 200 monster records read into
/// the monster table. The plain references: 500 copies of one model without reading or look-ups, and the
/// bare parse of the monster list.
/// </summary>
[MemoryDiagnoser]
public class WorldSpawnBench
{
    HeadlessHost host = null!;
    WorldObjects world = null!;
    SceneObject plainRoot = null!, plainTemplate = null!;
    string itemList = "", monsterList = "";
    readonly Dictionary<int, MonsterRecord> monsters = new();

    [Params(500)]
    public int Items;

    [Params(200)]
    public int Monsters;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        world = WorldInstaller.Create(host.Runtime);
        plainRoot = host.Runtime.CreateObject("Plain");
        plainTemplate = world.Templates.ItemsByName["sword_1"];

        string[] models = ["sword_1", "coins_1", "potion_hp", "Pickaxe_1", "helmet_1", "ring_2", "herb_1", "ore_iron", "lamp_of_nowhere"];
        var items = new StringBuilder("[");
        for (var i = 0; i < Items; i++)
            items.Append(i == 0 ? "" : ",").Append(System.Globalization.CultureInfo.InvariantCulture,
                $$"""{"ID":{{i + 1}},"name":"Вещь","coord_x":{{i % 40}},"coord_y":0.3,"coord_z":{{i / 40}},"rotate_x":0,"rotate_y":{{i * 7 % 360}},"rotate_z":0,"cena":10,"type":"resurs","modelname":"{{models[i % models.Length]}}","aura":{{(i % 10 == 0 ? 1 + i % 4 : 0)}},"updates":0,"resurs":1,"level":0,"properties":"uron:1"}""");
        itemList = items.Append(']').ToString();

        var list = new StringBuilder("[");
        for (var i = 0; i < Monsters; i++)
            list.Append(i == 0 ? "" : ",").Append(System.Globalization.CultureInfo.InvariantCulture,
                $$"""{"usermonID":{{i + 1}},"name":"Волк","coord_x":{{i}},"coord_y":0,"coord_z":5,"type":"wolf","modelname":"wolf","level":3,"lifenow":60,"lifefull":60,"mananow":0,"manafull":0,"uronbonus":2,"armorbonus":1,"sila":4,"lovkost":6,"intelect":1,"udacha":2,"zhivuchest":4,"sokrush":0,"uvorot":3,"antikrit":0,"antiuvorot":1,"soprotiv":0,"tochnost":3}""");
        monsterList = list.Append(']').ToString();
        // The placeholder's warnings are part of what is measured.
        host.StepFrames(2);
    }

    [IterationCleanup(Targets = [nameof(PlainCopiesOfOneModel), nameof(SpawnWorldItemsFromTheirList)])]
    public void Clear()
    {
        world.ClearWorldItems();
        for (var i = plainRoot.ChildCount - 1; i >= 0; i--) plainRoot.GetChild(i).Destroy();
        host.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void PlainCopiesOfOneModel()
    {
        for (var i = 0; i < Items; i++) host.Runtime.Instantiate(plainTemplate, plainRoot).Name = "copy";
    }

    [Benchmark]
    public void SpawnWorldItemsFromTheirList()
    {
        world.StoreWorldItems(JsonNode.Parse(itemList)!.AsArray());
        world.SpawnAllWorldItems();
    }

    [Benchmark]
    public JsonNode ParseMonsterListOnly() => JsonNode.Parse(monsterList)!;

    [Benchmark]
    public int StoreMonsterRecordsFromTheirList()
    {
        monsters.Clear();
        return new MonsterTable(monsters).StoreAll(JsonNode.Parse(monsterList)!.AsArray());
    }
}
