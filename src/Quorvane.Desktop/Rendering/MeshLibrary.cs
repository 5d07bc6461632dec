using System.Numerics;
using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The primitive shapes as GPU meshes, in the engine's own object space (left-handed, y up, z
/// forward). Triangles wind clockwise seen from their front, as the z-flip into OpenGL's
/// right-handed space turns them counter-clockwise, which is OpenGL's front. Texture coordinates
/// have v = 0 at the bottom of a picture, like every texture the backend holds.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private const int SphereSlices = 64;
    private const int SphereStacks = 32;

    public MeshLibrary()
    {
        Quad = Upload(BuildQuad());
        GroundQuad = Upload(BuildGroundQuad());
        Box = Upload(BuildBox());
        Sphere = Upload(BuildSphere(insideOut: false));
        SphereInside = Upload(BuildSphere(insideOut: true));
    }

    public Mesh Quad { get; }

    public Mesh GroundQuad { get; }

    public Mesh Box { get; }

    public Mesh Sphere { get; }

    /// <summary>The sphere's inside, with the picture unmirrored for a viewer at its centre.</summary>
    public Mesh SphereInside { get; }

    public void Dispose()
    {
        Raylib.UnloadMesh(Quad);
        Raylib.UnloadMesh(GroundQuad);
        Raylib.UnloadMesh(Box);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(SphereInside);
    }

    /// <summary>Positions, texture coordinates, normals and triangle indices of a shape.</summary>
    internal sealed class MeshData
    {
        public List<Vector3> Positions { get; } = [];

        public List<Vector2> Uvs { get; } = [];

        public List<Vector3> Normals { get; } = [];

        public List<ushort> Indices { get; } = [];

        /// <summary>Adds a triangle wound so that its front faces <paramref name="front"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 front)
        {
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            // Clockwise seen from the front in a left-handed space: the right-hand-rule normal points away from the viewer.
            if (Vector3.Dot(n, front) > 0)
            {
                (b, c) = (c, b);
            }

            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        public int Vertex(Vector3 p, Vector2 uv, Vector3 n)
        {
            Positions.Add(p);
            Uvs.Add(uv);
            Normals.Add(n);
            return Positions.Count - 1;
        }
    }

    internal static MeshData BuildQuad()
    {
        // In the x–y plane, facing −z; u along +x, v along +y.
        var m = new MeshData();
        var n = -Vector3.UnitZ;
        var a = m.Vertex(new Vector3(-0.5f, -0.5f, 0), new Vector2(0, 0), n);
        var b = m.Vertex(new Vector3(0.5f, -0.5f, 0), new Vector2(1, 0), n);
        var c = m.Vertex(new Vector3(0.5f, 0.5f, 0), new Vector2(1, 1), n);
        var d = m.Vertex(new Vector3(-0.5f, 0.5f, 0), new Vector2(0, 1), n);
        m.Triangle(a, b, c, n);
        m.Triangle(a, c, d, n);
        return m;
    }

    internal static MeshData BuildGroundQuad()
    {
        // In the x–z plane, facing up; u along +x (east), v along +z (north), so a picture reads upright from above.
        var m = new MeshData();
        var n = Vector3.UnitY;
        var a = m.Vertex(new Vector3(-0.5f, 0, -0.5f), new Vector2(0, 0), n);
        var b = m.Vertex(new Vector3(0.5f, 0, -0.5f), new Vector2(1, 0), n);
        var c = m.Vertex(new Vector3(0.5f, 0, 0.5f), new Vector2(1, 1), n);
        var d = m.Vertex(new Vector3(-0.5f, 0, 0.5f), new Vector2(0, 1), n);
        m.Triangle(a, b, c, n);
        m.Triangle(a, c, d, n);
        return m;
    }

    internal static MeshData BuildBox()
    {
        var m = new MeshData();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face, chosen so the picture reads upright from outside.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            var right = Vector3.Cross(n, up);
            var c = n * 0.5f;
            var a = m.Vertex(c - (right * 0.5f) - (up * 0.5f), new Vector2(0, 0), n);
            var b = m.Vertex(c + (right * 0.5f) - (up * 0.5f), new Vector2(1, 0), n);
            var d = m.Vertex(c + (right * 0.5f) + (up * 0.5f), new Vector2(1, 1), n);
            var e = m.Vertex(c - (right * 0.5f) + (up * 0.5f), new Vector2(0, 1), n);
            m.Triangle(a, b, d, n);
            m.Triangle(a, d, e, n);
        }

        return m;
    }

    /// <summary>
    /// A UV sphere of radius 0.5 with an equirectangular mapping: +z (forward) is the middle of the
    /// picture, the top row is straight up. Seen from outside, east of the middle lies to the right;
    /// the inside-out sphere mirrors the longitude so it reads the same way from its centre.
    /// </summary>
    internal static MeshData BuildSphere(bool insideOut)
    {
        var m = new MeshData();
        for (var st = 0; st <= SphereStacks; st++)
        {
            var v = (float)st / SphereStacks;
            var lat = (v - 0.5f) * MathF.PI;
            for (var sl = 0; sl <= SphereSlices; sl++)
            {
                var u = (float)sl / SphereSlices;
                // Longitude measured from +z towards +x for a viewer inside; from outside, towards −x.
                var lon = (u - 0.5f) * 2f * MathF.PI * (insideOut ? 1f : -1f);
                var dir = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                m.Vertex(dir * 0.5f, new Vector2(u, v), insideOut ? -dir : dir);
            }
        }

        var row = SphereSlices + 1;
        for (var st = 0; st < SphereStacks; st++)
        {
            for (var sl = 0; sl < SphereSlices; sl++)
            {
                var a = (st * row) + sl;
                var b = a + 1;
                var c = a + row + 1;
                var d = a + row;
                var centre = (m.Positions[a] + m.Positions[b] + m.Positions[c] + m.Positions[d]) / 4f;
                var front = insideOut ? -centre : centre;
                if (st > 0)
                {
                    m.Triangle(a, b, c, front);
                }

                if (st < SphereStacks - 1)
                {
                    m.Triangle(a, c, d, front);
                }
            }
        }

        return m;
    }

    private static unsafe Mesh Upload(MeshData data)
    {
        var mesh = new Mesh
        {
            VertexCount = data.Positions.Count,
            TriangleCount = data.Indices.Count / 3,
        };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(data.Positions.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(data.Uvs.Count * 2 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(data.Normals.Count * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort)));
        for (var i = 0; i < data.Positions.Count; i++)
        {
            mesh.Vertices[(i * 3) + 0] = data.Positions[i].X;
            mesh.Vertices[(i * 3) + 1] = data.Positions[i].Y;
            mesh.Vertices[(i * 3) + 2] = data.Positions[i].Z;
            mesh.Normals[(i * 3) + 0] = data.Normals[i].X;
            mesh.Normals[(i * 3) + 1] = data.Normals[i].Y;
            mesh.Normals[(i * 3) + 2] = data.Normals[i].Z;
            mesh.TexCoords[(i * 2) + 0] = data.Uvs[i].X;
            mesh.TexCoords[(i * 2) + 1] = data.Uvs[i].Y;
        }

        for (var i = 0; i < data.Indices.Count; i++)
        {
            mesh.Indices[i] = data.Indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
