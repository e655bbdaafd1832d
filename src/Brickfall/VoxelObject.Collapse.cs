using System.Collections;
using Engine;

namespace Brickfall;

public sealed partial class VoxelObject
{
    /// With it on, every cluster of cells that a destruction pass leaves without a path to the
    /// ground (or to a part that floated as the model was drawn) falls: small ones as run-time
    /// fragments, larger ones as voxel objects of their own that break where they land.
    public bool structuralCollapse;

    /// With structural collapse, what each face between two cells carries at most, every cell
    /// weighing 1 (see <see cref="StrengthIndex"/>): what can no longer carry its weight breaks off
    /// and falls as a loose cluster does. 0 leaves connectivity alone to decide.
    public int strength;

    /// The most cells of a loose cluster that falls as a run-time fragment; a larger one falls as a
    /// voxel object of its own.
    public const int SmallPieceCells = 8;

    /// Seconds from the fall of a piece larger than <see cref="SmallPieceCells"/> until it shrinks away.
    public const float PieceLifetime = 7f;

    private readonly WaitForSeconds _waitForPieceLifetime = new(PieceLifetime);

    /// The most boxes of a falling piece's collider: the largest are kept.
    public const int MaxPieceBoxes = 16;

    private ICollapseIndex? _support;

    // The prepared fragments as they were built, kept once a falling piece takes some of them
    // away; and the fragment each cell of the grid belongs to (−1 for none).
    private Transform[]? _preparedAsBuilt;
    private int[]? _preparedOf;

    /// A cluster that has left the grid, and the piece that falls in its place: made within the
    /// next frames, hidden until the rebuild that shows the hole. Its number tells which rebuild that
    /// is: the first to start after the cells left.
    private sealed class Falling(int[] cells, int number, int passFrame, long analysis)
    {
        public readonly int[] cells = cells;
        public readonly int number = number;
        // The frame of the pass whose removals it broke off by, or −1 for a part of a falling piece.
        public readonly int passFrame = passFrame;
        // The frame its cells left the grid, and the cells' worth of analysis from the pass until then.
        public readonly int leftFrame = Time.frameCount;
        public readonly long analysis = analysis;
        public bool made;
        public GameObject? piece;
        public MeshBuilderSafe? build;
        public VoxelObject? voxels;
        // Where the piece stands in the grid's space, kept from when it was made.
        public Vec3 at;
        public Quat turn;
        // A large piece's grid, laid out a share at a time before its object is made.
        public PieceLayout? layout;
    }

    /// The grid of a large falling piece as it is laid out: the box round its cells, their colours
    /// in a grid of that box, and the boxes of its collider, each over as many steps as its cells need.
    private sealed class PieceLayout
    {
        // Cells of the cluster looked at in the current stage: 0 the box round them, 1 their colours.
        public int stage, done;
        public int lx = int.MaxValue, ly = int.MaxValue, lz = int.MaxValue, hx, hy, hz;
        public Int3 local;
        public Voxel[] blocks = [];
        public bool[] solid = [];
        public List<(int x0, int y0, int z0, int x1, int y1, int z1)>? boxes;
    }

    private readonly List<Falling> _waitingToFall = [];
    private readonly List<GameObject> _fallen = [];
    private int _piecesMade, _piecesToMake;
    private FrameTask? _makeTask;

    /// How much of a frame goes to making falling pieces, after the first step of the frame, counted
    /// in cells (a step costs its piece's cells plus a fixed share for the object it makes). A count
    /// rather than a time, so that a run with a fixed frame time repeats however busy the machine is.
    /// What is not made by the rebuild that shows their hole is made then.
    public const int PieceMakingCells = 24_000;

    private const int PieceStepCells = 600;

    /// The most cells' worth of a large piece's layout done in one step: a top of 30,000 cells took
    /// one step of 3–8 ms to lay out; in shares its frames stay within their budget.
    public const int PieceLayoutCells = 12_000;

    private void PrepareCollapse()
    {
        _support = structuralCollapse && destructible ? Analysis() : null;
        if (_support is not null) WarmCollapse();
        if (_support is not null && fragmentsT is { Length: > 0 } fragments) _preparedOf ??= PreparedOf(fragments);
    }

