/*
 * Tests the engine side of rendering without comparing pixels: camera projection, picking,
 * generated meshes, material and quality settings, particles and static batching. Expected values
 * come from geometry or from a round trip, such as pixel to ray and back to pixel. Screen size is
 * set on the input before any projection, because the camera maths depends on it.
 */
using System.Numerics;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;

namespace Kez.Engine.Tests.World;

public class RenderingTests : EngineTest
{
    [Fact]
    public void Screen_points_and_rays_agree_and_use_the_screen_size()
    {
        Rt.Input.ScreenSize = new Vector2(800, 600);
        var cam = Rt.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, -5);
        cam.Transform.EulerAngles = new Vector3(10, 20, 0);
        Assert.Same(cam, Camera.Main(Rt));

        var ahead = cam.Transform.Position + cam.Transform.Forward * 10;
        var centre = cam.WorldToScreenPoint(ahead);
        // A point straight ahead lands in the middle of the 800 by 600 screen, and Z carries its
        // depth along the view direction, here 10.
        Assert.Equal(400, centre.X, 2);
        Assert.Equal(300, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);

        // Right of the camera is right on screen, up is up (smaller y).
        Assert.True(cam.WorldToScreenPoint(ahead + cam.Transform.Right).X > 400);
        Assert.True(cam.WorldToScreenPoint(ahead + cam.Transform.Up).Y < 300);
        // Points behind the camera get a negative Z, which is how a caller tells them from visible
        // ones.
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward).Z < 0);

        foreach (var px in new[] { new Vector2(10, 20), new Vector2(790, 580), new Vector2(400, 100) })
        {
            var ray = cam.ScreenPointToRay(px);
            // The distance 25 is arbitrary: any point in front along the ray must project back to
            // the pixel it came from.
            var back = cam.WorldToScreenPoint(ray.GetPoint(25));
            Assert.Equal(px.X, back.X, 1);
            Assert.Equal(px.Y, back.Y, 1);
        }
    }

    [Fact]
    public void Taps_pick_objects_through_the_screen_ray()
    {
        Rt.Input.ScreenSize = new Vector2(1280, 720);
        var cam = Rt.CreateObject("cam").AddComponent<Camera>();
        var chest = Rt.CreateObject("chest");
        chest.Transform.Position = new Vector3(2, 0, 10);
        chest.AddComponent<BoxCollider>();
        // The tap position is found by projecting the chest, so the test needs no knowledge of the
        // field of view. The chest is right of the centre, and a tap in the top left corner misses
        // it.
        var px = cam.WorldToScreenPoint(chest.Transform.Position);
        Assert.True(PhysicsWorld.Of(Rt).RaycastFromScreen(cam, new Vector2(px.X, px.Y), out var hit));
        Assert.Same(chest, hit.SceneObject);
        Assert.False(PhysicsWorld.Of(Rt).RaycastFromScreen(cam, new Vector2(5, 5), out _));
    }

    [Fact]
    public void Procedural_meshes_wind_outwards_and_terrain_follows_its_heightfield()
    {
        var shapes = new[] { Mesh.Box(1, 2, 3), Mesh.Sphere(1), Mesh.Capsule(0.5f, 2), Mesh.Cylinder(0.5f, 1), Mesh.Cone(0.5f, 1) };
        foreach (var m in shapes)
        {
            var centre = m.Bounds.Center;
            for (var i = 0; i < m.Indices.Length; i += 3)
            {
                var a = m.Positions[m.Indices[i]];
                var b = m.Positions[m.Indices[i + 1]];
                var c = m.Positions[m.Indices[i + 2]];
                // The cross product gives the side the triangle faces. These shapes are convex, so
                // an outward face points the same way as the line from the bounds' centre to the
                // triangle's middle, and the dot product is positive.
                var n = Vector3.Cross(b - a, c - a);
                // Triangles with almost no area, such as those where corners meet at a pole, have
                // no usable direction.
                if (n.LengthSquared() < 1e-12f) continue;
                Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, $"{m.Name} triangle {i / 3} winds inwards");
            }
        }
        var plane = Mesh.Plane(2, 2, 2);
        // A flat plane has no inside to compare with, so its first triangle is only required to
        // face up.
        Assert.True(Vector3.Cross(plane.Positions[plane.Indices[1]] - plane.Positions[plane.Indices[0]],
            plane.Positions[plane.Indices[2]] - plane.Positions[plane.Indices[0]]).Y > 0);

        var field = Heightfield.Hills(65, 64, 8, seed: 3);
        var terrain = Mesh.Terrain(field, (h, flat) => h > 4 ? Color.White : Color.Green);
        Assert.Equal(65 * 65, terrain.VertexCount);
        // Checks every 97th vertex, 44 of the 4225, against the height field at the same x and z.
        for (var i = 0; i < terrain.VertexCount; i += 97)
        {
            var p = terrain.Positions[i];
            Assert.Equal(field.SampleHeight(p.X, p.Z), p.Y, 3);
        }
        Assert.InRange(field.MaxHeight, 0.5f, 8f);
    }

    [Fact]
    public void Material_layers_scroll_independently_and_settings_clamp()
    {
        var m = new Material { MainTexture = Texture.Checker(8, 2, Color.White, Color.Black) };
        m.SetTextureOffset(Material.MainLayerName, new Vector2(0.5f, 0));
        m.SetTextureScale(Material.DetailLayerName, new Vector2(4, 4));
        // An unknown layer name must be ignored without touching the other layers, which the
        // asserts below read back.
        m.SetTextureOffset("_Nothing", new Vector2(9, 9));
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
        Assert.Equal(Vector2.Zero, m.GetTextureOffset(Material.DetailLayerName));
        Assert.Equal(new Vector2(4, 4), m.GetTextureScale(Material.DetailLayerName));
        var copy = m.Clone();
        copy.MainTextureOffset = Vector2.One;
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);

        var q = RenderWorld.Of(Rt).Quality;
        // Level is clamped to 1 through 6, and a resolution scale that is too small is raised to
        // 0.25.
        q.Level = 0; Assert.Equal(1, q.Level);
        q.Level = 9; Assert.Equal(6, q.Level);
        q.ResolutionScale = 0.1f; Assert.Equal(0.25f, q.ResolutionScale);
        Assert.Same(q, Rt.GetService<QualitySettings>());

        var fog = new RenderSettings { Fog = FogMode.ExponentialSquared, FogDensity = 0.01f };
        Assert.Equal(0f, fog.FogFactor(0));
        Assert.True(fog.FogFactor(100) > fog.FogFactor(50));
    }

    [Fact]
    public void Particle_bursts_live_their_lifetime_without_growing_arrays()
    {
        var e = Rt.CreateObject("fx").AddComponent<ParticleEmitter>();
        // Turns off the emitter's own emission so that only the Emit call adds particles.
        e.Playing = false;
        e.MaxParticles = 50;
        // Equal minimum and maximum make the whole burst expire together: all alive after 0.3
        // seconds, none after 0.6.
        e.LifetimeMin = e.LifetimeMax = 0.5f;
        e.GravityScale = 1;
        Host.Step();
        e.Emit(80);
        // The burst of 80 is cut to the limit of 50, and the other 30 are dropped.
        Assert.Equal(50, e.AliveCount);
        var y0 = e.Positions.ToArray().Average(p => p.Y);
        Host.StepSeconds(0.3f);
        Assert.Equal(50, e.AliveCount);
        Assert.True(e.Positions.ToArray().Average(p => p.Y) != y0);
        Host.StepSeconds(0.3f);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void Static_batching_merges_renderers_of_one_material()
    {
        var root = Rt.CreateObject("scenery");
        var stone = new Material(Color.Gray);
        for (var i = 0; i < 10; i++)
        {
            var o = root.CreateChild("rock");
            o.Transform.Position = new Vector3(i, 0, 0);
            // All rocks use the same material object, which lets them be merged. No mesh is set,
            // so each draws the default cube.
            o.AddComponent<MeshRenderer>().Material = stone;
        }
        // Ten renderers become one, and the result is the number saved, 9.
        Assert.Equal(9, StaticBatcher.Combine(root));
        var drawn = RenderWorld.Of(Rt).AllRenderers.Where(r => r.IsActiveAndEnabled).ToList();
        var batch = Assert.Single(drawn);
        // Each cube keeps its 24 vertices, four for each of six faces, so nothing is welded. The
        // last rock is centred at x = 9 and ends at 9.5, which shows that positions were baked
        // into the merged mesh.
        Assert.Equal(10 * 24, batch.DrawnMesh.VertexCount);
        Assert.InRange(batch.WorldBounds.Max.X, 9.4f, 9.6f);
    }
}
