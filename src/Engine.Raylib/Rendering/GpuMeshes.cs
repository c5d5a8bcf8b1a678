/*
 * Turns MeshGeometry data into raylib meshes on demand and caches them. Get looks in one
 * dictionary for capsules, keyed by rounded proportion, and in another for the remaining shapes,
 * calling Upload on a miss. Callers share the cached meshes and must not unload them; Dispose does
 * that, while the graphics context still exists.
 */
using System.Numerics;
using Raylib_cs;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// The primitive meshes on the GPU, built once on first use and shared by every renderer.
/// Capsules are kept per height-to-diameter ratio (in steps of a tenth) so their ends stay round.
/// </summary>
public sealed class GpuMeshes : IDisposable
{
    private readonly Dictionary<MeshShape, Mesh> _shapes = [];
    private readonly Dictionary<int, Mesh> _capsules = [];

    public Mesh Get(MeshShape shape, Vector3 size)
    {
        if (shape == MeshShape.Capsule)
        {
            var diameter = MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Z));
            // A capsule with almost no width counts as ratio 1, which avoids dividing by zero.
            var aspect = diameter > 1e-5f ? MathF.Abs(size.Y) / diameter : 1f;
            // Size (0.5, 1.234, 0.5) gives 2.468, so key 25 and a capsule built at 2.5. Clamping
            // keeps keys within 10 to 200, which bounds the cache.
            var key = (int)MathF.Round(Math.Clamp(aspect, 1f, 20f) * 10f);
            if (!_capsules.TryGetValue(key, out var capsule))
            {
                capsule = Upload(MeshGeometry.Capsule(key / 10f));
                _capsules[key] = capsule;
            }
            return capsule;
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
        // Indices are 16-bit, so one mesh can address at most 65,536 vertices.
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
        // Passed by reference because the upload writes the GPU ids into the struct; copies taken
        // earlier would lack them. False asks for static buffers.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _shapes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(m);
        }
        foreach (var m in _capsules.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(m);
        }
        // Emptying the caches keeps a second Dispose from unloading the same meshes again.
        _shapes.Clear();
        _capsules.Clear();
    }
}