    /// Lets what the last removals left without support leave the grid: their cells go now, their
    /// falling pieces are made over this frame and the next ones and shown with the hole.
    private void CollapseLoose()
    {
        if (!structuralCollapse || data.Blocks is null || !meshFiler) return;
        if (_support is null || _support.SizeX != data.Size.x || _support.SizeY != data.Size.y || _support.SizeZ != data.Size.z)
        {
            // Turned on after the build: what floats now counts as drawn that way.
            _support = Analysis();
            return;
        }
        if (_support.PendingRemovals == 0) return;
        // An analysis in flight takes these changes up after its own.
        if (_analysing is { IsDone: false }) return;
        (_passFrame, _passWork) = (Time.frameCount, AnalysisDone);
        if (_support.Advance(CollapseWorkPerFrame))
        {
            LetFall(_support.Collapse());
            if (!_support.Busy) return;
        }
        _analysing = StartTask(FrameSections.Timed(FrameSection.Collapse, AnalyseLater(_support)));
    }

    /// Cells' worth of strength analysis a building does in a frame (a count, not a time, so that
    /// runs repeat in both job modes). A hit that breaks nothing needs a few thousand; a top that
    /// breaks off a tower of the campaign's size from half a million (First Tower) to two and a half
    /// million (the tall tops of later levels), four to seventeen frames' worth, and the taking out
    /// of its weight a few more after it falls.
    public const int CollapseWorkPerFrame = 150_000;

    private FrameTask? _analysing;
    // The frame of the pass whose removals the analysis under way started from.
    private int _passFrame = -1;
    private long _passWork;

    private long AnalysisDone => (_support as StrengthIndex)?.WorkDone ?? 0;

    // What the pass's own frame did not finish: a share each frame; what is found to fall leaves
    // then, and a rebuild shows it with its hole.
    private IEnumerator AnalyseLater(ICollapseIndex index)
    {
        while (ReferenceEquals(_support, index) && index.Busy)
        {
            yield return null;
            if (!ReferenceEquals(_support, index) || !index.Advance(CollapseWorkPerFrame)) continue;
            // What falls leaves the grid once no rebuild that read the grid before it is under way,
            // so that its own rebuild starts in the same frame rather than one after that one.
            while (recalculationI is { IsDone: false } && ReferenceEquals(_support, index)) yield return null;
            if (!ReferenceEquals(_support, index)) yield break;
            var loose = index.Collapse();
            if (loose.Count == 0) continue;
            LetFall(loose);
            StartTask(RebuildForFallen());
        }
    }

    // A pass still in flight rebuilds when it ends, after these cells left; else they have a
    // rebuild of their own, after the one running (which read the grid before they left).
    private IEnumerator RebuildForFallen()
    {
        if (recalculationI is { IsDone: false } previous) yield return previous;
        if (destructionCount > 0 || !meshFiler) yield break;
        recalculationI = StartTask(RebuildVoxelMesh(meshFiler!));
    }

    // Each cluster leaves the grid now; its piece is made over this frame and the next ones and
    // shown with the hole.
    private void LetFall(List<int[]> loose)
    {
        if (loose.Count == 0) return;
        foreach (var cells in loose)
        {
            TakePreparedWith(cells);
            // The colours stay in the emptied cells for the piece to take.
            Clear(cells);
            _waitingToFall.Add(new Falling(cells, _piecesMade++, _support is null ? -1 : _passFrame, AnalysisDone - _passWork));
            _piecesToMake++;
        }
        // A delayed rebuild shows the hole two frames on at the soonest: the pieces are made in the
        // frames between, not in the pass's own.
        if (!delayRecalculation) NowAndLater(ref _makeTask, () => _piecesToMake > 0, MakeSomePieces);
        else if (_makeTask is not { IsDone: false }) _makeTask = StartTask(Later(() => _piecesToMake > 0, MakeSomePieces));
    }

    /// A falling piece holds together by its faces alone (it has nothing to stand on, and no
    /// strength of its own): after its own pass breaks it, each 6-connected part but the largest
    /// leaves it as a body of its own, where its cells were, moving as the piece moved.
    private bool _splitsApart;

