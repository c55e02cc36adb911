/*
 * Builds each monster's body in code: Attach picks the builder for the kind, which lays out bones,
 * lofts a fine and a coarse skin over them and keys five clips, and then wires the clips into an
 * animator. Bones and skin points share one model space, with y up, the ground near y = 0 and the
 * creature facing +Z. A builder must add its bones before it calls Meshes, which takes their rest
 * positions at that moment. Clips travel as a plain array, so their order (idle, walk, run,
 * strike, die) is a contract between the builders and Controller.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;
using static Kez.Game.Monsters.Content.CreatureRig;

namespace Kez.Game.Monsters.Content;

/// <summary>
/// The monsters' jointed bodies: a rig of bones, a smooth skinned mesh (and a coarse one for the distance) and
/// an animator whose controller moves them: a blend of idle, walk and run by "Speed" (at the monster's own
/// patrol and chase speeds, so the feet keep pace), a strike on "StrikeEnd" and the death on "Die". Built on a
/// template; its copies share the meshes and the controller.
/// </summary>
public static class MonsterBodies
{
    /// <summary>The clips every monster's controller has.</summary>
    public static readonly string[] ClipNames = ["Idle", "Walk", "Run", "Strike", "Die"];

    /// <summary>Puts the body of a kind on the template's root object: bones, renderer, animator.</summary>
    public static Animator Attach(SceneObject root, string kind, float walkSpeed, float runSpeed)
    {
        // The builder runs before anything is added to root, so an unknown kind throws and leaves
        // the object untouched. Each call builds new meshes and clips; nothing is cached by kind.
        var (rig, full, coarse, radius, clips) = kind switch
        {
            Shared.Monsters.MonsterModels.Wolf => Wolf(),
            Shared.Monsters.MonsterModels.Boar => Boar(),
            Shared.Monsters.MonsterModels.Spider => Spider(),
            Shared.Monsters.MonsterModels.Goblin => Goblin(),
            _ => throw new ArgumentException($"no body for the monster kind \"{kind}\"", nameof(kind)),
        };
        // The bones go under root first, so the objects whose names the clips use already exist
        // when the animator gets its controller.
        rig.Attach(root, full, coarse, radius, kind);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller(kind, clips, walkSpeed, runSpeed);
        return animator;
    }

    /// <summary>
    /// Turns the clip array into states by index: 0 to 2 feed the movement blend, 3 is the strike
    /// and 4 the death. A builder that returned its clips in another order would still compile but
    /// play the wrong motion.
    /// </summary>
    static AnimatorController Controller(string kind, AnimationClip[] clips, float walkSpeed, float runSpeed)
    {
        var c = new AnimatorController(kind);
        c.AddFloat("Speed").AddFloat("ToTarget").AddFloat("Strike", 1).AddTrigger("StrikeEnd").AddTrigger("Die");
        // The speeds only set where each clip has full weight: with walk at 2 and run at 6, a
        // Speed of 4 mixes the two evenly. Nothing here changes a clip's length, so the feet match
        // the ground only if clip length and stride suit the speeds passed in.
        var move = c.AddBlendState("Move", new BlendTree1D("Speed").Add(0f, clips[0]).Add(walkSpeed, clips[1]).Add(runSpeed, clips[2]));
        var strike = c.AddState("Strike", clips[3]);
        var death = c.AddState("Death", clips[4]);
        c.DefaultState = move;
        c.AnyState.To(death).If("Die").Fade(0.15f);
        // Allowing the transition to itself lets a new StrikeEnd restart the strike while an
        // earlier one is still playing.
        c.AnyState.To(strike).If("StrikeEnd").Fade(0.08f).ToSelfAllowed();
        // The strike returns to Move by itself near its end, with no parameter to set. Death is
        // given no such way back, so the fallen pose is not blended into walking when its clip
        // runs out.
        strike.To(move).AfterExitTime(0.95f).Fade(0.2f);
        return c;
    }

    /// <summary>
    /// Runs the same build callback twice, with lod 0 for the full mesh and 1 for the coarse one,
    /// each on its own builder over the same rest positions. Both meshes therefore follow the same
    /// bone indices and can be swapped on one renderer. The bounds are a cube reaching radius from
    /// the model's origin along each axis.
    /// </summary>
    static (Mesh Full, Mesh Coarse) Meshes(CreatureRig rig, string name, Action<SkinBuilder, int> build, float radius)
    {
        var bounds = new Bounds(new Vector3(-radius), new Vector3(radius));
        var full = new SkinBuilder(rig.RestPositions());
        build(full, 0);
        var coarse = new SkinBuilder(rig.RestPositions());
        build(coarse, 1);
        return (full.ToMesh(name, bounds), coarse.ToMesh(name + " (far)", bounds));
    }

    /// <summary>
    /// Halves a segment count for the coarse mesh but keeps at least 3, the fewest sides that
    /// enclose a volume: 10 becomes 5, while 5 and 4 both become 3.
    /// </summary>
    static int Seg(int fine, int lod) => lod == 0 ? fine : Math.Max(3, fine / 2);

    // ---- Four-legged: the wolf and the boar ------------------------------------------------------------

    /// <summary>A four-legged body's bones: hips, chest, neck, head, tail and two bones a leg (upper, lower).</summary>
    sealed class Quad
    {
        public readonly CreatureRig Rig = new();
        public int Hips, Chest, Neck, Head, Tail, Tail2;
        public readonly int[] Upper = new int[4], Lower = new int[4];
        /// <summary>
        /// The order is relied on throughout: indices below 2 are front legs, and even indices are
        /// left legs, at negative x. The rest positions passed in and the loops over legs must
        /// follow it.
        /// </summary>
        public static readonly string[] Legs = ["FrontLeft", "FrontRight", "HindLeft", "HindRight"];

        /// <summary>
        /// Parents are added before their children because a bone names its parent by index, and
        /// the rig creates its objects in that order. Front legs hang from the chest and hind legs
        /// from the hips, so bending the back carries each pair with its own end of the body.
        /// </summary>
        public Quad(Vector3 hips, Vector3 chest, Vector3 neck, Vector3 head, Vector3 tail, Vector3 tail2, Vector3[] upper, Vector3[] lower)
        {
            Hips = Rig.Bone("Hips", -1, hips);
            Chest = Rig.Bone("Chest", Hips, chest);
            Neck = Rig.Bone("Neck", Chest, neck);
            Head = Rig.Bone("Head", Neck, head);
            Tail = Rig.Bone("Tail", Hips, tail);
            Tail2 = Rig.Bone("TailTip", Tail, tail2);
            for (var i = 0; i < 4; i++)
            {
                Upper[i] = Rig.Bone(Legs[i] + "Upper", i < 2 ? Chest : Hips, upper[i]);
                Lower[i] = Rig.Bone(Legs[i] + "Lower", Upper[i], lower[i]);
            }
        }
    }

    static (CreatureRig, Mesh, Mesh, float, AnimationClip[]) Wolf()
    {
        Color fur = new(0.5f, 0.48f, 0.46f), dark = new(0.2f, 0.2f, 0.22f), eye = new(1f, 0.78f, 0.2f);
        // The hind bones use hx, but the skin loop below places all four legs by fx; keep the two
        // equal so the hind skin stays on its bones.
        const float fx = 0.12f, hx = 0.12f;
        var q = new Quad(new(0, 0.68f, -0.35f), new(0, 0.72f, 0.3f), new(0, 0.8f, 0.52f), new(0, 0.95f, 0.76f), new(0, 0.74f, -0.62f), new(0, 0.6f, -0.88f),
            [new(-fx, 0.64f, 0.36f), new(fx, 0.64f, 0.36f), new(-hx, 0.62f, -0.42f), new(hx, 0.62f, -0.42f)],
            [new(-fx, 0.34f, 0.37f), new(fx, 0.34f, 0.37f), new(-hx, 0.32f, -0.33f), new(hx, 0.32f, -0.33f)]);
        var (full, coarse) = Meshes(q.Rig, "wolf", (b, lod) =>
        {
            // The torso, neck and head are one tube from rump to nose. Knots near a joint share
            // two bones, the last number being the second bone's part: 0.35 means 65% hips and 35%
            // chest, which spreads the bend over the skin instead of creasing it.
            Tube(b, [
                new(new(0, 0.71f, -0.7f), 0.05f, fur, q.Hips), new(new(0, 0.7f, -0.62f), 0.14f, 0.15f, fur, q.Hips),
                new(new(0, 0.69f, -0.42f), 0.16f, 0.17f, fur, q.Hips), new(new(0, 0.68f, -0.15f), 0.15f, 0.165f, fur, q.Hips, q.Chest, 0.35f),
                new(new(0, 0.7f, 0.1f), 0.165f, 0.2f, fur, q.Chest, q.Hips, 0.3f), new(new(0, 0.71f, 0.32f), 0.18f, 0.24f, fur, q.Chest),
                new(new(0, 0.75f, 0.48f), 0.15f, 0.19f, fur, q.Chest), new(new(0, 0.82f, 0.58f), 0.12f, 0.14f, fur, q.Neck, q.Chest, 0.3f),
                new(new(0, 0.9f, 0.7f), 0.115f, 0.12f, fur, q.Neck, q.Head, 0.5f), new(new(0, 0.96f, 0.79f), 0.12f, 0.115f, fur, q.Head),
                new(new(0, 0.94f, 0.9f), 0.09f, 0.085f, fur, q.Head), new(new(0, 0.9f, 1.0f), 0.055f, 0.055f, fur, q.Head),
                new(new(0, 0.88f, 1.08f), 0.04f, 0.04f, dark, q.Head), new(new(0, 0.875f, 1.11f), 0.012f, dark, q.Head),
            ], Seg(10, lod));
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The ears rise steeply, so Tube lays their width along x and their height along
                // z: 0.04 by 0.02 makes a flat ear facing forward.
                Tube(b, [new(new(s * 0.06f, 1.02f, 0.77f), 0.04f, 0.02f, dark, q.Head), new(new(s * 0.085f, 1.1f, 0.76f), 0.025f, 0.012f, dark, q.Head),
                    new(new(s * 0.095f, 1.16f, 0.75f), 0.004f, dark, q.Head)], Seg(4, lod));
                // The eyes are left out of the coarse mesh, where they would be too small to
                // matter.
                if (lod == 0) b.Ellipsoid(new(s * 0.062f, 0.985f, 0.89f), new(0.02f), Quaternion.Identity, eye, q.Head, 6, 4);
            }
            Tube(b, [new(new(0, 0.74f, -0.62f), 0.05f, fur, q.Tail), new(new(0, 0.68f, -0.76f), 0.075f, fur, q.Tail, q.Tail2, 0.4f),
                new(new(0, 0.58f, -0.92f), 0.07f, fur, q.Tail2), new(new(0, 0.49f, -1.04f), 0.035f, dark, q.Tail2), new(new(0, 0.46f, -1.08f), 0.005f, dark, q.Tail2)],
                Seg(6, lod));
            // Each leg starts inside the torso, which hides its open joint with the body. The knot
            // at the lower bone's rest height is shared half and half, so the knee bends smoothly;
            // if you move a lower bone, move that knot with it.
            for (var i = 0; i < 4; i++)
            {
                var x = i % 2 == 0 ? -fx : fx;
                var u = q.Upper[i];
                var l = q.Lower[i];
                if (i < 2)
                    Tube(b, [new(new(x, 0.72f, 0.35f), 0.075f, fur, u), new(new(x, 0.52f, 0.38f), 0.06f, fur, u),
                        new(new(x, 0.34f, 0.37f), 0.042f, fur, u, l, 0.5f), new(new(x, 0.16f, 0.38f), 0.036f, fur, l),
                        new(new(x, 0.05f, 0.4f), 0.04f, dark, l), new(new(x, 0.015f, 0.45f), 0.035f, dark, l), new(new(x, 0.005f, 0.48f), 0.008f, dark, l)],
                        Seg(6, lod));
                else
                    Tube(b, [new(new(x, 0.7f, -0.43f), 0.09f, fur, u), new(new(x, 0.5f, -0.35f), 0.075f, fur, u),
                        new(new(x, 0.32f, -0.33f), 0.045f, fur, u, l, 0.5f), new(new(x, 0.17f, -0.44f), 0.036f, fur, l),
                        new(new(x, 0.05f, -0.42f), 0.038f, dark, l), new(new(x, 0.015f, -0.37f), 0.035f, dark, l), new(new(x, 0.005f, -0.34f), 0.008f, dark, l)],
                        Seg(6, lod));
            }
        }, 1.3f);
        // The radius here goes to the renderer, while the one given to Meshes sets the mesh
        // bounds; change both together. The hips rest at 0.68 and sink by 0.48 in death, ending
        // 0.2 above the ground, a little more than the half width of the body lying on its side.
        return (q.Rig, full, coarse, 1.3f, QuadClips(q, walkLength: 0.55f, runLength: 0.36f, stride: 24f, hindDown: 0.68f - 0.2f));
    }

    static (CreatureRig, Mesh, Mesh, float, AnimationClip[]) Boar()
    {
        Color hide = new(0.4f, 0.29f, 0.21f), bristle = new(0.2f, 0.14f, 0.1f), snout = new(0.72f, 0.52f, 0.48f), tusk = new(0.95f, 0.92f, 0.82f),
            hoof = new(0.12f, 0.1f, 0.09f);
        const float lx = 0.15f;
        var q = new Quad(new(0, 0.55f, -0.35f), new(0, 0.58f, 0.25f), new(0, 0.6f, 0.5f), new(0, 0.56f, 0.72f), new(0, 0.64f, -0.72f), new(0, 0.52f, -0.8f),
            [new(-lx, 0.45f, 0.3f), new(lx, 0.45f, 0.3f), new(-lx, 0.45f, -0.4f), new(lx, 0.45f, -0.4f)],
            [new(-lx, 0.25f, 0.32f), new(lx, 0.25f, 0.32f), new(-lx, 0.25f, -0.38f), new(lx, 0.25f, -0.38f)]);
        var (full, coarse) = Meshes(q.Rig, "boar", (b, lod) =>
        {
            Tube(b, [
                new(new(0, 0.57f, -0.74f), 0.07f, hide, q.Hips), new(new(0, 0.57f, -0.64f), 0.24f, 0.26f, hide, q.Hips),
                new(new(0, 0.57f, -0.38f), 0.29f, 0.32f, hide, q.Hips), new(new(0, 0.58f, -0.02f), 0.3f, 0.34f, hide, q.Hips, q.Chest, 0.5f),
                new(new(0, 0.6f, 0.28f), 0.29f, 0.36f, hide, q.Chest), new(new(0, 0.6f, 0.5f), 0.23f, 0.29f, hide, q.Neck, q.Chest, 0.4f),
                new(new(0, 0.56f, 0.72f), 0.17f, 0.2f, hide, q.Head), new(new(0, 0.5f, 0.9f), 0.1f, 0.105f, hide, q.Head),
                new(new(0, 0.47f, 1.02f), 0.075f, 0.07f, snout, q.Head), new(new(0, 0.47f, 1.05f), 0.07f, 0.065f, snout, q.Head),
            ], Seg(10, lod));
            // The bristly crest along the back, high over the shoulders.
            Tube(b, [new(new(0, 0.86f, -0.62f), 0.02f, bristle, q.Hips), new(new(0, 0.9f, -0.3f), 0.05f, 0.06f, bristle, q.Hips),
                new(new(0, 0.96f, 0.12f), 0.06f, 0.1f, bristle, q.Chest, q.Hips, 0.3f), new(new(0, 0.92f, 0.42f), 0.045f, 0.07f, bristle, q.Chest),
                new(new(0, 0.8f, 0.6f), 0.01f, bristle, q.Neck)], Seg(6, lod));
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Tube(b, [new(new(s * 0.085f, 0.45f, 0.95f), 0.024f, tusk, q.Head), new(new(s * 0.13f, 0.52f, 1.02f), 0.016f, tusk, q.Head),
                    new(new(s * 0.12f, 0.6f, 1.03f), 0.004f, tusk, q.Head)], Seg(5, lod));
                Tube(b, [new(new(s * 0.1f, 0.7f, 0.62f), 0.05f, 0.02f, bristle, q.Head), new(new(s * 0.15f, 0.8f, 0.57f), 0.03f, 0.012f, bristle, q.Head),
                    new(new(s * 0.17f, 0.85f, 0.54f), 0.004f, bristle, q.Head)], Seg(4, lod));
                if (lod == 0) b.Ellipsoid(new(s * 0.11f, 0.63f, 0.8f), new(0.02f), Quaternion.Identity, hoof, q.Head, 6, 4);
            }
            // The tail begins at z = -0.7, inside the rump that ends at -0.74, so no gap shows
            // when it swings.
            Tube(b, [new(new(0, 0.64f, -0.7f), 0.025f, hide, q.Tail), new(new(0, 0.56f, -0.8f), 0.02f, hide, q.Tail2), new(new(0, 0.48f, -0.8f), 0.005f, bristle, q.Tail2)],
                Seg(4, lod));
            for (var i = 0; i < 4; i++)
            {
                var x = i % 2 == 0 ? -lx : lx;
                // The leg's centre line lies 0.01 behind the lower bone, and the knee knot adds
                // that back: 0.31 + 0.01 = 0.32 in front and -0.39 + 0.01 = -0.38 behind, just
                // where those bones rest.
                var z = i < 2 ? 0.31f : -0.39f;
                var u = q.Upper[i];
                var l = q.Lower[i];
                Tube(b, [new(new(x, 0.52f, z - 0.01f), i < 2 ? 0.09f : 0.11f, hide, u), new(new(x, 0.26f, z + 0.01f), 0.065f, bristle, u, l, 0.5f),
                    new(new(x, 0.1f, z), 0.05f, bristle, l), new(new(x, 0.035f, z + 0.01f), 0.052f, hoof, l), new(new(x, 0.003f, z + 0.01f), 0.045f, hoof, l)],
                    Seg(6, lod));
            }
        }, 1.3f);
        // The hips sink from 0.55 to 0.3, which equals the boar's greatest half width, so its
        // flank meets the ground when it lies on its side.
        return (q.Rig, full, coarse, 1.3f, QuadClips(q, walkLength: 0.5f, runLength: 0.32f, stride: 20f, hindDown: 0.55f - 0.3f));
    }

    /// <summary>
    /// The four-legged clips: a breathing idle, a walk with the diagonal legs together, a bounding run with the
    /// back flexing, a lunge and bite, and the fall onto the side (hindDown: how far the hips sink lying down).
    /// </summary>
    static AnimationClip[] QuadClips(Quad q, float walkLength, float runLength, float stride, float hindDown)
    {
        var r = q.Rig;
        // Clips address bones by name, so reading the name from the rig keeps the keys right if a
        // bone is renamed.
        string N(int bone) => r.Name(bone);
        Vector3 x = Vector3.UnitX, y = Vector3.UnitY, z = Vector3.UnitZ;
        // Move keys replace a bone's local position. For the hips, which have no parent bone, that
        // equals the rest position, so offsets can simply be added to it; a child bone would need
        // its rest minus its parent's.
        var hipsRest = r.Rest(q.Hips);

        var idle = new AnimationClip("Idle", 2.4f);
        // Angles about x follow one sense in all these clips: positive tips a forward-pointing
        // part such as the head down and swings a hanging leg back. Each call writes whole
        // rotations rather than adding to earlier ones, so a bone gets one rotation call per clip.
        Keys.Swing(idle, N(q.Chest), x, 1.5f, 0f);
        Keys.Swing(idle, N(q.Head), y, 6f, 0.2f);
        Keys.Swing(idle, N(q.Tail), y, 8f, 0f, offset: 0f);
        Keys.Swing(idle, N(q.Tail2), y, 6f, 0.15f);

        var walk = new AnimationClip("Walk", walkLength);
        var run = new AnimationClip("Run", runLength);
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            // The walk: each leg with its diagonal partner; the knee folds as the foot comes forward.
            var wp = i is 0 or 3 ? 0f : 0.5f;
            Keys.Swing(walk, N(q.Upper[i]), x, stride, wp);
            // The lower leg runs a quarter cycle ahead of the upper, so it is bent most as the
            // upper leg passes its rest angle. A front one ranges over 12 ± 14, from -2 to 26
            // degrees; the hind ones mirror this, since their joint folds the other way.
            Keys.Swing(walk, N(q.Lower[i]), x, front ? 14f : -14f, wp + 0.25f, offset: front ? 12f : -12f);
            // The run: the front pair and then the hind pair, a little apart.
            var rp = (front ? 0f : 0.5f) + (i % 2 == 0 ? 0f : 0.08f);
            // The phases come to 0 and 0.08 for the front pair and 0.5 and 0.58 for the hind pair.
            // The stride widens by 1.6, which turns the wolf's 24 degrees into 38.4.
            Keys.Swing(run, N(q.Upper[i]), x, stride * 1.6f, rp);
            Keys.Swing(run, N(q.Lower[i]), x, front ? 24f : -24f, rp + 0.25f, offset: front ? 20f : -20f);
        }
        Keys.Swing(walk, N(q.Neck), x, 3f, 0f, steps: 8);
        Keys.Swing(walk, N(q.Tail), y, 10f, 0f);
        Keys.Swing(run, N(q.Chest), x, 7f, 0.25f);
        Keys.Swing(run, N(q.Hips), x, 5f, 0.75f);
        Keys.Swing(run, N(q.Neck), x, 6f, 0.5f, offset: 8f);
        // Two equal keys at the ends hold the tail at one angle for the whole loop.
        Keys.Pose(run, N(q.Tail), x, [0f, 1f], [-25f, -25f]);

        var strike = new AnimationClip("Strike", 0.8f, loop: false);
        // Shared key times: gather, hit, follow through, recover. The hit at 0.45 of 0.8 s lands
        // at 0.36 s. Each list of values needs one entry per time, because Pose and Move index it
        // by the position in this list.
        ReadOnlySpan<float> at = [0f, 0.3f, 0.45f, 0.6f, 1f];
        Keys.Move(strike, N(q.Hips), at, [hipsRest, hipsRest + new Vector3(0, -0.05f, -0.1f), hipsRest + new Vector3(0, 0.04f, 0.25f), hipsRest + new Vector3(0, 0.02f, 0.2f), hipsRest]);
        // Hips, chest, neck and head form a chain turning about the same axis, so their angles add
        // up at the head. At 0.3 they give 4 - 8 - 18 - 14 = -36, muzzle raised; at 0.45 they give
        // -6 + 10 + 12 + 24 = 40, biting down.
        Keys.Pose(strike, N(q.Hips), x, at, [0f, 4f, -6f, -3f, 0f]);
        Keys.Pose(strike, N(q.Chest), x, at, [0f, -8f, 10f, 6f, 0f]);
        Keys.Pose(strike, N(q.Neck), x, at, [0f, -18f, 12f, 8f, 0f]);
        Keys.Pose(strike, N(q.Head), x, at, [0f, -14f, 24f, 10f, 0f]);
        for (var i = 0; i < 2; i++)
        {
            // In the lunge the front legs reach forward (-38) while the hind legs push back (20).
            Keys.Pose(strike, N(q.Upper[i]), x, at, [0f, 12f, -38f, -20f, 0f]);
            Keys.Pose(strike, N(q.Lower[i]), x, at, [0f, 20f, 10f, 5f, 0f]);
            Keys.Pose(strike, N(q.Upper[i + 2]), x, at, [0f, -14f, 20f, 10f, 0f]);
        }
        Keys.Pose(strike, N(q.Tail), x, at, [0f, -20f, -30f, -20f, 0f]);

        var die = new AnimationClip("Die", 1.1f, loop: false);
        ReadOnlySpan<float> fall = [0f, 0.25f, 0.6f, 0.8f, 1f];
        // The hips carry every other bone, so lowering them lowers the whole body. The 0.03 rise
        // at 0.8, together with the roll easing from 84 to 80, is a small bounce before it
        // settles.
        Keys.Move(die, N(q.Hips), fall, [hipsRest, hipsRest + new Vector3(0, -0.08f, 0), hipsRest + new Vector3(0.1f, -hindDown, 0),
            hipsRest + new Vector3(0.1f, -hindDown + 0.03f, 0), hipsRest + new Vector3(0.1f, -hindDown, 0)]);
        Keys.Pose(die, N(q.Hips), z, fall, [0f, 8f, 84f, 80f, 86f]);
        Keys.Pose(die, N(q.Neck), x, fall, [0f, 10f, -10f, -14f, -12f]);
        Keys.Pose(die, N(q.Head), z, fall, [0f, 0f, -10f, -16f, -14f]);
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            Keys.Pose(die, N(q.Upper[i]), x, fall, front ? [0f, 10f, -20f, -25f, -22f] : [0f, -6f, 20f, 26f, 24f]);
            Keys.Pose(die, N(q.Lower[i]), x, fall, front ? [0f, 20f, 30f, 34f, 32f] : [0f, -10f, -20f, -26f, -24f]);
        }
        Keys.Pose(die, N(q.Tail), x, fall, [0f, 10f, 20f, 24f, 22f]);
        // This order is the one Controller indexes.
        return [idle, walk, run, strike, die];
    }

    // ---- The spider -----------------------------------------------------------------------------------

    static (CreatureRig, Mesh, Mesh, float, AnimationClip[]) Spider()
    {
        Color shell = new(0.16f, 0.13f, 0.12f), hair = new(0.3f, 0.24f, 0.2f), band = new(0.55f, 0.42f, 0.3f), mark = new(0.72f, 0.14f, 0.1f);
        var rig = new CreatureRig();
        var bodyAt = new Vector3(0, 0.42f, 0.15f);
        var body = rig.Bone("Body", -1, bodyAt);
        var abdomen = rig.Bone("Abdomen", body, new(0, 0.5f, -0.2f));
        var upper = new int[8];
        var lower = new int[8];
        var roots = new Vector3[8];
        var knees = new Vector3[8];
        var tips = new Vector3[8];
        var dirs = new Vector3[8];
        // Degrees from straight ahead, front leg to back leg. The sine gives the sideways part and
        // the cosine the forward part, so 104 and 140 point backward; side mirrors the set for the
        // other four legs.
        ReadOnlySpan<float> angles = [38f, 72f, 104f, 140f];
        for (var i = 0; i < 8; i++)
        {
            var side = i < 4 ? -1f : 1f;
            var a = angles[i % 4] * MathF.PI / 180f;
            var d = new Vector3(side * MathF.Sin(a), 0, MathF.Cos(a));
            dirs[i] = d;
            roots[i] = bodyAt + d * 0.16f;
            // The knee stands above the body, at 0.42 + 0.34 = 0.76.
            knees[i] = roots[i] + d * 0.42f + new Vector3(0, 0.34f, 0);
            // Taking off the body's full height puts each foot at y = 0. The tip has no bone; it
            // only ends the skin and follows the lower leg.
            tips[i] = roots[i] + d * 1.0f + new Vector3(0, -bodyAt.Y, 0);
            var name = (side < 0 ? "Left" : "Right") + (i % 4 + 1);
            upper[i] = rig.Bone(name + "Upper", body, roots[i]);
            lower[i] = rig.Bone(name + "Lower", upper[i], knees[i]);
        }
        var (full, coarse) = Meshes(rig, "spider", (b, lod) =>
        {
            b.Ellipsoid(new(0, 0.43f, 0.2f), new(0.21f, 0.14f, 0.25f), Quaternion.Identity, shell, body, Seg(12, lod), Seg(7, lod));
            b.Ellipsoid(new(0, 0.56f, -0.4f), new(0.34f, 0.29f, 0.42f), Turn(Vector3.UnitX, -12f), hair, abdomen, Seg(14, lod), Seg(9, lod));
            // The mark shares the abdomen's tilt and is centred just under its top (0.56 + 0.29 =
            // 0.85), so only a thin patch shows through. Move or tilt the two together.
            b.Ellipsoid(new(0, 0.83f, -0.42f), new(0.09f, 0.03f, 0.2f), Turn(Vector3.UnitX, -12f), mark, abdomen, Seg(8, lod), Seg(4, lod));
            if (lod == 0)
                foreach (var (ex, ey, ez) in (ReadOnlySpan<(float, float, float)>)[(-0.05f, 0.52f, 0.42f), (0.05f, 0.52f, 0.42f), (-0.1f, 0.5f, 0.39f), (0.1f, 0.5f, 0.39f)])
                    b.Ellipsoid(new(ex, ey, ez), new(0.026f), Quaternion.Identity, mark, body, 6, 4);
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
                Tube(b, [new(new(s * 0.05f, 0.38f, 0.42f), 0.03f, shell, body), new(new(s * 0.04f, 0.28f, 0.47f), 0.02f, shell, body),
                    new(new(s * 0.02f, 0.22f, 0.45f), 0.004f, shell, body)], Seg(5, lod));
            for (var i = 0; i < 8; i++)
            {
                var mid1 = Vector3.Lerp(roots[i], knees[i], 0.5f);
                var mid2 = Vector3.Lerp(knees[i], tips[i], 0.45f);
                Tube(b, [new(roots[i] - dirs[i] * 0.05f, 0.045f, hair, upper[i]), new(mid1, 0.042f, hair, upper[i]),
                    new(knees[i], 0.036f, band, upper[i], lower[i], 0.5f), new(mid2, 0.028f, hair, lower[i]), new(tips[i], 0.006f, shell, lower[i])], Seg(6, lod));
            }
        }, 1.4f);

        Vector3 x = Vector3.UnitX, y = Vector3.UnitY;
        var idle = new AnimationClip("Idle", 2f);
        Keys.Swing(idle, "Abdomen", x, 3f, 0f);
        Keys.Swing(idle, "Body", y, 2f, 0.3f);
        var walk = new AnimationClip("Walk", 0.5f);
        var run = new AnimationClip("Run", 0.32f);
        for (var i = 0; i < 8; i++)
        {
            // Two sets of four legs in turn: left 1 and 3 with right 2 and 4, and the others.
            var set = (i % 4 % 2 == 0) == (i < 4) ? 0f : 0.5f;
            // The axis lies flat and square to the leg, so a positive turn raises that leg
            // whichever way it points. Swing applies it for only half the cycle, and the two sets
            // are half a cycle apart, so one set is lifted while the other is down.
            var lift = Vector3.Cross(dirs[i], Vector3.UnitY);
            var name = rig.Name(upper[i]);
            Keys.Swing(walk, name, y, 16f, set, lift: lift, liftAmplitude: 18f);
            Keys.Swing(run, name, y, 22f, set, lift: lift, liftAmplitude: 26f);
        }
        Keys.Swing(walk, "Abdomen", x, 3f, 0f);
        Keys.Swing(run, "Abdomen", x, 5f, 0f);

        var strike = new AnimationClip("Strike", 0.75f, loop: false);
        ReadOnlySpan<float> at = [0f, 0.35f, 0.5f, 0.7f, 1f];
        Keys.Move(strike, "Body", at, [bodyAt, bodyAt + new Vector3(0, 0.12f, -0.06f), bodyAt + new Vector3(0, -0.04f, 0.18f), bodyAt + new Vector3(0, 0, 0.1f), bodyAt]);
        Keys.Pose(strike, "Body", x, at, [0f, -22f, 12f, 6f, 0f]);
        // Only the two front pairs strike: indices 0 and 4 are the foremost legs at full angle, 1
        // and 5 the next pair at half.
        foreach (var i in (ReadOnlySpan<int>)[0, 4, 1, 5])
        {
            var lift = Vector3.Cross(dirs[i], Vector3.UnitY);
            var k = i % 4 == 0 ? 1f : 0.5f;
            Keys.Pose(strike, rig.Name(upper[i]), lift, at, [0f, 45f * k, -10f * k, -4f * k, 0f]);
            Keys.Pose(strike, rig.Name(lower[i]), lift, at, [0f, 20f * k, -20f * k, -8f * k, 0f]);
        }

        var die = new AnimationClip("Die", 1f, loop: false);
        ReadOnlySpan<float> fall = [0f, 0.3f, 0.7f, 1f];
        // The body sinks by 0.27, which brings the underside of the abdomen, at 0.56 - 0.29 =
        // 0.27, down to the ground.
        Keys.Move(die, "Body", fall, [bodyAt, bodyAt + new Vector3(0, 0.05f, 0), bodyAt + new Vector3(0, -0.26f, 0), bodyAt + new Vector3(0, -0.27f, 0)]);
        Keys.Pose(die, "Abdomen", x, fall, [0f, -6f, 6f, 8f]);
        for (var i = 0; i < 8; i++)
        {
            // The legs curl in over the body.
            var lift = Vector3.Cross(dirs[i], Vector3.UnitY);
            Keys.Pose(die, rig.Name(upper[i]), lift, fall, [0f, 25f, 40f, 42f]);
            // The lower leg inherits the upper's turn about the same axis, so it ends at 42 - 100
            // = -58 degrees from rest, folded in although the upper leg is raised.
            Keys.Pose(die, rig.Name(lower[i]), lift, fall, [0f, -40f, -95f, -100f]);
        }
        return (rig, full, coarse, 1.4f, [idle, walk, run, strike, die]);
    }

    // ---- The goblin ----------------------------------------------------------------------------------

    static (CreatureRig, Mesh, Mesh, float, AnimationClip[]) Goblin()
    {
        Color skin = new(0.4f, 0.58f, 0.28f), cloth = new(0.45f, 0.3f, 0.2f), belt = new(0.25f, 0.17f, 0.1f), blade = new(0.72f, 0.74f, 0.78f),
            eye = new(0.95f, 0.2f, 0.1f), foot = new(0.28f, 0.2f, 0.14f);
        var rig = new CreatureRig();
        var hipsAt = new Vector3(0, 0.62f, 0);
        var hips = rig.Bone("Hips", -1, hipsAt);
        var chest = rig.Bone("Chest", hips, new(0, 0.9f, 0.02f));
        var head = rig.Bone("Head", chest, new(0, 1.16f, 0.07f));
        int[] arm = new int[2], fore = new int[2], thigh = new int[2], shin = new int[2];
        // Index 0 is the left side at negative x and 1 the right, here and in the loops below. The
        // clips spell out some of these names, such as "RightForearm", so a renamed bone must be
        // renamed there too.
        for (var s = 0; s < 2; s++)
        {
            var sx = s == 0 ? -1f : 1f;
            var side = s == 0 ? "Left" : "Right";
            arm[s] = rig.Bone(side + "Arm", chest, new(sx * 0.2f, 1.07f, 0.02f));
            fore[s] = rig.Bone(side + "Forearm", arm[s], new(sx * 0.24f, 0.82f, 0.04f));
            thigh[s] = rig.Bone(side + "Thigh", hips, new(sx * 0.1f, 0.6f, 0));
            shin[s] = rig.Bone(side + "Shin", thigh[s], new(sx * 0.1f, 0.32f, 0.02f));
        }
        var (full, coarse) = Meshes(rig, "goblin", (b, lod) =>
        {
            Tube(b, [new(new(0, 0.5f, 0), 0.06f, cloth, hips), new(new(0, 0.57f, 0), 0.16f, 0.11f, cloth, hips),
                new(new(0, 0.7f, 0.01f), 0.17f, 0.12f, belt, hips, chest, 0.2f), new(new(0, 0.76f, 0.015f), 0.165f, 0.12f, cloth, hips, chest, 0.4f),
                new(new(0, 0.92f, 0.03f), 0.19f, 0.13f, cloth, chest), new(new(0, 1.04f, 0.04f), 0.2f, 0.12f, skin, chest),
                new(new(0, 1.1f, 0.05f), 0.1f, 0.07f, skin, chest), new(new(0, 1.16f, 0.07f), 0.06f, skin, head, chest, 0.3f)], Seg(10, lod));
            b.Ellipsoid(new(0, 1.29f, 0.1f), new(0.15f, 0.15f, 0.14f), Quaternion.Identity, skin, head, Seg(12, lod), Seg(8, lod));
            Tube(b, [new(new(0, 1.29f, 0.21f), 0.035f, skin, head), new(new(0, 1.25f, 0.3f), 0.01f, skin, head)], Seg(5, lod));
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // These ears run more sideways than up (0.09 of a length of 0.23), so Tube keeps
                // its upright reference and their width lies front to back, unlike the wolf's.
                Tube(b, [new(new(s * 0.13f, 1.32f, 0.08f), 0.05f, 0.02f, skin, head), new(new(s * 0.23f, 1.36f, 0.05f), 0.035f, 0.012f, skin, head),
                    new(new(s * 0.33f, 1.41f, 0.01f), 0.004f, skin, head)], Seg(4, lod));
                if (lod == 0) b.Ellipsoid(new(s * 0.055f, 1.33f, 0.215f), new(0.025f), Quaternion.Identity, eye, head, 6, 4);
            }
            // The blade after this loop follows the right forearm alone, so arm keys carry it
            // without a bone of its own.
            for (var s = 0; s < 2; s++)
            {
                var sx = s == 0 ? -1f : 1f;
                Tube(b, [new(new(sx * 0.19f, 1.08f, 0.02f), 0.055f, skin, arm[s]), new(new(sx * 0.22f, 0.95f, 0.03f), 0.045f, skin, arm[s]),
                    new(new(sx * 0.24f, 0.82f, 0.04f), 0.04f, skin, arm[s], fore[s], 0.5f), new(new(sx * 0.245f, 0.63f, 0.08f), 0.035f, skin, fore[s]),
                    new(new(sx * 0.245f, 0.56f, 0.09f), 0.05f, skin, fore[s]), new(new(sx * 0.245f, 0.5f, 0.1f), 0.01f, skin, fore[s])], Seg(6, lod));
                Tube(b, [new(new(sx * 0.1f, 0.64f, 0), 0.075f, cloth, thigh[s]), new(new(sx * 0.1f, 0.47f, 0.01f), 0.06f, skin, thigh[s]),
                    new(new(sx * 0.1f, 0.32f, 0.02f), 0.05f, skin, thigh[s], shin[s], 0.5f), new(new(sx * 0.1f, 0.1f, 0f), 0.045f, skin, shin[s]),
                    new(new(sx * 0.1f, 0.04f, 0.03f), 0.055f, foot, shin[s]), new(new(sx * 0.1f, 0.01f, 0.1f), 0.04f, foot, shin[s]),
                    new(new(sx * 0.1f, 0.005f, 0.15f), 0.01f, foot, shin[s])], Seg(6, lod));
            }
            // A notched short blade, held point forward.
            Tube(b, [new(new(0.245f, 0.55f, 0.1f), 0.015f, 0.05f, blade, fore[1]), new(new(0.245f, 0.55f, 0.55f), 0.008f, 0.04f, blade, fore[1]),
                new(new(0.245f, 0.55f, 0.66f), 0.002f, blade, fore[1])], 4);
        }, 1.3f);

        Vector3 x = Vector3.UnitX, y = Vector3.UnitY;
        var idle = new AnimationClip("Idle", 2f);
        Keys.Swing(idle, "Chest", x, 2f, 0f, offset: 8f);
        Keys.Swing(idle, "Head", y, 8f, 0.3f);
        Keys.Swing(idle, "LeftArm", x, 3f, 0f);
        Keys.Swing(idle, "RightArm", x, 3f, 0.5f, offset: -15f);
        var walk = new AnimationClip("Walk", 0.7f);
        var run = new AnimationClip("Run", 0.42f);
        // One gait serves both clips: k widens the angles by half for the run, and the shorter
        // clip quickens it.
        foreach (var (clip, k) in (ReadOnlySpan<(AnimationClip, float)>)[(walk, 1f), (run, 1.5f)])
        {
            for (var s = 0; s < 2; s++)
            {
                var p = s * 0.5f;
                Keys.Swing(clip, rig.Name(thigh[s]), x, -26f * k, p);
                // The shin stays within 20 ± 18 degrees, 2 to 38 (3 to 57 when running), so the
                // knee never bends forward. It folds most as the thigh swings forward past its
                // rest angle, which lifts the foot.
                Keys.Swing(clip, rig.Name(shin[s]), x, 18f * k, p + 0.25f, offset: 20f * k);
                // The sign is opposite to the thigh's at the same phase, so each arm swings
                // against the leg on its side. The right arm's offset of -15 keeps the blade arm
                // forward.
                Keys.Swing(clip, rig.Name(arm[s]), x, 20f * k, p, offset: s == 1 ? -15f : 0f);
                Keys.Pose(clip, rig.Name(fore[s]), x, [0f, 1f], [-20f * k, -20f * k]);
            }
            Keys.Swing(clip, "Chest", y, 6f * k, 0f);
            Keys.Pose(clip, "Hips", x, [0f, 1f], [6f * k, 6f * k]);
        }

        var strike = new AnimationClip("Strike", 0.85f, loop: false);
        ReadOnlySpan<float> at = [0f, 0.35f, 0.5f, 0.65f, 1f];
        // The arm rises overhead to -150, then sweeps 170 degrees to 20 between 0.35 and 0.5 of
        // the clip, about 0.13 s; the slow rise is the warning and the sweep is the blow.
        Keys.Pose(strike, "RightArm", x, at, [0f, -150f, 20f, 10f, 0f]);
        Keys.Pose(strike, "RightForearm", x, at, [0f, -50f, -10f, -15f, 0f]);
        Keys.Pose(strike, "Chest", y, at, [0f, -20f, 18f, 12f, 0f]);
        Keys.Pose(strike, "Hips", x, at, [0f, -4f, 12f, 8f, 0f]);

        var die = new AnimationClip("Die", 1.1f, loop: false);
        ReadOnlySpan<float> fall = [0f, 0.25f, 0.65f, 0.8f, 1f];
        // The hips end at 0.62 - 0.5 = 0.12, about half the body's depth, so the goblin lies on
        // its back on the ground.
        Keys.Move(die, "Hips", fall, [hipsAt, hipsAt + new Vector3(0, -0.12f, -0.05f), hipsAt + new Vector3(0, -0.5f, -0.3f), hipsAt + new Vector3(0, -0.47f, -0.32f),
            hipsAt + new Vector3(0, -0.5f, -0.33f)]);
        // A negative turn about x tips the upright body backward, matching the move toward
        // negative z; the quads instead roll about z onto their side.
        Keys.Pose(die, "Hips", x, fall, [0f, 10f, -84f, -80f, -86f]);
        Keys.Pose(die, "LeftThigh", x, fall, [0f, -30f, -10f, -14f, -12f]);
        Keys.Pose(die, "RightThigh", x, fall, [0f, -40f, 0f, -4f, -2f]);
        Keys.Pose(die, "LeftShin", x, fall, [0f, 40f, 10f, 12f, 10f]);
        Keys.Pose(die, "RightShin", x, fall, [0f, 50f, 20f, 22f, 20f]);
        Keys.Pose(die, "LeftArm", x, fall, [0f, -40f, -150f, -155f, -150f]);
        Keys.Pose(die, "RightArm", x, fall, [0f, -30f, -120f, -126f, -122f]);
        return (rig, full, coarse, 1.3f, [idle, walk, run, strike, die]);
    }

    static Quaternion Turn(Vector3 axis, float degrees) => Keys.Turn(axis, degrees);
}
