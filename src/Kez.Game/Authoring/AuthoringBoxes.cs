using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;

namespace Kez.Game.Authoring;

/// <summary>The markers of the authoring tools: unit cubes with the engine's default name.</summary>
public static class AuthoringBoxes
{
    /// <summary>The name a made box has (the generator names the boxes it wants saved "BoxToSave").</summary>
    public const string DefaultName = "Cube";

    public const string SaveName = "BoxToSave";

    /// <summary>A unit cube at a world position, made a child of the root keeping that position.</summary>
    public static SceneObject Make(EngineRuntime runtime, SceneObject root, Vector3 worldPosition)
    {
        var box = runtime.CreateObject(DefaultName);
        box.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Cube;
        box.Transform.Position = worldPosition;
        box.SetParent(root, keepWorldPlacement: true);
        return box;
    }
}