    private void SplitApart()
    {
        if (!_splitsApart || data.Blocks is null || !meshFiler || _splitWaiting) return;
        if (TakeSplitShare()) SplitNow();
        else
        {
            // It reads the grid when its turn comes, with every pass made until then.
            _splitWaiting = true;
            StartTask(SplitLater());
        }
    }

    /// Cells' worth of grid that the falling pieces of one building search for their parts in a
    /// frame, all together (a count, so that runs repeat): the pieces of a top that lands at once
    /// each searched their whole grid in the same frame, 40 ms together. The building's own value counts.
    public int splitCellsPerFrame = 60_000;

    private int _splitFrame = -1, _splitCells;
    private bool _splitWaiting;

    // The first piece of a frame always takes its turn, whatever its size.
    private bool TakeSplitShare()
    {
        var building = _cameFrom ?? this;
        int cells = data.Blocks.Length;
        if (building._splitFrame != Time.frameCount) (building._splitFrame, building._splitCells) = (Time.frameCount, 0);
        if (building._splitCells > 0 && building._splitCells + cells > building.splitCellsPerFrame) return false;
        building._splitCells += cells;
        return true;
    }

    private IEnumerator SplitLater()
    {
        do yield return null;
        while (!TakeSplitShare());
        _splitWaiting = false;
        if (data.Blocks is null || !meshFiler || !SplitNow()) yield break;
        StartTask(RebuildForFallen());
    }

    private bool SplitNow()
    {
        var parts = Parts(data);
        if (parts.Count < 2) return false;
        parts.RemoveAt(0);
        LetFall(parts);
        return true;
    }

    /// The 6-connected parts of a grid's solid cells, the largest first.
    public static List<int[]> Parts(VoxelData grid)
    {
        var size = grid.Size;
        var blocks = grid.Blocks;
        var seen = new bool[blocks.Length];
        var parts = new List<int[]>();
        var part = new List<int>();
        int sxy = size.x * size.y;
        for (int start = 0; start < blocks.Length; start++)
        {
            if (seen[start] || !blocks[start].active) continue;
            part.Clear();
            part.Add(start);
            seen[start] = true;
            for (int k = 0; k < part.Count; k++)
            {
                int c = part[k];
                int x = c % size.x, y = c / size.x % size.y, z = c / sxy;
                if (x > 0) Visit(c - 1);
                if (x < size.x - 1) Visit(c + 1);
                if (y > 0) Visit(c - size.x);
                if (y < size.y - 1) Visit(c + size.x);
                if (z > 0) Visit(c - sxy);
                if (z < size.z - 1) Visit(c + sxy);
            }
            parts.Add([.. part]);
        }
        parts.Sort((a, b) => b.Length.CompareTo(a.Length));
        return parts;

        void Visit(int n)
        {
            if (seen[n] || !blocks[n].active) return;
            seen[n] = true;
            part.Add(n);
        }
    }

    // The analysis of the grid as it is; what cannot carry its weight at the strength is left out
    // before anything is shown, with a warning (a level's file is refused at start instead).
    private ICollapseIndex Analysis()
    {
        if (strength <= 0) return GridSupport.Of(data);
        var index = GridSupport.Of(data, strength);
        index.TidyLater = true;
        if (index.Built.Count > 0)
        {
            int cells = index.Built.Sum(c => c.Length);
            Log.Warning($"{name}: {cells} cells of \"{path}\" cannot carry their weight at strength {strength}; they are left out", this);
            foreach (var cluster in index.Built)
                foreach (int c in cluster) data.Blocks[c] = new Voxel { color = EmptyCellColour, active = false };
        }
        return index;
    }

    private static bool _collapseWarm;

