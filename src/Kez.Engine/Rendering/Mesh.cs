using System.Numerics;

namespace Kez.Engine.Rendering;

/// <summary>An 8-bit RGBA colour, as vertex colours and texels are stored.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba32 White = new(255, 255, 255);

    public static Rgba32 From(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public Color ToColor() => Color.FromBytes(R, G, B, A);
}

/// <summary>
/// Triangles with positions, normals, texture coordinates, vertex colours and (for figures) one bone index per
/// vertex. Triangles wind so that cross(b - a, c - a) points out of the surface. At most 65535 vertices, the
/// renderer's index size; <see cref="MeshBuilder"/> and <see cref="StaticBatcher"/> split larger sets.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public string Name { get; set; } = "mesh";
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] UVs { get; private set; }
    public Rgba32[] Colors { get; private set; }
    /// <summary>Bone of each vertex for skinned meshes (vertices are then in that bone's local space), else null.</summary>
    public byte[]? BoneIndices { get; private set; }
    public ushort[] Indices { get; private set; }
    /// <summary>
    /// A second bone per vertex for smooth bends at joints (skinned meshes only), else null: the vertex is drawn
    /// between where its first bone and its second bone put it, by <see cref="BlendWeights"/> (0..255 towards the
    /// second). <see cref="BlendPositions"/> holds the vertex in the second bone's local space; its normal is taken
    /// in either bone's axes (the two bones' rest axes are alike, as a rig's bones at rest are).
    /// </summary>
    public byte[]? BlendBones { get; private set; }
    public byte[]? BlendWeights { get; private set; }
    public Vector3[]? BlendPositions { get; private set; }
    /// <summary>Local bounds (for skinned meshes: of the bind pose around the root).</summary>
    public Bounds Bounds { get; set; }
    /// <summary>Bumped on every change so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public Mesh(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Rgba32[] colors, ushort[] indices, byte[]? boneIndices = null)
    {
        if (positions.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices");
        if (normals.Length != positions.Length || uvs.Length != positions.Length || colors.Length != positions.Length
            || (boneIndices is not null && boneIndices.Length != positions.Length))
            throw new ArgumentException("every vertex array must have one entry per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form triangles");
        foreach (var i in indices) if (i >= positions.Length) throw new ArgumentException("an index points past the vertices");
        Positions = positions;
        Normals = normals;
        UVs = uvs;
        Colors = colors;
        Indices = indices;
        BoneIndices = boneIndices;
        Bounds = ComputeBounds(positions);
    }

    static Bounds ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var b = Bounds.Empty;
        foreach (var v in p) b.Encapsulate(v);
        return b;
    }

    /// <summary>Gives every vertex a second bone, its weight and its position in that bone's space.</summary>
    public void SetBlend(byte[] bones, byte[] weights, Vector3[] positions)
    {
        if (bones.Length != Positions.Length || weights.Length != Positions.Length || positions.Length != Positions.Length)
            throw new ArgumentException("every vertex array must have one entry per vertex");
        BlendBones = bones;
        BlendWeights = weights;
        BlendPositions = positions;
        Version++;
    }

    /// <summary>Where a skinned vertex is drawn, given each bone's world matrix (row-vector convention).</summary>
    public Vector3 SkinnedPosition(int vertex, ReadOnlySpan<Matrix4x4> bones, in Matrix4x4 fallback)
    {
        var b = BoneIndices is null ? 0 : BoneIndices[vertex];
        var p = Vector3.Transform(Positions[vertex], b < bones.Length ? bones[b] : fallback);
        if (BlendWeights is null || BlendWeights[vertex] == 0) return p;
        var b2 = BlendBones![vertex];
        var q = Vector3.Transform(BlendPositions![vertex], b2 < bones.Length ? bones[b2] : fallback);
        return Vector3.Lerp(p, q, BlendWeights[vertex] / 255f);
    }

    /// <summary>Where a skinned vertex's normal points, given each bone's world matrix.</summary>
    public Vector3 SkinnedNormal(int vertex, ReadOnlySpan<Matrix4x4> bones, in Matrix4x4 fallback)
    {
        var b = BoneIndices is null ? 0 : BoneIndices[vertex];
        var n = Vector3.TransformNormal(Normals[vertex], b < bones.Length ? bones[b] : fallback);
        if (BlendWeights is null || BlendWeights[vertex] == 0) return n;
        var b2 = BlendBones![vertex];
        var m = Vector3.TransformNormal(Normals[vertex], b2 < bones.Length ? bones[b2] : fallback);
        return Vector3.Lerp(n, m, BlendWeights[vertex] / 255f);
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        Bounds = ComputeBounds(Positions);
        Version++;
    }

    /// <summary>Recolours every vertex (for tinting a shared shape, copy it first).</summary>
    public void SetColor(Color c)
    {
        var v = Rgba32.From(c);
        for (var i = 0; i < Colors.Length; i++) Colors[i] = v;
        Version++;
    }

    public Mesh Copy()
    {
        var m = new Mesh((Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(), (Vector2[])UVs.Clone(), (Rgba32[])Colors.Clone(),
            (ushort[])Indices.Clone(), (byte[]?)BoneIndices?.Clone()) { Name = Name };
        if (BlendBones is not null) m.SetBlend((byte[])BlendBones.Clone(), (byte[])BlendWeights!.Clone(), (Vector3[])BlendPositions!.Clone());
        return m;
    }

    // ---- Procedural shapes -----------------------------------------------------------------

    public static Mesh Box(Vector3 size) => new MeshBuilder().AddBox(Matrix4x4.Identity, size, Color.White).ToMesh("box");
    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) =>
        new MeshBuilder().AddSphere(Matrix4x4.Identity, radius, Color.White, segments, rings).ToMesh("sphere");
    /// <summary>An upright capsule of total height including its caps, centred on the origin.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 20) =>
        new MeshBuilder().AddCapsule(Matrix4x4.Identity, radius, radius, height, Color.White, segments).ToMesh("capsule");
    /// <summary>An upright capped cylinder centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24) =>
        new MeshBuilder().AddCylinder(Matrix4x4.Identity, radius, radius, height, Color.White, segments).ToMesh("cylinder");
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) =>
        new MeshBuilder().AddCylinder(Matrix4x4.Identity, radius, 0f, height, Color.White, segments).ToMesh("cone");
    /// <summary>A flat rectangle on the XZ plane facing up, centred on the origin, with UVs 0..1.</summary>
    public static Mesh Plane(float sizeX = 1f, float sizeZ = 1f, int subdivisions = 1) =>
        new MeshBuilder().AddPlane(Matrix4x4.Identity, sizeX, sizeZ, Color.White, subdivisions).ToMesh("plane");

    /// <summary>A camera-facing quad of unit size in the XY plane (billboards, particles).</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        var w = Rgba32.White;
        var i0 = b.AddVertex(new(-0.5f, -0.5f, 0), n, new(0, 1), w);
        b.AddVertex(new(-0.5f, 0.5f, 0), n, new(0, 0), w);
        b.AddVertex(new(0.5f, 0.5f, 0), n, new(1, 0), w);
        b.AddVertex(new(0.5f, -0.5f, 0), n, new(1, 1), w);
        b.AddTriangle(i0, i0 + 1, i0 + 2);
        b.AddTriangle(i0, i0 + 2, i0 + 3);
        return b.ToMesh("quad");
    }

    /// <summary>
    /// Terrain over a heightfield (local origin at the field's corner), coloured by a function of height and
    /// slope (1 = flat), with UVs repeating every uvTile units. Fields finer than 255 samples a side are sampled down.
    /// </summary>
    public static Mesh Terrain(Heightfield field, Func<float, float, Color>? colorByHeight = null, float uvTile = 4f)
    {
        var n = Math.Min(field.Resolution, 255);
        var b = new MeshBuilder(n * n, (n - 1) * (n - 1) * 6);
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                var x = field.SizeX * i / (n - 1);
                var z = field.SizeZ * j / (n - 1);
                var h = field.SampleHeight(x, z);
                var normal = field.SampleNormal(x, z);
                var c = colorByHeight?.Invoke(h, normal.Y) ?? Color.White;
                b.AddVertex(new Vector3(x, h, z), normal, new Vector2(x / uvTile, z / uvTile), Rgba32.From(c));
            }
        for (var j = 0; j < n - 1; j++)
            for (var i = 0; i < n - 1; i++)
            {
                var a = j * n + i;
                b.AddTriangle(a, a + n, a + n + 1);
                b.AddTriangle(a, a + n + 1, a + 1);
            }
        return b.ToMesh("terrain");
    }

    /// <summary>Joins meshes, each placed by a matrix and optionally recoloured, into one. Null when it would be too large.</summary>
    public static Mesh? Merge(IReadOnlyList<(Mesh Mesh, Matrix4x4 Placement, Color? Tint)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (m, placement, tint) in parts)
        {
            if (b.VertexCount + m.VertexCount > MaxVertices) return null;
            b.AddMesh(m, placement, tint);
        }
        return b.ToMesh("merged");
    }
}

