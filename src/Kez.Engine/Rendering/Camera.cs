namespace Kez.Engine.Rendering;

/// <summary>A perspective camera; the first enabled one with <see cref="IsMain"/> draws the world.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public Color ClearColor = new(0.45f, 0.62f, 0.85f);
    public bool IsMain = true;
}
