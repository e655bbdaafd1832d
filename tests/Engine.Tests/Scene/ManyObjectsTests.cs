/*
 * Tests the order of a transform's children and of the world's renderer registry after entries
 * leave by destruction, reparenting or disabling. Each test builds its objects in the world made
 * current for it, removes some, then compares what is read with the order a plain list would hold.
 * No host or frame loop runs here, so removals use DestroyImmediate and must show at the next
 * read.
 */
using Engine;

namespace Engine.Tests.Scene;

/// The world's lists leave their entries in O(1) and close the gaps when read: what a reader sees
/// is the same order a plain list would give.
public sealed class ManyObjectsTests : IDisposable
{
    private readonly World _world = new World().MakeCurrent();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 2, 3 })]
    [InlineData(new[] { 0, 2, 4 })]
    public void Children_keep_their_order_and_sibling_indices_when_some_leave(int[] leaving)
    {
        var parent = new GameObject("parent").transform;
        var kids = Enumerable.Range(0, 6).Select(i => new GameObject($"c{i}").transform).ToArray();
        foreach (var k in kids) k.SetParent(parent, false);
        // Even indices leave by destruction and odd ones by moving to the root, so { 2, 3 } takes
        // both ways out, side by side, in one run.
        foreach (int i in leaving)
            if (i % 2 == 0) EngineObject.DestroyImmediate(kids[i].gameObject);
            else kids[i].SetParent(null, false);
        var expected = kids.Where((_, i) => !leaving.Contains(i)).ToArray();
        Assert.Equal(expected, parent.Children);
        Assert.Equal(expected.Length, parent.childCount);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Same(expected[i], parent.GetChild(i));
            Assert.Equal(i, expected[i].GetSiblingIndex());
        }
        // Moving one to the front after the gaps closed renumbers the rest.
        expected[^1].SetAsFirstSibling();
        Assert.Equal(0, expected[^1].GetSiblingIndex());
        // The last child jumped over the others, so its former neighbour moves up by one: with
        // five left, from index 3 to 4.
        Assert.Equal(expected.Length - 1, expected[^2].GetSiblingIndex());
    }

    [Fact]
    public void Renderers_stay_listed_in_the_order_they_were_enabled()
    {
        var rs = Enumerable.Range(0, 5).Select(i => new GameObject($"r{i}").AddComponent<MeshRenderer>()).ToArray();
        rs[1].enabled = false;
        EngineObject.DestroyImmediate(rs[3].gameObject);
        rs[1].enabled = true;   // enabled again: now the last
        var listed = _world.Registry<MeshRenderer>().Items.ToArray();
        Assert.Equal(new[] { rs[0], rs[2], rs[4], rs[1] }, listed);
    }

    [Fact]
    public void A_parent_of_many_pieces_is_destroyed_with_all_of_them()
    {
        var parent = new GameObject("FragmentParent");
        var pieces = new List<GameObject>();
        for (int i = 0; i < 20_000; i++)
        {
            var go = new GameObject("piece");
            go.transform.SetParent(parent.transform, false);
            go.AddComponent<MeshRenderer>();
            pieces.Add(go);
        }
        // Steps of three from 0 remove 6,667 of the 20,000 pieces, which is (20,000 + 2) / 3 in
        // whole numbers, and leave 13,333 children.
        for (int i = 0; i < pieces.Count; i += 3) EngineObject.DestroyImmediate(pieces[i]);
        Assert.Equal(pieces.Count - (pieces.Count + 2) / 3, parent.transform.childCount);
        EngineObject.DestroyImmediate(parent);
        // A destroyed object converts to false, whether it went singly or with its parent.
        Assert.All(pieces, p => Assert.False(p));
        Assert.Equal(0, _world.Registry<MeshRenderer>().Count);
    }
}
