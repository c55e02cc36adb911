/*
 * Times one recorded frame by replaying it many times with plain Raylib calls. Run reads the
 * binary dump strictly front to back, so its reads are the format's only description and their
 * order must match the writer's. It opens the window before uploading, since meshes, textures and
 * shaders need a live GL context, then loops over the frame and prints statistics. Upload turns
 * the dump's meshes into GPU meshes; ReadDraws yields the draw lists, whose items index those
 * meshes and the textures. Matrices arrive in System.Numerics' row-vector order and are transposed
 * wherever Raylib or a shader receives them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kez.RawReference;

/// <summary>
/// "crowd DUMP FRAMES FONT [SHOT] [--posed]": draws the frame the game's crowded-world bench wrote down, as
/// plainly as Raylib-cs allows: each mesh uploaded with UploadMesh and drawn with DrawMesh and one lit shader
/// (sun, ambient sky and ground, the same point lights, the same fog), the bodies skinned in the shader from
/// their bones as the game draws them (Raylib's own bone ids, weights and bone matrices per draw), the sky
/// gradient behind, ground shadows, billboards and particles through Raylib's batch, and the interface's number
/// of quads and glyphs. With --posed each body is posed once at load into a mesh of its own and drawn as a still
/// mesh, which spares the shader the skinning and the draw its bones (a lighter reference, for comparison).
/// Prints the median and p99 frame time.
/// </summary>
static unsafe class Crowd
{
    /// <summary>
    /// Works in two branches chosen by "skinned". The skinned one takes fragPos straight from the
    /// bone matrices and leaves matModel out, while mvp still contains the draw's World, so
    /// lighting and drawn position agree only if a skinned item's World is the identity. Bone ids
    /// arrive as floats, hence the + 0.5 before the cast to int. The array holds 32 matrices, so
    /// ids must stay in 0..31. The normals leave here unnormalised; the fragment shader normalises
    /// them.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 boneMatrices[32];
        uniform int skinned;
        uniform vec4 mainST;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 uv;
        out vec4 fragColor;
        void main()
        {
            uv = vertexTexCoord * mainST.xy + mainST.zw;
            fragColor = vertexColor;
            if (skinned == 1)
            {
                // The bench's bodies: each vertex on its bone, near a joint mixed with a second bone's
                // placement of it (its place in that bone's space in the weights' xyz, the mix in w).
                mat4 m = boneMatrices[int(vertexBoneIds.x + 0.5)];
                vec4 wp = m * vec4(vertexPosition, 1.0);
                mat3 nm = mat3(m);
                float w = vertexBoneWeights.w;
                if (w > 0.0)
                {
                    mat4 m2 = boneMatrices[int(vertexBoneIds.y + 0.5)];
                    wp = mix(wp, m2 * vec4(vertexBoneWeights.xyz, 1.0), w);
                    nm = nm * (1.0 - w) + mat3(m2) * w;
                }
                fragPos = wp.xyz;
                fragNormal = nm * vertexNormal;
                gl_Position = mvp * wp;
                return;
            }
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lights the fragment with a ground-to-sky ambient mix by n.y (up gives 1, all sky; level
    /// gives 0.5), then the sun, then the point lights. A point light fades as (1 - distance /
    /// range) squared, the range being pointPos.w: at half the range a quarter is left, at the full
    /// range nothing. Front faces are culled in this left-handed scene, so gl_FrontFacing marks the
    /// side seen from behind, and that is where a double-sided surface turns its normal round. Fog
    /// mode 1 is linear: from 10 to 50, a fragment at 30 gets 0.5.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 uv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform int doubleSided;
        uniform float specular;
        uniform float alphaCutoff;
        uniform int receiveFog;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int pointCount;
        uniform vec4 pointPos[8];
        uniform vec4 pointColor[8];
        uniform vec3 camPos;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            if (base.a < alphaCutoff) discard;
            vec3 n = normalize(fragNormal);
            if (doubleSided == 1 && gl_FrontFacing) n = -n;
            vec3 toCam = camPos - fragPos;
            float dist = length(toCam);
            vec3 light = vec3(1.0);
            vec3 highlight = vec3(0.0);
            if (unlit == 0)
            {
                light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 l = -sunDir;
                float nl = max(dot(n, l), 0.0);
                light += sunColor * nl;
                if (specular > 0.0 && nl > 0.0)
                    highlight = sunColor * specular * pow(max(dot(n, normalize(l + toCam / max(dist, 1e-4))), 0.0), 32.0);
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

    /// <summary>
    /// Builds one triangle from gl_VertexID alone, with no vertex buffer: ids 0, 1 and 2 give
    /// (-1,-1), (3,-1) and (-1,3), which covers the whole screen. The depth of 0.999 lies just
    /// short of the far plane, so with the depth test on the sky shows only where nothing nearer
    /// was drawn.
    /// </summary>
    const string SkyVertex = """
        #version 330
        out vec2 ndc;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
            ndc = p;
            gl_Position = vec4(p, 0.999, 1.0);
        }
        """;

    /// <summary>
    /// Finds the view ray by carrying the pixel back through invViewProj at the near and far planes
    /// and subtracting the two points. Below the horizon the ground colour is reached in full at
    /// dir.y = -0.25, because of the factor 4. The two powers of the sun term give a tight disc
    /// (600) and a wide, faint halo (12).
    /// </summary>
    const string SkyFragment = """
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
            vec3 c = dir.y >= 0.0 ? mix(skyHorizon, skyTop, pow(clamp(dir.y, 0.0, 1.0), 0.6)) : mix(skyHorizon, groundColor, clamp(-dir.y * 4.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 600.0) * 2.0 + pow(s, 12.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// One mesh draw with its material values. It is a mutable struct kept in arrays, so posing at
    /// load can change an element in place through its index; a foreach variable would only be a
    /// copy.
    /// </summary>
    struct DrawItem
    {
        /// <summary>
        /// Indices into Run's mesh and texture arrays. A negative Texture means none, and DrawList
        /// then binds the plain white one so that only the colour counts.
        /// </summary>
        public int Mesh, Texture;
        public Matrix4x4 World;
        public Vector4 Color;
        public Vector3 Emission;
        public bool Unlit, DoubleSided, Additive, ReceivesFog;
        public float Specular, Cutoff;
        /// <summary>
        /// Texture scale in xy and offset in zw, applied to the coordinates in the vertex shader.
        /// </summary>
        public Vector4 MainST;
        /// <summary>A skinned body's bone placements, transposed for the shader (unmanaged, for the mesh's bone pointer), and their count.</summary>
        public Matrix4x4* Bones;
        /// <summary>
        /// Zero marks a still mesh: Bones is then left null, and DrawList switches the shader's
        /// skinning off.
        /// </summary>
        public int BoneCount;
    }

    /// <summary>A mesh as the dump holds it, kept on the CPU for posing at load.</summary>
    sealed class SourceMesh
    {
        /// <summary>
        /// BlendPositions holds the vertex's place in its second bone's space, so blending needs no
        /// bind-pose matrix. This array and the bone arrays stay empty unless Skinned is set.
        /// </summary>
        public Vector3[] Positions = [], Normals = [], BlendPositions = [];
        /// <summary>
        /// BlendWeights runs from 0 to 255 and is the second bone's share: 0 leaves the vertex to
        /// its first bone, 51 mixes in 0.2 of the second.
        /// </summary>
        public byte[] BoneIds = [], BlendBones = [], BlendWeights = [];
        public float[] Uvs = [];
        public byte[] Colors = [];
        public ushort[] Indices = [];
        public bool Skinned;
    }

    /// <summary>
    /// A world-space quad whose corners A, B, C, D take the texture corners (0,1), (1,1), (1,0),
    /// (0,0) in DrawQuads, so they must run round the edge in that order.
    /// </summary>
    struct QuadItem
    {
        public Vector3 A, B, C, D;
        public Color Color;
        public bool Additive;
    }

    /// <summary>
    /// Returns 2 if the dump's header does not match and 0 after a full run. The value of frames
    /// must be at least 1, because the statistics index into the timed frames left once the ten
    /// warm-up frames are dropped.
    /// </summary>
    public static int Run(string dumpPath, int frames, string fontPath, string? shot, bool posed)
    {
        using var r = new BinaryReader(File.OpenRead(dumpPath));
        if (r.ReadString() != "KEZCROWD2") { Console.Error.WriteLine("not a crowd dump"); return 2; }
        var view = ReadMatrix(r);
        var proj = ReadMatrix(r);
        var camPos = ReadVector(r);
        // Components are expected in 0..1: the frame loop multiplies them by 255 and casts to byte
        // without clamping.
        var clear = ReadVector(r);
        var drawSky = r.ReadBoolean();
        var skyTop = ReadVector(r); var skyHorizon = ReadVector(r); var skyGround = ReadVector(r);
        var sunDir = ReadVector(r); var sunColor = ReadVector(r);
        var ambSky = ReadVector(r); var ambGround = ReadVector(r);
        var fogMode = r.ReadInt32();
        var fogColor = ReadVector(r); var fogParams = ReadVector(r);
        // At most 8, the size of the two arrays here and of pointPos and pointColor in the
        // fragment shader.
        var pointCount = r.ReadInt32();
        var pointPos = new Vector4[8]; var pointColor = new Vector4[8];
        for (var i = 0; i < pointCount; i++)
        {
            // Arguments are evaluated left to right, so the position is read before the range that
            // goes into w.
            pointPos[i] = new Vector4(ReadVector(r), r.ReadSingle());
            pointColor[i] = new Vector4(ReadVector(r), 1f);
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "raw reference: crowd");
        // Zero lifts Raylib's frame cap; with a cap the measured times would include its waiting.
        Raylib.SetTargetFPS(0);

        var sources = new SourceMesh[r.ReadInt32()];
        for (var m = 0; m < sources.Length; m++)
        {
            var vc = r.ReadInt32();
            var src = new SourceMesh
            {
                Positions = new Vector3[vc], Normals = new Vector3[vc], Uvs = new float[vc * 2], Colors = new byte[vc * 4],
            };
            for (var i = 0; i < vc; i++)
            {
                src.Positions[i] = ReadVector(r);
                src.Normals[i] = ReadVector(r);
                src.Uvs[i * 2] = r.ReadSingle(); src.Uvs[i * 2 + 1] = r.ReadSingle();
                for (var k = 0; k < 4; k++) src.Colors[i * 4 + k] = r.ReadByte();
            }
            // Indices are 16-bit, so a mesh can address at most 65536 vertices.
            src.Indices = new ushort[r.ReadInt32()];
            for (var i = 0; i < src.Indices.Length; i++) src.Indices[i] = r.ReadUInt16();
            src.Skinned = r.ReadBoolean();
            if (src.Skinned)
            {
                (src.BoneIds, src.BlendBones, src.BlendWeights, src.BlendPositions) = (new byte[vc], new byte[vc], new byte[vc], new Vector3[vc]);
                for (var i = 0; i < vc; i++)
                {
                    src.BoneIds[i] = r.ReadByte(); src.BlendBones[i] = r.ReadByte(); src.BlendWeights[i] = r.ReadByte();
                    src.BlendPositions[i] = ReadVector(r);
                }
            }
            sources[m] = src;
        }
        var meshes = new Mesh[sources.Length];
        // With posing on, the shared meshes go up without bone data, since the draws that have
        // bones get meshes of their own below.
        for (var m = 0; m < sources.Length; m++) meshes[m] = Upload(sources[m], null, posed ? null : sources[m]);
        var white = Raylib.LoadTextureFromImage(Raylib.GenImageColor(4, 4, Color.White));
        var textures = new Texture2D[r.ReadInt32()];
        for (var t = 0; t < textures.Length; t++)
        {
            var w = r.ReadInt32(); var h = r.ReadInt32();
            var img = Raylib.GenImageColor(w, h, Color.White);
            // GenImageColor gives four bytes per pixel (RGBA), so the dump's w * h * 4 bytes
            // overwrite the image exactly.
            var px = (byte*)img.Data;
            for (var i = 0; i < w * h * 4; i++) px[i] = r.ReadByte();
            textures[t] = Raylib.LoadTextureFromImage(img);
            // Must come before the trilinear filter, which samples between mipmap levels.
            Raylib.GenTextureMipmaps(ref textures[t]);
            Raylib.SetTextureFilter(textures[t], TextureFilter.Trilinear);
            Raylib.SetTextureWrap(textures[t], TextureWrap.Repeat);
            Raylib.UnloadImage(img);
        }
        var opaque = ReadDraws(r);
        var transparent = ReadDraws(r);
        var posedMeshes = new List<Mesh>();
        if (posed)
            foreach (var list in new[] { opaque, transparent })
                for (var i = 0; i < list.Length; i++)
                {
                    if (list[i].BoneCount == 0) continue;
                    // Posed once here, on the CPU: the still mesh in world space that the shader then draws as is.
                    posedMeshes.Add(Upload(sources[list[i].Mesh], list[i].Bones, null));
                    // Points the draw at the place its posed mesh will have once the lists are
                    // joined: with 12 shared meshes the first posed one becomes 12, the next 13.
                    // The array meshes must therefore not grow inside this loop.
                    list[i].Mesh = meshes.Length + posedMeshes.Count - 1;
                    // Makes DrawList treat the body as a still mesh; left set, the shader would
                    // skin vertices that are already in world space.
                    list[i].BoneCount = 0;
                }
        if (posedMeshes.Count > 0) meshes = [.. meshes, .. posedMeshes];
        // The first shadowCount quads are drawn before the transparent meshes and the rest after
        // them, so one array serves both passes.
        var shadowCount = r.ReadInt32();
        var quads = new QuadItem[r.ReadInt32()];
        // Object initialisers run in the order they are written, so moving a member here would
        // change which bytes it reads.
        for (var i = 0; i < quads.Length; i++)
            quads[i] = new QuadItem
            {
                A = ReadVector(r), B = ReadVector(r), C = ReadVector(r), D = ReadVector(r),
                Color = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte()), Additive = r.ReadBoolean(),
            };
        var uiQuads = r.ReadInt32();
        var uiGlyphs = r.ReadInt32();

        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        // DrawMesh sends the model and normal matrices to the locations held in this table, so the
        // shader's names are tied to it here.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = L("matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = L("matNormal");
        // Looked up once, because DrawList sets these for each item and a look-up by name there
        // would add to the measured time.
        int uMainST = L("mainST"), uEmission = L("emission"), uUnlit = L("unlit"), uDouble = L("doubleSided"), uSpec = L("specular"),
            uCutoff = L("alphaCutoff"), uFog = L("receiveFog"), uSkinned = L("skinned");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var sky = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        // An empty vertex array: the sky triangle needs no attributes, but a core GL profile still
        // wants one bound to draw.
        var skyVao = Rlgl.LoadVertexArray();
        var soft = Raylib.LoadTextureFromImage(Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0)));
        var font = Program.LoadFont(fontPath, 20);

        // Sets the values that stay the same for the whole frame. The light arrays are sent only
        // when there are lights, with pointCount as their length, and the shader's loop stops at
        // the same number.
        void SetFrame()
        {
            Vec3(shader, L("sunDir"), sunDir); Vec3(shader, L("sunColor"), sunColor);
            Vec3(shader, L("ambientSky"), ambSky); Vec3(shader, L("ambientGround"), ambGround);
            Vec3(shader, L("camPos"), camPos); Int(shader, L("fogMode"), fogMode);
            Vec3(shader, L("fogColor"), fogColor); Vec3(shader, L("fogParams"), fogParams);
            Int(shader, L("pointCount"), pointCount);
            if (pointCount > 0)
            {
                Raylib.SetShaderValueV(shader, L("pointPos"), pointPos, ShaderUniformDataType.Vec4, pointCount);
                Raylib.SetShaderValueV(shader, L("pointColor"), pointColor, ShaderUniformDataType.Vec4, pointCount);
            }
        }

        // Draws the items in the order of the dump. Blending and culling changed for one item are
        // put back right after it, so the next starts from alpha blending with culling on; callers
        // must enable culling before the call.
        void DrawList(DrawItem[] list)
        {
            foreach (var d in list)
            {
                Vec4(shader, uMainST, d.MainST);
                Vec3(shader, uEmission, d.Emission);
                Int(shader, uUnlit, d.Unlit ? 1 : 0);
                Int(shader, uDouble, d.DoubleSided ? 1 : 0);
                Float(shader, uSpec, d.Specular);
                Float(shader, uCutoff, d.Cutoff);
                Int(shader, uFog, d.ReceivesFog ? 1 : 0);
                // Clamped before the cast, since 1.2 would give 306, more than a byte holds. The
                // cast cuts off the fraction: 0.5 becomes 127.
                material.Maps[0].Color = new Color((byte)(Math.Clamp(d.Color.X, 0, 1) * 255), (byte)(Math.Clamp(d.Color.Y, 0, 1) * 255), (byte)(Math.Clamp(d.Color.Z, 0, 1) * 255), (byte)(Math.Clamp(d.Color.W, 0, 1) * 255));
                material.Maps[0].Texture = d.Texture >= 0 ? textures[d.Texture] : white;
                if (d.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
                if (d.DoubleSided) Rlgl.DisableBackfaceCulling();
                // A copy of the struct, so the bone pointer and count set below belong to this
                // draw alone and the shared entry stays as it was.
                var mesh = meshes[d.Mesh];
                Int(shader, uSkinned, d.BoneCount > 0 ? 1 : 0);
                // Raylib's DrawMesh uploads the mesh's bone matrices: this body's, on the shared mesh.
                mesh.BoneMatrices = d.BoneCount > 0 ? d.Bones : null;
                mesh.BoneCount = d.BoneCount;
                Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(d.World));
                if (d.DoubleSided) Rlgl.EnableBackfaceCulling();
                if (d.Additive) Rlgl.SetBlendMode(BlendMode.Alpha);
            }
        }

        // Draws the quads from "from" up to but not including "to". Plain quads gather in Raylib's
        // batch. An additive one flushes the batch before and after itself, because a batch is
        // drawn with the blend mode in force at the flush, not the one in force when the quad was
        // added.
        void DrawQuads(int from, int to)
        {
            for (var i = from; i < to; i++)
            {
                var q = quads[i];
                if (q.Additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
                Rlgl.SetTexture(soft.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
                Rlgl.End();
                if (q.Additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
            }
            Rlgl.SetTexture(0);
            // Flushes now, as the caller changes culling and depth writing straight after, and
            // quads still waiting would be drawn under the new state.
            Rlgl.DrawRenderBatchActive();
        }

        // View comes first because System.Numerics multiplies row vectors from the left.
        Matrix4x4.Invert(view * proj, out var invViewProj);
        const string sample = "Кез 2 — строка текста для замера 0123456789 ";
        var times = new List<double>();
        var watch = Stopwatch.StartNew();
        // The ten extra frames come first and are dropped from the statistics, so start-up costs
        // stay out of the figures.
        for (var f = 0; f < frames + 10; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color((byte)(clear.X * 255), (byte)(clear.Y * 255), (byte)(clear.Z * 255), (byte)255));
            // This camera only opens 3D mode; the next two calls replace its matrices with those
            // of the dump.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            // Needed in each frame, since the one before ends its 3D part with culling off.
            Rlgl.EnableBackfaceCulling();
            // The bench's world is left-handed: its front faces wind the other way.
            Rlgl.SetCullFace(0);
            SetFrame();
            DrawList(opaque);
            if (drawSky)
            {
                // Drawn after the opaque meshes, so pixels they cover fail the depth test and cost
                // no sky shading. Depth writing is off so that the sky leaves no depth behind.
                Rlgl.DisableDepthMask();
                // The sky triangle winds counter-clockwise, which GL takes as front-facing, and
                // front faces are being culled here: with culling on it would vanish.
                Rlgl.DisableBackfaceCulling();
                Rlgl.EnableShader(sky.Id);
                Raylib.SetShaderValueMatrix(sky, Raylib.GetShaderLocation(sky, "invViewProj"), Matrix4x4.Transpose(invViewProj));
                Vec3(sky, Raylib.GetShaderLocation(sky, "skyTop"), skyTop);
                Vec3(sky, Raylib.GetShaderLocation(sky, "skyHorizon"), skyHorizon);
                Vec3(sky, Raylib.GetShaderLocation(sky, "groundColor"), skyGround);
                Vec3(sky, Raylib.GetShaderLocation(sky, "sunDir"), sunDir);
                Vec3(sky, Raylib.GetShaderLocation(sky, "sunColor"), sunColor);
                Rlgl.EnableVertexArray(skyVao);
                Rlgl.DrawVertexArray(0, 3);
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
            }
            // Depth writing stays off until all blended things are drawn: they are still hidden by
            // opaque meshes but do not hide one another.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            DrawQuads(0, shadowCount);
            Rlgl.EnableBackfaceCulling();
            DrawList(transparent);
            Rlgl.DisableBackfaceCulling();
            DrawQuads(shadowCount, quads.Length);
            Rlgl.EnableDepthMask();
            // Back to culling back faces, Raylib's usual setting, before the 3D mode ends.
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            // Positions wrap to stay on the screen: quad 100 lands at x = 1300 % 1200 = 100 and y
            // = 700 % 700 = 0. They share one texture, so Raylib can batch them.
            for (var i = 0; i < uiQuads; i++)
                Raylib.DrawTexturePro(white, new Rectangle(0, 0, 4, 4), new Rectangle(i * 13 % 1200, i * 7 % 700, 40, 30), Vector2.Zero, 0, new Color(200, 200, 255, 120));
            var drawn = 0;
            var y = 0;
            while (drawn < uiGlyphs)
            {
                // Cuts the last line to what is left: with the 44-character sample and 100 glyphs
                // the lines hold 44, 44 and 12. Spaces count as glyphs.
                var n = Math.Min(sample.Length, uiGlyphs - drawn);
                Raylib.DrawTextEx(font, sample[..n], new Vector2(10, 10 + y * 22 % 680), 20, 1, Color.White);
                drawn += n;
                y++;
            }
            // Taken in the last frame, before EndDrawing swaps the buffers. Its cost falls into
            // that frame's time, so compare timings from runs without a shot.
            if (f == frames + 9 && shot is not null) Raylib.TakeScreenshot(shot);
            Raylib.EndDrawing();
            // Recorded after EndDrawing, so a sample covers the whole frame including the buffer
            // swap.
            times.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
        }
        Raylib.CloseWindow();
        // Skip comes before Order: the first ten in time are dropped, not the ten fastest.
        var sorted = times.Skip(10).Order().ToList();
        // With 300 frames the median is the value at index 150 and p99 the one at 297; Min keeps
        // the index inside a short list.
        Console.WriteLine(FormattableString.Invariant(
            $"frame median {sorted[sorted.Count / 2]:0.000} p99 {sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))]:0.000} mean {sorted.Average():0.000} n {sorted.Count}"));
        Console.WriteLine($"drawn meshes {opaque.Length + transparent.Length} quads {quads.Length} ui quads {uiQuads} glyphs {uiGlyphs}");
        // Linux only: VmHWM is the process's peak resident memory in kB, so 204800 prints as 200.0
        // (MB).
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                Console.WriteLine(FormattableString.Invariant($"peak-rss {double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0:0.0}"));
        return 0;
    }

    /// <summary>
    /// Reads a count and then that many items. The fixed fields come first, then the bone count and
    /// its matrices; an item without bones has nothing after the count.
    /// </summary>
    static DrawItem[] ReadDraws(BinaryReader r)
    {
        var list = new DrawItem[r.ReadInt32()];
        for (var i = 0; i < list.Length; i++)
        {
            list[i] = new DrawItem
            {
                Mesh = r.ReadInt32(), Texture = r.ReadInt32(), World = ReadMatrix(r),
                Color = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                Emission = ReadVector(r),
                Unlit = r.ReadBoolean(), DoubleSided = r.ReadBoolean(), Additive = r.ReadBoolean(), ReceivesFog = r.ReadBoolean(),
                Specular = r.ReadSingle(), Cutoff = r.ReadSingle(),
                MainST = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
            };
            list[i].BoneCount = r.ReadInt32();
            if (list[i].BoneCount == 0) continue;
            // Unmanaged memory does not move, so the raw pointer handed to DrawMesh stays valid
            // through all the frames.
            list[i].Bones = (Matrix4x4*)NativeMemory.Alloc((nuint)(list[i].BoneCount * sizeof(Matrix4x4)));
            // Stored transposed for the shader; Upload transposes them back when it poses on the
            // CPU.
            for (var b = 0; b < list[i].BoneCount; b++) list[i].Bones[b] = Matrix4x4.Transpose(ReadMatrix(r));
        }
        return list;
    }

    /// <summary>
    /// Uploads a mesh: as it is, with its bone ids and blend for the shader to skin (skinned), or posed by the
    /// given bones into world space (a still mesh), or a still mesh as it is.
    /// </summary>
    static Mesh Upload(SourceMesh src, Matrix4x4* bones, SourceMesh? skinned)
    {
        var vc = src.Positions.Length;
        var mesh = new Mesh(vc, src.Indices.Length / 3);
        // The Alloc calls size their buffers from the counts given to the constructor, so those
        // must already be right.
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        var pos = new Span<float>(mesh.Vertices, vc * 3);
        var nor = new Span<float>(mesh.Normals, vc * 3);
        for (var i = 0; i < vc; i++)
        {
            var p = src.Positions[i];
            var n = src.Normals[i];
            // Without bones, or for a mesh that has no bone data, the vertex is copied unchanged.
            if (bones is not null && src.Skinned)
            {
                // The shader's sum, done once: the vertex where its bone puts it, mixed with its second bone's placement.
                var m = Matrix4x4.Transpose(bones[src.BoneIds[i]]);
                var pw = Vector3.Transform(p, m);
                var nw = Vector3.TransformNormal(n, m);
                if (src.BlendWeights[i] > 0)
                {
                    var m2 = Matrix4x4.Transpose(bones[src.BlendBones[i]]);
                    var w = src.BlendWeights[i] / 255f;
                    pw = Vector3.Lerp(pw, Vector3.Transform(src.BlendPositions[i], m2), w);
                    nw = Vector3.Lerp(nw, Vector3.TransformNormal(n, m2), w);
                }
                (p, n) = (pw, nw);
            }
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            nor[i * 3] = n.X; nor[i * 3 + 1] = n.Y; nor[i * 3 + 2] = n.Z;
        }
        src.Uvs.AsSpan().CopyTo(new Span<float>(mesh.TexCoords, src.Uvs.Length));
        src.Colors.AsSpan().CopyTo(new Span<byte>(mesh.Colors, src.Colors.Length));
        src.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, src.Indices.Length));
        if (skinned is { Skinned: true })
        {
            // Four ids and four weights per vertex, as Raylib's buffers expect. Only the first two
            // ids are filled; zeroing settles the other two.
            mesh.BoneIds = (byte*)NativeMemory.AllocZeroed((nuint)(vc * 4));
            mesh.BoneWeights = (float*)NativeMemory.AllocZeroed((nuint)(vc * 4 * sizeof(float)));
            for (var i = 0; i < vc; i++)
            {
                mesh.BoneIds[i * 4] = skinned.BoneIds[i];
                mesh.BoneIds[i * 4 + 1] = skinned.BlendBones[i];
                var bp = skinned.BlendPositions[i];
                // The weights do not hold Raylib's usual four shares: xyz carry the vertex's place
                // in the second bone's space and w the mix, which the vertex shader unpacks in the
                // same way. Change both together.
                mesh.BoneWeights[i * 4] = bp.X; mesh.BoneWeights[i * 4 + 1] = bp.Y; mesh.BoneWeights[i * 4 + 2] = bp.Z;
                mesh.BoneWeights[i * 4 + 3] = skinned.BlendWeights[i] / 255f;
            }
        }
        // Comes last because it copies the filled arrays to the GPU and writes the buffer ids into
        // mesh, which the returned copy needs. False asks for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        // Row by row, M11 to M14 first, so a translation sits in the last four values.
        for (var row = 0; row < 4; row++)
            for (var c = 0; c < 4; c++) m[row, c] = r.ReadSingle();
        return m;
    }

    static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// These setters skip a negative location, which GL gives for a uniform that the linked shader
    /// lacks or does not use.
    /// </summary>
    static void Vec3(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    static void Vec4(Shader s, int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }
    static void Int(Shader s, int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int); }
    static void Float(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
}
