using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velna.Platform.Physics;

/// <summary>A standard mesh a <see cref="MeshCollider"/> can be made from.</summary>
public enum MeshPrimitive
{
    /// <summary>Use <see cref="MeshCollider.Vertices"/> and <see cref="MeshCollider.Triangles"/>.</summary>
    None,

    /// <summary>A 10 × 10 m ground plane in local XZ, centred on the origin, facing up (+Y).</summary>
    Plane,

    /// <summary>A 1 × 1 m square in local XY, centred on the origin, facing back (−Z).</summary>
    Quad,

    /// <summary>A 1 m cube centred on the origin, facing out.</summary>
    Cube,
}

/// <summary>
/// A collider made of triangles: the vertex and index arrays of a mesh, or a standard primitive.
/// Meant for static ground and track pieces.
/// </summary>
/// <remarks>
/// Triangles are solid from one side only: the side from which a, b, c run clockwise (in the game's
/// left-handed frame), that is the side of (b − a) × (c − a). Set <see cref="DoubleSided"/> for thin
/// pieces that must stop things from both sides. Degenerate triangles are skipped.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private Vector3[]? _vertices;
    private int[]? _triangles;
    private MeshPrimitive _primitive;
    private bool _doubleSided;

    /// <summary>Vertex positions in the object's local space.</summary>
    [SceneData]
    public Vector3[]? Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            ShapeChanged();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    [SceneData]
    public int[]? Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value;
            ShapeChanged();
        }
    }

    /// <summary>A standard mesh used instead of the arrays when not <see cref="MeshPrimitive.None"/>.</summary>
    [SceneData]
    public MeshPrimitive Primitive
    {
        get => _primitive;
        set
        {
            _primitive = value;
            ShapeChanged();
        }
    }

    /// <summary>Also solid from the back of each triangle.</summary>
    [SceneData]
    public bool DoubleSided
    {
        get => _doubleSided;
        set
        {
            _doubleSided = value;
            ShapeChanged();
        }
    }

    /// <summary>Sets the mesh from arrays in one go (one rebuild).</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices;
        _triangles = triangles;
        _primitive = MeshPrimitive.None;
        ShapeChanged();
    }

    /// <summary>Takes the triangles of a drawn primitive (same winding: cross(b − a, c − a) points out).</summary>
    public void SetMesh(Rendering.PrimitiveMeshData mesh)
    {
        var indices = new int[mesh.Indices.Length];
        for (var i = 0; i < indices.Length; i++) indices[i] = mesh.Indices[i];
        SetMesh(mesh.Positions, indices);
    }

    /// <summary>Vertices and triangle indices of a standard mesh (one-sided, facing out).</summary>
    public static (Vector3[] Vertices, int[] Triangles) PrimitiveMesh(MeshPrimitive primitive)
    {
        switch (primitive)
        {
            case MeshPrimitive.Plane:
                {
                    // A 10 × 10 grid of 1 m cells, as a ground plane usually is.
                    const int n = 10;
                    var v = new Vector3[(n + 1) * (n + 1)];
                    for (var z = 0; z <= n; z++)
                        for (var x = 0; x <= n; x++)
                            v[z * (n + 1) + x] = new Vector3(x - n / 2f, 0, z - n / 2f);
                    var t = new int[n * n * 6];
                    var k = 0;
                    for (var z = 0; z < n; z++)
                        for (var x = 0; x < n; x++)
                        {
                            int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                            // (c − a) × (b − a) points up: a, c, b is clockwise seen from above.
                            t[k++] = a; t[k++] = c; t[k++] = b;
                            t[k++] = b; t[k++] = c; t[k++] = d;
                        }
                    return (v, t);
                }
            case MeshPrimitive.Quad:
                return ([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
                    [0, 2, 1, 1, 2, 3]);
            case MeshPrimitive.Cube:
                {
                    var v = new Vector3[8];
                    for (var i = 0; i < 8; i++) v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                    // Each face as two triangles whose (b − a) × (c − a) points out of the cube.
                    int[] t =
                    [
                        0, 2, 1, 1, 2, 3, // −Z
                    4, 5, 6, 5, 7, 6, // +Z
                    0, 4, 2, 2, 4, 6, // −X
                    1, 3, 5, 3, 7, 5, // +X
                    0, 1, 4, 1, 5, 4, // −Y
                    2, 6, 3, 3, 6, 7, // +Y
                ];
                    return (v, t);
                }
            default:
                return ([], []);
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Vector3[]? verts;
        int[]? tris;
        if (_primitive != MeshPrimitive.None) (verts, tris) = PrimitiveMesh(_primitive);
        else (verts, tris) = (_vertices, _triangles);
        if (verts == null || tris == null || verts.Length < 3 || tris.Length < 3) return;

        var log = Engine.Log;
        var placed = new JVector[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                log.Warning($"MeshCollider on '{Transform.Path}': vertex {i} is not a finite number; the mesh is left out.");
                return;
            }
            placed[i] = LocalToFrame(frame, v).ToJ();
        }
        var count = tris.Length / 3 * 3;
        var front = new List<int>(count);
        for (var i = 0; i < count; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length)
            {
                log.Warning($"MeshCollider on '{Transform.Path}': triangle {i / 3} names a vertex that does not exist; the mesh is left out.");
                return;
            }
            var n = JVector.Cross(placed[b] - placed[a], placed[c] - placed[a]);
            if (n.LengthSquared() < 1e-14f) continue;
            front.Add(a);
            front.Add(b);
            front.Add(c);
        }
        if (front.Count == 0) return;
        AddMesh(placed, front, into);
        if (_doubleSided)
        {
            var back = new List<int>(front.Count);
            for (var i = 0; i < front.Count; i += 3)
            {
                back.Add(front[i]);
                back.Add(front[i + 2]);
                back.Add(front[i + 1]);
            }
            AddMesh(placed, back, into);
        }
    }

    private void AddMesh(JVector[] placed, List<int> indices, List<RigidBodyShape> into)
    {
        var mesh = new TriangleMesh(placed, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), true);
        for (var i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}
