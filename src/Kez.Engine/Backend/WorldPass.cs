/*
 * Draws the scene for each camera with the lit, water and underwater programs, and fills in the
 * rest through Raylib's batch. Draw applies changed quality settings, renders the texture cameras
 * and then the main one, each through RenderCamera. That method gathers lights, uploads per-camera
 * uniforms, sorts what is in view into immediate draws and the shared transparent and shadow
 * lists, then draws sky, shadows, transparents, billboards and particles. The lists and buffers
 * are fields reused by every camera, so their contents are valid only within one RenderCamera
 * call. Construction, drawing and Dispose need the window's GL context to be open.
 */
using System.Numerics;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Raylib_cs;
using Camera = Kez.Engine.Rendering.Camera;
using Color = Kez.Shared.Color;
using Material = Kez.Engine.Rendering.Material;
using Mesh = Kez.Engine.Rendering.Mesh;
using Texture = Kez.Engine.Rendering.Texture;

namespace Kez.Engine.Backend;

/// <summary>
/// Draws the 3D world: render-to-texture cameras first, then the main camera (at the quality's resolution
/// scale). Per camera: the sky, opaque meshes and skinned figures with the lit shader, soft ground shadows,
/// transparent meshes far to near, then billboards and particles.
/// Our world is left-handed and is drawn with left-handed matrices as it is (no mirroring): the view is the
/// inverse of the camera's placement and <see cref="Camera.Perspective"/> maps it onto OpenGL's clip cube.
/// Triangles then wind clockwise on screen, so front faces are culled as OpenGL's back faces would be.
/// Steady frames allocate nothing.
/// </summary>
internal sealed unsafe class WorldPass : IDrawPass, IDisposable
{
    internal bool Unpaced { get; init; }

    /// <summary>
    /// Running totals shared with the window host: DrawMesh and DrawSkinned add to them and nothing
    /// here resets them.
    /// </summary>
    internal DrawCounts Counts { get; init; } = new();

    const int CullFront = 0, CullBack = 1;

    readonly Log log;
    readonly GpuResources gpu;
    readonly Shader sky;
    readonly LitProgram lit, water, underwater;
    /// <summary>
    /// The lit-family program taken to be bound. Use skips the bind when it matches, so code that
    /// binds or unbinds a program must set this too, or uniforms would go to the wrong program.
    /// </summary>
    LitProgram current;
    /// <summary>
    /// False when the lit program failed; Draw then returns at once, and emptyVao was never made.
    /// </summary>
    readonly bool ready;
    /// <summary>
    /// Holds no attributes. OpenGL's core profile needs some vertex array bound for a draw, even
    /// for the sky, which feeds no vertices.
    /// </summary>
    readonly uint emptyVao;
    readonly Texture softCircle = Texture.SoftCircle(64);
    readonly Matrix4x4[] boneBuffer = new Matrix4x4[WorldShaders.MaxBones];
    /// <summary>
    /// The three point light arrays run in parallel by slot; only the first pointCount slots belong
    /// to the current camera. Position carries the range in w, and pointDist holds squared
    /// distances.
    /// </summary>
    readonly Vector4[] pointPos = new Vector4[WorldShaders.MaxPointLights];
    readonly Vector4[] pointColor = new Vector4[WorldShaders.MaxPointLights];
    readonly float[] pointDist = new float[WorldShaders.MaxPointLights];
    readonly List<(Component Item, float Distance)> transparent = new();
    readonly List<(Vector3 Position, float Radius, SceneObject Owner)> shadows = new();
    readonly List<(SkinnedMeshRenderer Body, float Distance)> visibleSkinned = new();
    // A Comparison kept once: List.Sort with an IComparer makes a new delegate over it at every call.
    static readonly Comparison<(Component Item, float Distance)> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    /// <summary>
    /// Target for the main camera at a reduced resolution scale; Id stays 0 until one is first
    /// needed.
    /// </summary>
    RenderTexture2D scaled;
    int seenQuality = -1;

    /// <summary>One program of the lit family (lit, water, underwater) with its uniform locations.</summary>
    sealed class LitProgram
    {
        /// <summary>
        /// When Ready is false the locations below keep their default 0, which is a valid location
        /// in OpenGL, so Ready must be checked before any of them is used.
        /// </summary>
        public readonly Shader Shader;
        public readonly bool Ready;
        public readonly int uViewProj, uModel, uNormal, uSkinned, uBones, uMainST, uDetailST, uTex0, uTex1, uUseDetail, uColor, uEmission,
            uUnlit, uDoubleSided, uSpecular, uCutoff, uSunDir, uSunColor, uAmbSky, uAmbGround, uPointCount, uPointPos, uPointColor,
            uCamPos, uFogMode, uReceiveFog, uFogColor, uFogParams, uLayerST, uDistortion;
        public readonly int[] uLayers = new int[6];

