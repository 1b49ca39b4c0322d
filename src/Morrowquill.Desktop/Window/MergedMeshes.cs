using System.Numerics;
using Raylib_cs;
using NativeColor = Raylib_cs.Color;

namespace Morrowquill.Desktop.Window;

/// <summary>A built-in shape's triangles, ready to be copied into merged meshes.</summary>
internal sealed class ShapeGeometry
{
    public ShapeGeometry(MeshData data)
    {
        Positions = data.Positions.ToArray();
        Normals = data.Normals.ToArray();
        TexCoords = data.TexCoords.ToArray();
        Indices = data.Indices.ToArray();
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] TexCoords { get; }

    public ushort[] Indices { get; }
}

/// <summary>
/// One mesh on the graphics card that many surfaces are copied into each frame, already in
/// world space, each vertex carrying its surface's colour; drawn with a single call.
/// </summary>
internal sealed unsafe class MergedMesh : IDisposable
{
    /// <summary>Vertices one mesh holds; a larger batch spreads over several.</summary>
    public const int MaxVertices = 16384;

    public const int MaxIndices = MaxVertices * 3;

    private Mesh _mesh;
    private int _vertices;
    private int _indices;

    public MergedMesh()
    {
        _mesh = new Mesh(MaxVertices, MaxIndices / 3);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        Raylib.UploadMesh(ref _mesh, true);
    }

    public bool IsEmpty => _indices == 0;

    public void Clear() => _vertices = _indices = 0;

    public bool Fits(ShapeGeometry shape) =>
        _vertices + shape.Positions.Length <= MaxVertices && _indices + shape.Indices.Length <= MaxIndices;

    /// <summary>Copies a shape in, moved by <paramref name="world"/> (a row-vector matrix in the library's axes).</summary>
    public void Append(ShapeGeometry shape, in Matrix4x4 world, NativeColor color)
    {
        // Normals go through the inverse transpose, so a stretched shape still lights right.
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var positions = new Span<Vector3>(_mesh.Vertices, MaxVertices);
        var normals = new Span<Vector3>(_mesh.Normals, MaxVertices);
        var uvs = new Span<Vector2>(_mesh.TexCoords, MaxVertices);
        var colors = new Span<NativeColor>(_mesh.Colors, MaxVertices);
        var indices = new Span<ushort>(_mesh.Indices, MaxIndices);
        var baseVertex = _vertices;
        for (var i = 0; i < shape.Positions.Length; i++)
        {
            var v = baseVertex + i;
            positions[v] = Vector3.Transform(shape.Positions[i], world);
            normals[v] = Vector3.TransformNormal(shape.Normals[i], normalMatrix);
            uvs[v] = shape.TexCoords[i];
            colors[v] = color;
        }
        var src = shape.Indices;
        for (var i = 0; i < src.Length; i++)
            indices[_indices + i] = (ushort)(src[i] + baseVertex);
        _vertices += shape.Positions.Length;
        _indices += src.Length;
    }

    /// <summary>Sends what was copied in to the graphics card and draws it.</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (_indices == 0)
            return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, _vertices * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _vertices * 4, 0);
        Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices, _indices * sizeof(ushort), 0);
        var draw = _mesh;
        draw.TriangleCount = _indices / 3;
        draw.VertexCount = _vertices;
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        Clear();
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}

/// <summary>
/// The merged meshes of a frame: each draw call takes a fresh one, so none is rewritten while
/// the card may still read it; past <see cref="MaxMeshes"/> they are reused in turn (still
/// right, the driver waits).
/// </summary>
internal sealed class MergedMeshPool : IDisposable
{
    public const int MaxMeshes = 48;

    private readonly List<MergedMesh> _meshes = [];
    private int _used;

    public void BeginFrame() => _used = 0;

    public MergedMesh Next()
    {
        if (_used == MaxMeshes)
            _used = 0;
        if (_used == _meshes.Count)
            _meshes.Add(new MergedMesh());
        var mesh = _meshes[_used++];
        mesh.Clear();
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
            m.Dispose();
        _meshes.Clear();
    }
}
