using System.Numerics;

namespace Kez.Engine.Rendering;

/// <summary>A texture with its own offset and scale, so one layer can scroll while another stays.</summary>
public sealed class TextureLayer
{
    public Texture? Texture;
    public Vector2 Offset;
    public Vector2 Scale = Vector2.One;
}

/// <summary>Which program of the world pass draws a material.</summary>
public enum MaterialShader
{
    /// <summary>The lit shader: "_MainTex" and "_DetailTex".</summary>
    Lit,
    /// <summary>Water seen from above: two colour layers, two bump maps and two distortion maps, each scrolled by name.</summary>
    Water,
    /// <summary>Water seen from below or a lake bed under moving light: two colour layers and two distortion maps.</summary>
    Underwater,
}

/// <summary>The texture properties that the water shaders read, by the names scenes scroll them with.</summary>
public static class WaterShaderProperties
{
    public const string Texture1 = "_Texture1";
    public const string Texture2 = "_Texture2";
    public const string BumpMap1 = "_BumpMap1";
    public const string BumpMap2 = "_BumpMap2";
    public const string DistortionMap1 = "_DistortionMap1";
    public const string DistortionMap2 = "_DistortionMap2";

    /// <summary>The water shader's layers, in the order the backend binds them.</summary>
    public static readonly string[] Water = [Texture1, Texture2, BumpMap1, BumpMap2, DistortionMap1, DistortionMap2];
    /// <summary>The underwater shader's layers, in the order the backend binds them.</summary>
    public static readonly string[] Underwater = [Texture1, Texture2, DistortionMap1, DistortionMap2];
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

    /// <summary>The program that draws it; the water programs read the named layers of <see cref="NamedLayer"/>.</summary>
    public MaterialShader Shader { get; private set; } = MaterialShader.Lit;
    /// <summary>How strongly the water shaders bend the colour layers by the distortion maps (texture units).</summary>
    public float DistortionStrength = 0.03f;

    string[] layerNames = [];
    TextureLayer[] namedLayers = [];

    public Material() { }
    public Material(Color color) => Color = color;

    /// <summary>A material for one of the water programs, with an empty layer for each of its texture properties.</summary>
    public static Material ForShader(MaterialShader shader, Color color)
    {
        var m = new Material(color) { Shader = shader };
        var names = shader switch
        {
            MaterialShader.Water => WaterShaderProperties.Water,
            MaterialShader.Underwater => WaterShaderProperties.Underwater,
            _ => [],
        };
        m.layerNames = names;
        m.namedLayers = new TextureLayer[names.Length];
        for (var i = 0; i < names.Length; i++) m.namedLayers[i] = new TextureLayer();
        return m;
    }

    /// <summary>The shader's own layers beyond the main and detail ones, in binding order.</summary>
    public int NamedLayerCount => namedLayers.Length;
    public TextureLayer NamedLayer(int index) => namedLayers[index];
    public string NamedLayerName(int index) => layerNames[index];

    /// <summary>Whether the material's shader has a texture property of that name.</summary>
    public bool HasLayer(string name) => Layer(name) is not null;

    public Texture? MainTexture { get => Main.Texture; set => Main.Texture = value; }
    public Texture? DetailTexture { get => Detail.Texture; set => Detail.Texture = value; }
    public Vector2 MainTextureOffset { get => Main.Offset; set => Main.Offset = value; }
    public Vector2 MainTextureScale { get => Main.Scale; set => Main.Scale = value; }

    public bool IsTransparent => Transparent || Additive || Color.A < 0.999f;

    /// <summary>The layer by its name ("_MainTex", "_DetailTex" or one of the shader's own); null for other names.</summary>
    public TextureLayer? Layer(string name)
    {
        if (name == MainLayerName) return Main;
        if (name == DetailLayerName) return Detail;
        for (var i = 0; i < layerNames.Length; i++)
            if (string.Equals(layerNames[i], name, StringComparison.Ordinal)) return namedLayers[i];
        return null;
    }

    public Vector2 GetTextureOffset(string layer) => Layer(layer)?.Offset ?? Vector2.Zero;
    public Vector2 GetTextureScale(string layer) => Layer(layer)?.Scale ?? Vector2.One;
    public void SetTextureOffset(string layer, Vector2 offset) { if (Layer(layer) is { } l) l.Offset = offset; }
    public void SetTextureScale(string layer, Vector2 scale) { if (Layer(layer) is { } l) l.Scale = scale; }

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.Main = new TextureLayer { Texture = Main.Texture, Offset = Main.Offset, Scale = Main.Scale };
        m.Detail = new TextureLayer { Texture = Detail.Texture, Offset = Detail.Offset, Scale = Detail.Scale };
        m.namedLayers = new TextureLayer[namedLayers.Length];
        for (var i = 0; i < namedLayers.Length; i++)
            m.namedLayers[i] = new TextureLayer { Texture = namedLayers[i].Texture, Offset = namedLayers[i].Offset, Scale = namedLayers[i].Scale };
        return m;
    }
}
