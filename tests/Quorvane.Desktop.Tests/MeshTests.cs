/*
 * Checks the geometry MeshLibrary builds: which way triangles wind, where normals point and how
 * the picture lies on each shape. The winding theory runs each name in Shapes through Build. The
 * other tests find a vertex by its position with Nearest, so they do not depend on the order in
 * which vertices are built.
 */
using System.Numerics;
using Quorvane.Desktop.Rendering;

namespace Quorvane.Desktop.Tests;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "quad", "ground", "box", "sphere", "inside" };

    /// <summary>
    /// "inside" is handled by the default arm, as any unknown name would be, so a new shape needs
    /// its own arm here as well as an entry in Shapes.
    /// </summary>
    private static MeshLibrary.MeshData Build(string shape) => shape switch
    {
        "quad" => MeshLibrary.BuildQuad(),
        "ground" => MeshLibrary.BuildGroundQuad(),
        "box" => MeshLibrary.BuildBox(),
        "sphere" => MeshLibrary.BuildSphere(insideOut: false),
        _ => MeshLibrary.BuildSphere(insideOut: true),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesWindClockwiseSeenFromTheirFront(string shape)
    {
        // Clockwise in the engine's left-handed space: the right-hand-rule normal points against the front.
        var m = Build(shape);
        for (var i = 0; i < m.Indices.Count; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // Just the sign of the dot product counts, so the sum needs no normalizing. With
            // normals of -Z, corners (0,0,0), (1,0,0), (0,1,0) give a cross product of +Z and a
            // dot product of -3, which passes; swapping two corners gives +3. A triangle without
            // area gives 0 and fails too.
            var front = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(n, front) < 0, $"{shape} triangle {i / 3} winds the wrong way");
        }
    }

    [Fact]
    public void ASpheresPictureIsCentredOnForwardAndUnmirroredFromInside()
    {
        var inside = MeshLibrary.BuildSphere(insideOut: true);
        var forward = Nearest(inside, new Vector3(0, 0, 0.5f));
        var right = Nearest(inside, new Vector3(0.5f, 0, 0));
        var up = Nearest(inside, new Vector3(0, 0.5f, 0));
        Assert.Equal(0.5f, inside.Uvs[forward].X, 2);
        Assert.Equal(0.5f, inside.Uvs[forward].Y, 2);
        Assert.True(inside.Uvs[right].X > 0.5f, "to the right of forward lies to the right in the picture");
        // V grows upward: the top of the sphere takes the picture's upper edge.
        Assert.Equal(1f, inside.Uvs[up].Y, 2);

        // From outside, a viewer facing the sphere's forward side has +x on the left: the picture runs the other way.
        var outside = MeshLibrary.BuildSphere(insideOut: false);
        Assert.True(outside.Uvs[Nearest(outside, new Vector3(0.5f, 0, 0))].X < 0.5f);
    }

    [Fact]
    public void AQuadFacesMinusZAndAGroundQuadFacesUp()
    {
        Assert.All(MeshLibrary.BuildQuad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        var ground = MeshLibrary.BuildGroundQuad();
        Assert.All(ground.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // North (+z) is the top of the picture.
        Assert.Equal(1f, ground.Uvs[Nearest(ground, new Vector3(0.5f, 0, 0.5f))].Y);
    }

    /// <summary>
    /// A linear scan with a strict comparison: among vertices equally near, the one with the lowest
    /// index wins. An empty mesh would give 0, which is no valid index.
    /// </summary>
    private static int Nearest(MeshLibrary.MeshData m, Vector3 p)
    {
        var best = 0;
        for (var i = 1; i < m.Positions.Count; i++)
        {
            if (Vector3.Distance(m.Positions[i], p) < Vector3.Distance(m.Positions[best], p))
            {
                best = i;
            }
        }

        return best;
    }
}
