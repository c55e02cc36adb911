namespace Kez.Engine.Backend;

/// <summary>
/// GLSL 330 core programs of the world pass (they run on Mesa's software driver). Matrices arrive in the
/// column-vector convention (the engine's row-vector matrices transposed on upload).
/// </summary>
internal static class WorldShaders
{
    public const int MaxPointLights = 8;
    public const int MaxBones = 32;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexBone;
        in vec4 vertexBlend;

        uniform mat4 viewProj;
        uniform mat4 model;
        uniform mat4 normalMatrix;
        uniform int skinned;
        uniform mat4 bones[32];
        uniform vec4 mainST;
        uniform vec4 detailST;

        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 uvMain;
        out vec2 uvDetail;
        out vec2 uvRaw;
        out vec4 fragColor;

        void main()
        {
            mat4 m = model;
            mat3 nm = mat3(normalMatrix);
            if (skinned == 1)
            {
                m = bones[int(vertexBone.x + 0.5)];
                nm = mat3(m);
            }
            vec4 wp = m * vec4(vertexPosition, 1.0);
            float w = vertexBlend.w;
            if (skinned == 1 && w > 0.0)
            {
                // Near a joint a vertex follows two bones: where each puts it, mixed by the second's weight.
                mat4 m2 = bones[int(vertexBone.y + 0.5)];
                wp = mix(wp, m2 * vec4(vertexBlend.xyz, 1.0), w);
                nm = nm * (1.0 - w) + mat3(m2) * w;
            }
            fragPos = wp.xyz;
            fragNormal = nm * vertexNormal;
            uvMain = vertexTexCoord * mainST.xy + mainST.zw;
            uvDetail = vertexTexCoord * detailST.xy + detailST.zw;
            uvRaw = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = viewProj * wp;
        }
        """;

    public const string LitFragment = "#version 330\n" + FragmentBody;

    /// <summary>
    /// The water program: two colour layers bent by two distortion maps, and two bump maps tilting the normal,
    /// each layer read at its own offset and scale (units 0..5: "_Texture1", "_Texture2", "_BumpMap1",
    /// "_BumpMap2", "_DistortionMap1", "_DistortionMap2").
    /// </summary>
    public const string WaterFragment = "#version 330\n#define WATER 1\n#define DIST1 4\n#define DIST2 5\n" + FragmentBody;

    /// <summary>The underwater program: two colour layers bent by two distortion maps (units 0..3), no bump maps.</summary>
    public const string UnderwaterFragment = "#version 330\n#define UNDERWATER 1\n#define DIST1 2\n#define DIST2 3\n" + FragmentBody;

    public static readonly string[] LayerSamplers = ["layer0", "layer1", "layer2", "layer3", "layer4", "layer5"];

    const string FragmentBody = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 uvMain;
        in vec2 uvDetail;
        in vec2 uvRaw;
        in vec4 fragColor;
        #if defined(WATER) || defined(UNDERWATER)
        uniform sampler2D layer0;
        uniform sampler2D layer1;
        uniform sampler2D layer2;
        uniform sampler2D layer3;
        #ifdef WATER
        uniform sampler2D layer4;
        uniform sampler2D layer5;
        #endif
        uniform vec4 layerST[6];
        uniform float distortion;
        vec2 LayerUv(int i) { return uvRaw * layerST[i].xy + layerST[i].zw; }
        #endif

        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform int useDetail;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform int doubleSided;
        uniform float specular;
        uniform float alphaCutoff;

        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int pointCount;
        uniform vec4 pointPos[8];
        uniform vec4 pointColor[8];
        uniform vec3 camPos;
        uniform int fogMode;
        uniform int receiveFog;
        uniform vec3 fogColor;
        uniform vec3 fogParams;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
        #if defined(WATER) || defined(UNDERWATER)
        #ifdef WATER
            vec2 bend = (texture(layer4, LayerUv(DIST1)).rg + texture(layer5, LayerUv(DIST2)).rg - 1.0) * distortion;
        #else
            vec2 bend = (texture(layer2, LayerUv(DIST1)).rg + texture(layer3, LayerUv(DIST2)).rg - 1.0) * distortion;
        #endif
            vec4 tex = (texture(layer0, LayerUv(0) + bend) + texture(layer1, LayerUv(1) + bend)) * 0.5;
        #ifdef WATER
            vec2 slope = (texture(layer2, LayerUv(2)).rg + texture(layer3, LayerUv(3)).rg - 1.0) * 0.7;
            n = normalize(n + vec3(slope.x, 0.0, slope.y));
        #endif
        #else
            vec4 tex = texture(texture0, uvMain);
            if (useDetail == 1) tex.rgb *= texture(texture1, uvDetail).rgb * 2.0;
        #endif
            vec4 base = tex * colDiffuse * fragColor;
            if (base.a < alphaCutoff) discard;

            // Our front faces wind clockwise on screen, which OpenGL calls back faces.
            if (doubleSided == 1 && gl_FrontFacing) n = -n;
            vec3 toCam = camPos - fragPos;
            float dist = length(toCam);
            vec3 v = toCam / max(dist, 1e-4);

            vec3 light = vec3(1.0);
            vec3 highlight = vec3(0.0);
            if (unlit == 0)
            {
                light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 l = -sunDir;
                float nl = max(dot(n, l), 0.0);
                light += sunColor * nl;
                if (specular > 0.0 && nl > 0.0)
                {
                    vec3 h = normalize(l + v);
                    highlight = sunColor * specular * pow(max(dot(n, h), 0.0), 32.0);
                }
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i].xyz - fragPos;
                    float len = length(d);
                    float att = clamp(1.0 - len / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i].rgb * (att * att) * max(dot(n, d / max(len, 1e-4)), 0.0);
                }
            }
            vec3 c = base.rgb * light + highlight + emission;

            if (receiveFog == 1 && fogMode != 0)
            {
                float f = 0.0;
                if (fogMode == 1) f = clamp((dist - fogParams.y) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0);
                else if (fogMode == 2) f = 1.0 - exp(-fogParams.x * dist);
                else { float e = fogParams.x * dist; f = 1.0 - exp(-e * e); }
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>A full-screen triangle painting the sky gradient and the sun's glow behind the world.</summary>
    public const string SkyVertex = """
        #version 330
        out vec2 ndc;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
            ndc = p;
            gl_Position = vec4(p, 0.999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform mat4 invViewProj;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec4 a = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            float up = dir.y;
            vec3 c = up >= 0.0 ? mix(skyHorizon, skyTop, pow(clamp(up, 0.0, 1.0), 0.6)) : mix(skyHorizon, groundColor, clamp(-up * 4.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 600.0) * 2.0 + pow(s, 12.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;
}