    // The first falling piece of a run cost its frame 4–5 ms more than later ones (what it is the
    // first to use is loaded and set up then). A column cut in two and a piece of the building's
    // first cells, made and thrown away unseen as the building is built, take that cost instead;
    // and a row of more boxes than a piece keeps, whose sorting and trimming the small piece's few
    // boxes never reach (they cost the first large piece's frame 2–3 ms).
    private void WarmCollapse()
    {
        if (_collapseWarm) return;
        _collapseWarm = true;
        var index = new SupportIndex(1, 1, 4, [true, true, true, true]);
        index.Set(1, false);
        index.Collapse();
        var row = new bool[4 * MaxPieceBoxes];
        for (int i = 0; i < row.Length; i += 2) row[i] = true;
        CellBoxes.Cover(row.Length, 1, 1, row, MaxPieceBoxes);
        var cells = new List<int>();
        for (int i = 0; i < data.Blocks.Length && cells.Count <= SmallPieceCells; i++)
            if (data.Blocks[i].active) cells.Add(i);
        if (cells.Count <= SmallPieceCells || !meshFiler) return;
        var piece = MakeFallingObject([.. cells]);
        var build = piece.StartPieceMesh();
        if (build.GetVoxelObject(use32BitInt) is { } mesh) DestroyImmediate(mesh);
        build.Dispose();
        DestroyImmediate(piece.gameObject);
    }

    private void MakeSomePieces()
    {
        int work = 0;
        foreach (var falling in _waitingToFall)
        {
            // A large piece is made in steps, each its own share of a frame: its layout in shares of
            // cells, the object, then its mesh.
            while (!falling.made)
            {
                work += MakeStep(falling);
                if (work > PieceMakingCells) return;
            }
        }
    }

    private void MakePiece(Falling falling)
    {
        while (!falling.made) MakeStep(falling);
    }

    // One step of making a piece; returns the cells' worth of work it did.
    private int MakeStep(Falling falling)
    {
        var cells = falling.cells;
        if (falling.voxels is { } made)
        {
            falling.build = made.StartPieceMesh();
            Done(falling);
            return cells.Length + PieceStepCells;
        }
        if (cells.Length <= SmallPieceCells)
        {
            var records = new List<Cubeload.Voxel>(cells.Length);
            foreach (int c in cells) records.Add(ToRecord(c));
            if (BuildRunTimeFragment(records, delay: false) is { } built)
            {
                var (go, _) = built;
                go.SetActive(false);
                HideFragment(go.transform);
                falling.piece = go;
                Hold(falling);
            }
            Done(falling);
            return cells.Length + PieceStepCells;
        }
        var layout = falling.layout ??= new PieceLayout();
        if (layout.boxes is null) return Lay(layout, cells, PieceLayoutCells);
        var piece = MakeFallingObject(cells, layout);
        falling.layout = null;
        falling.piece = piece.gameObject;
        Hold(falling);
        falling.voxels = piece;
        // It shrinks away in the end as fragments do: a fallen top that stayed for good took the
        // car's later shots on the Clock Island's base, and the level was never won.
        StartTask(hideFragment(piece.transform, _waitForPieceLifetime));
        Keep(piece.gameObject);
        return PieceStepCells;
    }

    /// Lays out up to <paramref name="share"/> cells' worth of a piece; returns the work done.
    /// The colours are read from the emptied cells, which keep them for the piece.
    private int Lay(PieceLayout layout, int[] cells, int share)
    {
        var size = data.Size;
        int layer = size.x * size.y;
        if (layout.stage == 0)
        {
            int end = Math.Min(cells.Length, layout.done + share);
            for (int k = layout.done; k < end; k++)
            {
                int c = cells[k];
                int x = c % size.x, y = c / size.x % size.y, z = c / layer;
                (layout.lx, layout.ly, layout.lz) = (Math.Min(layout.lx, x), Math.Min(layout.ly, y), Math.Min(layout.lz, z));
                (layout.hx, layout.hy, layout.hz) = (Math.Max(layout.hx, x), Math.Max(layout.hy, y), Math.Max(layout.hz, z));
            }
            int work = end - layout.done;
            layout.done = end;
            if (end < cells.Length) return work;
            layout.local = new Int3(layout.hx - layout.lx + 1, layout.hy - layout.ly + 1, layout.hz - layout.lz + 1);
            int n = layout.local.x * layout.local.y * layout.local.z;
            layout.blocks = new Voxel[n];
            Array.Fill(layout.blocks, new Voxel { color = EmptyCellColour, active = false });
            layout.solid = new bool[n];
            (layout.stage, layout.done) = (1, 0);
            return work + n / 8;
        }
        if (layout.stage == 1)
        {
            var local = layout.local;
            int end = Math.Min(cells.Length, layout.done + share);
            for (int k = layout.done; k < end; k++)
            {
                int c = cells[k];
                int x = c % size.x - layout.lx, y = c / size.x % size.y - layout.ly, z = c / layer - layout.lz;
                int i = x + local.x * (y + local.y * z);
                layout.blocks[i] = new Voxel { color = data.Blocks[c].color, active = true };
                layout.solid[i] = true;
            }
            int work = end - layout.done;
            layout.done = end;
            if (end < cells.Length) return work;
            layout.stage = 2;
            return work;
        }
        // The collider's boxes look at every cell of the piece's grid once.
        layout.boxes = CellBoxes.Cover(layout.local.x, layout.local.y, layout.local.z, layout.solid, MaxPieceBoxes);
        return layout.solid.Length;
    }