        public LitProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(WorldShaders.LitVertex, fragment);
            // Raylib returns its default shader's id when a program fails to compile or link, so a
            // nonzero id alone does not prove success.
            Ready = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            if (!Ready) return;
            var sh = Shader;
            // A name the program does not use gives -1, which the uniform helpers skip. That lets
            // one set of names serve every fragment shader.
            int L(string n) => Raylib.GetShaderLocation(sh, n);
            uViewProj = L("viewProj"); uModel = L("model"); uNormal = L("normalMatrix"); uSkinned = L("skinned"); uBones = L("bones");
            uMainST = L("mainST"); uDetailST = L("detailST"); uTex0 = L("texture0"); uTex1 = L("texture1"); uUseDetail = L("useDetail");
            uColor = L("colDiffuse"); uEmission = L("emission"); uUnlit = L("unlit"); uDoubleSided = L("doubleSided"); uSpecular = L("specular");
            uCutoff = L("alphaCutoff"); uSunDir = L("sunDir"); uSunColor = L("sunColor"); uAmbSky = L("ambientSky"); uAmbGround = L("ambientGround");
            uPointCount = L("pointCount"); uPointPos = L("pointPos"); uPointColor = L("pointColor"); uCamPos = L("camPos");
            uFogMode = L("fogMode"); uReceiveFog = L("receiveFog"); uFogColor = L("fogColor"); uFogParams = L("fogParams");
            uLayerST = L("layerST"); uDistortion = L("distortion");
            for (var i = 0; i < uLayers.Length; i++) uLayers[i] = L(WorldShaders.LayerSamplers[i]);
        }
    }

    readonly int sInvViewProj, sTop, sHorizon, sGround, sSunDir, sSunColor;

    public int Order => 0;

    /// <summary>The pixel size the pass draws at (the window, or a capture's larger target).</summary>
    public int TargetWidth { get; set; }
    /// <summary>
    /// Zero in both means the window's size. A nonzero TargetWidth also tells Draw that a capture
    /// owns the bound target, which turns off the texture cameras and the scaled target.
    /// </summary>
    public int TargetHeight { get; set; }

    /// <summary>
    /// Builds the programs in order of need: without the lit one the pass gives up, while a failed
    /// water program only falls back to lit in Use. The readonly program fields must be set on the
    /// early return too, so there both water fields alias lit, which Dispose has to allow for.
    /// </summary>
    public WorldPass(Log log)
    {
        this.log = log;
        gpu = new GpuResources(log);
        lit = new LitProgram(WorldShaders.LitFragment);
        current = lit;
        sky = Raylib.LoadShaderFromMemory(WorldShaders.SkyVertex, WorldShaders.SkyFragment);
        var def = Rlgl.GetShaderIdDefault();
        ready = lit.Ready;
        if (!ready) { water = underwater = lit; log.Error("The world shader did not compile; the 3D world is not drawn."); return; }
        water = new LitProgram(WorldShaders.WaterFragment);
        underwater = new LitProgram(WorldShaders.UnderwaterFragment);
        if (!water.Ready || !underwater.Ready) log.Warning("A water shader did not compile; water is drawn with the lit shader.");
        if (sky.Id == 0 || sky.Id == def) log.Warning("The sky shader did not compile; the sky is a flat colour.");
        var ls = lit.Shader;
        // Meshes get their vertex layout from these locations, read from the lit program alone, so
        // they must be set before gpu builds a mesh for drawing.
        gpu.SetAttributeLocations(Raylib.GetShaderLocationAttrib(ls, "vertexPosition"), Raylib.GetShaderLocationAttrib(ls, "vertexTexCoord"),
            Raylib.GetShaderLocationAttrib(ls, "vertexNormal"), Raylib.GetShaderLocationAttrib(ls, "vertexColor"), Raylib.GetShaderLocationAttrib(ls, "vertexBone"),
            Raylib.GetShaderLocationAttrib(ls, "vertexBlend"));
        int S(string n) => Raylib.GetShaderLocation(sky, n);
        sInvViewProj = S("invViewProj"); sTop = S("skyTop"); sHorizon = S("skyHorizon"); sGround = S("groundColor"); sSunDir = S("sunDir"); sSunColor = S("sunColor");
        emptyVao = Rlgl.LoadVertexArray();
    }

    /// <summary>
    /// Renders the enabled cameras that own a target texture, then the main camera, so a surface in
    /// the main view can show this frame's picture. With no render world nothing is touched; with
    /// no main camera the texture cameras are still updated.
    /// </summary>
    public void Draw(EngineRuntime runtime)
    {
        var world = runtime.GetService<RenderWorld>();
        if (world is null || !ready) return;
        var w = TargetWidth > 0 ? TargetWidth : Raylib.GetScreenWidth();
        var h = TargetHeight > 0 ? TargetHeight : Raylib.GetScreenHeight();
        ApplyQuality(world.Quality);

        // Render targets do not nest: a capture (drawing into its own target) reuses this frame's views.
        var cams = world.Cameras;
        for (var i = 0; i < cams.Count && TargetWidth == 0; i++)
        {
            var c = cams[i];
            if (c.TargetTexture is not { } tex || !c.IsActiveAndEnabled) continue;
            Raylib.BeginTextureMode(gpu.Target(tex));
            RenderCamera(runtime, world, c, tex.Width, tex.Height);
            Raylib.EndTextureMode();
        }

        var main = world.MainCamera;
        if (main is null) return;
        var scale = world.Quality.ResolutionScale;
        // From 0.99 up the extra target and its copy are not worth making. A capture always draws
        // straight into its own target.
        if (scale < 0.99f && TargetWidth == 0)
        {
            // For a 1280x720 window at scale 0.5 this gives 640x360; the floor of 16 keeps the
            // target valid for a tiny window or scale.
            var sw = Math.Max(16, (int)(w * scale));
            var sh = Math.Max(16, (int)(h * scale));
            // The target is kept between frames and made again only when the window size or the
            // scale changes its pixel size.
            if (scaled.Id == 0 || scaled.Texture.Width != sw || scaled.Texture.Height != sh)
            {
                if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
                scaled = Raylib.LoadRenderTexture(sw, sh);
                Raylib.SetTextureFilter(scaled.Texture, Raylib_cs.TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(scaled);
            RenderCamera(runtime, world, main, sw, sh);
            Raylib.EndTextureMode();
            // OpenGL render textures are stored bottom row first, so the negative source height
            // turns the picture upright while it is stretched to the window.
            Raylib.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        else RenderCamera(runtime, world, main, w, h);
    }

    /// <summary>
    /// Applies frame rate and vertical sync only when the settings' version differs from the last
    /// one seen. The first drawn frame therefore replaces the rate the window host set at opening.
    /// A target of 0 means no limit, and Unpaced forces both off.
    /// </summary>
    void ApplyQuality(QualitySettings q)
    {
        if (q.Version == seenQuality) return;
        seenQuality = q.Version;
        Raylib.SetTargetFPS(q.TargetFrameRate > 0 && !Unpaced ? q.TargetFrameRate : 0);
        if (q.VSyncCount > 0 && !Unpaced) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    // ---- One camera ------------------------------------------------------------------------

    void RenderCamera(EngineRuntime runtime, RenderWorld world, Camera cam, int w, int h)
    {
        // Sends off what Raylib has batched so far, since pending vertices would otherwise be
        // drawn with the new viewport and matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        var settings = world.Settings;
        var clear = cam.ClearColor;
        Rlgl.ClearColor(B(clear.R), B(clear.G), B(clear.B), 255);
        Rlgl.ClearScreenBuffers();

        var view = cam.ViewMatrix;
        // A target of zero height falls back to a square aspect instead of dividing by zero.
        var proj = Camera.Perspective(cam.FieldOfView, h > 0 ? (float)w / h : 1f, cam.NearClip, cam.FarClip);
        // System.Numerics multiplies row vectors, so view comes before projection; matrices are
        // transposed on upload to suit the GL side.
        var viewProj = view * proj;
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var sun = world.Sun;
        // Without a sun the light points straight down and its colour is black, so the direction
        // only keeps the uniforms well formed.
        var sunDir = sun?.Transform.Forward ?? new Vector3(0, -1, 0);
        var sunColor = sun is null ? Vector3.Zero : GpuResources.V(sun.Color) * sun.Intensity;

        // Raylib's own 3D drawing (billboards, particles, shadows) uses the same matrices.
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        // BeginMode3D is called for the state it saves and EndMode3D restores; the matrices it
        // built from its camera are replaced here, before anything is batched.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        // Must run before the uniforms are set, as SetFrameUniforms uploads the lights gathered
        // here. The lit program is set last so that it is the one bound, and current, when the
        // opaque draws begin.
        CollectPointLights(world, cam, camPos);
        SetFrameUniforms(water, settings, viewProj, camPos, sunDir, sunColor);
        SetFrameUniforms(underwater, settings, viewProj, camPos, sunDir, sunColor);
        SetFrameUniforms(lit, settings, viewProj, camPos, sunDir, sunColor);

        transparent.Clear();
        shadows.Clear();
        var shadowDistance = world.Quality.ShadowDistance;
        var lodScale = world.Quality.LodScale;
        // What lies wholly inside the fog is not drawn.
        var fogged = settings.FogOpaqueDistance;
        var frustum = cam.Frustum;
        // The bodies in view first: one whose animator left it unposed while out of sight is posed now, before
        // the meshes it holds or wears (children of its bones, drawn with the other meshes) are drawn.
        visibleSkinned.Clear();
        var skinned = world.Skinned;
        for (var i = 0; i < skinned.Count; i++)
        {
            var s = skinned[i];
            // InView also hands out the distance d, kept with the body so the drawing loop below
            // can choose shadow and detail without measuring again.
            if (!s.IsActiveAndEnabled || s.Mesh is null || !s.InView(frustum, camPos, cam.CullingMask, fogged, 0f, out var d)) continue;
            s.PoseForDrawing();
            visibleSkinned.Add((s, d));
        }
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !LayerMask.Contains(cam.CullingMask, r.SceneObject.Layer)) continue;
            var b = r.WorldBounds;
            var centre = b.Center;
            // Half the box's diagonal gives a sphere round the whole box: a 2x2x2 box has a radius
            // of about 1.73. It may let in a mesh just outside the view but does not drop a
            // visible part of the box.
            var radius = (b.Max - b.Min).Length() * 0.5f;
            if (!frustum.Sees(centre, radius)) continue;
            var d = Vector3.Distance(camPos, centre);
            // Tests the sphere's nearest point: with fog opaque at 100 and a radius of 5, a centre
            // at 106 is skipped and one at 104 is drawn. Materials that ignore fog stay visible at
            // that distance, so they are kept.
            if (d - radius > fogged && r.Material.ReceivesFog) continue;
            // Reached only by meshes in view, and before the transparent split, so transparent
            // casters get a ground shadow too.
            if (r.CastShadow && d < shadowDistance) shadows.Add((r.Transform.Position, MathF.Max(b.Size.X, b.Size.Z) * 0.6f, r.SceneObject));
            // Sort order outweighs distance: order 1 at distance 50 gets the key -9950, and as
            // larger keys are drawn first it lands on top of order 0 items. An opaque mesh with a
            // positive order is moved here as well, to be drawn late and without depth writes.
            if (r.Material.IsTransparent || r.SortOrder > 0) { transparent.Add((r, d + r.SortOrder * -1e4f)); continue; }
            DrawMesh(r.MeshAt(d - radius, lodScale), r.Material, r.Transform.WorldMatrix, world.Quality);
        }
        for (var i = 0; i < visibleSkinned.Count; i++)
        {
            var (s, d) = visibleSkinned[i];
            var p = s.Transform.Position;
            // The body's parent, when it has one, is passed as owner to the ground query in
            // DrawShadows. The shadow has a fixed radius of 0.45 rather than one taken from the
            // bounds.
            if (s.CastShadow && d < shadowDistance) shadows.Add((p, 0.45f, s.SceneObject.Parent ?? s.SceneObject));
            if (s.Material.IsTransparent) { transparent.Add((s, d)); continue; }
            // Beyond the scaled detail distance the simpler mesh is passed; a null one makes
            // DrawSkinned use the full mesh.
            DrawSkinned(s, world.Quality, d > s.LodDistance * lodScale ? s.LodMesh : null);
        }
        // No program is bound after this, though current says lit; the transparent step binds lit
        // again before it relies on that.
        Rlgl.DisableShader();
        current = lit;

        // The sky after the solid world: the depth test leaves it only where nothing was drawn.
        if (cam.DrawSky && sky.Id != 0) DrawSky(settings, viewProj, sunDir, sunColor);
        DrawShadows(runtime, camPos, shadowDistance);

        if (transparent.Count > 0)
        {
            // Blending depends on order, so what lies behind must already be in the picture when
            // something nearer is drawn over it.
            transparent.Sort(FarFirst);
            Rlgl.EnableShader(lit.Shader.Id);
            current = lit;
            // Transparent surfaces are still hidden by solid ones through the depth test, but
            // write no depth, so they do not cut out what is drawn after them.
            Rlgl.DisableDepthMask();
            foreach (var (item, _) in transparent)
            {
                if (item is MeshRenderer r)
                {
                    if (r.Material.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
                    DrawMesh(r.DrawnMesh, r.Material, r.Transform.WorldMatrix, world.Quality);
                    if (r.Material.Additive) Rlgl.SetBlendMode(BlendMode.Alpha);
                }
                else if (item is SkinnedMeshRenderer s) DrawSkinned(s, world.Quality, null);
            }
            Rlgl.EnableDepthMask();
            Rlgl.DisableShader();
            current = lit;
        }

        // Billboard and particle quads may face either way and overlap freely, so culling and
        // depth writes are off for both.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawBillboards(world, camPos, camRot, settings);
        DrawParticles(world, cam, camPos, camRot, settings);
        // The batch is drawn with the GL state in force when it is flushed, so this has to come
        // before depth writes and culling are restored. The cull face goes back to OpenGL's usual
        // back for the drawing that follows, such as the interface.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws three vertices with no vertex data and gives the shader the inverse view-projection,
    /// which leads from clip space back to world directions. Depth writes are off so that later
    /// transparents are not hidden by the sky; culling and depth writes are both on again at the
    /// end.
    /// </summary>
    void DrawSky(RenderSettings s, Matrix4x4 viewProj, Vector3 sunDir, Vector3 sunColor)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sky.Id);
        Matrix4x4.Invert(viewProj, out var inv);
        Rlgl.SetUniformMatrix(sInvViewProj, Matrix4x4.Transpose(inv));
        Vec3(sTop, GpuResources.V(s.SkyTopColor));
        Vec3(sHorizon, GpuResources.V(s.SkyHorizonColor));
        // With fog on, the part below the horizon takes the fog's colour, so distant fogged ground
        // runs into it without a seam.
        Vec3(sGround, GpuResources.V(s.Fog != FogMode.Off ? s.FogColor : s.SkyHorizonColor));
        Vec3(sSunDir, sunDir);
        Vec3(sSunColor, sunColor);
        Rlgl.EnableVertexArray(emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    int pointCount;

    /// <summary>The nearest point lights whose reach is in view, once per camera for every program.</summary>
    void CollectPointLights(RenderWorld world, Camera cam, Vector3 camPos)
    {
        // The smaller of the quality's limit and the shader's array size. With a limit of 0 the
        // count stays 0 and no light is uploaded.
        var max = Math.Min(world.Quality.MaxPointLights, WorldShaders.MaxPointLights);
        var n = 0;
        foreach (var l in world.Lights)
        {
            if (l.Type != LightType.Point || !l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            if (!cam.SeesSphere(p, l.Range)) continue;
            var d = Vector3.DistanceSquared(p, camPos);
            // Free slots are filled first; -1 means all are taken and this light has to displace
            // another. Slots are not kept in order of distance.
            var slot = n < max ? n++ : -1;
            if (slot < 0)
            {
                // Replace the farthest kept light if this one is nearer.
                var far = 0;
                for (var k = 1; k < n; k++) if (pointDist[k] > pointDist[far]) far = k;
                if (d >= pointDist[far]) continue;
                slot = far;
            }
            pointDist[slot] = d;
            pointPos[slot] = new Vector4(p, l.Range);
            pointColor[slot] = new Vector4(GpuResources.V(l.Color) * l.Intensity, 1);
        }
        pointCount = n;
    }

    /// <summary>
    /// Sets what stays the same for all of a camera's draws. Uniforms belong to their program, so
    /// this runs once for each. It leaves the program bound and current, and does nothing for one
    /// that failed to compile.
    /// </summary>
    void SetFrameUniforms(LitProgram g, RenderSettings s, Matrix4x4 viewProj, Vector3 camPos, Vector3 sunDir, Vector3 sunColor)
    {
        if (!g.Ready) return;
        Rlgl.EnableShader(g.Shader.Id);
        current = g;
        Rlgl.SetUniformMatrix(g.uViewProj, Matrix4x4.Transpose(viewProj));
        Vec3(g.uCamPos, camPos);
        Vec3(g.uSunDir, sunDir);
        Vec3(g.uSunColor, sunColor);
        Vec3(g.uAmbSky, GpuResources.V(s.AmbientColor) * s.AmbientIntensity);
        Vec3(g.uAmbGround, GpuResources.V(s.AmbientGroundColor) * s.AmbientIntensity);
        Int(g.uFogMode, (int)s.Fog);
        Vec3(g.uFogColor, GpuResources.V(s.FogColor));
        Vec3(g.uFogParams, new Vector3(s.FogDensity, s.FogStart, s.FogEnd));
        // Samplers hold texture unit numbers, not textures. These must match the slots SetMaterial
        // binds: main on 0 and detail on 1, or layer i on unit i for the water programs.
        Int(g.uTex0, 0);
        Int(g.uTex1, 1);
        for (var i = 0; i < g.uLayers.Length; i++) Int(g.uLayers[i], i);
        var n = pointCount;
        Int(g.uPointCount, n);
        if (n > 0)
        {
            fixed (Vector4* pp = pointPos) Rlgl.SetUniform(g.uPointPos, pp, (int)ShaderUniformDataType.Vec4, n);
            fixed (Vector4* pc = pointColor) Rlgl.SetUniform(g.uPointColor, pc, (int)ShaderUniformDataType.Vec4, n);
        }
    }

    /// <summary>Switches to the program that draws the material (the lit one when its own did not compile).</summary>
    LitProgram Use(Material m)
    {
        var g = m.Shader switch
        {
            MaterialShader.Water when water.Ready => water,
            MaterialShader.Underwater when underwater.Ready => underwater,
            _ => lit,
        };
        if (g != current)
        {
            // Flushing Raylib's batch binds programs of its own, so it must come before the wanted
            // program is bound.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableShader(g.Shader.Id);
            current = g;
        }
        return g;
    }

    readonly Vector4[] layerST = new Vector4[6];

    /// <summary>
    /// Uploads the material's uniforms and binds its textures; g must already be bound, as Use
    /// leaves it. For a double-sided material it turns culling off, and the calling draw method
    /// turns it on again after the draw. Texture slot 0 is left active on every path, as later
    /// texture binds go to the active slot.
    /// </summary>
    void SetMaterial(LitProgram g, Material m, QualitySettings q)
    {
        var c = m.Color;
        Vec4(g.uColor, new Vector4(c.R, c.G, c.B, c.A));
        Vec3(g.uEmission, GpuResources.V(m.Emission));
        Int(g.uUnlit, m.Unlit ? 1 : 0);
        Int(g.uDoubleSided, m.DoubleSided ? 1 : 0);
        Float(g.uSpecular, m.Specular);
        Float(g.uCutoff, m.AlphaCutoff);
        Int(g.uReceiveFog, m.ReceivesFog ? 1 : 0);
        if (g != lit)
        {
            // The water programs: each named layer on its own unit with its own offset and scale.
            var n = Math.Min(m.NamedLayerCount, layerST.Length);
            for (var i = 0; i < n; i++)
            {
                var layer = m.NamedLayer(i);
                layerST[i] = Layout(layer);
                Rlgl.ActiveTextureSlot(i);
                Rlgl.EnableTexture(gpu.Texture(layer.Texture, q));
            }
            Rlgl.ActiveTextureSlot(0);
            fixed (Vector4* st = layerST) if (g.uLayerST >= 0) Rlgl.SetUniform(g.uLayerST, st, (int)ShaderUniformDataType.Vec4, layerST.Length);
            Float(g.uDistortion, m.DistortionStrength);
            if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
            return;
        }
        Vec4(g.uMainST, Layout(m.Main));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(gpu.Texture(m.Main.Texture, q));
        // Uniforms keep their values between draws, so the flag is written both ways; otherwise a
        // material without detail would inherit the last one's.
        if (m.Detail.Texture is not null)
        {
            Int(g.uUseDetail, 1);
            Vec4(g.uDetailST, Layout(m.Detail));
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(gpu.Texture(m.Detail.Texture, q));
            Rlgl.ActiveTextureSlot(0);
        }
        else Int(g.uUseDetail, 0);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Packs scale in xy and offset in zw, for use as uv * xy + zw. For a render target the result
    /// is 1 minus the usual v: scale 1 and offset 0 give -1 and 1, which take v 0.25 to 0.75.
    /// </summary>
    static Vector4 Layout(TextureLayer l)
    {
        // Render targets come out upside down; flip their v.
        if (l.Texture is { IsRenderTarget: true }) return new Vector4(l.Scale.X, -l.Scale.Y, l.Offset.X, 1f - l.Offset.Y);
        return new Vector4(l.Scale.X, l.Scale.Y, l.Offset.X, l.Offset.Y);
    }

    void DrawMesh(Mesh mesh, Material m, Matrix4x4 world, QualitySettings q)
    {
        var g = gpu.Get(mesh);
        // Leaves before SetMaterial, so a mesh with nothing to draw cannot leave culling switched
        // off.
        if (g is null || g.IndexCount == 0) return;
        var p = Use(m);
        SetMaterial(p, m, q);
        // Meshes and skinned bodies share the programs, so each draw must set this flag for
        // itself.
        Int(p.uSkinned, 0);
        Rlgl.SetUniformMatrix(p.uModel, Matrix4x4.Transpose(world));
        // Normals take the inverse transpose; transposed again for upload, that is the inverse.
        Rlgl.SetUniformMatrix(p.uNormal, Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity);
        Rlgl.EnableVertexArray(g.Vao);
        Rlgl.DrawVertexArrayElements(0, g.IndexCount, null);
        Counts.Meshes++;
        Counts.Triangles += g.IndexCount / 3;
        Rlgl.DisableVertexArray();
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws a body with its bone matrices instead of a model matrix. With lod null the renderer's
    /// own mesh is used, which RenderCamera has checked is not null before listing the body.
    /// </summary>
    void DrawSkinned(SkinnedMeshRenderer s, QualitySettings q, Mesh? lod)
    {
        var g = gpu.Get(lod ?? s.Mesh!);
        if (g is null || g.IndexCount == 0) return;
        var p = Use(s.Material);
        SetMaterial(p, s.Material, q);
        var n = s.ComputeSkin(boneBuffer);
        // Transposed in place, which is fine because boneBuffer is filled anew by ComputeSkin for
        // each body; only the first n entries are uploaded.
        for (var i = 0; i < n; i++) boneBuffer[i] = Matrix4x4.Transpose(boneBuffer[i]);
        Int(p.uSkinned, 1);
        fixed (Matrix4x4* bp = boneBuffer) Rlgl.SetUniformMatrices(p.uBones, bp, n);
        Rlgl.EnableVertexArray(g.Vao);
        Rlgl.DrawVertexArrayElements(0, g.IndexCount, null);
        Counts.Meshes++;
        Counts.Triangles += g.IndexCount / 3;
        Rlgl.DisableVertexArray();
        if (s.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    // ---- Soft shadows, billboards, particles (Raylib's batch, same matrices) --------------

    void DrawShadows(EngineRuntime runtime, Vector3 camPos, float shadowDistance)
    {
        if (shadows.Count == 0) return;
        var physics = runtime.GetService<PhysicsWorld>();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(gpu.Texture(softCircle, RenderWorld.Of(runtime).Quality));
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var (pos, radius, owner) in shadows)
        {
            // With no physics world or no ground found, the quad lies flat at the caster's own
            // position at full lift.
            var ground = pos;
            var normal = Vector3.UnitY;
            if (physics is not null && physics.GroundUnder(owner, pos + Vector3.UnitY * 0.6f, 3f, out var hit))
            {
                ground = hit.Point;
                normal = hit.Normal;
            }
            // Full strength up to about the last fifth of the shadow distance, then fading to
            // nothing, so shadows do not pop in. At distance 50, a caster 45 away gets about 0.5;
            // the small addend avoids dividing by zero.
            var fade = MathX.Clamp01((shadowDistance - Vector3.Distance(camPos, pos)) / (shadowDistance * 0.2f + 1e-3f));
            // Fades with height above the ground and is gone at 3 units. At 1.5 units lift is 0.5,
            // which with a fade of 0.5 gives an alpha of 27 out of the greatest 110.
            var lift = MathX.Clamp01(1f - (pos.Y - ground.Y) / 3f);
            var alpha = (byte)(110 * fade * lift);
            if (alpha == 0) continue;
            // Builds two axes lying in the ground plane. The helper axis changes to X when the
            // normal is close to Z, where the cross product would shrink towards zero and could
            // not be normalised. Level ground gives X and -Z.
            var t = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
            var b = Vector3.Cross(normal, t);
            // Raised slightly along the normal so the quad does not flicker against the ground at
            // the same depth.
            var c = ground + normal * 0.03f;
            t *= radius; b *= radius;
            Rlgl.Color4ub(0, 0, 0, alpha);
            Quad(c - t - b, c + t - b, c + t + b, c - t + b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>
    /// Blends a colour towards the fog by distance, keeping its alpha. An additive sprite is dimmed
    /// instead, since adding the fog's colour would make it glow: at a factor of 0.25 a channel of
    /// 0.8 becomes 0.6.
    /// </summary>
    static Color Fogged(RenderSettings s, Color c, float distance, bool additive)
    {
        var f = s.FogFactor(distance);
        if (f <= 0f) return c;
        return additive ? (c * (1 - f)) with { A = c.A } : Color.Lerp(c, s.FogColor.WithAlpha(c.A), f);
    }

    void DrawBillboards(RenderWorld world, Vector3 camPos, Quaternion camRot, RenderSettings settings)
    {
        var list = world.Billboards;
        for (var i = 0; i < list.Count; i++)
        {
            var bb = list[i];
            if (!bb.IsActiveAndEnabled) continue;
            var p = bb.Transform.Position;
            bb.Axes(camPos, camRot, out var right, out var up);
            var c = Fogged(settings, bb.Color, Vector3.Distance(camPos, p), bb.Additive);
            if (bb.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(gpu.Texture(bb.Texture ?? softCircle, world.Quality));
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
            var hr = right * 0.5f;
            var hu = up * 0.5f;
            Quad(p - hr - hu, p + hr - hu, p + hr + hu, p - hr + hu);
            Rlgl.End();
            // The quad must be drawn while additive blending is still on, as batched vertices take
            // the mode in force at the flush.
            if (bb.Additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
        }
        Rlgl.SetTexture(0);
    }

    void DrawParticles(RenderWorld world, Camera cam, Vector3 camPos, Quaternion camRot, RenderSettings settings)
    {
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var list = world.Emitters;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.IsActiveAndEnabled || e.AliveCount == 0) continue;
            // Bounds the emitter by how far a particle can fly at top speed, plus 10 units of
            // slack: speed 2 for 3 seconds gives a radius of 16.
            if (!cam.SeesSphere(e.Transform.Position, 10f + e.SpeedMax * e.LifetimeMax)) continue;
            Rlgl.SetBlendMode(e.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(gpu.Texture(e.Texture ?? softCircle, world.Quality));
            Rlgl.Begin((int)DrawMode.Quads);
            var positions = e.Positions;
            // One fog factor, measured at the emitter, serves all its particles and saves a
            // distance for each of them.
            var fogAt = settings.FogFactor(Vector3.Distance(camPos, e.Transform.Position));
            for (var k = 0; k < positions.Length; k++)
            {
                var p = positions[k];
                var c = e.ColorOf(k);
                if (fogAt > 0f) c = e.Additive ? (c * (1 - fogAt)) with { A = c.A } : Color.Lerp(c, settings.FogColor.WithAlpha(c.A), fogAt);
                var size = e.SizeOf(k) * 0.5f;
                var (sn, cs) = MathF.SinCos(e.SpinOf(k));
                // Turns the camera's right and up axes by the particle's spin within the screen
                // plane: a quarter turn makes r point up and u point left. Size was halved because
                // the quad reaches out from its centre both ways.
                var r = (right * cs + up * sn) * size;
                var u = (up * cs - right * sn) * size;
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                Quad(p - r - u, p + r - u, p + r + u, p - r + u);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
    }

    // ---- Uniform helpers -------------------------------------------------------------------

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    /// <summary>
    /// These helpers write to whichever program is bound, so bind it first. A negative location is
    /// a uniform the program lacks and is skipped. The value is a parameter on the stack, so its
    /// address can be taken without pinning.
    /// </summary>
    static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    static void Vec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    static void Int(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    static void Float(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }

    /// <summary>Bytes of the world's meshes and textures on the GL.</summary>
    internal (long Meshes, long Textures) GpuBytes => (gpu.MeshBytes, gpu.TextureBytes);

    /// <summary>
    /// Must run while the window is open, as the host does before CloseWindow. The comparisons with
    /// lit keep an aliased program from being unloaded twice, and the Ready and default id checks
    /// keep Raylib's own default shader from being unloaded.
    /// </summary>
    public void Dispose()
    {
        gpu.Dispose();
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
        if (water != lit && water.Ready) Raylib.UnloadShader(water.Shader);
        if (underwater != lit && underwater.Ready) Raylib.UnloadShader(underwater.Shader);
        if (ready)
        {
            Raylib.UnloadShader(lit.Shader);
            Rlgl.UnloadVertexArray(emptyVao);
        }
        if (sky.Id != 0 && sky.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(sky);
    }
}
