using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>A plain line of text at a screen position in pixels (top left origin).</summary>
public sealed class ScreenLabel : Component
{
    public string Text = "";
    public Vector2 Position;
    public float FontSize = 24f;
    public Color Color = Color.White;
}
