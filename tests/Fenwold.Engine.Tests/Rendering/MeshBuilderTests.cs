/*
 * Checks the geometry that the mesh builder produces: winding, normals, bounds, colours and
 * indices. One table of primitives feeds two theories, one with plain placement and one under a
 * mirroring transform, and both rely on the same outward-facing check. Other tests cover
 * placement, combining parts, custom surfaces and raw mesh input. In the builder, colour and
 * placement are state that applies to the shapes added afterwards, so the order of calls matters.
 */
using System.Numerics;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Rendering;

namespace Fenwold.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Names are keys into the switch in Add. Radii count twice in the bounds, so the frustum's
    /// wider radius of 0.6 gives 1.2; the capsule's height of 2 includes its round ends, and the
    /// plane has no thickness.
    /// </summary>
    public static TheoryData<string, Vector3> Primitives => new()
    {
        // name, expected size of the bounds
        { "sphere", new Vector3(1.0f, 1.0f, 1.0f) },
        { "box", new Vector3(1.0f, 2.0f, 3.0f) },
        { "cylinder", new Vector3(0.8f, 2.0f, 0.8f) },
        { "frustum", new Vector3(1.2f, 1.0f, 1.2f) },
        { "cone", new Vector3(1.0f, 1.5f, 1.0f) },
        { "capsule", new Vector3(0.6f, 2.0f, 0.6f) },
        { "plane", new Vector3(4.0f, 0.0f, 2.0f) },
    };

    /// <summary>
    /// Adds to the builder it is given, so colour or placement set beforehand still applies. An
    /// unknown name throws instead of testing an empty mesh.
    /// </summary>
    private static MeshBuilder Add(MeshBuilder b, string name) => name switch
    {
        "sphere" => b.AddSphere(0.5f),
        "box" => b.AddBox(1, 2, 3),
        "cylinder" => b.AddCylinder(0.4f, 2f),
        "frustum" => b.AddFrustum(0.6f, 0.3f, 1f),
        "cone" => b.AddCone(0.5f, 1.5f),
        "capsule" => b.AddCapsule(0.3f, 2f),
        "plane" => b.AddPlane(new Vector2(4, 2), 3),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Every triangle has area and its front (clockwise side) faces where its vertex normals point.</summary>
    private static void AssertFacesOutward(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        Assert.True(mesh.TriangleCount > 0);
        for (var i = 0; i < idx.Length; i += 3)
        {
            // The cross product's length is twice the area, so zero means a collapsed triangle.
            // That is checked first because normalising a zero vector gives NaN.
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            Assert.True(face.LengthSquared() > 0, $"{mesh.Name}: triangle {i / 3} has no area");
            // On curved shapes the corner normals differ from the flat face, so their sum is
            // compared loosely: 0.2 allows about 78 degrees.
            var dot = Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]));
            Assert.True(dot > 0.2f, $"{mesh.Name}: triangle {i / 3} faces against its normals ({dot})");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_face_their_normals_fill_their_bounds_and_carry_the_colour(string name, Vector3 size)
    {
        var colour = new Vector4(0.9f, 0.5f, 0.2f, 1f);
        var mesh = Add(new MeshBuilder { Color = colour }, name).Build(name);

        AssertFacesOutward(mesh);
        AssertClose(size, mesh.BoundsMax - mesh.BoundsMin);
        // Size alone would pass for a shape that is off centre; size and centre together fix both
        // corners of the bounds.
        AssertClose(Vector3.Zero, mesh.BoundsCenter);
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(colour, c));
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        foreach (var i in mesh.Indices) Assert.InRange(i, 0, mesh.VertexCount - 1);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void A_mirroring_transform_keeps_triangles_facing_out(string name, Vector3 size)
    {
        // The shared table supplies two arguments per case, so the parameter has to be there even
        // though sizes mean nothing under this transform.
        _ = size;
        var b = new MeshBuilder();
        // One negative axis turns clockwise triangles anticlockwise, so the builder has to reverse
        // their index order or the faces would point inward. Two negative axes would cancel out
        // and test nothing.
        b.At(new Vector3(1, 2, 3), Quat.Euler(10, 30, 0), new Vector3(-1, 1, 2));
        AssertFacesOutward(Add(b, name).Build(name));
    }

    [Fact]
    public void Placed_parts_move_rotate_and_scale_and_normals_stay_perpendicular_under_uneven_scale()
    {
        var b = new MeshBuilder();
        b.At(new Vector3(5, 0, 0), Quat.Euler(0, 90, 0), new Vector3(1, 1, 3)).AddSphere(1f, 32, 24);
        var mesh = b.Build();

        // a sphere stretched 3x along its own Z, then turned so that Z lies along world X
        AssertClose(new Vector3(2, -1, -1), mesh.BoundsMin, 1e-3f);
        AssertClose(new Vector3(8, 1, 1), mesh.BoundsMax, 1e-3f);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (var i = 0; i < v.Length; i++)
        {
            // the gradient of the ellipsoid ((x-5)/3)² + y² + z² = 1 is the true normal
            var p = v[i] - new Vector3(5, 0, 0);
            // Half the gradient of (x/3)² is x/9, and the common factor vanishes on normalising.
            // Scaling normals like positions would tilt them towards the long axis instead of away
            // from it.
            var expected = Vector3.Normalize(new Vector3(p.X / 9f, p.Y, p.Z));
            Assert.True(Vector3.Dot(expected, n[i]) > 0.999f, $"vertex {i}: {n[i]} should be {expected}");
        }
    }

    [Fact]
    public void Parts_combine_into_one_mesh_with_their_own_colours()
    {
        var red = new Vector4(1, 0, 0, 1);
        var green = new Vector4(0, 1, 0, 1);
        var b = new MeshBuilder().WithColor(red);
        b.AddBox(1, 1, 1);
        // The count before the sphere is added is also the index of the sphere's first vertex,
        // used below to read its colour.
        var boxVertices = b.VertexCount;
        b.WithColor(green).At(new Vector3(0, 2, 0)).AddSphere(0.5f);
        var mesh = b.Build();

        Assert.Equal(red, mesh.Colors[0]);
        Assert.Equal(green, mesh.Colors[boxVertices]);
        // The sphere's top is 2 + 0.5, and the lowest point is the underside of the box, which was
        // added before the move.
        Assert.Equal(2.5f, mesh.BoundsMax.Y, 4);
        Assert.Equal(-0.5f, mesh.BoundsMin.Y, 4);
        AssertFacesOutward(mesh);
    }

    [Fact]
    public void A_custom_surface_gets_smooth_normals_shared_across_duplicated_positions()
    {
        // a roof of two slopes meeting at the ridge; the ridge is duplicated as a colour seam would be
        Vector3[] p =
        [
            new(-1, 0, 0), new(0, 1, 0), new(0, 1, 1), new(-1, 0, 1), // left slope
            new(0, 1, 0), new(1, 0, 0), new(1, 0, 1), new(0, 1, 1), // right slope, ridge again
        ];
        // Four triangles, two per slope. The slopes share no index, so smoothing across the ridge
        // has to match vertices by position.
        int[] t = [0, 2, 1, 0, 3, 2, 5, 4, 7, 5, 7, 6];
        var mesh = new MeshBuilder().AddSurface(p, t).Build();

        var n = mesh.Normals;
        AssertClose(Vector3.Normalize(new Vector3(-1, 1, 0)), n[0]);
        // Vertices 1 and 4 share the position (0, 1, 0). The slopes lean equally left and right
        // there, so the average points straight up, while the outer corners keep their own slope's
        // normal.
        AssertClose(Vector3.UnitY, n[1]);
        AssertClose(Vector3.UnitY, n[4]);
        AssertClose(Vector3.Normalize(new Vector3(1, 1, 0)), n[5]);
        AssertFacesOutward(mesh);
    }

    [Fact]
    public void Adding_a_mesh_tints_and_places_it()
    {
        var part = MeshBuilder.Box(Vector3.One, new Vector4(1, 0.5f, 1, 1));
        var b = new MeshBuilder { Color = new Vector4(0.5f, 1, 1, 1) };
        b.At(new Vector3(0, 0, 10)).AddMesh(part);
        var mesh = b.Build();

        // Colours multiply channel by channel: 1 × 0.5, then 0.5 × 1.
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 1), mesh.Colors[0]);
        Assert.Equal(10f, mesh.BoundsCenter.Z, 4);
        Assert.Equal(part.TriangleCount, mesh.TriangleCount);
    }

    [Fact]
    public void Raw_meshes_are_checked_copied_and_numbered()
    {
        Vector3[] v = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX];
        // Index 3 is one past the last vertex. The lines after it try an index count that is not a
        // multiple of three, one normal for three vertices, and a triangle in a builder without
        // vertices.
        Assert.Throws<ArgumentException>(() => Mesh.Create("bad", v, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => Mesh.Create("bad", v, [0, 1]));
        Assert.Throws<ArgumentException>(() => Mesh.Create("bad", v, [0, 1, 2], normals: [Vector3.UnitZ]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBuilder().AddTriangle(0, 1, 2));

        var a = Mesh.Create("a", v, [0, 1, 2]);
        // Overwrites the caller's array to show that the mesh holds its own copy.
        v[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, a.Vertices[0]);
        // No normals were passed, so they come from the winding: Y cross X is -Z.
        AssertClose(-Vector3.UnitZ, a.Normals[0]);
        Assert.Equal(Vector4.One, a.Colors[0]);
        Assert.NotEqual(a.Id, Mesh.Create("b", v, [0, 1, 2]).Id);
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance, not each component. A NaN in either vector
    /// fails, because the comparison is then false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
