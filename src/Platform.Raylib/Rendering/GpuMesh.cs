using System.Runtime.InteropServices;
using Raylib_cs;
using PMesh = Phalanx.Platform.Rendering.Mesh;

namespace Phalanx.Platform.Raylib.Rendering;

/// <summary>Per-instance data as the vertex shader reads it: the model matrix (row-vector layout) and a colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public System.Numerics.Matrix4x4 Model;
    public System.Numerics.Vector4 Color;
}

/// <summary>A mesh uploaded to the GPU: its own vertex array with positions, normals, indices and an instance buffer.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private static readonly int s_stride = sizeof(InstanceData);

    private uint _vao;
    private uint _positions;
    private uint _normals;
    private uint _indices;
    // Several instance buffers used in turn: rewriting a buffer that a draw still in flight reads makes the
    // driver wait for that draw, which under software GL serialises the CPU with the rasteriser.
    private const int Ring = 3;
    private readonly uint[] _instances = new uint[Ring];
    private readonly int[] _capacity = new int[Ring];
    private int _next;

    public GpuMesh(PMesh mesh)
    {
        Source = mesh;
        Version = mesh.Version;
        IndexCount = mesh.Indices.Length;
        foreach (var v in mesh.Vertices)
        {
            Radius = MathF.Max(Radius, v.Length());
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (System.Numerics.Vector3* p = mesh.Vertices)
        {
            _positions = Rlgl.LoadVertexBuffer(p, mesh.Vertices.Length * 12, false);
        }
        Rlgl.SetVertexAttribute(Shaders.PositionLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.PositionLocation);
        fixed (System.Numerics.Vector3* n = mesh.Normals)
        {
            _normals = Rlgl.LoadVertexBuffer(n, mesh.Normals.Length * 12, false);
        }
        Rlgl.SetVertexAttribute(Shaders.NormalLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.NormalLocation);
        fixed (ushort* i = mesh.Indices)
        {
            _indices = Rlgl.LoadVertexBufferElement(i, mesh.Indices.Length * 2, false);
        }
        Rlgl.DisableVertexArray();
    }

    public PMesh Source { get; }

    public int Version { get; }

    public int IndexCount { get; }

    /// <summary>The radius around the mesh's origin that holds every vertex.</summary>
    public float Radius { get; }

    /// <summary>Draws the instances of <paramref name="data"/> with the bound shader.</summary>
    public void DrawInstanced(ReadOnlySpan<InstanceData> data)
    {
        var count = data.Length;
        if (count == 0 || IndexCount == 0)
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        var slot = _next;
        _next = (_next + 1) % Ring;
        if (count > _capacity[slot])
        {
            Grow(slot, Math.Max(count, Math.Max(64, _capacity[slot] * 2)));
        }
        fixed (InstanceData* d = data)
        {
            Rlgl.UpdateVertexBuffer(_instances[slot], d, count * s_stride, 0);
        }
        Rlgl.EnableVertexBuffer(_instances[slot]);
        PointInstanceAttributes();
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
        Rlgl.DisableVertexArray();
    }

    private void Grow(int slot, int capacity)
    {
        if (_instances[slot] != 0)
        {
            Rlgl.UnloadVertexBuffer(_instances[slot]);
        }
        _capacity[slot] = capacity;
        // Storage without contents: a draw only reads the instances written just before it.
        _instances[slot] = Rlgl.LoadVertexBuffer(null, capacity * s_stride, true);
    }

    // Expects the vertex array and the instance buffer bound.
    private static void PointInstanceAttributes()
    {
        Rlgl.SetVertexAttribute(Shaders.ColorLocation, 4, GlFloat, false, s_stride, 64);
        Rlgl.EnableVertexAttribute(Shaders.ColorLocation);
        Rlgl.SetVertexAttributeDivisor(Shaders.ColorLocation, 1);
        for (uint c = 0; c < 4; c++)
        {
            var loc = (uint)Shaders.ModelLocation + c;
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, s_stride, (int)(c * 16));
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
    }

    public void Dispose()
    {
        if (_vao == 0)
        {
            return;
        }
        Rlgl.UnloadVertexBuffer(_positions);
        Rlgl.UnloadVertexBuffer(_normals);
        Rlgl.UnloadVertexBuffer(_indices);
        foreach (var buffer in _instances)
        {
            if (buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(buffer);
            }
        }
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
    }
}
