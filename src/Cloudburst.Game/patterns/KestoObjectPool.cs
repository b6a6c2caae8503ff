namespace Cloudburst.Game.Patterns;

/// <summary>
/// The bullet pool: copies of a template are made once and then reused. Every pooled object is a
/// child of the pool's own object; released objects are deactivated and wait for the next request
/// for their template.
/// </summary>
public sealed class KestoObjectPool : KestoSingleton<KestoObjectPool>
{
    /// <summary>Instance identities of the templates seen, in the order first asked for.</summary>
    public List<int> _PooledKeyList = new();
    /// <summary>Objects made from each template, by template identity.</summary>
    public Dictionary<int, List<GameObject>> _PooledGoDic = new();

    // Objects that became inactive since they were last handed out, newest last. Handing those
    // out first keeps a request cheap when thousands of bullets of one template are in flight;
    // the full walk of the list remains the fallback.
    // Released copies by template, newest last: their pool marks, so that taking one needs no
    // search of its components.
    private readonly Dictionary<int, WaitingStack> _released = new();
    private readonly HashSet<int> _needsPrune = new();

    /// <summary>Counts the requests, releases and losses so far: a reader can tell whether the pool changed since it last looked.</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// An active object made from <paramref name="template"/> at the given place: a waiting copy
    /// when there is one (unless <paramref name="forceInstantiate"/>), else a new copy. Null for a missing template.
    /// </summary>
    public GameObject? GetGameObject(GameObject? template, Vector3 position, Vector3 eulerAngles, bool forceInstantiate = false)
    {
        if (template is null || template.IsDestroyed) return null;
        Changes++;
        int key = template.Id;
        var list = ListFor(key);

        if (!forceInstantiate)
        {
            var released = TakeReleased(key, list);
            if (released is not null)
            {
                var waiting = released.gameObject;
                if (waiting.Parent != gameObject) waiting.SetParent(gameObject);
                waiting.transform.position = position;
                waiting.transform.eulerAngles = eulerAngles;
                waiting.SetActive(true);
                NoteTaken(released);
                return waiting;
            }
        }

        var copy = World.Instantiate(template, position, eulerAngles, gameObject);
        Adopt(copy, key, list);
        return copy;
    }

    // The template's list of copies (made on its first request), pruned of destroyed copies.
    private List<GameObject> ListFor(int key)
    {
        if (!_PooledGoDic.TryGetValue(key, out var list))
        {
            _PooledKeyList.Add(key);
            _PooledGoDic[key] = list = new List<GameObject>();
            _released[key] = new WaitingStack();
        }
        if (_needsPrune.Remove(key)) list.RemoveAll(static g => g.IsDestroyed);
        return list;
    }

    private void Adopt(GameObject copy, int key, List<GameObject> list)
    {
        var mark = copy.AddComponent<KestoPooledObject>();
        mark.Pool = this;
        mark.Key = key;
        mark.Tr = copy.transform;
        var parts = new object[copy.Components.Count + 2];
        parts[0] = copy;
        parts[1] = copy.Components;
        for (int i = 0; i < copy.Components.Count; i++) parts[i + 2] = copy.Components[i];
        mark.Parts = parts;
        list.Add(copy);
        // Room for every copy to wait at once, made while the pool grows, so that releasing
        // bullets later never grows the stack mid-fight.
        _released[key].EnsureCapacity(list.Count);
    }

    /// <summary>
    /// Fills the pool with <paramref name="count"/> waiting copies of <paramref name="template"/>
    /// in all (while the scene loads), so that a fight needing that many at once takes them all
    /// from here and allocates nothing.
    /// </summary>
    public void Prepare(GameObject template, int count)
    {
        if (template.IsDestroyed) return;
        int have = _PooledGoDic.TryGetValue(template.Id, out var known) ? known.Count : 0;
        if (have >= count) return;
        MakeWaiting(template, count - have);
    }

    // Made as one request each would make them, with each kind of their parts side by side in
    // memory: a frame's passes over thousands of bullets then read memory in runs. (A method of its
    // own: the callback's captured state would otherwise be made on every call, full pool or not.)
    private void MakeWaiting(GameObject template, int copies)
    {
        int key = template.Id;
        var list = ListFor(key);
        var made = new List<GameObject>(copies);
        World.InstantiateMany(template, copies, Vector3.Zero, Vector3.Zero, gameObject, copy =>
        {
            Changes++;
            Adopt(copy, key, list);
            made.Add(copy);
        }, extraComponents: 1);
        for (int i = 0; i < made.Count; i++) ReleaseGameObject(made[i]);
    }

