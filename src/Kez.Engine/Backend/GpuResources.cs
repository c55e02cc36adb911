/*
 * Mirrors the engine's meshes and textures as GL objects, keyed by object identity. A caller sets
 * the shader's attribute locations first, then asks for a mesh or texture; a cached entry is
 * returned while its recorded version and settings still match, otherwise it is freed and uploaded
 * again. Render targets share the texture dictionary but are created empty and are not compared by
 * version. Sweep drops unused meshes, and Dispose frees the rest, which needs the GL context still
 * alive.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kez.Engine.Rendering;
using Raylib_cs;
using Texture = Kez.Engine.Rendering.Texture;
using Mesh = Kez.Engine.Rendering.Mesh;
using Color = Kez.Shared.Color;
using TextureFilter = Kez.Engine.Rendering.TextureFilter;
using TextureWrap = Kez.Engine.Rendering.TextureWrap;

namespace Kez.Engine.Backend;

/// <summary>
/// Meshes and textures on the GPU, uploaded on first use and again when their version changes, freed with
/// the window. Vertices are interleaved: position, normal, UV, colour (4 bytes), bone (float).
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    // Position, normal, uv, colour (4 bytes), two bones, the second bone's position and weight.
    const int Stride = 60;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    internal sealed class GpuMesh
    {
        /// <summary>
        /// GL object names, which the garbage collector does not release; they live until Free is
        /// called.
        /// </summary>
        public uint Vao, Vbo, Ebo;
        /// <summary>
        /// The mesh's real index count, which may be 0 even though the index buffer is padded to
        /// three entries.
        /// </summary>
        public int IndexCount, Version;
        public long Bytes;
    }

    internal sealed class GpuTexture
    {
        public uint Id;
        /// <summary>
        /// Together with Aniso these record what the upload was made from; a difference from the
        /// current values makes Texture upload again.
        /// </summary>
        public int Version, Limit;
        public float MipBias;
        public AnisotropicMode Aniso;
        /// <summary>
        /// An ordinary texture fills this field and a render target fills Target; IsTarget says
        /// which one to read and which unload call applies.
        /// </summary>
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public long Bytes;
    }

    /// <summary>
    /// Identity is the key because contents may change under the same object; Version reports such
    /// changes. An entry also keeps its mesh referenced until Sweep or Dispose removes it.
    /// </summary>
    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> deadMeshes = new();
    readonly Log log;
    uint locPos, locUv, locNormal, locColor, locBone, locBlend;
    bool haveLocations;

    public GpuResources(Log log) => this.log = log;

    public void SetAttributeLocations(int pos, int uv, int normal, int color, int bone, int blend)
    {
        locPos = (uint)pos; locUv = (uint)uv; locNormal = (uint)normal; locColor = (uint)color; locBone = (uint)bone; locBlend = (uint)blend;
        // Only the position input is essential: without it Get returns null and no mesh is
        // uploaded. Another missing input is -1, which the cast turns into uint.MaxValue, the
        // value Attribute skips.
        haveLocations = pos >= 0;
        if (uv < 0 || normal < 0 || color < 0 || bone < 0 || blend < 0) log.Warning("The lit shader is missing a vertex input; some attributes are not bound.");
    }

    public int MeshCount => meshes.Count;

    /// <summary>Bytes of vertex and index buffers handed to the GL (a software renderer keeps them in this process).</summary>
    public long MeshBytes
    {
        get
        {
            long n = 0;
            foreach (var g in meshes.Values) n += g.Bytes;
            return n;
        }
    }

    /// <summary>Bytes of textures and render targets handed to the GL, mipmaps included.</summary>
    public long TextureBytes
    {
        get
        {
            long n = 0;
            foreach (var g in textures.Values) n += g.Bytes;
            return n;
        }
    }

    public GpuMesh? Get(Mesh mesh)
    {
        if (!haveLocations) return null;
        // A version mismatch leaves g set, so the old buffers are freed below before the new ones
        // replace them in the dictionary.
        if (meshes.TryGetValue(mesh, out var g) && g.Version == mesh.Version) return g;
        if (g is not null) Free(g);
        g = Upload(mesh);
        meshes[mesh] = g;
        return g;
    }

    GpuMesh Upload(Mesh m)
    {
        var n = m.VertexCount;
        // Room for at least one vertex, so an empty mesh still yields a non-empty array to pin and
        // upload.
        var data = new byte[Math.Max(1, n) * Stride];
        fixed (byte* p = data)
        {
            for (var i = 0; i < n; i++)
            {
                var v = (float*)(p + i * Stride);
                var pos = m.Positions[i];
                var nor = m.Normals[i];
                var uv = m.UVs[i];
                v[0] = pos.X; v[1] = pos.Y; v[2] = pos.Z;
                v[3] = nor.X; v[4] = nor.Y; v[5] = nor.Z;
                v[6] = uv.X; v[7] = uv.Y;
                var c = m.Colors[i];
                // Byte 32 is float slot 8, so the four colour bytes take the place of v[8] and the
                // floats resume at v[9], byte 36.
                var cb = p + i * Stride + 32;
                cb[0] = c.R; cb[1] = c.G; cb[2] = c.B; cb[3] = c.A;
                v[9] = m.BoneIndices is null ? 0f : m.BoneIndices[i];
                // Blend weights decide for the whole group: when they are present, BlendPositions
                // and BlendBones must be too, with an entry per vertex. A weight byte of 51
                // becomes 0.2; without weights the second bone has no influence.
                if (m.BlendWeights is { } bw)
                {
                    var bp = m.BlendPositions![i];
                    v[10] = m.BlendBones![i];
                    v[11] = bp.X; v[12] = bp.Y; v[13] = bp.Z;
                    v[14] = bw[i] / 255f;
                }
                else
                {
                    v[10] = 0f;
                    v[11] = 0f; v[12] = 0f; v[13] = 0f;
                    v[14] = 0f;
                }
            }
        }
        // Counts what is really allocated: 24 vertices and 36 indices make 24 * 60 + 36 * 2 = 1512
        // bytes.
        var g = new GpuMesh { Version = m.Version, IndexCount = m.Indices.Length, Bytes = data.Length + Math.Max(3, m.Indices.Length) * sizeof(ushort) };
        g.Vao = Rlgl.LoadVertexArray();
        // The vertex array must stay bound from here until the index buffer is loaded, since it
        // records both the attribute layout and the element buffer binding.
        Rlgl.EnableVertexArray(g.Vao);
        fixed (byte* p = data) g.Vbo = Rlgl.LoadVertexBuffer(p, data.Length, false);
        // Offsets repeat the layout written above: 12 bytes of position, 12 of normal, 8 of UV, 4
        // of colour, 8 for the two bones, then 16 for the blend position and weight, ending at 60.
        // Change the writes, these offsets and Stride together.
        Attribute(locPos, 3, GlFloat, false, 0);
        Attribute(locNormal, 3, GlFloat, false, 12);
        Attribute(locUv, 2, GlFloat, false, 24);
        // Normalized, so the shader receives each colour byte as 0 to 1, with 255 arriving as 1.
        Attribute(locColor, 4, GlUnsignedByte, true, 32);
        Attribute(locBone, 2, GlFloat, false, 36);
        Attribute(locBlend, 4, GlFloat, false, 44);
        // With no indices, three zeros are uploaded so that the pointer and the buffer are valid;
        // IndexCount stays 0.
        fixed (ushort* ip = m.Indices.Length > 0 ? m.Indices : new ushort[3])
            g.Ebo = Rlgl.LoadVertexBufferElement(ip, Math.Max(3, m.Indices.Length) * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return g;
    }

    static void Attribute(uint loc, int size, int type, bool normalized, int offset)
    {
        if (loc == uint.MaxValue) return;
        Rlgl.SetVertexAttribute(loc, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute(loc);
    }

    static void Free(GpuMesh g)
    {
        Rlgl.UnloadVertexArray(g.Vao);
        Rlgl.UnloadVertexBuffer(g.Vbo);
        Rlgl.UnloadVertexBuffer(g.Ebo);
    }

    /// <summary>The texture's GL id, uploading it (at the quality's size limit) when needed.</summary>
    public uint Texture(Texture? t, QualitySettings quality)
    {
        if (t is null) return Rlgl.GetTextureIdDefault();
        if (textures.TryGetValue(t, out var g))
        {
            // A target's content is drawn on the GPU, so neither the version nor the quality
            // settings call for a new upload.
            if (g.IsTarget) return g.Target.Texture.Id;
            if (g.Version == t.Version && g.Limit == quality.TextureLimit && g.Aniso == quality.Anisotropic)
            {
                // A changed bias is only a sampler parameter, so it is set in place without
                // sending the pixels again.
                if (g.MipBias != t.MipBias) ApplyMipBias(g, t.MipBias);
                return g.Id;
            }
            Raylib.UnloadTexture(g.Texture);
            textures.Remove(t);
        }
        if (t.IsRenderTarget) return Target(t).Texture.Id;
        g = UploadTexture(t, quality);
        if (t.MipBias != 0f) ApplyMipBias(g, t.MipBias);
        textures[t] = g;
        return g.Id;
    }

    // rlgl's mipmap bias parameter takes hundredths and sets the texture's LOD bias.
    const int MipmapBiasRatio = 0x4000;

    static void ApplyMipBias(GpuTexture g, float bias)
    {
        // A bias of -0.5 is passed as -50. The value is then remembered, so Texture calls this
        // again only when it changes.
        Rlgl.TextureParameters(g.Id, MipmapBiasRatio, (int)MathF.Round(bias * 100f));
        g.MipBias = bias;
    }

    /// <summary>The render target behind a render-target texture.</summary>
    public RenderTexture2D Target(Texture t)
    {
        // Created on first request at the size the texture has then; later calls return the same
        // target whatever its size has become.
        if (textures.TryGetValue(t, out var g) && g.IsTarget) return g.Target;
        var rt = Raylib.LoadRenderTexture(t.Width, t.Height);
        Raylib.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, Raylib_cs.TextureWrap.Clamp);
        // Colour and depth.
        textures[t] = new GpuTexture { IsTarget = true, Target = rt, Id = rt.Texture.Id, Bytes = (long)t.Width * t.Height * 8 };
        return rt;
    }

    GpuTexture UploadTexture(Texture t, QualitySettings quality)
    {
        var pixels = t.Pixels!;
        // The image below holds a raw pointer into the managed array, so the array is pinned until
        // Raylib has read it; the finally block unpins it even when loading throws.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        Texture2D tex;
        try
        {
            var img = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var limit = quality.TextureLimit;
            // The limit counts halvings: 1024 x 1024 at limit 1 uploads as 512 x 512. If either
            // side would fall below 4, as with 1024 x 8 at limit 2, the full size is kept.
            if (limit > 0 && (t.Width >> limit) >= 4 && (t.Height >> limit) >= 4)
            {
                // ImageResize frees the pixel data it is given and allocates anew, so it must work
                // on a native copy and not on the pinned managed array.
                var copy = Raylib.ImageCopy(img);
                Raylib.ImageResize(ref copy, t.Width >> limit, t.Height >> limit);
                tex = Raylib.LoadTextureFromImage(copy);
                Raylib.UnloadImage(copy);
            }
            else tex = Raylib.LoadTextureFromImage(img);
        }
        finally { handle.Free(); }

        // Comes before the filter is set, because Raylib's trilinear filter needs the mipmap count
        // this call writes into tex.
        if (t.Filter == TextureFilter.Trilinear) Raylib.GenTextureMipmaps(ref tex);
        var filter = t.Filter switch
        {
            TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => quality.Anisotropic == AnisotropicMode.Disable ? Raylib_cs.TextureFilter.Trilinear
                : quality.Anisotropic == AnisotropicMode.ForceEnable ? Raylib_cs.TextureFilter.Anisotropic16X : Raylib_cs.TextureFilter.Anisotropic4X,
        };
        Raylib.SetTextureFilter(tex, filter);
        Raylib.SetTextureWrap(tex, t.Wrap == TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        var bytes = (long)tex.Width * tex.Height * 4;
        // Each mip level is a quarter of the one above, and 1 + 1/4 + 1/16 and so on tends to 4/3:
        // 512 x 512 counts 1,398,101 bytes instead of 1,048,576.
        if (t.Filter == TextureFilter.Trilinear) bytes = bytes * 4 / 3;
        // Limit holds the requested setting even when the texture was too small to shrink;
        // otherwise Texture would find a mismatch and upload it again on each call.
        return new GpuTexture { Id = tex.Id, Texture = tex, Version = t.Version, Limit = quality.TextureLimit, Aniso = quality.Anisotropic, Bytes = bytes };
    }

    /// <summary>Frees meshes nobody draws any more (called now and then, not every frame).</summary>
    public void Sweep(Func<Mesh, bool> stillUsed)
    {
        // Unused meshes are gathered first and removed in a second loop, so the dictionary is not
        // changed while it is being walked. A mesh swept by mistake is simply uploaded again by
        // the next Get.
        deadMeshes.Clear();
        foreach (var (m, _) in meshes) if (!stillUsed(m)) deadMeshes.Add(m);
        foreach (var m in deadMeshes) { Free(meshes[m]); meshes.Remove(m); }
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Free(g);
        meshes.Clear();
        foreach (var g in textures.Values)
        {
            // A render target owns a framebuffer and depth buffer besides its colour texture, so
            // it needs its own unload call.
            if (g.IsTarget) Raylib.UnloadRenderTexture(g.Target);
            else Raylib.UnloadTexture(g.Texture);
        }
        textures.Clear();
    }

    /// <summary>
    /// Drops alpha and passes the three channels on unscaled.
    /// </summary>
    internal static Vector3 V(Color c) => new(c.R, c.G, c.B);
}
