/*
 * Checks how a Mesh filled through SetPartCount and SetPart answers for its parts: their vertex
 * lists are laid end to end in slot order, and each part's indices are shifted by the number of
 * vertices before it. Quad supplies the parts, and the tests leave some slots empty. The second
 * test covers the way out of that state, where assigning a list to the whole drops the parts.
 */
using Engine;

namespace Engine.Tests.Rendering;

/// A mesh made of parts reads as the parts' lists one after another.
public class MeshPartsTests
{
    private static Mesh Quad(float x, ColorRGBA color)
    {
        var m = new Mesh("Quad") { vertices = [new(x, 0, 0), new(x, 0, 1), new(x + 1, 0, 0), new(x + 1, 0, 1)] };
        // Both triangles wind about +y, which is why the joined normals are expected to be UnitY.
        m.triangles = [0, 1, 3, 3, 2, 0];
        m.colors = [color, color, color, color];
        m.uv = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];
        m.RecalculateBounds();
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void The_whole_joins_its_parts_with_indices_moved_past_the_parts_before_and_empty_places_skipped()
    {
        var whole = new Mesh("Whole");
        whole.SetPartCount(3);
        whole.SetPart(0, Quad(0, ColorRGBA.white));
        whole.SetPart(2, Quad(5, ColorRGBA.black));

        Assert.Equal(8, whole.vertexCount);
        Assert.Equal(12, whole.indexCount);
        // Slot 1 is empty and adds no vertices, so slot 2 starts at vertex 4 and its 0, 1, 3
        // become 4, 5, 7.
        Assert.Equal([0, 1, 3, 3, 2, 0, 4, 5, 7, 7, 6, 4], whole.triangles);
        Assert.Equal(new Vector3(5, 0, 0), whole.vertices[4]);
        Assert.Equal(ColorRGBA.black, whole.colors[4]);
        Assert.Equal(Vector3.UnitY, whole.normals[7]);
        whole.RecalculateBounds();
        Assert.Equal(new Vector3(0, 0, 0), whole.bounds.min);
        Assert.Equal(new Vector3(6, 0, 1), whole.bounds.max);

        // Replacing a part is a change of the whole.
        int version = whole.version;
        whole.SetPart(2, null);
        Assert.NotEqual(version, whole.version);
        Assert.Equal(4, whole.vertexCount);
        whole.RecalculateBounds();
        Assert.Equal(new Vector3(1, 0, 1), whole.bounds.max);

        // A mesh that has slots of its own, even empty ones, is refused as a part.
        var nested = new Mesh("Nested");
        nested.SetPartCount(1);
        Assert.Throws<ArgumentException>(() => whole.SetPart(1, nested));
    }

    [Fact]
    public void Writing_a_list_of_the_whole_makes_it_a_plain_mesh_of_what_it_showed()
    {
        var whole = new Mesh("Whole");
        whole.SetPartCount(2);
        whole.SetPart(1, Quad(2, ColorRGBA.white));
        whole.colors = [.. whole.colors.Select(_ => ColorRGBA.black)];
        Assert.Null(whole.parts);
        Assert.Equal(4, whole.vertexCount);
        Assert.Equal(new Vector3(3, 0, 1), whole.vertices[3]);
    }
}