    private KestoPooledObject? TakeReleased(int key, List<GameObject> list)
    {
        var stack = _released[key];
        while (stack.Count > 0)
        {
            var mark = stack.Pop();
            if (!IsWaiting(mark, key)) continue;
            AskAhead(stack);
            return mark;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var go = list[i];
            if (go.IsDestroyed) { list.RemoveAt(i); continue; }
            if (!go.activeSelf && go.GetComponent<KestoPooledObject>() is { } found) return found;
        }
        return null;
    }

    // Shots take waiting copies in bursts, and by then the frame's passes have pushed the copies
    // released earlier out of the caches: a take waits on memory for each object coming live. So
    // each take asks ahead for the next three in turn: the copy after next's mark, the next
    // one's list of parts and transform (its mark asked for one take ago), and the next one's
    // parts and stored place (asked for at the take before). A hint never changes a result.
    private static void AskAhead(WaitingStack stack)
    {
        int n = stack.Count;
        if (n == 0) return;
        var items = stack.Items;
        var next = items[n - 1];
        if (next.Parts is { } parts)
            for (int i = 0; i < parts.Length; i++) MemoryAhead.Touch(parts[i]);
        if (next.Tr is { } tr) MemoryAhead.TouchPlace(tr);
        if (n < 2) return;
        var then = items[n - 2];
        MemoryAhead.Touch(then.Parts);
        MemoryAhead.Touch(then.Tr);
        if (n > 2) MemoryAhead.Touch(items[n - 3]);
    }

    private bool IsWaiting(KestoPooledObject mark, int key)
    {
        var go = mark.gameObject;
        return !go.IsDestroyed && !go.activeSelf && mark.Pool == this && mark.Key == key;
    }

    /// <summary>Returns an object to the pool (deactivated, kept for reuse), or destroys it when <paramref name="destroy"/> is set.</summary>
    public void ReleaseGameObject(GameObject? go, bool destroy = false)
    {
        if (go is null || go.IsDestroyed) return;
        if (destroy) World.Destroy(go);
        else go.SetActive(false);
    }

    /// <summary>Number of pooled objects that exist and are active.</summary>
    public int GetActivePooledObjectCount()
    {
        int n = 0;
        for (int k = 0; k < _PooledKeyList.Count; k++)
        {
            var list = _PooledGoDic[_PooledKeyList[k]];
            for (int i = 0; i < list.Count; i++)
                if (!list[i].IsDestroyed && list[i].activeSelf) n++;
        }
        return n;
    }

    /// <summary>Number of objects (active or waiting) made from <paramref name="template"/>.</summary>
    public int GetPooledObjectCount(GameObject template)
    {
        if (!_PooledGoDic.TryGetValue(template.Id, out var list)) return 0;
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (!list[i].IsDestroyed) n++;
        return n;
    }

    // The waiting copies handed out in the frame under way are numbered on their marks in the
    // order they first went (so noting them allocates nothing); the frame and the next number.
    private int _takeFrame = -1, _takesNow;

    private void NoteTaken(KestoPooledObject mark)
    {
        int frame = World.Time.frameCount;
        if (frame != _takeFrame)
        {
            _takeFrame = frame;
            _takesNow = 0;
        }
        if (mark.TakenFrame == frame) return;
        mark.TakenFrame = frame;
        mark.TakenOrder = _takesNow++;
    }

    internal void NoteReleased(KestoPooledObject mark)
    {
        if (!_released.TryGetValue(mark.Key, out var stack)) return;
        var go = mark.gameObject;
        if (go.activeSelf) return; // the pool's own object was hidden; its children are not free
        Changes++;
        // A stack far longer than the list only holds stale entries; start it afresh.
        if (stack.Count > 64 && _PooledGoDic.TryGetValue(mark.Key, out var list) && stack.Count > 2 * list.Count) stack.Clear();
        stack.Push(mark);
    }

    internal void NoteDestroyed(KestoPooledObject mark)
    {
        Changes++;
        _needsPrune.Add(mark.Key);
    }

    /// <summary>
    /// The order in which each template's released copies will be handed out, for every template
    /// whose order is not the one its copies were made in: the template's name, how many of its
    /// copies there are, and the released copies from the last to be handed out to the next (with
    /// a copy released twice since it was last handed out there twice), each by its place among
    /// the template's copies in the order they were made.
    /// </summary>
    public List<(string Template, int Copies, int[] Waiting)> WaitingOrders() => WaitingOrders(false);

