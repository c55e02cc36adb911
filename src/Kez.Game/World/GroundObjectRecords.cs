using System.Text.Json.Nodes;
using Kez.Game.WebApi;

namespace Kez.Game.World;

/// <summary>
/// An ore deposit or a plant as the web API lists it: its id, its name (already translated), its place and
/// the name of its model. Only the world's loaders make them, one per entry of a reply.
/// </summary>
public abstract class GroundObjectRecord
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
    public string ModelName { get; set; } = "";

    public System.Numerics.Vector3 Position => new(X, Y, Z);

    /// <summary>Fills the record from one reply entry ("ID", "name", "coord_x", "coord_y", "coord_z", "modelname").</summary>
    protected void Fill(JsonObject entry, Func<string, string> translate)
    {
        Id = ReplyFields.Int(entry, "ID");
        Name = translate(ReplyFields.Text(entry, "name") ?? "");
        X = ReplyFields.Float(entry, "coord_x");
        Y = ReplyFields.Float(entry, "coord_y");
        Z = ReplyFields.Float(entry, "coord_z");
        ModelName = ReplyFields.Text(entry, "modelname") ?? "";
    }
}

/// <summary>An ore deposit, mined with a pickaxe.</summary>
public sealed class OreRecord : GroundObjectRecord
{
    public static OreRecord Read(JsonObject entry, Func<string, string> translate)
    {
        var r = new OreRecord();
        r.Fill(entry, translate);
        return r;
    }
}

/// <summary>A plant, gathered by hand.</summary>
public sealed class PlantRecord : GroundObjectRecord
{
    public static PlantRecord Read(JsonObject entry, Func<string, string> translate)
    {
        var r = new PlantRecord();
        r.Fill(entry, translate);
        return r;
    }
}
