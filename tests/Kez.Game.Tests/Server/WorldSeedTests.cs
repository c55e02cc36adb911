/*
 * Checks where WorldSeed places the world's first items, ore and plants, and that the server
 * stores them once. The first test takes the placements straight from WorldSeed.Place and holds
 * them against the terrain shape and the client's model templates. The second starts the server
 * twice on one database file and compares the row counts with the placements.
 */
using Kez.Engine.Tests;
using Kez.Game.World;
using Kez.Server;
using Kez.Server.Inventory;
using Kez.Server.World;
using Kez.Shared.World;

namespace Kez.Game.Tests.Server;

/// <summary>The world's first items, ore and plants: on the ground, drawn with their own models, placed once.</summary>
public sealed class WorldSeedTests : EngineTest
{
    [Fact]
    public void Everything_seeded_lies_on_dry_ground_and_has_its_model_among_the_worlds_templates()
    {
        var ground = new TerrainShape();
        var placed = WorldSeed.Place(ground);
        // Place must give the same result on each call; the other test relies on this when it
        // compares a separate call with what the server stored.
        Assert.Equal(placed, WorldSeed.Place(ground));
        var templates = WorldInstaller.Create(Rt).Templates;
        var counts = placed.GroupBy(p => p.Kind).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(counts["item"] > 50 && counts["ore"] > 40 && counts["plant"] > 200, string.Join(", ", counts));
        foreach (var p in placed)
        {
            var h = ground.HeightAt(p.At.X, p.At.Z);
            // The lower bound leaves room for float rounding; the upper one lets an object stand
            // up to 0.31 above the terrain.
            Assert.InRange(p.At.Y - h, -0.001f, 0.31f);
            Assert.False(ground.IsUnderWater(p.At.X, p.At.Z), $"{p.Name} at {p.At}");
            switch (p.Kind)
            {
                // An item's model is found through ItemData by its name, while ore and plants
                // carry the model name in the placement itself.
                case "item": Assert.True(templates.ItemsByName.ContainsKey(ItemData.Find(p.Name)!.ModelName), p.Name); break;
                case "ore": Assert.True(templates.OreByName.ContainsKey(p.Model), p.Model); break;
                default: Assert.True(templates.PlantsByName.ContainsKey(p.Model), p.Model); break;
            }
        }
        // A new character sees some of each from the start meadow.
        foreach (var kind in new[] { "item", "ore", "plant" })
            Assert.True(placed.Count(p => p.Kind == kind && p.At.Length() < 20f) >= 2, kind);
    }

    [Fact]
    public void A_seeded_database_is_not_seeded_again_when_the_server_starts_once_more()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kez2-seed-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "server.db");
        try
        {
            (long Items, long Ore, long Plants) Count()
            {
                // Each call starts a server and stops it again, so the second call opens the file
                // that the first one left behind.
                var s = StandInServer.Start(new StandInServerOptions { DatabasePath = db });
                try
                {
                    return s.Context.Database.Read(tx => (
                        tx.Long("SELECT COUNT(*) FROM items WHERE place = 'world'")!.Value,
                        tx.Long("SELECT COUNT(*) FROM world_ore")!.Value,
                        tx.Long("SELECT COUNT(*) FROM world_plants")!.Value));
                }
                finally { s.Stop(); }
            }
            // The first start fills the empty database. Seeding again on the second start would
            // raise the counts, and the last comparison would fail.
            var first = Count();
            var placed = WorldSeed.Place();
            Assert.Equal(placed.Count(p => p.Kind == "item"), first.Items);
            Assert.Equal(placed.Count(p => p.Kind == "ore"), first.Ore);
            Assert.Equal(placed.Count(p => p.Kind == "plant"), first.Plants);
            Assert.Equal(first, Count());
        }
        finally
        {
            Kez.Server.Data.ServerDatabase.ReleaseAll();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
