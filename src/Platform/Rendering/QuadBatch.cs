using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Textured, tinted quads collected in managed arrays and drawn with one draw call per texture
/// run (the canvas is mostly glyphs and shapes from the first atlas page: one call). Cheaper
/// than one native call per quad. Flushed before any other drawing so the painter's order holds.
/// Main (GL) thread only.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    private const int Capacity = 8192; // quads per draw call (16-bit indices)
    private readonly float[] _pos = new float[Capacity * 4 * 3];
    private readonly float[] _uv = new float[Capacity * 4 * 2];
    private readonly byte[] _col = new byte[Capacity * 4 * 4];
    private readonly GCHandle _hPos, _hUv, _hCol;
    private readonly uint _vao, _vboPos, _vboUv, _vboCol, _ebo;
    private int _count;
    private uint _texture;

    public QuadBatch()
    {
        _hPos = GCHandle.Alloc(_pos, GCHandleType.Pinned);
        _hUv = GCHandle.Alloc(_uv, GCHandleType.Pinned);
        _hCol = GCHandle.Alloc(_col, GCHandleType.Pinned);
        var idx = new ushort[Capacity * 6];
        for (var q = 0; q < Capacity; q++)
        {
            var v = (ushort)(q * 4);
            idx[q * 6] = v; idx[q * 6 + 1] = (ushort)(v + 1); idx[q * 6 + 2] = (ushort)(v + 2);
            idx[q * 6 + 3] = v; idx[q * 6 + 4] = (ushort)(v + 2); idx[q * 6 + 5] = (ushort)(v + 3);
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vboPos = Rlgl.LoadVertexBuffer((void*)_hPos.AddrOfPinnedObject(), _pos.Length * 4, true);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        _vboUv = Rlgl.LoadVertexBuffer((void*)_hUv.AddrOfPinnedObject(), _uv.Length * 4, true);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        _vboCol = Rlgl.LoadVertexBuffer((void*)_hCol.AddrOfPinnedObject(), _col.Length, true);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = idx) _ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    public int Pending => _count;

    /// <summary>Draw calls made so far (one per flush with quads).</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Drops the pending quads undrawn (benchmarks of the submission alone).</summary>
    public void Discard() => _count = 0;

    /// <summary>A quad of the texture's source rectangle (pixels; a negative width or height flips) over dest (pixels).</summary>
    public void Add(uint texture, int texWidth, int texHeight, Rectangle src, Rectangle dst, Color c)
    {
        if (_count > 0 && texture != _texture || _count == Capacity) Flush();
        _texture = texture;
        float u0, u1, v0, v1;
        if (src.Width >= 0) { u0 = src.X / texWidth; u1 = (src.X + src.Width) / texWidth; }
        else { u0 = (src.X - src.Width) / texWidth; u1 = src.X / texWidth; }
        if (src.Height >= 0) { v0 = src.Y / texHeight; v1 = (src.Y + src.Height) / texHeight; }
        else { v0 = (src.Y - src.Height) / texHeight; v1 = src.Y / texHeight; }
        float x0 = dst.X, y0 = dst.Y, x1 = dst.X + dst.Width, y1 = dst.Y + dst.Height;
        var q = _count++;
        var p = q * 12;
        // top-left, bottom-left, bottom-right, top-right (the winding the 2D batch uses)
        _pos[p] = x0; _pos[p + 1] = y0; _pos[p + 2] = 0;
        _pos[p + 3] = x0; _pos[p + 4] = y1; _pos[p + 5] = 0;
        _pos[p + 6] = x1; _pos[p + 7] = y1; _pos[p + 8] = 0;
        _pos[p + 9] = x1; _pos[p + 10] = y0; _pos[p + 11] = 0;
        var t = q * 8;
        _uv[t] = u0; _uv[t + 1] = v0; _uv[t + 2] = u0; _uv[t + 3] = v1;
        _uv[t + 4] = u1; _uv[t + 5] = v1; _uv[t + 6] = u1; _uv[t + 7] = v0;
        var k = q * 16;
        for (var i = 0; i < 16; i += 4) { _col[k + i] = c.R; _col[k + i + 1] = c.G; _col[k + i + 2] = c.B; _col[k + i + 3] = c.A; }
    }

    public void Flush()
    {
        if (_count == 0) return;
        Rlgl.DrawRenderBatchActive(); // what the 2D batch holds was drawn before these
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = stackalloc float[] { 1, 1, 1, 1 };
        var diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse >= 0) Rlgl.SetUniform(diffuse, white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        var map = locs[(int)ShaderLocationIndex.MapAlbedo];
        if (map >= 0) Rlgl.SetUniform(map, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.UpdateVertexBuffer(_vboPos, (void*)_hPos.AddrOfPinnedObject(), _count * 12 * 4, 0);
        Rlgl.UpdateVertexBuffer(_vboUv, (void*)_hUv.AddrOfPinnedObject(), _count * 8 * 4, 0);
        Rlgl.UpdateVertexBuffer(_vboCol, (void*)_hCol.AddrOfPinnedObject(), _count * 16, 0);
        Rlgl.DrawVertexArrayElements(0, _count * 6, null);
        DrawCalls++;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _count = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vboPos);
        Rlgl.UnloadVertexBuffer(_vboUv);
        Rlgl.UnloadVertexBuffer(_vboCol);
        Rlgl.UnloadVertexBuffer(_ebo);
        _hPos.Free();
        _hUv.Free();
        _hCol.Free();
    }
}
