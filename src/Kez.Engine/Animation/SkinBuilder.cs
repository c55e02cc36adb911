using System.Numerics;
using Kez.Engine.Rendering;

namespace Kez.Engine.Animation;

/// <summary>
/// One cross-section of a lofted skin: an oval around a centre (in the rig's rest pose, model space), its
/// half width along <see cref="U"/>, its depth towards +<see cref="V"/> (Front) and -V (Back), how square it
/// is (2 an ellipse, higher boxier), its colour, and the bones it follows: <see cref="Bone"/>, and
/// <see cref="Bone2"/> with <see cref="Weight2"/> near a joint.
/// </summary>
public readonly record struct SkinRing(Vector3 Centre, float HalfWidth, float Front, float Back, Color Color, int Bone, int Bone2 = 0,
    float Weight2 = 0f, float Square = 2f)
{
    /// <summary>
    /// A skirt's split: when set (a bone index), points of the ring on the -U side follow <see cref="Bone2"/> and
    /// those on the +U side this bone instead, each by <see cref="Weight2"/> times how far out to its side it lies.
    /// </summary>
    public int SplitBone { get; init; } = -1;
    /// <summary>Across the section (default +X).</summary>
    public Vector3 U { get; init; } = Vector3.UnitX;
    /// <summary>The section's front (default +Z, where a figure faces).</summary>
    public Vector3 V { get; init; } = Vector3.UnitZ;

    public SkinRing Follow(int bone, int bone2, float weight2) => this with { Bone = bone, Bone2 = bone2, Weight2 = weight2 };
}

/// <summary>
/// Builds smooth skinned meshes from lofts (rings joined into a tube) and ellipsoids, in the rest pose's model
/// space; <see cref="ToMesh"/> stores each vertex in its bones' local spaces, given where each bone rests (the
/// rig's bones rest unrotated, so a rest position is all a bone's rest placement is). Bands take the colour of
/// the ring below them, so a colour edge is sharp where the rings say.
/// </summary>
public sealed class SkinBuilder
{
    readonly Vector3[] rest;
    readonly List<Vector3> positions = new(2048);
    readonly List<Vector3> normals = new(2048);
    readonly List<Rgba32> colors = new(2048);
    readonly List<byte> bones = new(2048), bones2 = new(2048), weights = new(2048);
    readonly List<ushort> indices = new(8192);

    /// <param name="restPositions">Each bone's rest position in model space, by bone index.</param>
    public SkinBuilder(Vector3[] restPositions) => rest = restPositions;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    int Vertex(Vector3 p, Vector3 n, Color c, int bone, int bone2, float w2)
    {
        if (positions.Count >= Mesh.MaxVertices) throw new InvalidOperationException($"a mesh holds at most {Mesh.MaxVertices} vertices");
        positions.Add(p);
        normals.Add(n);
        colors.Add(Rgba32.From(c));
        var w = (byte)Math.Clamp((int)MathF.Round(w2 * 255f), 0, 255);
        bones.Add((byte)bone);
        bones2.Add((byte)(w == 0 ? bone : bone2));
        weights.Add(w);
        return positions.Count - 1;
    }

