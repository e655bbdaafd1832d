using System.Globalization;
using System.Text;
using Engine;

namespace Brickfall;

/// Prepared fragments as lists of cell indices: the cut that grows spheres through a grid, and the
/// fragment file that holds such a cut beside its model.
public static class FragmentCut
{
    /// The fragment file of model <paramref name="modelIndex"/> of the model file at <paramref name="path"/>:
    /// every ".vox" becomes "_", then the index and ".txt" (Levels/tower.vox, 0 → Levels/tower_0.txt).
    public static string FileName(string path, int modelIndex) =>
        path.Replace(".vox", "_", StringComparison.Ordinal) + modelIndex.ToString(CultureInfo.InvariantCulture) + ".txt";

    /// Cuts the active cells of <paramref name="grid"/> into spheres: each grows from the cell that
    /// <see cref="GetNext"/> picks, with a radius drawn by <paramref name="range"/> between the two
    /// bounds, and takes every active cell it holds, in index order. Null when the cut reaches one
    /// fragment per grid cell, the limit that keeps bad settings from running away.
    public static List<List<int>>? Cut(VoxelData grid, float radiusMin, float radiusMax, Func<float, float, float> range)
    {
        var work = new CutGrid(grid);
        int cells = grid.Size.x * grid.Size.y * grid.Size.z;
        var fragments = new List<List<int>>();
        int k = 0;
        while (true)
        {
            int b = work.GetNext();
            if (b == -1) break;
            if (k >= cells) break;
            float radius = range(radiusMin, radiusMax);
            fragments.Add(work.TakeSphere(b, radius));
            k++;
        }
        return k >= cells ? null : fragments;
    }

    /// The file text of a cut: cell indices joined by ",", fragments by ";".
    public static string Format(IEnumerable<IReadOnlyList<int>> fragments)
    {
        var text = new StringBuilder();
        foreach (var fragment in fragments)
        {
            for (int i = 0; i < fragment.Count; i++)
            {
                if (i > 0) text.Append(',');
                text.Append(fragment[i].ToString(CultureInfo.InvariantCulture));
            }
            text.Append(';');
        }
        return text.ToString();
    }

    /// Reads a fragment file's text: parts between ";" that are empty or one space make no fragment;
    /// every other part is a list of cell indices below <paramref name="cellCount"/>. Each fragment
    /// keeps the position of its part, which names it.
    public static List<(int part, List<int> cells)> Parse(string text, int cellCount)
    {
        var parts = text.Split(';');
        var fragments = new List<(int, List<int>)>(parts.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part is "" or " ") continue;
            var pieces = part.Split(',');
            var cells = new List<int>(pieces.Length);
            foreach (var piece in pieces)
            {
                if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int cell))
                    throw new FragmentFileException(i, $"part {i} (\"{Shorten(part)}\") has a piece \"{Shorten(piece)}\" that is not a whole number");
                if (cell < 0 || cell >= cellCount)
                    throw new FragmentFileException(i, $"part {i} (\"{Shorten(part)}\") names cell {cell}, outside the model's grid of {cellCount} cells");
                cells.Add(cell);
            }
            fragments.Add((i, cells));
        }
        return fragments;
    }

    private static string Shorten(string s) => (s.Length <= 40 ? s : s[..40] + "…").Replace("\n", "\\n").Replace("\r", "\\r");

    /// The cut's working copy: which cells are still free, and per row (y, z) the lowest free x.
    private sealed class CutGrid
    {
        private readonly bool[] _free;
        private readonly int[] _rowMin;
        private readonly int _x, _y, _z;

        public CutGrid(VoxelData grid)
        {
            (_x, _y, _z) = (grid.Size.x, grid.Size.y, grid.Size.z);
            _free = new bool[_x * _y * _z];
            for (int i = 0; i < _free.Length; i++) _free[i] = grid.Blocks[i].active;
            _rowMin = new int[_y * _z];
            for (int r = 0; r < _rowMin.Length; r++) _rowMin[r] = RowMin(r, 0);
        }

        private int RowMin(int row, int from)
        {
            int start = row * _x;
            for (int x = from; x < _x; x++)
                if (_free[start + x]) return x;
            return -1;
        }

        /// Walks the free cells in index order and takes each one that is below the current pick on
        /// some axis. z never falls in index order, and within a row only its first free cell can
        /// qualify, so the walk visits one cell per row.
        public int GetNext()
        {
            int cx = -1, cy = -1, cz = -1;
            for (int z = 0; z < _z; z++)
                for (int y = 0; y < _y; y++)
                {
                    int m = _rowMin[y + _y * z];
                    if (m < 0) continue;
                    if (cx < 0 || m < cx || y < cy || z < cz) (cx, cy, cz) = (m, y, z);
                }
            return cx < 0 ? -1 : cx + _x * (cy + _y * cz);
        }

        public List<int> TakeSphere(int centre, float radius)
        {
            int cx = centre % (_x * _y) % _x, cy = centre % (_x * _y) / _x, cz = centre / (_x * _y);
            var sphere = new SimpleSphere(new Vec3(cx, cy, cz), radius);
            // Cells outside this box are farther than the radius; one cell of margin for rounding.
            int reach = (int)Math.Min(Math.Ceiling(Math.Abs((double)radius)) + 1, Math.Max(_x, Math.Max(_y, _z)));
            int x0 = Math.Max(0, cx - reach), x1 = Math.Min(_x - 1, cx + reach);
            int y0 = Math.Max(0, cy - reach), y1 = Math.Min(_y - 1, cy + reach);
            int z0 = Math.Max(0, cz - reach), z1 = Math.Min(_z - 1, cz + reach);
            var cells = new List<int>();
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                {
                    int row = y + _y * z, start = row * _x;
                    bool changed = false;
                    for (int x = x0; x <= x1; x++)
                    {
                        int i = start + x;
                        if (!_free[i] || !sphere.IsInsideSphere(new Vec3(x, y, z))) continue;
                        _free[i] = false;
                        cells.Add(i);
                        changed = true;
                    }
                    if (changed) _rowMin[row] = RowMin(row, Math.Max(0, _rowMin[row]));
                }
            return cells;
        }
    }
}

/// A fragment file that cannot be read: which part, and what is wrong with it.
public sealed class FragmentFileException(int part, string message) : FormatException(message)
{
    public int Part { get; } = part;
}