    // A moving piece goes on while its part waits to show: the part keeps its place in the piece's
    // grid, and is put back there, moving as the piece moves, when it shows.
    private void Hold(Falling falling)
    {
        if (!_splitsApart || falling.piece is not { } go) return;
        var grid = meshFiler!.transform;
        falling.at = grid.InverseTransformPoint(go.transform.position);
        falling.turn = Quat.Inverse(grid.rotation) * go.transform.rotation;
    }

    private void FollowPiece(Falling falling)
    {
        var go = falling.piece!;
        var grid = meshFiler!.transform;
        go.transform.SetPositionAndRotation(grid.TransformPoint(falling.at), grid.rotation * falling.turn);
        if (grid.GetComponentInParent<Rigidbody>() is not { } moving || go.GetComponent<Rigidbody>() is not { } rb) return;
        var arm = go.transform.position - moving.transform.position;
        rb.velocity = moving.velocity + Vec3.Cross(moving.angularVelocity, arm);
        rb.angularVelocity = moving.angularVelocity;
    }

    /// How fast a piece that broke off still resting on what is left starts to turn over, in
    /// radians per second.
    public const float TipSpeed = 1f;

    /// A part that broke off by its weight still rests on the cells under it; where its weight lies
    /// off them it turns over that way, as a tower top on half its ring does, instead of balancing
    /// on the edge of the stub.
    private void Tip(Falling falling)
    {
        if (falling.piece!.GetComponent<Rigidbody>() is not { } rb) return;
        var size = data.Size;
        var blocks = data.Blocks;
        int layer = size.x * size.y;
        Vec3 weight = Vec3.Zero, held = Vec3.Zero;
        int holding = 0;
        foreach (int c in falling.cells)
        {
            var at = new Vec3(c % size.x, c / size.x % size.y, c / layer);
            weight += at;
            if (c >= layer && blocks[c - layer].active)
            {
                held += at;
                holding++;
            }
        }
        if (holding == 0) return;
        var off = weight / falling.cells.Length - held / holding;
        off.Z = 0f;
        if (off.Length() < 0.5f) return;
        var axis = Vec3.Normalize(Vec3.Cross(Vec3.UnitZ, off));
        rb.angularVelocity += meshFiler!.transform.TransformDirection(axis) * TipSpeed;
    }

    // The building a falling piece came from, for the parts it breaks into.
    private VoxelObject? _cameFrom;

    // What fell from a resettable building goes with a reset, the parts of its pieces too.
    private void Keep(GameObject fallen)
    {
        var building = _cameFrom ?? this;
        if (building && building.isResetable) building._fallen.Add(fallen);
    }

    private void Done(Falling falling)
    {
        falling.made = true;
        _piecesToMake--;
        if (falling.voxels is null && falling.piece is { } piece) Keep(piece);
    }

    private void Clear(int[] cells)
    {
        var blocks = data.Blocks;
        foreach (int c in cells) SetVoxel(c, new Voxel { color = blocks[c].color, active = false });
    }

    /// A voxel object of the cluster's cells, lined up with where they are in this grid, with a
    /// body of their weight and a collider of boxes; hidden.
    private VoxelObject MakeFallingObject(int[] cells)
    {
        var layout = new PieceLayout();
        while (layout.boxes is null) Lay(layout, cells, int.MaxValue);
        return MakeFallingObject(cells, layout);
    }

