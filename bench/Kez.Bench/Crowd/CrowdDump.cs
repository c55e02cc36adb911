/*
 * Turns one frame of a running world into a binary dump another program can draw, and prints its
 * totals. Write first gathers: it goes through renderers and skinned bodies, drops what the camera
 * does not see or fog hides, and numbers each mesh and texture at first use. Only then does it
 * write the tables, since each count goes before its items and the draws name meshes and textures
 * by number. The file carries no field names or tags, so a change in the order, type or number of
 * writes needs the same change in the reader.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Shared;

namespace Kez.Bench;

/// <summary>
/// Writes what the world pass draws from the main camera this frame, in plain numbers, for the raw Raylib-cs
/// program to draw the same: the camera, the sun, ambient light, fog and the point lights the pass picks;
/// every mesh in view with its placement and material (skinned bodies as their own mesh with each bone's placement); the
/// ground shadows, billboards and particles as quads; and the interface's quads and glyphs a frame.
/// The reader is bench/Kez.RawReference (its "crowd" command); both sides keep to this order.
/// </summary>
static class CrowdDump
{
    /// <summary>
    /// BinaryWriter puts the length before a string, so the file opens with a byte of 9 and then
    /// these nine characters.
    /// </summary>
    public const string Magic = "KEZCROWD2";

    sealed class Draw
    {
        /// <summary>
        /// Positions in the mesh and texture tables of the file; a Texture of -1 means none.
        /// </summary>
        public int Mesh, Texture = -1;
        public Matrix4x4 World;
        public Material Material = null!;
        /// <summary>
        /// Sort key for transparent draws: the distance from the camera, lowered by the renderer's
        /// SortOrder.
        /// </summary>
        public float Distance;
        /// <summary>A skinned body's bone placements (the mesh is then in its bones' spaces), else null.</summary>
        public Matrix4x4[]? Bones;
    }

    /// <summary>
    /// Reads the world as it stands at the call and overwrites the file at path. The world must
    /// have a main camera. The interface is not walked here, so the caller supplies its counts.
    /// </summary>
    public static void Write(EngineRuntime rt, string path, long uiQuads, long uiGlyphs)
    {
        var world = RenderWorld.Of(rt);
        var cam = world.MainCamera!;
        var settings = world.Settings;
        var quality = world.Quality;
        var meshes = new List<Mesh>();
        // Keyed by object, not content: two equal meshes held as separate objects get separate
        // entries.
        var meshIndex = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var textures = new List<Texture>();
        var textureIndex = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        var opaque = new List<Draw>();
        var transparent = new List<Draw>();
        var shadowCasters = new List<(Vector3 Position, float Radius, SceneObject Owner)>();
        var camPos = cam.Transform.Position;

        // A mesh shared by fifty draws is written once, and each draw holds its number.
        int MeshOf(Mesh m)
        {
            if (!meshIndex.TryGetValue(m, out var i)) { i = meshes.Count; meshes.Add(m); meshIndex[m] = i; }
            return i;
        }
        // Only pixels held in memory can be written, so a render target or a texture without them
        // counts as none. This is what lets the writing loop rely on Pixels not being null.
        int TextureOf(Texture? t)
        {
            if (t is null || t.IsRenderTarget || t.Pixels is null) return -1;
            if (!textureIndex.TryGetValue(t, out var i)) { i = textures.Count; textures.Add(t); textureIndex[t] = i; }
            return i;
        }

        var shadowDistance = quality.ShadowDistance;
        var lodScale = quality.LodScale;
        var fogged = settings.FogOpaqueDistance;
        foreach (var r in world.AllRenderers)
        {
            if (!r.IsActiveAndEnabled || !LayerMask.Contains(cam.CullingMask, r.SceneObject.Layer)) continue;
            var b = r.WorldBounds;
            // Half the box's diagonal, so the sphere encloses the box: 2 by 2 by 1 has a diagonal
            // of 3 and a radius of 1.5.
            var radius = (b.Max - b.Min).Length() * 0.5f;
            if (!cam.SeesSphere(b.Center, radius)) continue;
            var d = Vector3.Distance(camPos, b.Center);
            // Dropped only if its nearest edge is past the fog: with a limit of 100, a centre at
            // 105 and radius 10 stays, as 95 is within it. Materials that ignore fog stay at any
            // distance.
            if (d - radius > fogged && r.Material.ReceivesFog) continue;
            // Comes after the view and fog tests, so what they drop casts no shadow either. The
            // size follows the wider ground side: 2 by 1 gives a radius of 1.2.
            if (r.CastShadow && d < shadowDistance) shadowCasters.Add((r.Transform.Position, MathF.Max(b.Size.X, b.Size.Z) * 0.6f, r.SceneObject));
            var drawn = r.Material.IsTransparent || r.SortOrder > 0 ? r.DrawnMesh : r.MeshAt(d - radius, lodScale);
            // Each step of SortOrder takes 10,000 off the distance: order 1 at distance 20 sorts
            // as -9,980, and so is drawn after everything of order 0 in the far-to-near list.
            var draw = new Draw { Mesh = MeshOf(drawn), Texture = TextureOf(r.Material.Main.Texture), World = r.Transform.WorldMatrix, Material = r.Material, Distance = d + r.SortOrder * -1e4f };
            (r.Material.IsTransparent || r.SortOrder > 0 ? transparent : opaque).Add(draw);
        }
        long staticTriangles = 0, skinnedTriangles = 0;
        var lods = 0;
        // Must run before the skinned bodies join the opaque list, or they would be counted twice;
        // transparent meshes are not in this total.
        foreach (var d in opaque) staticTriangles += meshes[d.Mesh].TriangleCount;
        // With any non-empty value set, lists the 25 meshes costing the most triangles in all: 40
        // draws of 500 make 20,000.
        if (Environment.GetEnvironmentVariable("KEZ_CROWD_TOP") is { Length: > 0 })
            foreach (var g in opaque.GroupBy(d => d.Mesh).OrderByDescending(g => g.Count() * meshes[g.Key].TriangleCount).Take(25))
                Console.WriteLine($"top {meshes[g.Key].Name} x{g.Count()} tris {meshes[g.Key].TriangleCount} sum {g.Count() * meshes[g.Key].TriangleCount} dist {g.Min(d => d.Distance):0}-{g.Max(d => d.Distance):0}");
        var skin = new Matrix4x4[SkinnedMeshRenderer.MaxBones];
        foreach (var s in world.AllSkinned)
        {
            if (!s.IsActiveAndEnabled || s.Mesh is null || !LayerMask.Contains(cam.CullingMask, s.SceneObject.Layer)) continue;
            var p = s.Transform.Position;
            // The sphere is centred 0.9 above the body's position.
            if (!cam.SeesSphere(p + Vector3.UnitY * 0.9f, s.BoundsRadius)) continue;
            var d = Vector3.Distance(camPos, p);
            if (d - s.BoundsRadius > fogged && s.Material.ReceivesFog) continue;
            if (s.CastShadow && d < shadowDistance) shadowCasters.Add((p, 0.45f, s.SceneObject.Parent ?? s.SceneObject));
            // The coarse mesh takes over past the scaled distance: 20 with a scale of 1.5 means
            // beyond 30. A body without one keeps its full mesh.
            var source = d > s.LodDistance * lodScale && s.LodMesh is not null ? s.LodMesh : s.Mesh;
            // Fills the shared buffer and returns how many matrices are in use. The range
            // skin[..n] below copies them out, so the next body can overwrite the buffer. World
            // stays identity because the bones do the placing.
            var n = s.ComputeSkin(skin);
            skinnedTriangles += source.TriangleCount;
            if (source == s.LodMesh) lods++;
            // The body's own mesh and its bones, as the world pass draws it (the raw program skins it the same way).
            var draw = new Draw { Mesh = MeshOf(source), Texture = TextureOf(s.Material.Main.Texture), World = Matrix4x4.Identity, Material = s.Material, Distance = d, Bones = skin[..n] };
            (s.Material.IsTransparent ? transparent : opaque).Add(draw);
        }
        // Far to near, so that each blended surface is laid over what is behind it.
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));

        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        // The shape named in the crowd table's title; the picture only matches if the reader draws
        // at the same one.
        var aspect = 1280f / 720f;
        WriteMatrix(w, cam.ViewMatrix);
        WriteMatrix(w, Camera.Perspective(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip));
        WriteVector(w, camPos);
        WriteColor(w, cam.ClearColor);
        w.Write(cam.DrawSky);
        WriteColor(w, settings.SkyTopColor);
        WriteColor(w, settings.SkyHorizonColor);
        // The colour is the fog's while there is fog, else the horizon's a second time, so the
        // field is present either way.
        WriteColor(w, settings.Fog != FogMode.Off ? settings.FogColor : settings.SkyHorizonColor);
        var sun = world.Sun;
        // Without a sun a downward direction and a black colour are written, which adds no light
        // and keeps the layout the same.
        WriteVector(w, sun?.Transform.Forward ?? new Vector3(0, -1, 0));
        WriteVector(w, sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity);
        WriteVector(w, new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B) * settings.AmbientIntensity);
        WriteVector(w, new Vector3(settings.AmbientGroundColor.R, settings.AmbientGroundColor.G, settings.AmbientGroundColor.B) * settings.AmbientIntensity);
        w.Write((int)settings.Fog);
        WriteColor(w, settings.FogColor);
        WriteVector(w, new Vector3(settings.FogDensity, settings.FogStart, settings.FogEnd));

        // The nearest point lights whose reach is in view, as the pass picks them.
        var lights = world.AllLights
            .Where(l => l.Type == LightType.Point && l.IsActiveAndEnabled && l.Intensity > 0f && l.Range > 0f && cam.SeesSphere(l.Transform.Position, l.Range))
            .OrderBy(l => Vector3.DistanceSquared(l.Transform.Position, camPos))
            .Take(Math.Min(quality.MaxPointLights, 8)).ToList();
        // Between 0 and 8, however high the quality setting goes.
        w.Write(lights.Count);
        foreach (var l in lights)
        {
            WriteVector(w, l.Transform.Position); w.Write(l.Range);
            WriteVector(w, new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity);
        }

        w.Write(meshes.Count);
        foreach (var m in meshes)
        {
            w.Write(m.VertexCount);
            for (var i = 0; i < m.VertexCount; i++)
            {
                WriteVector(w, m.Positions[i]);
                WriteVector(w, m.Normals[i]);
                w.Write(m.UVs[i].X); w.Write(m.UVs[i].Y);
                var c = m.Colors[i];
                w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A);
            }
            w.Write(m.Indices.Length);
            foreach (var x in m.Indices) w.Write(x);
            // Skinned: each vertex's bone, and near a joint its second bone, weight and place in that bone's space.
            w.Write(m.BoneIndices is not null);
            if (m.BoneIndices is { } bones)
                for (var i = 0; i < m.VertexCount; i++)
                {
                    w.Write(bones[i]);
                    // A vertex with one bone gets zeros for the second, so each vertex of a
                    // skinned mesh has the same fields.
                    var blended = m.BlendWeights is { } bw && bw[i] > 0;
                    w.Write(blended ? m.BlendBones![i] : (byte)0);
                    w.Write(blended ? m.BlendWeights![i] : (byte)0);
                    WriteVector(w, blended ? m.BlendPositions![i] : Vector3.Zero);
                }
        }
        w.Write(textures.Count);
        foreach (var t in textures)
        {
            // No pixel count follows, so the reader has to work it out from width and height.
            w.Write(t.Width); w.Write(t.Height);
            foreach (var p in t.Pixels!) { w.Write(p.R); w.Write(p.G); w.Write(p.B); w.Write(p.A); }
        }
        foreach (var list in new[] { opaque, transparent })
        {
            w.Write(list.Count);
            foreach (var d in list)
            {
                var m = d.Material;
                w.Write(d.Mesh); w.Write(d.Texture);
                WriteMatrix(w, d.World);
                w.Write(m.Color.R); w.Write(m.Color.G); w.Write(m.Color.B); w.Write(m.Color.A);
                WriteColor(w, m.Emission);
                w.Write(m.Unlit); w.Write(m.DoubleSided); w.Write(m.Additive); w.Write(m.ReceivesFog);
                w.Write(m.Specular); w.Write(m.AlphaCutoff);
                w.Write(m.Main.Scale.X); w.Write(m.Main.Scale.Y); w.Write(m.Main.Offset.X); w.Write(m.Main.Offset.Y);
                // Zero tells the reader that this is a still mesh and no bone matrices follow.
                w.Write(d.Bones?.Length ?? 0);
                foreach (var b in d.Bones ?? []) WriteMatrix(w, b);
            }
        }

        // Ground shadows: where the pass puts them (on the ground under each caster), as quads.
        var physics = rt.GetService<PhysicsWorld>();
        // Shadows go in first, then billboards, then particles; shadowCount records where the
        // shadows end.
        var quads = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Rgba32 Color, bool Additive)>();
        foreach (var (pos, radius, owner) in shadowCasters)
        {
            var ground = pos;
            var normal = Vector3.UnitY;
            // Without physics or a hit within 3 of the raised start, the shadow lies flat at the
            // caster's own position.
            if (physics is not null && physics.GroundUnder(owner, pos + Vector3.UnitY * 0.6f, 3f, out var hit)) { ground = hit.Point; normal = hit.Normal; }
            // Full strength up to four fifths of the shadow distance, then down to zero: at 50 it
            // is 1 until 40, and about 0.5 at 45. The small term prevents a division by zero.
            var fade = MathX.Clamp01((shadowDistance - Vector3.Distance(camPos, pos)) / (shadowDistance * 0.2f + 1e-3f));
            // Weakens with height above the ground: 1.5 up gives 0.5, so an unfaded shadow has
            // alpha 55 instead of 110.
            var lift = MathX.Clamp01(1f - (pos.Y - ground.Y) / 3f);
            var alpha = (byte)(110 * fade * lift);
            if (alpha == 0) continue;
            // Crossing with an axis nearly parallel to the normal would give almost no vector to
            // normalise, so a normal close to Z uses X instead.
            var t = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
            var bb = Vector3.Cross(normal, t);
            // Raised slightly along the normal so the quad does not flicker against the ground.
            var c = ground + normal * 0.03f;
            t *= radius; bb *= radius;
            quads.Add((c - t - bb, c + t - bb, c + t + bb, c - t + bb, new Rgba32(0, 0, 0, alpha), false));
        }
        var shadowCount = quads.Count;
        var camRot = cam.Transform.Rotation;
        foreach (var bb in world.AllBillboards)
        {
            if (!bb.IsActiveAndEnabled) continue;
            var p = bb.Transform.Position;
            bb.Axes(camPos, camRot, out var right, out var up);
            // The axes span the full width and height, so half goes to each side of the centre.
            var hr = right * 0.5f; var hu = up * 0.5f;
            quads.Add((p - hr - hu, p + hr - hu, p + hr + hu, p - hr + hu, Rgba32.From(bb.Color), bb.Additive));
        }
        var cr = Vector3.Transform(Vector3.UnitX, camRot);
        var cu = Vector3.Transform(Vector3.UnitY, camRot);
        foreach (var e in world.AllEmitters)
        {
            if (!e.IsActiveAndEnabled || e.AliveCount == 0) continue;
            // Allows for a particle flying at top speed for its longest life: speed 4 for 2
            // seconds gives a radius of 18.
            if (!cam.SeesSphere(e.Transform.Position, 10f + e.SpeedMax * e.LifetimeMax)) continue;
            var positions = e.Positions;
            for (var k = 0; k < positions.Length; k++)
            {
                var p = positions[k];
                var size = e.SizeOf(k) * 0.5f;
                // Turns the camera's axes by the spin, so the quad still faces the camera: a
                // quarter turn makes its right the camera's up.
                var (sn, cs) = MathF.SinCos(e.SpinOf(k));
                var r = (cr * cs + cu * sn) * size;
                var u = (cu * cs - cr * sn) * size;
                quads.Add((p - r - u, p + r - u, p + r + u, p - r + u, Rgba32.From(e.ColorOf(k)), e.Additive));
            }
        }
        // The total written next includes the shadows: 30 shadows among 100 quads are written as
        // 30, then 100.
        w.Write(shadowCount);
        w.Write(quads.Count);
        foreach (var q in quads)
        {
            WriteVector(w, q.A); WriteVector(w, q.B); WriteVector(w, q.C); WriteVector(w, q.D);
            w.Write(q.Color.R); w.Write(q.Color.G); w.Write(q.Color.B); w.Write(q.Color.A);
            w.Write(q.Additive);
        }
        w.Write((int)uiQuads);
        w.Write((int)uiGlyphs);
        Console.WriteLine($"dump triangles static {staticTriangles} skinned {skinnedTriangles} (coarse bodies {lods}), quality {quality.Level}, shadow distance {shadowDistance}");
        // Here the quads are billboards and particles only, unlike the total in the file.
        Console.WriteLine($"dump meshes {meshes.Count} textures {textures.Count} opaque {opaque.Count} transparent {transparent.Count} shadows {shadowCount} quads {quads.Count - shadowCount}");
    }

    /// <summary>
    /// Goes row by row; in System.Numerics the translation sits in the fourth row, so it comes as
    /// values 13 to 15 of 16.
    /// </summary>
    static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++) w.Write(m[r, c]);
    }

    static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    /// <summary>
    /// Leaves alpha out; colours that need it are written field by field where they occur.
    /// </summary>
    static void WriteColor(BinaryWriter w, Color c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); }
}
