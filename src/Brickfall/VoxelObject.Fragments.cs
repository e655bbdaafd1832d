/*
 * Splits a voxel building's grid into groups of cells and turns each group into its own game
 * object with a rigid body. The groups come from text held in memory, a packaged file or a cut
 * computed on the spot, and these routes meet in one builder. That builder needs the grid and the
 * mesh object in place, since it reads cells from one and takes positions from the other. The
 * result is left in fragmentsT, which becomes an empty array when no groups could be obtained.
 */
using Engine;

namespace Brickfall;

public sealed partial class VoxelObject
{
    /// Cuts the building into prepared fragments for model <paramref name="modelIndex"/>: from the
    /// fragment file beside the model when there is one, otherwise at run time.
    public void PrecalculateFragments(int modelIndex)
    {
        // Text set on the object wins over the packaged file, whose existence is then not even
        // checked.
        if (fragmentCut is not null)
        {
            ProcessFragments(fragmentCut, $"the cut given to \"{name}\"");
            return;
        }
        var file = FragmentCut.FileName(path ?? "", modelIndex);
        if (!PackagedData.Exists(file))
        {
            LoadFragments();
            return;
        }
        ProcessFragments(PackagedData.ReadAllText(file), file);
    }

    private void ProcessFragments(string frag, string file)
    {
        List<(int part, List<int> cells)> fragments;
        try
        {
            // The block count is passed along so the text is parsed against this grid's size.
            fragments = FragmentCut.Parse(frag, data.Blocks.Length);
        }
        catch (FragmentFileException e)
        {
            Log.Error($"{file}: the fragment file of voxel object \"{name}\" cannot be read: {e.Message}; " +
                      "the building is built without prepared fragments", this);
            fragmentsT = [];
            return;
        }
        BuildPreparedFragments(fragments);
    }

    private void LoadFragments()
    {
        Log.Warning("No Fragment File found, consider precaulculating Fragments in the Editor", this);
        var cut = FragmentCut.Cut(data, destructionPFS.fragSphereRadiusMin, destructionPFS.fragSphereRadiusMax, Rng.Range);
        if (cut is null)
        {
            Log.Error("Calculating fragments caused Stackoverflow, make sure values are correct!", this);
            fragmentsT = [];
            return;
        }
        // A computed cut has no numbers of its own, so each group takes its list index, from 0.
        BuildPreparedFragments(cut.Select((cells, i) => (i, cells)).ToList());
    }

    private void BuildPreparedFragments(List<(int number, List<int> cells)> fragments)
    {
        var parentObject = new GameObject("FragmentParent");
        parentObject.transform.SetParent(meshFiler!.transform, false);
        parentObject.transform.localPosition = Vec3.Zero;
        parentObject.transform.localRotation = Quat.Identity;
        parentObject.transform.localScale = Vec3.One;
        fragmentParent = parentObject.transform;

        var built = new List<Transform>(fragments.Count);
        // Reports come about every tenth: 25 fragments give a step of 2, so the first is logged
        // after fragment 2 as 8%. The minimum of 1 keeps the step from being 0 below ten
        // fragments.
        int step = Math.Max(1, fragments.Count / 10), nextReport = step;
        for (int i = 0; i < fragments.Count; i++)
        {
            // Empty groups are skipped, so an index in fragmentsT can differ from the fragment's
            // number.
            if (BuildPreparedFragment(fragments[i].number, fragments[i].cells) is { } t) built.Add(t);
            if (debug && i + 1 >= nextReport && fragments.Count >= 10)
            {
                Log.Info(string.Format(null, "Preparing fragments: {0}%", (i + 1) * 100 / fragments.Count), this);
                nextReport += step;
            }
        }
        fragmentsT = [.. built];
    }

    private Transform? BuildPreparedFragment(int number, List<int> cells)
    {
        if (cells.Count == 0) return null;
        var blocks = data.Blocks;
        if (debug)
        {
            var colour = new ColorRGBA(Rng.value, Rng.value, Rng.value, 1f);
            foreach (int c in cells) SetVoxel(c, new Voxel { color = colour, active = blocks[c].active });
        }
        var records = new List<Cubeload.Voxel>(cells.Count);
        foreach (int c in cells) records.Add(ToRecord(c));

        // Starting from the first record relies on the empty group having returned above.
        var min = records[0].Position;
        foreach (var r in records) min = Vec3.Min(min, r.Position);
        var go = new GameObject(name + " Fragment " + number);
        go.transform.SetPositionAndRotation(meshFiler!.transform.TransformPoint(min), transform.rotation);
        // Keeping the world pose here preserves the position and rotation just set; the scale is
        // then reset relative to the parent.
        go.transform.SetParent(fragmentParent, true);
        go.transform.localScale = Vec3.One;
        var fragment = go.AddComponent<VoxelFragment>();
        fragment.BuildObject(records, cells, material, this);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = MassUnit * cells.Count;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.interpolation = interpolation;
        AsRubble(rb);
        return go.transform;
    }
}