    private VoxelObject MakeFallingObject(int[] cells, PieceLayout layout)
    {
        var (local, blocks) = (layout.local, layout.blocks);
        var (lx, ly, lz) = (layout.lx, layout.ly, layout.lz);
        int n = blocks.Length;

        var go = new GameObject(name + " Falling");
        go.SetActive(false);
        go.transform.SetPositionAndRotation(transform.position, transform.rotation);
        var piece = go.AddComponent<VoxelObject>();
        piece.notBuildOnStart = true;
        piece.CopyBreakingFrom(this);
        piece.destructible = true;
        piece.destructionType = DestructionType.FragmentationRemoval;
        piece.structuralCollapse = false;
        piece._splitsApart = true;
        piece._cameFrom = _cameFrom ?? this;
        piece.destroyDestructionPercentage = false;
        piece.createCollider = false;
        piece.path = path;
        piece.objectScale = objectScale;
        piece.destructionSS = destructionSS;
        piece.drag = drag;
        piece.angularDrag = angularDrag;
        piece.interpolation = interpolation;
        piece.collisionMode = collisionMode;
        piece.use32BitInt = use32BitInt;
        piece.allocator = allocator;
        piece.pivotSet = true;
        // Its cells weigh what they did in the building; its own fragments weigh the same per cell.
        piece.totalMass = MassUnit * n;
        piece.CreateMeshObject(0);
        piece.length = local;
        piece.data = new VoxelData(local, blocks);
        piece.arrayLength = new Int4(12 * n, 6 * n, 12 * n, 12 * n);

        // Its grid's first cell stands where the cluster's lowest corner cell stood.
        var meshObject = piece.meshFiler!.transform;
        var grid = meshFiler!.transform;
        go.transform.rotation = grid.rotation * Quat.Inverse(meshObject.localRotation);
        go.transform.position += grid.TransformPoint(new Vec3(lx, ly, lz)) - meshObject.position;

        piece._boxesOf = meshObject.gameObject;
        AddBoxes(meshObject.gameObject, layout.boxes!);
        meshObject.gameObject.AddComponent<CollapseImpact>().piece = piece;

        var rb = go.AddComponent<Rigidbody>();
        rb.mass = MassUnit * cells.Length;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.interpolation = interpolation;
        rb.collisionDetectionMode = collisionMode;
        return piece;
    }

    // A falling piece's collider: boxes on its mesh object, made again after each of its rebuilds.
    private GameObject? _boxesOf;

    private void FitBoxes(GameObject holder)
    {
        foreach (var old in holder.GetComponents<BoxCollider>()) DestroyImmediate(old);
        var solid = new bool[data.Blocks.Length];
        for (int i = 0; i < solid.Length; i++) solid[i] = data.Blocks[i].active;
        AddBoxes(holder, CellBoxes.Cover(data.Size.x, data.Size.y, data.Size.z, solid, MaxPieceBoxes));
    }

    private static void AddBoxes(GameObject holder, List<(int x0, int y0, int z0, int x1, int y1, int z1)> boxes)
    {
        foreach (var (x0, y0, z0, x1, y1, z1) in boxes)
        {
            var box = holder.AddComponent<BoxCollider>();
            // Cell k spans k ± ½ in its grid.
            box.center = new Vec3(x0 + x1 - 1, y0 + y1 - 1, z0 + z1 - 1) * 0.5f;
            box.size = new Vec3(x1 - x0, y1 - y0, z1 - z0);
        }
    }

    // The mesh job of a falling piece, started as it is made and taken when it shows.
    private MeshBuilderSafe StartPieceMesh()
    {
        var build = safeBuilder = new MeshBuilderSafe();
        build.StartMeshDrawing(data, allocator);
        return build;
    }

