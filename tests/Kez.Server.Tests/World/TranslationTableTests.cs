using System.Text.Json.Nodes;
using Kez.Server.Inventory;
using Kez.Server.Monsters;
using Kez.Server.World;

namespace Kez.Server.Tests.World;

/// <summary>
/// Every name the server hands the game (items of the catalogue and their property labels, monsters, ore and
/// plants) has its English and Ukrainian text in the "localization" reply, so no interface shows Russian.
/// </summary>
public sealed class TranslationTableTests : IDisposable
{
    readonly TestServer server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task Every_name_the_catalogue_and_the_monster_tables_send_is_translated_in_all_three_languages()
    {
        var (_, session) = server.Server.AddAccount("reader");
        var reply = await new WorldHttp(server.ApiBase).WorldNode(session, "localization");
        var table = new Dictionary<string, (string En, string Ua)>();
        foreach (var e in reply!.AsArray())
            table[(string)e!["ru"]!] = ((string)e["en"]!, (string)e["ua"]!);

        var names = ItemData.Templates.Select(t => t.Name)
            .Concat(ItemData.Params.Select(p => p.Label))
            .Concat(MonsterData.Definitions.Types.Values.Select(t => t.Name))
            .Concat(WorldSeed.OreKinds.Select(k => k.Name))
            .Concat(WorldSeed.PlantKinds.Select(k => k.Name))
            .Distinct().ToList();
        var missing = names.Where(n => !table.TryGetValue(n, out var t) || t.En.Length == 0 || t.Ua.Length == 0 || t.En == n).ToList();
        Assert.True(missing.Count == 0, "no translation of: " + string.Join(", ", missing));
    }
}