    /// <summary>
    /// The waiting order (see <see cref="WaitingOrders()"/>) as it stood before this frame's copies
    /// still out were handed out: they wait again on top, to be handed out first, in the order they went.
    /// </summary>
    public List<(string Template, int Copies, int[] Waiting)> WaitingOrdersBeforeFrameTakes() => WaitingOrders(true);

    private List<(string Template, int Copies, int[] Waiting)> WaitingOrders(bool undoFrameTakes)
    {
        int now = World.Time.frameCount;
        bool undo = undoFrameTakes && _takeFrame == now && _takesNow > 0;
        var takenNow = new List<KestoPooledObject>();
        var orders = new List<(string, int, int[])>();
        var places = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        foreach (int key in _PooledKeyList)
        {
            var list = _PooledGoDic[key];
            places.Clear();
            foreach (var go in list)
                if (!go.IsDestroyed) places[go] = places.Count;
            if (places.Count == 0) continue;
            var stack = _released[key].ToArray();
            Array.Reverse(stack);
            var waiting = new List<int>(stack.Length);
            foreach (var mark in stack)
                if (places.TryGetValue(mark.gameObject, out int place)) waiting.Add(place);
            // The latest take goes back first, so the first one is handed out first again; a copy
            // handed out, released and handed out again waits once, where its first take found it.
            if (undo)
            {
                takenNow.Clear();
                foreach (var go in list)
                    if (go is { IsDestroyed: false, activeSelf: true } && go.GetComponent<KestoPooledObject>() is { } taken && taken.TakenFrame == now)
                        takenNow.Add(taken);
                takenNow.Sort(static (a, b) => b.TakenOrder.CompareTo(a.TakenOrder));
                foreach (var taken in takenNow) waiting.Add(places[taken.gameObject]);
            }
            bool asMade = waiting.Count == places.Count;
            for (int i = 0; asMade && i < waiting.Count; i++) asMade = waiting[i] == i;
            if (!asMade) orders.Add((list.First(g => !g.IsDestroyed).Name, places.Count, waiting.ToArray()));
        }
        return orders;
    }

    /// <summary>
    /// Sets the order in which a template's released copies will be handed out (see
    /// <see cref="WaitingOrders"/>); false, and nothing changed, when the pool does not hold that
    /// many copies of a template of that name.
    /// </summary>
    public bool SetWaitingOrder(string template, int copies, IReadOnlyList<int> waiting)
    {
        foreach (int key in _PooledKeyList)
        {
            var list = _PooledGoDic[key];
            var live = list.Where(g => !g.IsDestroyed).ToList();
            if (live.Count == 0 || live[0].Name != template) continue;
            if (live.Count != copies || waiting.Any(i => i < 0 || i >= copies)) return false;
            var stack = _released[key];
            stack.Clear();
            foreach (int i in waiting) stack.Push(live[i].GetComponent<KestoPooledObject>()!);
            Changes++;
            return true;
        }
        return false;
    }
}

/// <summary>Marks an object made by the bullet pool and tells the pool when it becomes free.</summary>
public sealed class KestoPooledObject : Component
{
    // A copy of a pooled object is not itself in any pool.
    [NotCopied] public KestoObjectPool? Pool;
    [NotCopied] public int Key;
    // What coming live reads first (the object, its component list and components; the transform),
    // asked for ahead by the pool while earlier copies are taken.
    [NotCopied] internal object[]? Parts;
    [NotCopied] internal Transform? Tr;
    // The frame this copy was last handed out in, and its place among that frame's takes.
    [NotCopied] public int TakenFrame = -1;
    [NotCopied] public int TakenOrder;

    public override void OnDisable() => Pool?.NoteReleased(this);

    public override void OnDestroy() => Pool?.NoteDestroyed(this);
}

/// <summary>
/// A pool's released copies, newest last: a stack whose entries below the top can be read, so that
/// a take can ask ahead for the copies the next takes will hand out.
/// </summary>
internal sealed class WaitingStack
{
    public KestoPooledObject[] Items = new KestoPooledObject[16];
    public int Count { get; private set; }

    public void Push(KestoPooledObject mark)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = mark;
    }

    public KestoPooledObject Pop()
    {
        var mark = Items[--Count];
        Items[Count] = null!;
        return mark;
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }

    public void EnsureCapacity(int capacity)
    {
        if (Items.Length >= capacity) return;
        int size = Items.Length;
        while (size < capacity) size *= 2;
        Array.Resize(ref Items, size);
    }

    /// <summary>The entries from the top down (the order they would be popped in).</summary>
    public KestoPooledObject[] ToArray()
    {
        var a = new KestoPooledObject[Count];
        for (int i = 0; i < Count; i++) a[i] = Items[Count - 1 - i];
        return a;
    }
}
