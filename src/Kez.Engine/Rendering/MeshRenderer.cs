namespace Kez.Engine.Rendering;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Plane }

/// <summary>Draws a unit primitive scaled by the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape = PrimitiveShape.Cube;
    public Color Color = Color.White;
}
