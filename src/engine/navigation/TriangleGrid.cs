/*
 * Sorts triangles into square cells on the x-z plane, so a lookup reads one cell's short list
 * instead of every triangle. The constructor counts the entries per cell, turns the counts into
 * offsets and then fills one shared item array; both passes take their cell range from the same
 * helper, so they agree on the room each cell needs. Lookups return views into that array, and
 * nothing changes after construction. A listed triangle only has padded bounds that reach the
 * cell, so being listed does not prove that it contains a point.
 */
using System.Numerics;

namespace Tarvex.Engine.Navigation;

/// <summary>A uniform x-z grid listing the triangles whose bounds (grown by a pad) touch each cell.</summary>
internal sealed class TriangleGrid
{
    private readonly float _pad;
    private readonly Vector2 _min;
    private readonly int _width;
    private readonly int _height;
    /// <summary>
    /// Cell c owns the items from _cellStart[c] up to, but not including, _cellStart[c + 1], hence
    /// one entry more than there are cells.
    /// </summary>
    private readonly int[] _cellStart;
    private readonly int[] _items;

    public TriangleGrid(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, float pad = 0f)
    {
        _pad = pad;
        int count = indices.Length / 3;
        // With no triangles, one cell with equal start and end offsets remains, so lookups need no
        // special case and find nothing.
        if (count == 0)
        {
            CellSize = 1f;
            _width = _height = 1;
            _cellStart = new int[2];
            _items = [];
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < indices.Length; i++)
        {
            var v = NavMeshData.Flat(vertices[indices[i]]);
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }

        var size = max - min;
        // About two triangles per cell on average, never absurdly fine or coarse.
        float cell = MathF.Sqrt(MathF.Max(size.X * size.Y, 1e-4f) / count) * 1.5f;
        cell = Math.Clamp(cell, 0.25f, 16f);
        _width = Math.Clamp((int)(size.X / cell) + 1, 1, 1024);
        _height = Math.Clamp((int)(size.Y / cell) + 1, 1, 1024);
        // Refitted to the rounded, capped counts: 10 units at cell 3 give 4 columns of about 2.5.
        // The slight excess keeps the far edge inside the last cell.
        CellSize = MathF.Max(size.X / _width, size.Y / _height) * 1.0001f;
        CellSize = MathF.Max(CellSize, 1e-3f);
        _min = min;

        _cellStart = new int[(_width * _height) + 1];
        for (int t = 0; t < count; t++)
        {
            Span(vertices, indices, t, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    // Counted one slot ahead so the running sum yields starts: counts 2, 0, 3 are
                    // stored as 0, 2, 0, 3 and become 0, 2, 2, 5.
                    _cellStart[(z * _width) + x + 1]++;
                }
            }
        }

        for (int c = 0; c < _width * _height; c++)
        {
            _cellStart[c + 1] += _cellStart[c];
        }

        _items = new int[_cellStart[^1]];
        // A copy serves as the write cursors, because advancing _cellStart itself would lose the
        // starts.
        var fill = (int[])_cellStart.Clone();
        for (int t = 0; t < count; t++)
        {
            Span(vertices, indices, t, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    _items[fill[(z * _width) + x]++] = t;
                }
            }
        }
    }

    private void Span(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, int t, out int x0, out int z0, out int x1, out int z1)
    {
        Bounds2D(vertices, indices, t, out var tmin, out var tmax);
        // The grid's bounds leave out the pad, so cells beyond the border are clamped back onto
        // it.
        Cells(tmin - new Vector2(_pad), out x0, out z0);
        Cells(tmax + new Vector2(_pad), out x1, out z1);
    }

    public float CellSize { get; }

    public ReadOnlySpan<int> CellAt(Vector2 p)
    {
        int x = (int)MathF.Floor((p.X - _min.X) / CellSize);
        int z = (int)MathF.Floor((p.Y - _min.Y) / CellSize);
        return Cell(x, z);
    }

    public ReadOnlySpan<int> Cell(int x, int z)
    {
        // A negative index turns into a huge unsigned one, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= (uint)_width || (uint)z >= (uint)_height)
        {
            return [];
        }

        int c = (z * _width) + x;
        return _items.AsSpan(_cellStart[c], _cellStart[c + 1] - _cellStart[c]);
    }

    /// <summary>The cell of the point clamped into the grid, and the squared distance the clamp moved it.</summary>
    public void ClampToGrid(Vector2 p, out int x, out int z, out float outside2)
    {
        var max = _min + new Vector2(_width * CellSize, _height * CellSize);
        var q = Vector2.Clamp(p, _min, max);
        outside2 = Vector2.DistanceSquared(p, q);
        Cells(q, out x, out z);
    }

    /// <summary>The ring beyond which no cell of the grid lies, seen from cell (x, z).</summary>
    public int MaxRing(int x, int z) => Math.Max(Math.Max(x, _width - 1 - x), Math.Max(z, _height - 1 - z));

    private void Cells(Vector2 p, out int x, out int z)
    {
        x = Math.Clamp((int)MathF.Floor((p.X - _min.X) / CellSize), 0, _width - 1);
        z = Math.Clamp((int)MathF.Floor((p.Y - _min.Y) / CellSize), 0, _height - 1);
    }

    private static void Bounds2D(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> idx, int t, out Vector2 min, out Vector2 max)
    {
        var a = NavMeshData.Flat(v[idx[t * 3]]);
        var b = NavMeshData.Flat(v[idx[(t * 3) + 1]]);
        var c = NavMeshData.Flat(v[idx[(t * 3) + 2]]);
        min = Vector2.Min(a, Vector2.Min(b, c));
        max = Vector2.Max(a, Vector2.Max(b, c));
    }
}
