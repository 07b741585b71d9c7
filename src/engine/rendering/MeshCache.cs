namespace Tarvex.Engine.Rendering;

/// <summary>
/// The renderer's copies of meshes: uploaded on first draw, uploaded again when the mesh's version
/// has moved, and released when the mesh is destroyed or has not been drawn for a while (meshes
/// made for one cut and dropped must not pile up on the GPU).
/// </summary>
internal abstract class MeshCache<THandle>
{
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = [];
    private readonly Stack<Entry> _spare = new(64);
    private int _frame;

    /// <summary>Frames without a draw after which a mesh's upload is released.</summary>
    public int EvictAfterFrames { get; set; } = 600;

    public int Count => _entries.Count;

    public int Uploads { get; private set; }

    public THandle Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == mesh.Version)
            {
                return e.Handle;
            }

            Release(e.Handle);
            e.Handle = Upload(mesh);
            e.Version = mesh.Version;
            Uploads++;
            return e.Handle;
        }

        // Released entries are handed out again: a mesh coming back into view allocates nothing.
        var entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
        entry.Handle = Upload(mesh);
        entry.Version = mesh.Version;
        entry.LastUsed = _frame;
        entry.Kept = false;
        Uploads++;
        _entries.Add(mesh, entry);
        return entry.Handle;
    }

    /// <summary>
    /// Uploads a mesh ahead of its first draw; a kept one stays uploaded, drawn or not, until the
    /// mesh is destroyed (static scenery that comes into view long after it was made).
    /// </summary>
    public void Prepare(Mesh mesh, bool keep)
    {
        Get(mesh);
        if (keep)
        {
            _entries[mesh].Kept = true;
        }
    }

    /// <summary>Called once per frame: releases destroyed meshes and those unused for long.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }

        Evict(EvictAfterFrames);
    }

    /// <summary>Releases destroyed meshes, and those not drawn for more than <paramref name="unusedFrames"/> frames.</summary>
    public void Evict(int unusedFrames)
    {
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
        {
            if (!mesh.IsAlive() || (!e.Kept && _frame - e.LastUsed > unusedFrames))
            {
                _stale.Add(mesh);
            }
        }

        for (int i = 0; i < _stale.Count; i++)
        {
            var e = _entries[_stale[i]];
            Release(e.Handle);
            e.Handle = default!;
            _entries.Remove(_stale[i]);
            _spare.Push(e);
        }

        _stale.Clear();
    }

    public void Clear()
    {
        foreach (var e in _entries.Values)
        {
            Release(e.Handle);
        }

        _entries.Clear();
    }

    protected abstract THandle Upload(Mesh mesh);

    protected abstract void Release(THandle handle);

    private sealed class Entry
    {
        public THandle Handle = default!;
        public int Version;
        public int LastUsed;
        public bool Kept;
    }
}
