/*
 * Assembles an outdoor scene from code alone: terrain, trees and rocks, a lake, a campfire,
 * animated figures, a spark burst, a live picture on a board, sounds and a circling camera. Build
 * sets up rendering and sounds first, then creates the height field, which the later placement
 * reads through Ground. The helper methods each create one part, and the small components at the
 * end keep it moving every frame or on a timer. Random placement uses fixed seeds, so the
 * landscape comes out the same on each run. The lake's place is written separately in Terrain,
 * Scenery and Lake, and the three must agree.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Audio;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.Sounds;
using Kez.Game.Figure;

namespace Kez.Demos;

/// <summary>
/// A showcase of the engine's 3D rooms: hilly terrain in fog under a low sun, batched trees and rocks, a
/// lake with scrolling ripples, figures walking, running, chopping and idling (one with sword and shield),
/// a campfire with a flickering light, flames and smoke, a recurring spark burst, a render-to-texture view,
/// and sounds (footsteps from the walk's clip events, crackling ambience).
/// </summary>
public static class WorldDemoScene
{
    public const string Name = "worlddemo";

    public static void Build(EngineRuntime rt)
    {
        var world = RenderWorld.Of(rt);
        var s = world.Settings;
        s.Fog = FogMode.ExponentialSquared;
        // Squared exponential fog keeps exp(-(distance x density)²) of a surface's own colour: at
        // 100 units that is exp(-1.21), about 30%.
        s.FogDensity = 0.011f;
        s.FogColor = new Color(0.72f, 0.78f, 0.84f);
        s.SkyTopColor = new Color(0.30f, 0.50f, 0.82f);
        s.SkyHorizonColor = new Color(0.75f, 0.81f, 0.87f);
        s.AmbientColor = new Color(0.40f, 0.45f, 0.55f);
        s.AmbientGroundColor = new Color(0.24f, 0.22f, 0.18f);
        world.Quality.ShadowDistance = 60;

        var audio = AudioSystem.Of(rt);
        // Must come before the first GetClip: Campfire asks for "Gather" and the ambience at the
        // end of this method for "Wind".
        audio.RegisterAll(StockSounds.Make());

        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(32, -60, 0);
        sun.Color = new Color(1f, 0.9f, 0.75f);
        sun.Intensity = 1.2f;
        s.Sun = sun;

        // Created before anything that stands on the ground, since those positions are sampled
        // from this field.
        var field = Terrain(rt);
        Scenery(rt, field);
        Lake(rt);
        var fire = Campfire(rt, field, new Vector3(4.5f, 0, 6f));
        _ = fire;

        var hero = Walker(rt, field, "Hero", BodyType.Male, new Vector3(0, 0, 4), radius: 3.2f, speed: 2f, phase: 0.6f);
        Arm(hero);
        // Added before Footsteps, which looks the source up in its Awake and stays silent without
        // one.
        hero.AddComponent<AudioSource>().Spatial = true;
        hero.AddComponent<Footsteps>();
        Walker(rt, field, "Runner", BodyType.Female, new Vector3(2, 0, 12), radius: 7f, speed: 6f, phase: 2f);
        Walker(rt, field, "Stroller", BodyType.Female, new Vector3(-6, 0, 8), radius: 2.5f, speed: -2f, phase: 4f);
        var idle = Standing(rt, field, "Guard", BodyType.Male, new Vector3(7.5f, 0, 9f), 210f);
        Arm(idle);
        var chopper = Standing(rt, field, "Woodcutter", BodyType.Male, new Vector3(-3.5f, 0, 13f), 120f);
        // The parameter switches this figure from idling to chopping; the figure must come with an
        // Animator.
        chopper.GetComponent<Animator>()!.SetInteger("Woodcut", 1);

        var burst = rt.CreateObject("Sparks");
        burst.Transform.Position = Ground(field, new Vector3(-1.5f, 0, 9)) + new Vector3(0, 1.2f, 0);
        var e = burst.AddComponent<ParticleEmitter>();
        // No steady stream: BurstLoop releases the particles in batches.
        e.Playing = false;
        // A batch of 160 comes every 1.3 s and a spark lives up to 1.6 s, so two batches can
        // overlap. That makes 320, which stays under this limit.
        e.MaxParticles = 400;
        e.ConeAngle = 180;
        e.SpeedMin = 1.5f; e.SpeedMax = 4;
        e.LifetimeMin = 0.9f; e.LifetimeMax = 1.6f;
        e.SizeMin = 0.12f; e.SizeMax = 0.28f;
        e.EndSizeFactor = 0.5f;
        e.GravityScale = 0.3f;
        e.Drag = 1.5f;
        e.Additive = false;
        e.StartColor = new Color(1f, 0.95f, 0.55f, 1f);
        e.EndColor = new Color(0.9f, 0.2f, 0.6f, 0f);
        burst.AddComponent<BurstLoop>();

        Screen(rt, field);

        var cam = rt.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.FarClip = 400;
        // Matches the fog, so the background blends with distant land that has faded into it.
        camera.ClearColor = s.FogColor;
        cam.AddComponent<AudioListener>();
        var orbit = cam.AddComponent<Orbit>();
        orbit.Centre = new Vector3(0, 1.2f, 7);
        // Places the camera at once, so the first frame doesn't depend on the component's first
        // update. The centre has to be set before this.
        orbit.Place();

        var wind = rt.CreateObject("Ambience").AddComponent<AudioSource>();
        wind.Clip = audio.GetClip("Wind");
        wind.Loop = true;
        wind.Volume = 0.4f;
        wind.PlayOnAwake = true;
    }

    /// <summary>
    /// Puts a world point on the terrain. The field counts from its corner while the world counts
    /// from its middle, so Half is added: world (0, 4) is read at (100, 104). The incoming Y is
    /// ignored; callers add any lift to the result.
    /// </summary>
    static Vector3 Ground(Heightfield f, Vector3 p) => new(p.X, f.SampleHeight(p.X + Half, p.Z + Half), p.Z);

    /// <summary>
    /// The field covers 200 x 200 units, that is -100 to 100 in the world. Ground, Terrain and
    /// Scenery convert with Half, so the terrain must stay centred on the origin.
    /// </summary>
    const float Size = 200f, Half = Size / 2;

    static Heightfield Terrain(EngineRuntime rt)
    {
        // The fixed seed keeps the hills where the hand-placed figures, lake and board expect
        // them.
        var noise = new ValueNoise(11);
        var field = Heightfield.FromFunction(161, Size, Size, (x, z) =>
        {
            var cx = x - Half;
            var cz = z - Half;
            var r = MathF.Sqrt(cx * cx + cz * cz);
            float h = 0, a = 1, freq = 1f / 45f;
            // Adds four layers of noise, each half as strong and 2.1 times as fine as the one
            // before: strengths 1, 0.5, 0.25 and 0.125. Subtracting 0.5 lets the noise lower the
            // land as well as raise it.
            for (var o = 0; o < 4; o++) { h += (noise.Sample(x * freq, z * freq) - 0.5f) * a; a *= 0.5f; freq *= 2.1f; }
            // A gentle meadow in the middle, rising into hills, a hollow for the lake.
            var meadow = MathX.Clamp01((r - 14f) / 40f);
            // A smooth bell-shaped dip around (-22, 30), the point where Lake puts the water and
            // from which Scenery keeps trees away.
            var lake = MathF.Exp(-((cx + 22) * (cx + 22) + (cz - 30) * (cz - 30)) / 160f);
            // Within 14 units of the middle the meadow factor is 0 and the noise is scaled by just
            // 1.2, so the ground is nearly level. From 54 units outwards the factor is 1: the
            // noise is scaled by 23.2 and the land raised by 6.
            return h * (1.2f + 22f * meadow * meadow) + meadow * 6f - lake * 3.2f;
        });
        var grass = Texture.Noise(128, new Color(0.78f, 0.78f, 0.78f), new Color(1f, 1f, 1f), 5, 8);
        grass.Name = "ground detail";
        var o2 = rt.CreateObject("Terrain");
        // Moves the field's corner so that its middle lies at the world origin, which Ground
        // relies on.
        o2.Transform.Position = new Vector3(-Half, 0, -Half);
        var r2 = o2.AddComponent<MeshRenderer>();
        // Colours a point by height, then by steepness, then snow. Grass turns to the hill colour
        // between heights 1 and 9. Rock starts when flat falls below 0.86 and is complete near
        // 0.69. Snow comes last, so it also covers rock, and fills in between heights 15 and 18.
        // Below -1.2 the base is sand, with a hard edge.
        r2.Mesh = Mesh.Terrain(field, (h, flat) =>
        {
            var sand = new Color(0.76f, 0.70f, 0.52f);
            var meadow = new Color(0.36f, 0.55f, 0.22f);
            var hill = new Color(0.27f, 0.43f, 0.18f);
            var rock = new Color(0.47f, 0.45f, 0.42f);
            var snow = new Color(0.95f, 0.96f, 0.98f);
            var c = h < -1.2f ? sand : Color.Lerp(meadow, hill, MathX.Clamp01((h - 1f) / 8f));
            c = Color.Lerp(c, rock, MathX.Clamp01((0.86f - flat) * 6f));
            return Color.Lerp(c, snow, MathX.Clamp01((h - 15f) / 3f));
        }, uvTile: 6f);
        r2.Material = new Material { Name = "terrain", MainTexture = grass, Specular = 0.02f };
        // The collider shares the field the mesh was made from, so what is touched matches what is
        // seen.
        o2.AddComponent<HeightfieldCollider>().Heightfield = field;
        return field;
    }

    static void Scenery(EngineRuntime rt, Heightfield field)
    {
        var root = rt.CreateObject("Scenery");
        var material = new Material { Name = "scenery" };
        // One seeded sequence feeds trees and rocks alike. Adding or removing a draw, or changing
        // a rejection test, shifts everything placed after it.
        var rnd = new Random(7);
        var trunk = new MeshBuilder();
        for (var i = 0; i < 420; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() * 180 - 90, 0, (float)rnd.NextDouble() * 180 - 90);
            // Keeps trees out of a circle of 12 around the origin and of 16 around the lake. Y is
            // still 0 here, so the length is a distance on the map. A rejected try isn't repeated,
            // so 420 is an upper limit.
            if (p.Length() < 12 || (p - new Vector3(-22, 0, 30)).Length() < 16) continue;
            var g = Ground(field, p);
            var normal = field.SampleNormal(p.X + Half, p.Z + Half);
            // Drops slopes steeper than about 32 degrees, whose normal has Y under 0.85, and
            // ground above 14, just below where snow begins to show.
            if (normal.Y < 0.85f || g.Y > 14f) continue;
            var tree = root.CreateChild("Tree");
            tree.Transform.Position = g;
            tree.Transform.EulerAngles = new Vector3(0, (float)rnd.NextDouble() * 360, 0);
            var scale = 0.8f + (float)rnd.NextDouble() * 0.7f;
            tree.Transform.LocalScale = new Vector3(scale);
            var mr = tree.AddComponent<MeshRenderer>();
            mr.Mesh = TreeMesh(rnd.Next(3));
            mr.Material = material;
            // A column from the foot to a height of 4 that stands in for the trunk; the wide parts
            // of the crown have no collision.
            var col = tree.AddComponent<CapsuleCollider>();
            col.Radius = 0.3f;
            col.Height = 4f;
            col.Center = new Vector3(0, 2, 0);
        }
        for (var i = 0; i < 90; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() * 150 - 75, 0, (float)rnd.NextDouble() * 150 - 75);
            if (p.Length() < 6) continue;
            var rock = root.CreateChild("Rock");
            // Sinks the rock a little, so its rounded underside doesn't hover over uneven ground.
            rock.Transform.Position = Ground(field, p) - new Vector3(0, 0.15f, 0);
            rock.Transform.EulerAngles = new Vector3((float)rnd.NextDouble() * 30, (float)rnd.NextDouble() * 360, 0);
            var sz = 0.4f + (float)rnd.NextDouble() * 1.2f;
            rock.Transform.LocalScale = new Vector3(sz * 1.3f, sz * 0.8f, sz);
            var mr = rock.AddComponent<MeshRenderer>();
            mr.Mesh = RockMesh;
            mr.Material = material;
            // Equals the radius RockMesh is built with.
            rock.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        _ = trunk;
        // Has to follow both loops, because it merges the children that exist at this moment.
        // Trees and rocks share one material, which lets them be drawn together.
        StaticBatcher.Combine(root);
    }

    /// <summary>
    /// Filled by TreeMesh on first use and kept for the life of the program, so hundreds of trees
    /// share three meshes, even when the scene is built again.
    /// </summary>
    static readonly Mesh[] Trees = new Mesh[3];
    static readonly Mesh RockMesh = new MeshBuilder().AddSphere(Matrix4x4.Identity, 0.5f, new Color(0.5f, 0.49f, 0.46f), 7, 5).ToMesh("rock");

    /// <summary>
    /// Returns the cached mesh or builds it. Kinds 0 and 1 are firs in two greens, 2 is a broadleaf
    /// tree, and another number falls outside the array. The lock keeps two callers from building
    /// the same kind twice.
    /// </summary>
    static Mesh TreeMesh(int kind)
    {
        lock (Trees)
        {
            if (Trees[kind] is { } m) return m;
            var b = new MeshBuilder();
            var bark = new Color(0.36f, 0.25f, 0.16f);
            if (kind < 2)
            {
                // Fir: a trunk and three stacked cones.
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 0.8f, 0), 0.16f, 0.1f, 1.6f, bark, 7);
                var leaf = kind == 0 ? new Color(0.16f, 0.36f, 0.18f) : new Color(0.2f, 0.4f, 0.16f);
                // A top radius of 0 turns each cylinder into a cone. Their base radii are 1.3,
                // 0.98 and 0.66, and their centres rise by 0.9 while each is 1.7 tall, so they
                // overlap by 0.8 without gaps. Each one is 6% darker than the first per step.
                for (var k = 0; k < 3; k++)
                    b.AddCylinder(Matrix4x4.CreateTranslation(0, 1.6f + k * 0.9f, 0), 1.3f - k * 0.32f, 0f, 1.7f, (leaf * (1f - k * 0.06f)) with { A = 1 }, 9);
            }
            else
            {
                // Broadleaf: a trunk and a lumpy crown.
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 1.1f, 0), 0.2f, 0.13f, 2.2f, bark, 7);
                var leaf = new Color(0.3f, 0.48f, 0.18f);
                b.AddSphere(Matrix4x4.CreateScale(1.2f, 1f, 1.2f) * Matrix4x4.CreateTranslation(0, 2.9f, 0), 1.2f, leaf, 10, 7);
                b.AddSphere(Matrix4x4.CreateTranslation(0.6f, 2.5f, 0.3f), 0.8f, (leaf * 0.9f) with { A = 1 }, 8, 6);
                b.AddSphere(Matrix4x4.CreateTranslation(-0.5f, 2.6f, -0.4f), 0.85f, (leaf * 1.05f) with { A = 1 }, 8, 6);
            }
            return Trees[kind] = b.ToMesh("tree");
        }
    }

    static void Lake(EngineRuntime rt)
    {
        var water = rt.CreateObject("Lake");
        // The centre matches the hollow in Terrain. The surface lies at -1, slightly above the
        // height of -1.2 where the ground turns to sand.
        water.Transform.Position = new Vector3(-22, -1.0f, 30);
        var r = water.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane(30, 26, 4);
        var ripples = Texture.Noise(64, new Color(0.75f, 0.85f, 0.95f), new Color(1f, 1f, 1f), 21, 4);
        r.Material = new Material
        {
            Name = "water",
            Color = new Color(0.25f, 0.45f, 0.6f, 0.72f),
            MainTexture = ripples,
            DetailTexture = ripples,
            Specular = 0.8f,
        };
        // The two layers repeat 4 and 3 times, so their patterns don't line up; Scroll then drifts
        // them against each other.
        r.Material.MainTextureScale = new Vector2(4, 4);
        r.Material.SetTextureScale(Material.DetailLayerName, new Vector2(3, 3));
        water.AddComponent<Scroll>();
    }

    static SceneObject Campfire(EngineRuntime rt, Heightfield field, Vector3 at)
    {
        var fire = rt.CreateObject("Campfire");
        fire.Transform.Position = Ground(field, at);
        var logs = fire.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        var wood = new Color(0.33f, 0.22f, 0.13f);
        for (var i = 0; i < 5; i++)
        {
            // Matrices apply from left to right: the log is tilted, pushed 0.25 out from the
            // middle, then turned around the fire in steps of 72 degrees. Turning before pushing
            // would shift all five logs to the same side.
            var m = Matrix4x4.CreateRotationZ(MathF.PI / 2 - 0.35f) * Matrix4x4.CreateTranslation(0.25f, 0.12f, 0) * Matrix4x4.CreateRotationY(i * MathF.Tau / 5);
            b.AddCylinder(m, 0.07f, 0.06f, 0.7f, wood, 6);
        }
        for (var i = 0; i < 8; i++)
            b.AddSphere(Matrix4x4.CreateTranslation(MathF.Cos(i * MathF.Tau / 8) * 0.55f, 0.04f, MathF.Sin(i * MathF.Tau / 8) * 0.55f), 0.11f, new Color(0.45f, 0.44f, 0.42f), 6, 4);
        logs.Mesh = b.ToMesh("campfire");
        logs.CastShadow = false;

        var light = fire.CreateChild("Fire light");
        light.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var l = light.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(1f, 0.55f, 0.2f);
        l.Range = 9f;
        // A starting value; Flicker overwrites it each frame.
        l.Intensity = 1.6f;
        light.AddComponent<Flicker>();

        var flames = fire.CreateChild("Flames");
        flames.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        var fl = flames.AddComponent<ParticleEmitter>();
        // At 60 particles a second living 0.6 s on average, about 36 flames are alive at once.
        // They shrink to a fifth of their size and fade to zero alpha, so they don't pop out of
        // view.
        fl.Rate = 60; fl.ConeAngle = 12; fl.SpeedMin = 0.6f; fl.SpeedMax = 1.3f;
        fl.LifetimeMin = 0.4f; fl.LifetimeMax = 0.8f; fl.SizeMin = 0.25f; fl.SizeMax = 0.45f; fl.EndSizeFactor = 0.2f;
        fl.EmitRadius = 0.2f;
        fl.StartColor = new Color(1f, 0.75f, 0.3f, 1f);
        fl.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f);
        var smoke = fire.CreateChild("Smoke");
        smoke.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var sm = smoke.AddComponent<ParticleEmitter>();
        // Fewer, longer-lived particles than the flames: 8 a second for about 3.25 s gives some
        // 26. They grow to three times their size while fading.
        sm.Rate = 8; sm.ConeAngle = 15; sm.SpeedMin = 0.5f; sm.SpeedMax = 0.9f; sm.LifetimeMin = 2.5f; sm.LifetimeMax = 4f;
        sm.SizeMin = 0.4f; sm.SizeMax = 0.7f; sm.EndSizeFactor = 3f; sm.Additive = false; sm.Drag = 0.3f;
        sm.StartColor = new Color(0.35f, 0.33f, 0.32f, 0.45f);
        sm.EndColor = new Color(0.6f, 0.6f, 0.62f, 0f);
        var glow = fire.CreateChild("Glow");
        glow.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        var bb = glow.AddComponent<Billboard>();
        bb.Size = new Vector2(1.4f, 1.4f);
        bb.Color = new Color(1f, 0.45f, 0.12f, 0.25f);
        bb.Additive = true;

        var crackle = fire.AddComponent<AudioSource>();
        crackle.Clip = AudioSystem.Of(rt).GetClip("Gather");
        crackle.Loop = true;
        crackle.Spatial = true;
        // The orbiting camera gets no farther than about 18 units from the fire, so the crackle
        // stays within range all the way round.
        crackle.MaxDistance = 20;
        crackle.PlayOnAwake = true;
        return fire;
    }

    static SceneObject Walker(EngineRuntime rt, Heightfield field, string name, BodyType body, Vector3 centre, float radius, float speed, float phase)
    {
        var fig = Figures.Create(rt, name, body);
        var w = fig.AddComponent<CircleWalk>();
        w.Field = field;
        w.Centre = centre;
        w.Radius = radius;
        w.Speed = speed;
        w.Angle = phase;
        // Needs the field, centre, radius, speed and angle set above; it puts the figure on the
        // ground before its first update.
        w.Place();
        return fig;
    }

    static SceneObject Standing(EngineRuntime rt, Heightfield field, string name, BodyType body, Vector3 at, float yaw)
    {
        var fig = Figures.Create(rt, name, body);
        fig.Transform.Position = Ground(field, at);
        fig.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return fig;
    }

    /// <summary>A sword in the right hand and a round shield on the left arm.</summary>
    static void Arm(SceneObject figure)
    {
        // The figure must contain a HumanoidBody. Sword and shield become children of its
        // connectors, so they follow the animated limbs.
        var body = figure.GetComponentInChildren<HumanoidBody>()!;
        var steel = new Material { Name = "steel", Color = new Color(0.78f, 0.8f, 0.85f), Specular = 0.9f };
        var sword = body.RightHandConnector.CreateChild("Sword_1");
        // The blade is modelled along Y; this turns it onto the connector's Z axis.
        sword.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var sb = new MeshBuilder();
        // The blade spans 0.05 to 0.85 and the grip -0.13 to 0.03, so the origin, where the hand
        // holds it, lies inside the grip.
        sb.AddBox(Matrix4x4.CreateTranslation(0, 0.45f, 0), new Vector3(0.06f, 0.8f, 0.015f), new Color(0.85f, 0.87f, 0.9f));
        sb.AddBox(Matrix4x4.CreateTranslation(0, 0.04f, 0), new Vector3(0.22f, 0.035f, 0.05f), new Color(0.55f, 0.45f, 0.2f));
        sb.AddCylinder(Matrix4x4.CreateTranslation(0, -0.05f, 0), 0.022f, 0.022f, 0.16f, new Color(0.3f, 0.18f, 0.1f), 6);
        sword.AddComponent<MeshRenderer>().Mesh = sb.ToMesh("sword");
        sword.GetComponent<MeshRenderer>()!.Material = steel;

        var shield = body.LeftArmConnector.CreateChild("Shield_1");
        var sh = new MeshBuilder();
        // Turns the flat cylinder so that its round face looks along Z. The boss below is centred
        // at 0.03, beyond the face at 0.02, and so stands out.
        sh.AddCylinder(Matrix4x4.CreateRotationX(MathF.PI / 2), 0.3f, 0.3f, 0.04f, new Color(0.5f, 0.16f, 0.12f), 16);
        sh.AddSphere(Matrix4x4.CreateTranslation(0, 0, 0.03f), 0.06f, new Color(0.8f, 0.7f, 0.3f), 8, 5);
        var sr = shield.AddComponent<MeshRenderer>();
        sr.Mesh = sh.ToMesh("shield");
        sr.Material = new Material { Name = "shield", Specular = 0.3f };
    }

    static void Screen(EngineRuntime rt, Heightfield field)
    {
        // A board showing the meadow from above, through a camera that renders into a texture.
        var target = Texture.CreateRenderTarget(256, 256);
        var eye = rt.CreateObject("Scrying eye");
        // From 26 units up, looking straight down, a 50 degree view covers about 24 units of
        // meadow across.
        eye.Transform.Position = new Vector3(0, 26, 6);
        eye.Transform.EulerAngles = new Vector3(90, 0, 0);
        var c = eye.AddComponent<Camera>();
        // Keeps this camera from acting as the main view; it draws into the texture instead.
        c.IsMain = false;
        c.TargetTexture = target;
        c.FieldOfView = 50;
        c.FarClip = 120;

        var board = rt.CreateObject("Scrying board");
        board.Transform.Position = Ground(field, new Vector3(-6f, 0, 3f)) + new Vector3(0, 1.3f, 0);
        // Tips the board from lying flat to standing upright, then turns it sideways.
        board.Transform.EulerAngles = new Vector3(-90, -34, 0);
        var frame = board.AddComponent<MeshRenderer>();
        frame.Mesh = new MeshBuilder().AddBox(Matrix4x4.CreateTranslation(0, -0.03f, 0), new Vector3(1.5f, 0.05f, 1.5f), new Color(0.35f, 0.24f, 0.14f)).ToMesh("frame");
        var face = board.CreateChild("Face");
        // The box's surface lies at -0.005 and this plane at 0.001, a small gap that keeps the two
        // from flickering through each other.
        face.Transform.LocalPosition = new Vector3(0, 0.001f, 0);
        var fr = face.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane(1.3f, 1.3f);
        // The rendered picture already holds lighting and fog, so neither is applied a second
        // time.
        fr.Material = new Material { Name = "view", MainTexture = target, Unlit = true, ReceivesFog = false };
        var post = rt.CreateObject("Post");
        // The post, 0.6 high, is centred 0.3 above the ground and so stands on it. The board's
        // lower edge is near 0.55, so the two meet.
        post.Transform.Position = Ground(field, new Vector3(-6f, 0, 3.1f)) + new Vector3(0, 0.3f, 0);
        post.AddComponent<MeshRenderer>().Mesh = Mesh.Box(0.1f, 0.6f, 0.1f);
        post.GetComponent<MeshRenderer>()!.Color = new Color(0.35f, 0.24f, 0.14f);
    }

    // ---- Small behaviours of the demo ------------------------------------------------------

    /// <summary>Walks a figure round a circle over the terrain, feeding its animator's speed.</summary>
    sealed class CircleWalk : Component
    {
        /// <summary>
        /// Must be assigned before Place or the first Update, since both sample it.
        /// </summary>
        public Heightfield Field = null!;
        public Vector3 Centre;
        public float Radius = 3, Speed = 2, Angle;
        Animator? animator;

        protected override void Awake() => animator = GetComponent<Animator>();

        /// <summary>
        /// Derives position and facing from the angle alone, so it can be called at any time
        /// without moving the figure on. Speed must not be 0: its sign would then be 0 and leave no
        /// direction to face.
        /// </summary>
        public void Place()
        {
            var dir = MathF.Sign(Speed);
            var p = Centre + new Vector3(MathF.Cos(Angle), 0, MathF.Sin(Angle)) * Radius;
            Transform.Position = Ground(Field, p);
            // The direction of travel along the circle. At angle 0 the figure is on the +X side
            // and faces +Z, or -Z when the speed is negative.
            var tangent = new Vector3(-MathF.Sin(Angle), 0, MathF.Cos(Angle)) * dir;
            Transform.Rotation = MathX.LookRotation(tangent);
        }

        protected override void Update()
        {
            // Speed is in units a second, so dividing by the radius gives radians: the hero's 2 /
            // 3.2 is 0.625 a second, a lap in about 10 s.
            Angle += Speed / Radius * Time.DeltaTime;
            Place();
            // A negative speed reverses the direction round the circle but the figure still walks
            // forwards, so the animator gets the absolute value, smoothed over 0.1 s.
            animator?.SetFloat("Speed", MathF.Abs(Speed), 0.1f, Time.DeltaTime);
        }
    }

    /// <summary>Plays a footstep on each "Step" event of the walk.</summary>
    sealed class Footsteps : Component
    {
        AudioSource? source;
        int next;
        protected override void Awake() => source = GetComponent<AudioSource>();

        static readonly string[] Names = { "Footstep 1", "Footstep 2", "Footstep 3" };

        /// <summary>
        /// Answers the walk clip's event of the same name, so a rename here must follow there. The
        /// index advances before use: the first step plays "Footstep 2", then 3, then 1. A clip
        /// that isn't registered is skipped.
        /// </summary>
        public void Step()
        {
            next = (next + 1) % Names.Length;
            if (AudioSystem.Of(Runtime).TryGetClip(Names[next], out var clip)) source?.PlayOneShot(clip, 0.6f);
        }
    }

    sealed class Flicker : Component
    {
        Light? light;
        protected override void Awake() => light = GetComponent<Light>();
        protected override void Update()
        {
            if (light is null) return;
            var t = (float)Time.Time;
            // Two waves whose speeds share no simple ratio make the flicker look irregular. The
            // intensity stays between 1.1 and 1.9.
            light.Intensity = 1.5f + 0.25f * MathF.Sin(t * 13f) + 0.15f * MathF.Sin(t * 29f + 1f);
        }
    }

    sealed class Scroll : Component
    {
        MeshRenderer? r;
        protected override void Awake() => r = GetComponent<MeshRenderer>();
        protected override void Update()
        {
            if (r is null) return;
            var t = (float)Time.Time;
            // Offsets are computed from the clock rather than added up. The layers move in
            // opposite X directions, which makes the ripples shimmer instead of sliding as one
            // sheet.
            r.Material.SetTextureOffset(Material.MainLayerName, new Vector2(t * 0.03f, t * 0.02f));
            r.Material.SetTextureOffset(Material.DetailLayerName, new Vector2(-t * 0.02f, t * 0.035f));
        }
    }

    sealed class BurstLoop : Component
    {
        protected override void Start()
        {
            var e = GetComponent<ParticleEmitter>();
            // The timer's first call comes after 1.3 s, so the first burst is released here.
            e?.Emit(160);
            StartRepeating("burst", 1.3f, 1.3f, () => e?.Emit(160));
        }
    }

    /// <summary>Circles the camera slowly round the meadow, looking at its middle.</summary>
    sealed class Orbit : Component
    {
        public Vector3 Centre;
        /// <summary>
        /// The start angle puts the camera on the -Z side; with the centre set in Build that is (0,
        /// 4.4, -5.5). At 0.05 radians a second a full circle takes about 126 s.
        /// </summary>
        public float Radius = 12.5f, Height = 3.2f, Angle = -MathF.PI / 2, Speed = 0.05f;

        public void Place()
        {
            Transform.Position = Centre + new Vector3(MathF.Cos(Angle) * Radius, Height, MathF.Sin(Angle) * Radius);
            Transform.LookAt(Centre);
        }

        protected override void LateUpdate()
        {
            Angle += Speed * Time.DeltaTime;
            Place();
        }
    }
}
