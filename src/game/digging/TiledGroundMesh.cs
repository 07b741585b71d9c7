using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Game;

/// <summary>
/// The mesh of a tiled <see cref="Polygon"/>, kept from cut to cut: only the triangles of tiles whose
/// triangulation changed are rewritten; every other triangle keeps its place in the index list and its
/// vertices keep theirs, so the mesh collider finds them unchanged without looking them up. Vertices are
/// one per exact integer point, shared across tiles. Main thread only.
/// </summary>
internal sealed class TiledGroundMesh
{
    // Unused vertices are kept for the next cut that needs the point, up to this many beyond half the used ones.
    private const int SpareVertices = 256;

    // Room made at the start, so the first cuts of a level don't grow the buffers in play.
    private const int StartVertices = 512;

    private readonly Quaternion _to3DRotation;
    private readonly Vector3 _normal;
    private readonly List<Vector3> _vertices = new(StartVertices);
    private readonly List<Vector3> _normals = new(StartVertices);
    private readonly List<Vector2> _uvs = new(StartVertices);
    private readonly List<int> _indices = new(6 * StartVertices);
    private readonly List<int> _uses = new(StartVertices);
    private readonly Dictionary<long, int> _vertexAt = new(StartVertices);
    private List<int>[] _tileSlots = [];
    private int[] _written = [];
    private readonly List<int> _slotTile = new(2 * StartVertices);
    private readonly List<int> _slotPlace = new(2 * StartVertices);
    private readonly List<int> _free = new(2 * StartVertices);
    private readonly List<int> _changed = [];
    private readonly List<long> _keys = new(StartVertices);
    private int[] _remap = [];
    private int _unused;

    public TiledGroundMesh(int tiles, Quaternion to3DRotation)
    {
        _to3DRotation = to3DRotation;

        // Front faces look where the plane's −z goes.
        _normal = Vector3.Normalize(Vector3.Transform(new Vector3(0f, 0f, -1f), to3DRotation));
        Retile(tiles);
    }

    /// <summary>Starts over for a polygon of <paramref name="tiles"/> tiles, keeping the buffers; the next update writes every tile.</summary>
    public void Retile(int tiles)
    {
        _vertices.Clear();
        _normals.Clear();
        _uvs.Clear();
        _indices.Clear();
        _uses.Clear();
        _keys.Clear();
        _vertexAt.Clear();
        _slotTile.Clear();
        _slotPlace.Clear();
        _unused = 0;
        _tileSlots = new List<int>[tiles];
        _written = new int[tiles];
        _changed.Capacity = Math.Max(_changed.Capacity, tiles);
        for (int t = 0; t < tiles; t++)
        {
            _tileSlots[t] = [];
            _written[t] = -1;
        }
    }

    /// <summary>Writes the tiles whose triangles changed into the mesh; false when none had.</summary>
    public bool Update(Mesh mesh, Polygon polygon)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var tiles = polygon.Tiles;
        if (tiles.Count != _tileSlots.Length)
        {
            throw new ArgumentException($"The polygon has {tiles.Count} tiles, the mesh was made for {_tileSlots.Length}.", nameof(polygon));
        }

        _free.Clear();
        _changed.Clear();
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            if (_written[t] == tile.TrianglesVersion)
            {
                continue;
            }

            _changed.Add(t);
            var slots = _tileSlots[t];
            foreach (int slot in slots)
            {
                Release(_indices[3 * slot]);
                Release(_indices[(3 * slot) + 1]);
                Release(_indices[(3 * slot) + 2]);
                _free.Add(slot);
            }

