using System.Numerics;

namespace Cloudburst.Platform.Core;

/// <summary>
/// The scene's object pool: <see cref="Spawn"/> hands out an active copy of a template with no
/// rotation, reusing a recycled copy when there is one; <see cref="Recycle"/> takes it back
/// (deactivated, kept for reuse). Copies destroyed by other code are skipped and forgotten.
/// </summary>
public sealed class ObjectPool
{
    private readonly World _world;
    private readonly Dictionary<GameObject, List<GameObject>> _byTemplate = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, GameObject> _templateOf = new(ReferenceEqualityComparer.Instance);

    internal ObjectPool(World world) => _world = world;

    /// <summary>Each template the pool holds copies of, with its copies in the pool's order (a spawn reuses the last inactive one).</summary>
    public IEnumerable<(GameObject Template, IReadOnlyList<GameObject> Copies)> Lists()
    {
        foreach (var (template, copies) in _byTemplate) yield return (template, copies);
    }

    public GameObject Spawn(GameObject template, GameObject? parent, Vector3 position)
    {
        if (!_byTemplate.TryGetValue(template, out var list)) _byTemplate[template] = list = new List<GameObject>();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var go = list[i];
            if (go.IsDestroyed || go.DestroyQueued) { list.RemoveAt(i); _templateOf.Remove(go); continue; }
            if (go.activeSelf) continue;
            go.SetParent(parent);
            go.transform.position = position;
            go.transform.eulerAngles = Vector3.Zero;
            go.SetActive(true);
            return go;
        }
        var copy = _world.Instantiate(template, position, Vector3.Zero, parent);
        list.Add(copy);
        _templateOf[copy] = template;
        return copy;
    }

    /// <summary>
    /// Readies the pool for <paramref name="count"/> copies of <paramref name="template"/> at once
    /// (while the scene loads, and again between runs for the copies the last run destroyed): the
    /// copies are made ahead (see <see cref="World.MakeAhead"/>) and the pool's lists are given room
    /// for them, so that the pool growing to that many in play allocates nothing. The copies still
    /// come into play one by one, as the pool grows.
    /// </summary>
    public void Reserve(GameObject template, int count)
    {
        if (!_byTemplate.TryGetValue(template, out var list)) _byTemplate[template] = list = new List<GameObject>(count);
        // Copies destroyed since (a cleared field) no longer count.
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].IsDestroyed || list[i].DestroyQueued) { _templateOf.Remove(list[i]); list.RemoveAt(i); }
        list.EnsureCapacity(count);
        _reservedOf.TryGetValue(template, out int before);
        if (count > before)
        {
            _reservedOf[template] = count;
            _reserved += count - before;
        }
        _templateOf.EnsureCapacity(_reserved);
        _world.MakeAhead(template, Math.Max(0, count - list.Count));
    }

    // The copies each template's pool was readied for, and their sum: room for them all among the copies known.
    private readonly Dictionary<GameObject, int> _reservedOf = new(ReferenceEqualityComparer.Instance);
    private int _reserved;

    /// <summary>Deactivates a pooled copy so a later spawn can reuse it. Objects not from the pool are only deactivated.</summary>
    public void Recycle(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        go.SetActive(false);
    }

    /// <summary>Number of copies the pool holds, of every template, active or waiting.</summary>
    public int Count => _templateOf.Count;

    /// <summary>Number of copies made from <paramref name="template"/> that are alive (active or waiting).</summary>
    public int CountOf(GameObject template)
    {
        if (!_byTemplate.TryGetValue(template, out var l)) return 0;
        int n = 0;
        foreach (var g in l) if (!g.IsDestroyed && !g.DestroyQueued) n++;
        return n;
    }

    public int ActiveCountOf(GameObject template)
    {
        if (!_byTemplate.TryGetValue(template, out var l)) return 0;
        int n = 0;
        foreach (var g in l) if (g.activeSelf && !g.IsDestroyed) n++;
        return n;
    }
}
