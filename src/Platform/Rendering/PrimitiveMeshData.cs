using System.Numerics;

namespace Velna.Platform.Rendering;

/// <summary>
/// Vertices of a primitive shape, built in code (the desktop uploads them once per shape).
/// Every triangle's corners run so that cross(b − a, c − a) points out of the shape, along its
/// normals; the renderer accounts for the mirror at the draw boundary.
/// </summary>
public sealed class PrimitiveMeshData
{
    private PrimitiveMeshData(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    /// <summary>Vertex positions in the object's local space, metres.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit normals, one per vertex.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Three vertex numbers per triangle.</summary>
    public ushort[] Indices { get; }

    /// <summary>Segments round a cone.</summary>
    public const int ConeSegments = 12;

    /// <summary>
    /// The shape's vertices (segments round the Y axis for round shapes). The cone and the blob are
    /// few-faced by design and the same at every number of segments.
    /// </summary>
    public static PrimitiveMeshData Build(PrimitiveMesh shape, int segments = 32) => shape switch
    {
        PrimitiveMesh.Cone => Cone(ConeSegments),
        PrimitiveMesh.Blob => Round(12, 6, capsule: false),
        PrimitiveMesh.Box => Box(),
        PrimitiveMesh.Plane => Plane(),
        PrimitiveMesh.Sphere => Round(segments, segments / 2, capsule: false),
        PrimitiveMesh.Capsule => Round(segments, segments / 2, capsule: true),
        PrimitiveMesh.Cylinder => Cylinder(segments),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "no such primitive shape"),
    };

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<ushort> I = new();

        public ushort Vertex(Vector3 p, Vector3 n)
        {
            P.Add(p);
            N.Add(n);
            return (ushort)(P.Count - 1);
        }

        public void Triangle(int a, int b, int c)
        {
            I.Add((ushort)a);
            I.Add((ushort)b);
            I.Add((ushort)c);
        }

        // A square face of side 1 centred at c, normal u × v.
        public void Quad(Vector3 c, Vector3 u, Vector3 v)
        {
            var n = Vector3.Cross(u, v);
            var a = Vertex(c + (-u - v) / 2, n);
            Vertex(c + (u - v) / 2, n);
            Vertex(c + (u + v) / 2, n);
            Vertex(c + (-u + v) / 2, n);
            Triangle(a, a + 1, a + 2);
            Triangle(a, a + 2, a + 3);
        }

        public PrimitiveMeshData Done() => new(P.ToArray(), N.ToArray(), I.ToArray());
    }

    private static PrimitiveMeshData Box()
    {
        var b = new Builder();
        Vector3 x = Vector3.UnitX, y = Vector3.UnitY, z = Vector3.UnitZ;
        b.Quad(x / 2, y, z);
        b.Quad(-x / 2, z, y);
        b.Quad(y / 2, z, x);
        b.Quad(-y / 2, x, z);
        b.Quad(z / 2, x, y);
        b.Quad(-z / 2, y, x);
        return b.Done();
    }

    private static PrimitiveMeshData Plane()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        return b.Done();
    }

    // Rings from the top (θ = 0) down to the bottom; a capsule repeats the equator ring, the upper
    // half raised by 0.5 m and the lower half lowered, so the band between them is its straight part.
    private static PrimitiveMeshData Round(int segments, int rings, bool capsule)
    {
        var b = new Builder();
        const float r = 0.5f;
        var ringList = new List<(float Theta, float Lift)>();
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            if (!capsule) ringList.Add((theta, 0));
            else
            {
                if (i <= rings / 2) ringList.Add((theta, 0.5f));
                if (i >= rings / 2) ringList.Add((theta, -0.5f));
            }
        }
        foreach (var (theta, lift) in ringList)
        {
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * r + new Vector3(0, lift, 0), n);
            }
        }
        var stride = segments + 1;
        var last = ringList.Count - 2;
        for (var i = 0; i <= last; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                // The first and last bands meet at a pole: one of their two triangles has no area.
                int a = i * stride + j, d = a + 1, bb = a + stride, c = bb + 1;
                if (i < last) b.Triangle(a, c, bb);
                if (i > 0) b.Triangle(a, d, c);
            }
        }
        return b.Done();
    }

    // The side's normals lean up by the slope (a cone 1 across and 1 high: half the radius per height);
    // each side triangle has a tip vertex of its own, so the shading runs smoothly round the cone.
    private static PrimitiveMeshData Cone(int segments)
    {
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        var slope = Vector3.Normalize(new Vector3(1, r / (2 * h), 0));
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2 * MathF.PI * j / segments;
            var out_ = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Vertex(out_ * r + new Vector3(0, -h, 0), Vector3.Normalize(out_ * slope.X + new Vector3(0, slope.Y, 0)));
        }
        for (var j = 0; j < segments; j++)
        {
            var phi = 2 * MathF.PI * (j + 0.5f) / segments;
            var out_ = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var tip = b.Vertex(new Vector3(0, h, 0), Vector3.Normalize(out_ * slope.X + new Vector3(0, slope.Y, 0)));
            b.Triangle(j, tip, j + 1);
        }
        var centre = b.Vertex(new Vector3(0, -h, 0), -Vector3.UnitY);
        var first = b.P.Count;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2 * MathF.PI * j / segments;
            b.Vertex(new Vector3(MathF.Cos(phi) * r, -h, MathF.Sin(phi) * r), -Vector3.UnitY);
        }
        for (var j = 0; j < segments; j++) b.Triangle(centre, first + j, first + j + 1);
        return b.Done();
    }

    private static PrimitiveMeshData Cylinder(int segments)
    {
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        var side = b.P.Count;
        foreach (var y in (ReadOnlySpan<float>)[h, -h])
        {
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                b.Vertex(n * r + new Vector3(0, y, 0), n);
            }
        }
        var stride = segments + 1;
        for (var j = 0; j < segments; j++)
        {
            int a = side + j, d = a + 1, bb = a + stride, c = bb + 1;
            b.Triangle(a, c, bb);
            b.Triangle(a, d, c);
        }
        foreach (var (y, up) in (ReadOnlySpan<(float, bool)>)[(h, true), (-h, false)])
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var centre = b.Vertex(new Vector3(0, y, 0), n);
            var first = b.P.Count;
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2 * MathF.PI * j / segments;
                b.Vertex(new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r), n);
            }
            for (var j = 0; j < segments; j++)
            {
                if (up) b.Triangle(centre, first + j + 1, first + j);
                else b.Triangle(centre, first + j, first + j + 1);
            }
        }
        return b.Done();
    }
}
