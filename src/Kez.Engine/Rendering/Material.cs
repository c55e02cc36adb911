using System.Numerics;

namespace Kez.Engine.Rendering;

/// <summary>A texture with its own offset and scale, so one layer can scroll while another stays.</summary>
public sealed class TextureLayer
{
    public Texture? Texture;
    public Vector2 Offset;
    public Vector2 Scale = Vector2.One;
}

/// <summary>
/// How a surface looks under the lit shader: colour (times vertex colours), a main texture and a detail texture
/// each with its own offset and scale, emission, transparency (the colour's alpha), and a few switches.
/// Materials are shared between renderers; copy one with <see cref="Clone"/> to change it for one object.
/// </summary>
public sealed class Material
{
    public const string MainLayerName = "_MainTex";
    public const string DetailLayerName = "_DetailTex";

    public string Name = "material";
    public Color Color = Color.White;
    /// <summary>Light the surface gives off itself, added after lighting and before fog.</summary>
    public Color Emission = Color.Black;
    /// <summary>Blended by alpha and drawn after the solid objects, far to near.</summary>
    public bool Transparent;
    /// <summary>Additive blending (glows, sparks); implies transparent.</summary>
    public bool Additive;
    /// <summary>Ignores lights: colour times texture, fog still applies.</summary>
    public bool Unlit;
    /// <summary>Draws both sides (leaves, cloth, water planes).</summary>
    public bool DoubleSided;
    public bool ReceivesFog = true;
    /// <summary>Strength of the sun's highlight (0 for matte).</summary>
    public float Specular;
    /// <summary>Texels with alpha below this are not drawn (cut-out leaves and grass); 0 for none.</summary>
    public float AlphaCutoff;

    public TextureLayer Main { get; private set; } = new();
    public TextureLayer Detail { get; private set; } = new();

    public Material() { }
    public Material(Color color) => Color = color;

    public Texture? MainTexture { get => Main.Texture; set => Main.Texture = value; }
    public Texture? DetailTexture { get => Detail.Texture; set => Detail.Texture = value; }
    public Vector2 MainTextureOffset { get => Main.Offset; set => Main.Offset = value; }
    public Vector2 MainTextureScale { get => Main.Scale; set => Main.Scale = value; }

    public bool IsTransparent => Transparent || Additive || Color.A < 0.999f;

    /// <summary>The layer by its name ("_MainTex" or "_DetailTex"); null for other names.</summary>
    public TextureLayer? Layer(string name) => name switch
    {
        MainLayerName => Main,
        DetailLayerName => Detail,
        _ => null,
    };

    public Vector2 GetTextureOffset(string layer) => Layer(layer)?.Offset ?? Vector2.Zero;
    public Vector2 GetTextureScale(string layer) => Layer(layer)?.Scale ?? Vector2.One;
    public void SetTextureOffset(string layer, Vector2 offset) { if (Layer(layer) is { } l) l.Offset = offset; }
    public void SetTextureScale(string layer, Vector2 scale) { if (Layer(layer) is { } l) l.Scale = scale; }

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.Main = new TextureLayer { Texture = Main.Texture, Offset = Main.Offset, Scale = Main.Scale };
        m.Detail = new TextureLayer { Texture = Detail.Texture, Offset = Detail.Offset, Scale = Detail.Scale };
        return m;
    }
}
