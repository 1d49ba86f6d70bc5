using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Pileup.Desktop;

/// <summary>
/// Indexed triangles in GL space written straight into vertex arrays and drawn with one call per flush: the
/// frame's particle puffs, blob shadows and debris. Raylib's immediate batch costs a library call for every
/// vertex attribute and takes three vertices per triangle; here a puff's eight-triangle disc is nine shared
/// vertices, written without a call. Each flush draws from its own buffers (a pool reused every frame), so
/// refilling one never waits for the GL to finish drawing another.
/// </summary>
internal sealed unsafe class TriangleBatch : IDisposable
{
    /// <summary>Vertices of one buffer: indices are 16-bit.</summary>
    public const int MaxVertices = 65532;

    private const int MaxIndices = MaxVertices * 3;

    private readonly List<RlMesh> _pool = new();
    private Material _material;
    private int _current;
    private int _vertexCount;
    private int _indexCount;
    private float* _positions;
    private float* _normals;
    private byte* _colors;
    private ushort* _indices;

    public TriangleBatch(Shader shader)
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        Select(0);
    }

    /// <summary>Draw calls issued since <see cref="BeginFrame"/>.</summary>
    public int Draws { get; private set; }

    /// <summary>Starts a frame: the pool's buffers are filled again from the first.</summary>
    public void BeginFrame()
    {
        Draws = 0;
        Select(0);
    }

    /// <summary>Makes room for a shape of this many vertices and indices, drawing what is held if it would not fit.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices)
            Flush();
    }

    /// <summary>The index the next <see cref="Vertex"/> gets.</summary>
    public int Next => _vertexCount;

    public void Vertex(Vector3 p, Vector3 n, Raylib_cs.Color c)
    {
        int v = _vertexCount++;
        float* pos = _positions + v * 3;
        pos[0] = p.X;
        pos[1] = p.Y;
        pos[2] = p.Z;
        float* nrm = _normals + v * 3;
        nrm[0] = n.X;
        nrm[1] = n.Y;
        nrm[2] = n.Z;
        byte* col = _colors + v * 4;
        col[0] = c.R;
        col[1] = c.G;
        col[2] = c.B;
        col[3] = c.A;
    }

    public void Triangle(int a, int b, int c)
    {
        ushort* i = _indices + _indexCount;
        i[0] = (ushort)a;
        i[1] = (ushort)b;
        i[2] = (ushort)c;
        _indexCount += 3;
    }

    /// <summary>Draws what is held with the current GL state (blending, depth mask, uniforms) and moves to a fresh buffer.</summary>
    public void Flush()
    {
        if (_indexCount == 0)
            return;
        var mesh = _pool[_current];
        Raylib.UpdateMeshBuffer(mesh, 0, _positions, _vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, _normals, _vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, _colors, _vertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(mesh, 6, _indices, _indexCount * sizeof(ushort), 0);
        mesh.TriangleCount = _indexCount / 3;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Draws++;
        Select(_current + 1);
    }

    private void Select(int index)
    {
        if (index == _pool.Count)
            _pool.Add(Create());
        _current = index;
        var m = _pool[index];
        _positions = m.Vertices;
        _normals = m.Normals;
        _colors = m.Colors;
        _indices = m.Indices;
        _vertexCount = 0;
        _indexCount = 0;
    }

    private static RlMesh Create()
    {
        var m = new RlMesh(MaxVertices, MaxIndices / 3);
        m.Vertices = (float*)Raylib.MemAlloc((uint)(MaxVertices * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(MaxVertices * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(MaxVertices * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(MaxIndices * sizeof(ushort)));
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _pool)
            Raylib.UnloadMesh(m);
        _pool.Clear();
    }
}
