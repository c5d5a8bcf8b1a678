using System.Numerics;
using Raylib_cs;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// The primitive meshes on the GPU, built once on first use and shared by every renderer.
/// Capsules are kept per height-to-diameter ratio (in steps of a tenth) so their ends stay round; spheres and capsules
/// also per level of detail (<see cref="RoundDetail.Levels"/>).
/// </summary>
public sealed class GpuMeshes : IDisposable
{
    private readonly Dictionary<MeshShape, Mesh> _shapes = [];
    private readonly Dictionary<int, Mesh> _round = [];

    /// <summary>The mesh of a shape; <paramref name="detail"/> indexes <see cref="RoundDetail.Levels"/> (spheres and capsules only).</summary>
    public Mesh Get(MeshShape shape, Vector3 size, int detail = 0)
    {
        if (shape is MeshShape.Capsule or MeshShape.Sphere)
        {
            detail = Math.Clamp(detail, 0, RoundDetail.Levels.Count - 1);
            var aspectKey = 10;
            if (shape == MeshShape.Capsule)
            {
                var diameter = MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Z));
                var aspect = diameter > 1e-5f ? MathF.Abs(size.Y) / diameter : 1f;
                aspectKey = (int)MathF.Round(Math.Clamp(aspect, 1f, 20f) * 10f);
            }
            // A capsule of aspect 1 is the sphere, so both share their meshes.
            var key = aspectKey * RoundDetail.Levels.Count + detail;
            if (!_round.TryGetValue(key, out var round))
            {
                round = Upload(MeshGeometry.Capsule(aspectKey / 10f, RoundDetail.Levels[detail]));
                _round[key] = round;
            }
            return round;
        }
        if (!_shapes.TryGetValue(shape, out var mesh))
        {
            mesh = Upload(MeshGeometry.Build(shape));
            _shapes[shape] = mesh;
        }
        return mesh;
    }

    private static Mesh Upload(MeshGeometry g)
    {
        var mesh = new Mesh(g.VertexCount, g.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < g.VertexCount; i++)
        {
            v[i] = g.Positions[i];
            n[i] = g.Normals[i];
            t[i] = g.TexCoords[i];
        }
        for (var i = 0; i < g.Indices.Count; i++)
        {
            idx[i] = g.Indices[i];
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _shapes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(m);
        }
        foreach (var m in _round.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(m);
        }
        _shapes.Clear();
        _round.Clear();
    }
}
