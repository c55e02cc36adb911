namespace Kez.Engine.Backend;

/// <summary>What the window drew, summed over the frames: meshes and their triangles, interface quads and glyphs, texture switches.</summary>
internal sealed class DrawCounts
{
    public long Frames, Meshes, Triangles, Quads, Glyphs, TextureSwitches;
    public uint LastTexture;

    public void Texture(uint id)
    {
        if (id == LastTexture) return;
        LastTexture = id;
        TextureSwitches++;
    }

    /// <summary>Per-frame averages for the log, which the benchmarks read to draw the same in a plain program.</summary>
    public string Describe()
    {
        var f = Math.Max(1, Frames);
        return FormattableString.Invariant(
            $"Drawn per frame: meshes {Meshes / f}, triangles {Triangles / f}, quads {Quads / f}, glyphs {Glyphs / f}, texture switches {TextureSwitches / f}.");
    }
}
