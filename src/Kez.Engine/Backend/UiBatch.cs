using System.Numerics;
using Raylib_cs;

namespace Kez.Engine.Backend;

/// <summary>
/// The interface's quads, built in managed memory and handed to the GPU once a batch: one buffer upload and
/// one draw per run of quads on the same texture (a texture change, a clip change or a full buffer ends a
/// run), instead of a native call for every vertex. Drawn with Raylib's default shader and matrices.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    const int MaxQuads = 4096;
    const int Stride = 20;   // x, y, u, v as floats, then RGBA bytes
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    readonly byte[] vertices = new byte[MaxQuads * 4 * Stride];
    readonly uint vao, vbo, ebo, shader;
    readonly int locMvp, locColor;
    int vertexCount;
    uint texture;

    /// <summary>Batches handed to the GPU so far.</summary>
    public long Submitted { get; private set; }

    /// <summary>
    /// How many target pixels one interface pixel covers: 1 on screen, N in a picture N times the window's size.
    /// Raylib's own matrix stack cannot carry it: a pushed model-view matrix only reaches its immediate-mode
    /// vertices, never these buffers.
    /// </summary>
    public float Scale { get; set; } = 1f;

    public UiBatch()
    {
        shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        locMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        locColor = locs[(int)ShaderLocationIndex.ColorDiffuse];
        var indices = new ushort[MaxQuads * 6];
        for (var q = 0; q < MaxQuads; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            indices[i] = v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (byte* p = vertices) vbo = Rlgl.LoadVertexBuffer(p, vertices.Length, true);
        Attribute((uint)locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0);
        Attribute((uint)locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 8);
        Attribute((uint)locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 16);
        fixed (ushort* ip = indices) ebo = Rlgl.LoadVertexBufferElement(ip, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    static void Attribute(uint loc, int size, int type, bool normalized, int offset)
    {
        if (loc == uint.MaxValue) return;
        Rlgl.SetVertexAttribute(loc, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute(loc);
    }

    /// <summary>The texture the next quads sample; a different one ends the current batch.</summary>
    public void Texture(uint id)
    {
        if (id == texture) return;
        Flush();
        texture = id;
    }

    /// <summary>One corner of a quad (four make one, in order around it), in window pixels from the top left.</summary>
    public void Vertex(float x, float y, float u, float v, byte r, byte g, byte b, byte a)
    {
        if (vertexCount % 4 == 0 && vertexCount == MaxQuads * 4) Flush();
        fixed (byte* p = &vertices[vertexCount * Stride])
        {
            var f = (float*)p;
            f[0] = x; f[1] = y; f[2] = u; f[3] = v;
            p[16] = r; p[17] = g; p[18] = b; p[19] = a;
        }
        vertexCount++;
    }

    /// <summary>Hands the quads gathered so far to the GPU (before a clip change and at the end of the pass).</summary>
    public void Flush()
    {
        var quads = vertexCount / 4;
        if (quads == 0 || texture == 0) { vertexCount = 0; return; }
        // Whatever Raylib's own batch holds goes first, so the order on screen stays.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, quads * 4 * Stride, 0);
        Rlgl.EnableShader(shader);
        var modelview = Scale == 1f ? Rlgl.GetMatrixModelview() : Raymath.MatrixMultiply(Raymath.MatrixScale(Scale, Scale, 1f), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(modelview, Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locColor, &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        vertexCount = 0;
        Submitted++;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
    }
}
