using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Audio;
using Kez.Engine.Physics;

namespace Kez.Game.Sounds;

/// <summary>
/// The world scene's sounds: the sound manager with the stock clips, and the ambient sound box that follows
/// the player through the sound sectors (trigger boxes, so they neither block walking nor catch taps).
/// </summary>
public static class SoundsInstaller
{
    public const string RootName = "Sounds", SectorsName = "SoundSectors", BoxName = "SoundBox";

    /// <summary>The sound sectors of the world: centre and size of each box.</summary>
    static readonly (Vector3 Center, Vector3 Size)[] sectorBoxes =
    [
        (new Vector3(0, 2, 0), new Vector3(60, 8, 60)),
        (new Vector3(120, 2, 40), new Vector3(50, 8, 80)),
        (new Vector3(-100, 2, -90), new Vector3(70, 8, 50)),
    ];

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var root = rt.CreateObject(RootName);
        var clips = StockSounds.Make();
        var audio = AudioSystem.Of(rt);
        foreach (var clip in clips) if (!audio.TryGetClip(clip.Name, out _)) audio.Register(clip);

        var manager = root.AddComponent<SoundManager>();
        manager.Clips = clips;
        c.Provide<ISounds>(manager);

        var sectors = rt.CreateObject(SectorsName, root);
        for (var i = 0; i < sectorBoxes.Length; i++)
        {
            var sector = rt.CreateObject("Sector " + (i + 1), sectors);
            sector.Transform.Position = sectorBoxes[i].Center;
            var box = sector.AddComponent<BoxCollider>();
            box.Size = sectorBoxes[i].Size;
            box.IsTrigger = true;
        }

        var soundBox = rt.CreateObject(BoxName, root);
        var source = soundBox.AddComponent<AudioSource>();
        source.Clip = clips.FirstOrDefault(x => x.Name == StockSounds.Ambient);
        source.Loop = true;
        source.Spatial = true;
        source.MinDistance = 8f;
        source.MaxDistance = 60f;
        source.Volume = 0.6f;
        source.PlayOnAwake = true;

        var follow = root.AddComponent<SoundFollow>();
        follow.Install(c.LocalFigure, soundBox, sectors);
    }
}