            slots.Clear();
            _written[t] = tile.TrianglesVersion;
        }

        if (_changed.Count == 0)
        {
            return false;
        }

        // New triangles first fill the freed places, then go at the end.
        int reuse = 0;
        foreach (int t in _changed)
        {
            var slots = _tileSlots[t];
            foreach (var (a, b, c) in tiles[t].Triangles)
            {
                int slot;
                if (reuse < _free.Count)
                {
                    slot = _free[reuse++];
                }
                else
                {
                    slot = _slotTile.Count;
                    _slotTile.Add(0);
                    _slotPlace.Add(0);
                    _indices.Add(0);
                    _indices.Add(0);
                    _indices.Add(0);
                }

                // Counter-clockwise in the plane becomes clockwise, the engine's front face.
                _indices[3 * slot] = Acquire(c);
                _indices[(3 * slot) + 1] = Acquire(b);
                _indices[(3 * slot) + 2] = Acquire(a);
                _slotTile[slot] = t;
                _slotPlace[slot] = slots.Count;
                slots.Add(slot);
            }
        }

        CloseGaps(reuse);
        if (_unused > SpareVertices + ((_vertices.Count - _unused) / 2))
        {
            DropUnusedVertices();
        }

        mesh.SetVertices(_vertices);
        mesh.SetNormals(_normals);
        mesh.SetUVs(_uvs);
        mesh.SetTriangles(_indices, 0, true);
        return true;
    }

    /// <summary>Moves the last triangles into the places freed and not filled, so the list stays dense.</summary>
    private void CloseGaps(int reused)
    {
        if (reused == _free.Count)
        {
            return;
        }

        _free.RemoveRange(0, reused);
        _free.Sort();
        int count = _slotTile.Count;
        int low = 0, high = _free.Count - 1;
        while (low <= high)
        {
            if (_free[high] == count - 1)
            {
                count--;
                high--;
                continue;
            }

            int from = count - 1, to = _free[low++];
            for (int k = 0; k < 3; k++)
            {
                _indices[(3 * to) + k] = _indices[(3 * from) + k];
            }

            int tile = _slotTile[from], place = _slotPlace[from];
            _tileSlots[tile][place] = to;
            _slotTile[to] = tile;
            _slotPlace[to] = place;
            count--;
        }

        _slotTile.RemoveRange(count, _slotTile.Count - count);
        _slotPlace.RemoveRange(count, _slotPlace.Count - count);
        _indices.RemoveRange(3 * count, _indices.Count - (3 * count));
    }

    private int Acquire(Clipper2Lib.Point64 p)
    {
        long key = (p.X << 32) ^ (uint)p.Y;
        if (_vertexAt.TryGetValue(key, out int index))
        {
            if (_uses[index]++ == 0)
            {
                _unused--;
            }

            return index;
        }

        index = _vertices.Count;
        float x = (float)(p.X / Polygon.CoordinateScale), y = (float)(p.Y / Polygon.CoordinateScale);
        _vertices.Add(Vector3.Transform(new Vector3(x, y, 0f), _to3DRotation));
        _uvs.Add(new Vector2(x, y));
        _normals.Add(_normal);
        _uses.Add(1);
        _keys.Add(key);
        _vertexAt.Add(key, index);
        return index;
    }

    private void Release(int index)
    {
        if (--_uses[index] == 0)
        {
            _unused++;
        }
    }

    /// <summary>Takes out the vertices no triangle uses; every index changes, which happens once in many cuts.</summary>
    private void DropUnusedVertices()
    {
        if (_remap.Length < _vertices.Count)
        {
            _remap = new int[Math.Max(_vertices.Count, _remap.Length * 2)];
        }

        int n = 0;
        for (int i = 0; i < _vertices.Count; i++)
        {
            if (_uses[i] == 0)
            {
                _remap[i] = -1;
                continue;
            }

            _remap[i] = n;
            _vertices[n] = _vertices[i];
            _uvs[n] = _uvs[i];
            _normals[n] = _normals[i];
            _uses[n] = _uses[i];
            _keys[n] = _keys[i];
            n++;
        }

        _vertices.RemoveRange(n, _vertices.Count - n);
        _uvs.RemoveRange(n, _uvs.Count - n);
        _normals.RemoveRange(n, _normals.Count - n);
        _uses.RemoveRange(n, _uses.Count - n);
        _keys.RemoveRange(n, _keys.Count - n);
        for (int i = 0; i < _indices.Count; i++)
        {
            _indices[i] = _remap[_indices[i]];
        }

        _vertexAt.Clear();
        for (int i = 0; i < n; i++)
        {
            _vertexAt.Add(_keys[i], i);
        }

        _unused = 0;
    }
}