    /// After a build's mesh is put in place: shows the falling pieces made before build
    /// <paramref name="covered"/> started (its mesh has their hole), and fits a falling piece's own
    /// boxes to what is left of it.
    private void AfterMeshShown(int covered)
    {
        if (_boxesOf is { } boxesOf) FitBoxes(boxesOf);
        var collider = createCollider && meshFiler ? meshFiler!.GetComponent<MeshCollider>() : null;
        for (int i = 0; i < _waitingToFall.Count; i++)
        {
            var falling = _waitingToFall[i];
            if (falling.number >= covered) continue;
            _waitingToFall.RemoveAt(i--);
            if (!falling.made) MakePiece(falling);
            if (falling.piece is null || !falling.piece) continue;
            if (falling.build is { } build && falling.voxels is { } voxels)
            {
                var mesh = build.GetVoxelObject(use32BitInt);
                build.Dispose();
                voxels.ForgetBuilder(build);
                falling.build = null;
                if (mesh is null || mesh.vertexCount == 0)
                {
                    if (mesh is not null) Destroy(mesh);
                    Destroy(falling.piece);
                    continue;
                }
                ReplaceMesh(voxels.meshFiler!, mesh);
            }
            if (_splitsApart) FollowPiece(falling);
            falling.piece.SetActive(true);
            if (falling.passFrame >= 0)
                Log.Info($"{name}: {falling.cells.Length} cells broke off, left the grid {falling.leftFrame - falling.passFrame} and shown {Time.frameCount - falling.passFrame} frames after their pass, after {falling.analysis} cells' worth of analysis", this);
            if (!_splitsApart && falling.voxels is not null) Tip(falling);
            if (collider is not null) collider.Prioritize(AroundCells(falling.cells));
        }
    }

    /// The box in the world around the cells and two cells more on every side: the surface a piece
    /// that falls from there meets first, below its hole.
    private Bounds AroundCells(int[] cells)
    {
        var size = data.Size;
        Vec3 low = new(float.MaxValue), high = new(float.MinValue);
        foreach (int c in cells)
        {
            var at = new Vec3(c % size.x, c / size.x % size.y, c / (size.x * size.y));
            (low, high) = (Vec3.Min(low, at), Vec3.Max(high, at));
        }
        (low, high) = (low - new Vec3(2f), high + new Vec3(2f));
        var grid = meshFiler!.transform;
        var bounds = new Bounds(grid.TransformPoint(low), Vec3.Zero);
        for (int k = 1; k < 8; k++)
            bounds.Encapsulate(grid.TransformPoint(new Vec3((k & 1) != 0 ? high.X : low.X, (k & 2) != 0 ? high.Y : low.Y, (k & 4) != 0 ? high.Z : low.Z)));
        return bounds;
    }

    /// The prepared fragments with a cell in <paramref name="cells"/> leave with them: they stay
    /// hidden and are no longer chosen, so none is set loose later where nothing is left. Of a
    /// fragment whose cells lay on both sides of the cut (a fragment need not be in one piece), the
    /// cells that still stand become a fragment of their own: left to the fragment that fell, they
    /// could never be broken out again, and on Clock Island they held the tower's top on a thin stem
    /// that no shot could take.
    private void TakePreparedWith(int[] cells)
    {
        if (fragmentsT is not { Length: > 0 } || _support is null) return;
        var of = _preparedOf ??= PreparedOf(fragmentsT);
        int added = 0;
        foreach (int c in cells)
        {
            var fragments = fragmentsT;
            int f = of[c];
            if (f < 0 || fragments[f] is not { } t) continue;
            if (!t || t.gameObject.activeSelf) continue;
            _preparedAsBuilt ??= (Transform[])fragments.Clone();
            // The selection skips an empty place; the array keeps its order for the one in flight.
            fragments[f] = null!;
            if (t.GetComponent<VoxelFragment>() is not { } taken) continue;
            List<int>? standing = null;
            foreach (int i in taken.fragment)
                if ((uint)i < (uint)of.Length && Standing(i)) (standing ??= []).Add(i);
            if (standing is null) continue;
            // Its place is kept now, at the end; it is made in the frames after (each took 0.4 ms,
            // and a top that breaks off a tower cuts through a dozen).
            int slot = fragments.Length + added++;
            foreach (int i in standing) of[i] = slot;
            _toSplit.Enqueue((slot, standing));
        }
        // Added at the end, so that the places a selection in flight names stay the same.
        if (added > 0)
        {
            fragmentsT = [.. fragmentsT, .. new Transform[added]];
            if (_splitTask is not { IsDone: false }) _splitTask = StartTask(MakeSplitFragments());
        }
    }

    /// Fragments made in a frame of the standing cells of fragments that fell.
    public const int SplitFragmentsPerFrame = 2;

