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
    private readonly Dictionary<int, Stack<KestoPooledObject>> _released = new();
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
        if (!_PooledGoDic.TryGetValue(key, out var list))
        {
            _PooledKeyList.Add(key);
            _PooledGoDic[key] = list = new List<GameObject>();
            _released[key] = new Stack<KestoPooledObject>();
        }
        if (_needsPrune.Remove(key)) list.RemoveAll(static g => g.IsDestroyed);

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
        var mark = copy.AddComponent<KestoPooledObject>();
        mark.Pool = this;
        mark.Key = key;
        list.Add(copy);
        // Room for every copy to wait at once, made while the pool grows, so that releasing
        // bullets later never grows the stack mid-fight.
        _released[key].EnsureCapacity(list.Count);
        return copy;
    }

    /// <summary>
    /// Fills the pool with <paramref name="count"/> waiting copies of <paramref name="template"/>
    /// in all (while the scene loads), so that a fight needing that many at once takes them all
    /// from here and allocates nothing.
    /// </summary>
    public void Prepare(GameObject template, int count)
    {
        if (template.IsDestroyed) return;
        int have = _PooledGoDic.TryGetValue(template.Id, out var list) ? list.Count : 0;
        if (have >= count) return;
        var made = new List<GameObject>(count - have);
        for (int i = have; i < count; i++)
            if (GetGameObject(template, Vector3.Zero, Vector3.Zero, forceInstantiate: true) is { } go) made.Add(go);
        for (int i = 0; i < made.Count; i++) ReleaseGameObject(made[i]);
    }

    private KestoPooledObject? TakeReleased(int key, List<GameObject> list)
    {
        var stack = _released[key];
        while (stack.Count > 0)
        {
            var mark = stack.Pop();
            if (IsWaiting(mark, key)) return mark;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var go = list[i];
            if (go.IsDestroyed) { list.RemoveAt(i); continue; }
            if (!go.activeSelf && go.GetComponent<KestoPooledObject>() is { } found) return found;
        }
        return null;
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
    // The frame this copy was last handed out in, and its place among that frame's takes.
    [NotCopied] public int TakenFrame = -1;
    [NotCopied] public int TakenOrder;

    public override void OnDisable() => Pool?.NoteReleased(this);

    public override void OnDestroy() => Pool?.NoteDestroyed(this);
}
