namespace Brickfall;

/// What a building with structural collapse keeps of its grid to find what falls after a pass:
/// connectivity alone (<see cref="SupportIndex"/>) or the weight each face can carry
/// (<see cref="StrengthIndex"/>).
public interface ICollapseIndex
{
    int SizeX { get; }
    int SizeY { get; }
    int SizeZ { get; }

    /// Cells changed since the last <see cref="Collapse"/>.
    int PendingRemovals { get; }

    bool IsSolid(int index);

    /// Records a cell's new state.
    void Set(int index, bool solid);

    /// What falls after the changes since the last call, in 6-connected clusters, largest first;
    /// it has left the index.
    List<int[]> Collapse();

    /// Works toward what the changes so far let fall, about <paramref name="work"/> cells' worth
    /// (a count, not a time, so that a run repeats); true once <see cref="Collapse"/> returns it
    /// without more search. The same work split over several calls finds the same cells.
    bool Advance(int work) => true;

    /// Work is left for <see cref="Advance"/>: a search under way, or what the last
    /// <see cref="Collapse"/> left to tidy. Changes recorded meanwhile wait for it.
    bool Busy => false;
}