    void Triangle(int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    void Outward(int a, int b, int c, Vector3 inside)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(face, positions[a] - inside) >= 0) Triangle(a, b, c);
        else Triangle(a, c, b);
    }

    static Vector3 RingPoint(in SkinRing r, float phi)
    {
        var (s, c) = MathF.SinCos(phi);
        var e = 2f / MathF.Max(r.Square, 0.5f);
        var x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e) * r.HalfWidth;
        var z = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e) * (s >= 0 ? r.Front : r.Back);
        return r.Centre + r.U * x + r.V * z;
    }

    /// <summary>
    /// Joins the rings in order into a tube of segments points round (the first point on +U, turning towards +V),
    /// closing the first and the last ring with a flat cap when asked (a ring of nearly no size makes a round end).
    /// </summary>
    public SkinBuilder Loft(ReadOnlySpan<SkinRing> rings, int segments, bool capStart = true, bool capEnd = true) =>
        Loft(rings, segments, capStart, capEnd, inside: false);

    /// <summary>The inner face of an open tube (a skirt's lining seen under its hem): faces and normals turned inward.</summary>
    public SkinBuilder Lining(ReadOnlySpan<SkinRing> rings, int segments) => Loft(rings, segments, false, false, inside: true);

    SkinBuilder Loft(ReadOnlySpan<SkinRing> rings, int segments, bool capStart, bool capEnd, bool inside)
    {
        var n = rings.Length;
        if (n < 2 || segments < 3) return this;
        var grid = new Vector3[n, segments];
        for (var i = 0; i < n; i++)
            for (var j = 0; j < segments; j++)
                grid[i, j] = RingPoint(rings[i], j * MathF.Tau / segments);
        // Smooth normals from the grid: across the ring and along the tube, pointing away from the ring's centre.
        var nor = new Vector3[n, segments];
        for (var i = 0; i < n; i++)
            for (var j = 0; j < segments; j++)
            {
                var du = grid[i, (j + 1) % segments] - grid[i, (j + segments - 1) % segments];
                var dv = grid[Math.Min(i + 1, n - 1), j] - grid[Math.Max(i - 1, 0), j];
                var nn = Vector3.Cross(du, dv);
                var outward = grid[i, j] - rings[i].Centre;
                if (nn.LengthSquared() < 1e-14f) nn = outward;
                if (Vector3.Dot(nn, outward) < 0 != inside) nn = -nn;
                nor[i, j] = nn.LengthSquared() > 1e-14f ? Vector3.Normalize(nn) : Vector3.UnitY;
            }
        // Rows of vertices: a ring whose bands below and above differ in colour gets one row for each.
        var below = new int[n];
        var above = new int[n];
        for (var i = 0; i < n; i++)
        {
            var r = rings[i];
            int Row(Color c)
            {
                var first = positions.Count;
                for (var j = 0; j < segments; j++)
                {
                    if (r.SplitBone < 0) { Vertex(grid[i, j], nor[i, j], c, r.Bone, r.Bone2, r.Weight2); continue; }
                    var side = Vector3.Dot(grid[i, j] - r.Centre, r.U) / MathF.Max(r.HalfWidth, 1e-6f);
                    Vertex(grid[i, j], nor[i, j], c, r.Bone, side > 0 ? r.SplitBone : r.Bone2, r.Weight2 * MathF.Min(1f, MathF.Abs(side)));
                }
                return first;
            }
            var cBelow = i > 0 ? rings[i - 1].Color : r.Color;
            below[i] = Row(cBelow);
            above[i] = cBelow == r.Color ? below[i] : Row(r.Color);
        }
        for (var i = 0; i < n - 1; i++)
        {
            var a0 = above[i];
            var b0 = below[i + 1];
            for (var j = 0; j < segments; j++)
            {
                var j1 = (j + 1) % segments;
                // Winding so the face's normal points out (the rings advance along the tube's axis).
                Quad(a0 + j, a0 + j1, b0 + j1, b0 + j, grid[i, j], grid[i, j1], grid[i + 1, j], rings[i].Centre, inside);
            }
        }
        if (capStart) Cap(rings[0], grid, 0, segments, rings[1].Centre);
        if (capEnd) Cap(rings[n - 1], grid, n - 1, segments, rings[n - 2].Centre);
        return this;
    }

    void Quad(int a, int b, int c, int d, Vector3 pa, Vector3 pb, Vector3 pd, Vector3 centre, bool inside)
    {
        var face = Vector3.Cross(pb - pa, pd - pa);
        if (Vector3.Dot(face, pa - centre) >= 0 != inside) { Triangle(a, b, c); Triangle(a, c, d); }
        else { Triangle(a, c, b); Triangle(a, d, c); }
    }

    void Cap(in SkinRing r, Vector3[,] grid, int i, int segments, Vector3 inner)
    {
        var axis = r.Centre - inner;
        if (axis.LengthSquared() < 1e-12f) return;
        axis = Vector3.Normalize(axis);
        var centre = Vertex(r.Centre, axis, r.Color, r.Bone, r.Bone2, r.Weight2);
        var first = positions.Count;
        for (var j = 0; j < segments; j++) Vertex(grid[i, j], axis, r.Color, r.Bone, r.Bone2, r.Weight2);
        for (var j = 0; j < segments; j++)
        {
            var j1 = (j + 1) % segments;
            var face = Vector3.Cross(grid[i, j] - r.Centre, grid[i, j1] - r.Centre);
            if (Vector3.Dot(face, axis) >= 0) Triangle(centre, first + j, first + j1);
            else Triangle(centre, first + j1, first + j);
        }
    }

    /// <summary>An ellipsoid of the given radii, turned by a rotation, following one bone (or two).</summary>
    public SkinBuilder Ellipsoid(Vector3 centre, Vector3 radii, Quaternion rotation, Color color, int bone, int segments = 10, int rings = 6,
        int bone2 = 0, float weight2 = 0f)
    {
        var first = positions.Count;
        for (var i = 0; i <= rings; i++)
        {
            var th = i * MathF.PI / rings;
            var (st, ct) = MathF.SinCos(th);
            for (var j = 0; j < segments; j++)
            {
                var (sp, cp) = MathF.SinCos(j * MathF.Tau / segments);
                var unit = new Vector3(st * cp, ct, st * sp);
                var p = centre + Vector3.Transform(unit * radii, rotation);
                var nrm = Vector3.Normalize(Vector3.Transform(unit / radii, rotation));
                Vertex(p, nrm, color, bone, bone2, weight2);
            }
        }
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                var j1 = (j + 1) % segments;
                var a = first + i * segments + j;
                var b = first + i * segments + j1;
                var c = first + (i + 1) * segments + j1;
                var d = first + (i + 1) * segments + j;
                if (i > 0) Outward(a, b, c, centre);
                if (i < rings - 1) Outward(a, c, d, centre);
            }
        return this;
    }

    /// <summary>
    /// The mesh, each vertex in its first bone's local space and (near joints) in its second's, with the bounds
    /// given (a skinned mesh's bounds are the rest pose's).
    /// </summary>
    public Mesh ToMesh(string name, Bounds bounds)
    {
        var n = positions.Count;
        var local = new Vector3[n];
        var local2 = new Vector3[n];
        var anyBlend = false;
        for (var i = 0; i < n; i++)
        {
            local[i] = positions[i] - rest[bones[i]];
            local2[i] = positions[i] - rest[bones2[i]];
            if (weights[i] != 0) anyBlend = true;
        }
        var mesh = new Mesh(local, normals.ToArray(), new Vector2[n], colors.ToArray(), indices.ToArray(), bones.ToArray()) { Name = name, Bounds = bounds };
        if (anyBlend) mesh.SetBlend(bones2.ToArray(), weights.ToArray(), local2);
        return mesh;
    }
}