/// <summary>Grows vertex and index lists and turns them into a <see cref="Mesh"/>. Shapes are added placed by a matrix.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions;
    readonly List<Vector3> normals;
    readonly List<Vector2> uvs;
    readonly List<Rgba32> colors;
    readonly List<byte> bones;
    readonly List<ushort> indices;
    bool anyBone;

    /// <summary>Bone index given to vertices added from now on (skinned figures).</summary>
    public int CurrentBone { get; set; }

    public MeshBuilder(int vertexCapacity = 256, int indexCapacity = 512)
    {
        positions = new(vertexCapacity);
        normals = new(vertexCapacity);
        uvs = new(vertexCapacity);
        colors = new(vertexCapacity);
        bones = new(vertexCapacity);
        indices = new(indexCapacity);
    }

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Rgba32 c)
    {
        if (positions.Count >= Mesh.MaxVertices) throw new InvalidOperationException($"a mesh holds at most {Mesh.MaxVertices} vertices");
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(c);
        bones.Add((byte)CurrentBone);
        if (CurrentBone != 0) anyBone = true;
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    /// <summary>Marks the mesh as skinned even when every vertex uses bone 0.</summary>
    public void UseBones() => anyBone = true;

    public Mesh ToMesh(string name = "mesh") =>
        new(positions.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray(), anyBone ? bones.ToArray() : null) { Name = name };

    static Vector3 Dir(Vector3 n, in Matrix4x4 m) => Vector3.Normalize(Vector3.TransformNormal(n, NormalMatrix(m)));

    static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return m;
        return Matrix4x4.Transpose(inv);
    }

    public MeshBuilder AddMesh(Mesh m, Matrix4x4 placement, Color? tint = null)
    {
        var nm = NormalMatrix(placement);
        var flip = placement.GetDeterminant() < 0;
        var baseIndex = positions.Count;
        var t = tint is null ? (Rgba32?)null : Rgba32.From(tint.Value);
        for (var i = 0; i < m.VertexCount; i++)
        {
            var c = m.Colors[i];
            if (t is { } tc) c = new Rgba32((byte)(c.R * tc.R / 255), (byte)(c.G * tc.G / 255), (byte)(c.B * tc.B / 255), (byte)(c.A * tc.A / 255));
            AddVertex(Vector3.Transform(m.Positions[i], placement), Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], nm)), m.UVs[i], c);
        }
        for (var i = 0; i < m.Indices.Length; i += 3)
        {
            if (flip) AddTriangle(baseIndex + m.Indices[i], baseIndex + m.Indices[i + 2], baseIndex + m.Indices[i + 1]);
            else AddTriangle(baseIndex + m.Indices[i], baseIndex + m.Indices[i + 1], baseIndex + m.Indices[i + 2]);
        }
        return this;
    }

    public MeshBuilder AddBox(Matrix4x4 m, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        var c = Rgba32.From(color);
        Span<(Vector3 n, Vector3 u, Vector3 v)> faces = stackalloc (Vector3, Vector3, Vector3)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        foreach (var (n, u, v) in faces)
        {
            var centre = n * h;
            var ue = u * h;
            var ve = v * h;
            var wn = Dir(n, m);
            var i0 = AddVertex(Vector3.Transform(centre - ue - ve, m), wn, new Vector2(0, 1), c);
            AddVertex(Vector3.Transform(centre + ue - ve, m), wn, new Vector2(1, 1), c);
            AddVertex(Vector3.Transform(centre + ue + ve, m), wn, new Vector2(1, 0), c);
            AddVertex(Vector3.Transform(centre - ue + ve, m), wn, new Vector2(0, 0), c);
            AddTriangle(i0, i0 + 1, i0 + 2);
            AddTriangle(i0, i0 + 2, i0 + 3);
        }
        return this;
    }

    /// <summary>
    /// A surface of revolution around Y: profile points (radius, height, profile normal) from top to bottom,
    /// swept all round. Used for spheres, capsules, limbs and cones.
    /// </summary>
    public MeshBuilder AddLathe(Matrix4x4 m, ReadOnlySpan<(float r, float y, float nr, float ny)> profile, Color color, int segments)
    {
        var c = Rgba32.From(color);
        var nm = NormalMatrix(m);
        var baseIndex = positions.Count;
        var rows = profile.Length;
        for (var i = 0; i < rows; i++)
        {
            var (r, y, nr, ny) = profile[i];
            for (var j = 0; j <= segments; j++)
            {
                var phi = j * MathF.Tau / segments;
                var (s, co) = MathF.SinCos(phi);
                var p = new Vector3(r * co, y, r * s);
                var n = new Vector3(nr * co, ny, nr * s);
                AddVertex(Vector3.Transform(p, m), Vector3.Normalize(Vector3.TransformNormal(n, nm)), new Vector2((float)j / segments, (float)i / (rows - 1)), c);
            }
        }
        var stride = segments + 1;
        for (var i = 0; i < rows - 1; i++)
            for (var j = 0; j < segments; j++)
            {
                var a = baseIndex + i * stride + j;
                var b = a + 1;
                var d = a + stride;
                var e = d + 1;
                // Skip triangles that collapse at the poles.
                if (profile[i].r > 1e-6f) AddTriangle(a, b, e);
                if (profile[i + 1].r > 1e-6f) AddTriangle(a, e, d);
            }
        return this;
    }

    public MeshBuilder AddSphere(Matrix4x4 m, float radius, Color color, int segments = 20, int rings = 12)
    {
        Span<(float, float, float, float)> prof = stackalloc (float, float, float, float)[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var th = i * MathF.PI / rings;
            var (s, co) = MathF.SinCos(th);
            prof[i] = (radius * s, radius * co, s, co);
        }
        return AddLathe(m, prof, color, segments);
    }

    /// <summary>A capsule from a top radius to a bottom radius (a tapered limb when they differ), total height with caps, centred.</summary>
    public MeshBuilder AddCapsule(Matrix4x4 m, float topRadius, float bottomRadius, float height, Color color, int segments = 16, int capRings = 5)
    {
        var half = MathF.Max(0f, height * 0.5f - MathF.Max(topRadius, bottomRadius));
        var top = half + MathF.Max(topRadius, bottomRadius) - topRadius;
        var bottom = -(half + MathF.Max(topRadius, bottomRadius) - bottomRadius);
        Span<(float, float, float, float)> prof = stackalloc (float, float, float, float)[(capRings + 1) * 2];
        var k = 0;
        for (var i = 0; i <= capRings; i++)
        {
            var th = i * MathF.PI * 0.5f / capRings;
            var (s, co) = MathF.SinCos(th);
            prof[k++] = (topRadius * s, top + topRadius * co, s, co);
        }
        for (var i = 0; i <= capRings; i++)
        {
            var th = MathF.PI * 0.5f + i * MathF.PI * 0.5f / capRings;
            var (s, co) = MathF.SinCos(th);
            prof[k++] = (bottomRadius * s, bottom + bottomRadius * co, s, co);
        }
        return AddLathe(m, prof, color, segments);
    }

    /// <summary>A capped cylinder (a cone when the top radius is 0), centred.</summary>
    public MeshBuilder AddCylinder(Matrix4x4 m, float bottomRadius, float topRadius, float height, Color color, int segments = 20)
    {
        var h = height * 0.5f;
        // Side normal leans by the taper.
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        var nl = MathF.Sqrt(1 + slope * slope);
        Span<(float, float, float, float)> side = stackalloc (float, float, float, float)[]
        {
            (topRadius, h, 1 / nl, slope / nl), (bottomRadius, -h, 1 / nl, slope / nl),
        };
        AddLathe(m, side, color, segments);
        if (topRadius > 0) Disc(m, topRadius, h, true, color, segments);
        if (bottomRadius > 0) Disc(m, bottomRadius, -h, false, color, segments);
        return this;
    }

    void Disc(Matrix4x4 m, float r, float y, bool up, Color color, int segments)
    {
        var c = Rgba32.From(color);
        var n = Dir(up ? Vector3.UnitY : -Vector3.UnitY, m);
        var centre = AddVertex(Vector3.Transform(new Vector3(0, y, 0), m), n, new Vector2(0.5f, 0.5f), c);
        for (var j = 0; j <= segments; j++)
        {
            var (s, co) = MathF.SinCos(j * MathF.Tau / segments);
            AddVertex(Vector3.Transform(new Vector3(r * co, y, r * s), m), n, new Vector2(0.5f + co * 0.5f, 0.5f + s * 0.5f), c);
        }
        for (var j = 0; j < segments; j++)
        {
            if (up) AddTriangle(centre, centre + j + 2, centre + j + 1);
            else AddTriangle(centre, centre + j + 1, centre + j + 2);
        }
    }

    public MeshBuilder AddPlane(Matrix4x4 m, float sizeX, float sizeZ, Color color, int subdivisions = 1)
    {
        var c = Rgba32.From(color);
        var s = Math.Max(1, subdivisions);
        var n = Dir(Vector3.UnitY, m);
        var baseIndex = positions.Count;
        for (var j = 0; j <= s; j++)
            for (var i = 0; i <= s; i++)
            {
                var u = (float)i / s;
                var v = (float)j / s;
                AddVertex(Vector3.Transform(new Vector3((u - 0.5f) * sizeX, 0, (v - 0.5f) * sizeZ), m), n, new Vector2(u, v), c);
            }
        for (var j = 0; j < s; j++)
            for (var i = 0; i < s; i++)
            {
                var a = baseIndex + j * (s + 1) + i;
                AddTriangle(a, a + s + 1, a + s + 2);
                AddTriangle(a, a + s + 2, a + 1);
            }
        return this;
    }
}