    private readonly Queue<(int slot, List<int> cells)> _toSplit = new();
    private FrameTask? _splitTask;

    private IEnumerator MakeSplitFragments()
    {
        while (_toSplit.Count > 0)
        {
            yield return null;
            for (int k = 0; k < SplitFragmentsPerFrame && _toSplit.TryDequeue(out var split); k++) MakeSplitFragment(split.slot, split.cells);
        }
    }

    private void MakeSplitFragment(int slot, List<int> cells)
    {
        if (_preparedOf is not { } of || _support is null || fragmentsT is not { } fragments || slot >= fragments.Length || _preparedAsBuilt is null) return;
        // What fell or was broken out meanwhile is no longer its.
        cells.RemoveAll(i => of[i] != slot || !Standing(i));
        if (BuildPreparedFragment(_preparedAsBuilt.Length + _splitFragments.Count, cells) is not { } rest) return;
        _splitFragments.Add(rest);
        fragments[slot] = rest;
    }

    // In the grid and not found to fall: the index holds back changes made while it works.
    private bool Standing(int cell) => data.Blocks[cell].active && _support!.IsSolid(cell);

    // Fragments made of the standing cells of fragments that fell; gone again with a reset.
    private readonly List<Transform> _splitFragments = [];

    private int[] PreparedOf(Transform[] fragments)
    {
        var of = new int[data.Blocks.Length];
        Array.Fill(of, -1);
        for (int f = 0; f < fragments.Length; f++)
            if (fragments[f] && fragments[f].GetComponent<VoxelFragment>() is { } fragment)
                foreach (int c in fragment.fragment)
                    if ((uint)c < (uint)of.Length) of[c] = f;
        return of;
    }

    /// The falling pieces are gone and the prepared fragments they took are back; the grid is
    /// already the model as built.
    private void ResetCollapse()
    {
        foreach (var falling in _waitingToFall)
        {
            falling.build?.Dispose();
            if (falling.piece) Destroy(falling.piece);
        }
        _waitingToFall.Clear();
        _piecesToMake = 0;
        _makeTask = null;
        _analysing = null;
        _toSplit.Clear();
        foreach (var piece in _fallen)
            if (piece) Destroy(piece);
        _fallen.Clear();
        foreach (var t in _splitFragments)
            if (t) Destroy(t.gameObject);
        _splitFragments.Clear();
        if (_preparedAsBuilt is { } all)
        {
            fragmentsT = all;
            _preparedOf = null;
        }
        _preparedAsBuilt = null;
        PrepareCollapse();
    }
}

/// Lets a falling piece break where it lands hard, with its own fragmentation pass.
public sealed class CollapseImpact : Component
{
    public VoxelObject? piece;
    /// The slowest impact that breaks the piece.
    public float breakingSpeed = 3f;
    /// The least time between two breaks: a piece that lands touches with many boxes at once.
    public float interval = 0.25f;
    private float _next;

    /// The piece's body leaves the physics when its mesh object, which holds all its boxes, is
    /// switched off (as the water takes what falls in): else it would fall on unseen, with no shape,
    /// until the physics stops what falls out of the world.
    protected override void OnDisable()
    {
        if (piece is not null && piece && !gameObject.activeSelf && piece.GetComponent<Rigidbody>() is { enabled: true } body)
            body.enabled = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (piece is null || !piece || Time.time < _next) return;
        float speed = collision.relativeVelocity.Length();
        if (!(speed >= breakingSpeed) || collision.contactCount == 0) return;
        _next = Time.time + interval;
        var (strength, radius) = Landing(speed, piece.destructionGS.maxVoxelDistance);
        var contact = collision.GetContact(0);
        piece.AddDestruction(strength, contact.point, contact.normal, radius);
    }

    /// The landing pass of an impact at <paramref name="speed"/>: at the breaking speed it is the
    /// pass a hit at that speed makes; above it, what it breaks grows as the energy of the impact
    /// (the square of the speed), in a ball whose volume grows alike.
    public (float strength, float radius) Landing(float speed, float radius)
    {
        float grow = MathF.Max(1f, speed / breakingSpeed);
        return (speed * grow, radius * MathF.Pow(grow, 2f / 3f));
    }
}
