using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Audio;
using Kez.Engine.Physics;
using Kez.Game.Sounds;
using Kez.Game.Figure;

namespace Kez.Game.Movement;

/// <summary>
/// The local player's figure as the world scene places it: the procedural humanoid with its animator, a
/// character capsule, an audio source, the local player and the movement controller with its sound lists.
/// Tagged "Player", which is how the camera and the other features of the scene find it.
/// </summary>
public static class LocalFigure
{
    public const string Name = "Player";

    // The capsule: a little narrower than the shoulders so the figure fits between trees and posts.
    public const float CapsuleRadius = 0.32f, CapsuleHeight = 1.8f, SlopeLimit = 45f, StepOffset = 0.3f;

    static readonly string[] footstepGround = ["Footstep 1", "Footstep 2", "Footstep 3"];
    static readonly string[] footstepWood = ["Footstep Wood 1", "Footstep Wood 2"];
    static readonly string[] swordHits = ["Sword Hit 1", "Sword Hit 2", "Sword Hit 3"];
    static readonly string[] playerHits = ["Hit Player 1", "Hit Player 2"];
    static readonly string[] chops = ["Chop 1", "Chop 2", "Chop 3"];
    static readonly string[] others = ["Gather", "StoneDrop1"];

    public static SceneObject Build(EngineRuntime rt, Vector3 position, BodyType body = BodyType.Male)
    {
        var figure = Figures.Create(rt, Name, body);
        figure.Tag = MovementController.TagPlayer;
        figure.Transform.Position = position;

        var capsule = figure.AddComponent<CharacterController>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0, CapsuleHeight / 2, 0);
        capsule.SlopeLimit = SlopeLimit;
        capsule.StepOffset = StepOffset;
        // Other players' figures are never ground or wall to the local one.
        capsule.CollisionMask = LayerMask.Except(Common.SceneLayers.OtherPlayers);

        figure.AddComponent<AudioSource>();
        figure.AddComponent<LocalPlayer>();
        var pc = figure.AddComponent<MovementController>();

        var sounds = AudioSystem.Of(rt);
        if (!sounds.TryGetClip(footstepGround[0], out _)) sounds.RegisterAll(StockSounds.Make());
        Fill(sounds, pc.FootstepGround, footstepGround);
        Fill(sounds, pc.FootstepWood, footstepWood);
        Fill(sounds, pc.HitSword, swordHits);
        Fill(sounds, pc.HitPlayerClip, playerHits);
        Fill(sounds, pc.ChopOre, chops);
        Fill(sounds, pc.OtherSounds, others);
        return figure;
    }

    static void Fill(AudioSystem sounds, List<AudioClip> list, string[] names)
    {
        foreach (var n in names)
            if (sounds.TryGetClip(n, out var clip)) list.Add(clip);
    }
}
