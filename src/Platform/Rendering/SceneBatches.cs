namespace Platform.Rendering;

/// <summary>
/// Puts a camera's renderers into the draw calls a backend makes for them: the opaque renderers that share
/// their mesh and their material (with the renderer's own shader) go into one call, wherever they are in the
/// list (the depth buffer sorts them out); a transparent renderer joins only the one drawn just before it,
/// so that back to front still holds. A material with a shader of its own is drawn one renderer at a time.
/// Both backends plan with it, so the headless one counts the window's calls. Kept for the life of its
/// backend, so a frame allocates nothing. Main thread only.
/// </summary>
public sealed class SceneBatches
{
    /// <summary>One draw call: <see cref="Count"/> renderers from <see cref="Start"/> of <see cref="Renderers"/>, all with one mesh and material.</summary>
    public readonly record struct Batch(int Start, int Count, bool Transparent);

    private readonly List<MeshRenderer> _ordered = [];
    private readonly List<Batch> _batches = [];
    private readonly Dictionary<(MeshData, Material), int> _groupOf = [];
    private readonly List<List<MeshRenderer>> _groups = [];
    private int _groupsUsed;

    /// <summary>The renderers in the order drawn: every batch's renderers one after the other.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _ordered;

    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>Whether renderers of this material may share a call (the renderer's own lit shader).</summary>
    public static bool Batchable(Material m) => m.Shader is null;

    /// <summary>Plans the calls for a camera's renderers (opaque and transparent in any order; transparent ones keep theirs).</summary>
    public void Plan(IReadOnlyList<MeshRenderer> renderers)
    {
        _ordered.Clear();
        _batches.Clear();
        _groupOf.Clear();
        for (var g = 0; g < _groupsUsed; g++) _groups[g].Clear();
        _groupsUsed = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.Material.Transparent) continue;
            if (!Batchable(r.Material))
            {
                NewGroup().Add(r);
                continue;
            }
            if (!_groupOf.TryGetValue((mesh, r.Material), out var g))
            {
                NewGroup();
                g = _groupsUsed - 1;
                _groupOf[(mesh, r.Material)] = g;
            }
            _groups[g].Add(r);
        }
        for (var g = 0; g < _groupsUsed; g++)
        {
            var list = _groups[g];
            _batches.Add(new Batch(_ordered.Count, list.Count, false));
            _ordered.AddRange(list);
        }
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || !r.Material.Transparent) continue;
            if (_batches.Count > 0 && _batches[^1] is { Transparent: true } last && Batchable(r.Material))
            {
                var prev = _ordered[^1];
                if (ReferenceEquals(prev.Mesh, r.Mesh) && ReferenceEquals(prev.Material, r.Material))
                {
                    _batches[^1] = last with { Count = last.Count + 1 };
                    _ordered.Add(r);
                    continue;
                }
            }
            _batches.Add(new Batch(_ordered.Count, 1, true));
            _ordered.Add(r);
        }
    }

    private List<MeshRenderer> NewGroup()
    {
        if (_groupsUsed == _groups.Count) _groups.Add([]);
        return _groups[_groupsUsed++];
    }
}
