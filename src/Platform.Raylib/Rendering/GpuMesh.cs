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
    private uint _instances;
    private int _capacity;

    public GpuMesh(PMesh mesh)
    {
        Source = mesh;
        Version = mesh.Version;
        IndexCount = mesh.Indices.Length;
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
        GrowInstances(64);
        Rlgl.DisableVertexArray();
    }

    public PMesh Source { get; }

    public int Version { get; }

    public int IndexCount { get; }

    /// <summary>Draws <paramref name="count"/> instances with the bound shader.</summary>
    public void DrawInstanced(InstanceData[] data, int count)
    {
        if (count == 0 || IndexCount == 0)
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        if (count > _capacity)
        {
            GrowInstances(Math.Max(count, _capacity * 2));
        }
        fixed (InstanceData* d = data)
        {
            Rlgl.UpdateVertexBuffer(_instances, d, count * s_stride, 0);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
        Rlgl.DisableVertexArray();
    }

    // Expects the vertex array bound; the attribute pointers follow the new buffer.
    private void GrowInstances(int capacity)
    {
        if (_instances != 0)
        {
            Rlgl.UnloadVertexBuffer(_instances);
        }
        _capacity = capacity;
        var zero = new InstanceData[capacity];
        fixed (InstanceData* z = zero)
        {
            _instances = Rlgl.LoadVertexBuffer(z, capacity * s_stride, true);
        }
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
        Rlgl.UnloadVertexBuffer(_instances);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
    }
}
