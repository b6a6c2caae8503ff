using System.Numerics;
using System.Reflection;
using Cloudburst.Platform.Host;
using Cloudburst.Platform.Physics;
using Cloudburst.Platform.Rendering;
using Cloudburst.Platform.Scheduling;
using Cloudburst.Platform.Tweening;
using Cloudburst.Platform.UI;

namespace Cloudburst.Platform.Core;

/// <summary>
/// Owns one running scene: its objects, clock, timed sequences, tweens, physics, pools, random
/// sources and services. Nothing here is static, so two worlds (two tests) never share state.
///
/// One call to <see cref="Step"/> is one frame:
/// input → UI pointer → physics steps (FixedUpdate, then integration and trigger events) →
/// Start of newly active components → Update → timed sequences and delayed calls → tweens →
/// end of frame (destroyed objects leave, lists are compacted).
/// </summary>
public sealed class World
{
    private int _nextId;
    private readonly List<GameObject> _roots = new();
    private readonly Dictionary<string, List<GameObject>> _tagIndex = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private int _updaterHoles, _fixedHoles;
    // The update list keeps the order components came live in. A component switched off leaves a
    // hole that it takes back if it is switched on again before the list is compacted (a pooled
    // bullet fired anew), and compaction moves only what lies after the first hole.
    private int _firstUpdaterHole = int.MaxValue;
    private int _updaterEpoch;
    private int _updatePass;
    private bool _inUpdatePass;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();

    internal TransformStore Transforms { get; } = new();
    public GameTime Time { get; } = new();
    /// <summary>The seed this world was made with (for sources that must not draw from <see cref="Random"/>).</summary>
    public ulong Seed { get; }
    public GameRandom Random { get; }
    /// <summary>Random source for visuals only (particles, shake-free decoration); never read by game rules.</summary>
    public GameRandom VisualRandom { get; }
    public DebugLog Log { get; }
    public Scheduler Scheduler { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld2D Physics { get; }
    public InputState Input { get; } = new();
    public UiSystem UI { get; }
    public Screen Screen { get; } = new();
    public ObjectPool Pool { get; }
    public Services Services { get; }
    public RenderRegistry Rendering { get; } = new();
    /// <summary>Named sprites and sounds made from the project's own art, filled while loading.</summary>
    public AssetLibrary Assets { get; set; } = new();

    /// <summary>The camera that maps screen pixels to world points (set by whoever builds the scene).</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>
    /// What the game keeps for this world's whole life (its session: the run's state, settings,
    /// records and the one-of-a-kind controllers). The world only holds it; the game gives it its type.
    /// </summary>
    public object? Session { get; set; }

    // The world made or stepped last on this thread. A game whose design publishes one-of-a-kind
    // controllers through static names resolves those names through the current world, so two
    // worlds on two threads (tests running side by side) never see each other's, while one thread
    // (the game's main thread, one test) sees the world it works with. A world is made and stepped
    // on one thread at a time; nothing here is shared between threads.
    [ThreadStatic] private static World? _current;

    /// <summary>The world this thread made or stepped last (see the field's note), or null.</summary>
    public static World? Current => _current;

    /// <summary>Makes this world the current one of this thread (as making and stepping it do).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>
    /// This thread holds no current world any more. A pooled worker that made or stepped a world
    /// calls it when it is done with it: the pointer would otherwise keep that world (and all it
    /// holds) alive for as long as the thread lives.
    /// </summary>
    public static void ForgetCurrent() => _current = null;

    public World(ulong seed = 1, DebugLog? log = null, Services? services = null)
    {
        _current = this;
        Seed = seed;
        Random = new GameRandom(seed);
        VisualRandom = new GameRandom(seed ^ 0x5DEECE66DUL);
        Log = log ?? new DebugLog();
        Log.FrameSource = () => Time.frameCount;
        Scheduler = new Scheduler(this);
        Tweens = new TweenEngine(this);
        Physics = new PhysicsWorld2D(this);
        UI = new UiSystem(this);
        Pool = new ObjectPool(this);
        Services = services ?? new Services();
    }

    internal int NextObjectId() => ++_nextId;

    /// <summary>
    /// Counts changes to any transform of this world (position, angles, scale, parent): a reader that
    /// sees the same count twice saw nothing placed anew in between.
    /// </summary>
    public int TransformWrites => Transforms.Writes;

    /// <summary>Objects made in this world so far (templates and copies included); a diagnostic for pool growth.</summary>
    public int ObjectsMade => _nextId;

    public IReadOnlyList<GameObject> Roots => _roots;

    private readonly List<GameObject> _templates = new();
    /// <summary>The roots of the templates made in this world, in the order made.</summary>
    public IReadOnlyList<GameObject> Templates => _templates;

    // ------------------------------------------------------------------ creation

    /// <summary>Makes a live, active object (under <paramref name="parent"/> when given); Awake runs at once.</summary>
    public GameObject Create(string name, GameObject? parent = null)
    {
        bool template = parent?.IsTemplate ?? false;
        var go = new GameObject(this, name, template);
        if (parent is not null) parent.AttachChildNoCallbacks(go);
        else if (!template) _roots.Add(go);
        if (!template)
        {
            AddToTagIndex(go);
            go.ActiveInHierarchy = go.ActiveSelf && (parent?.ActiveInHierarchy ?? true);
        }
        return go;
    }

    /// <summary>Makes the root of a template: an ordinary tree that stays out of play and is only copied.</summary>
    public GameObject CreateTemplate(string name)
    {
        var go = new GameObject(this, name, template: true);
        go.ActiveSelf = true;
        _templates.Add(go);
        return go;
    }

    // Completes every copy by one rule (what the copy owns is copied, to any depth; see TemplateCopier).
    private readonly TemplateCopier _copier = new();

    /// <summary>
    /// Copies a template (or any object) with its components' field values, completed by the
    /// copier's rule: references inside the copied tree point at the copies, what a component owns
    /// (collections, objects of owned classes) is copied to any depth, the rest is shared (see
    /// <see cref="TemplateCopier"/>). The copy's root is active; Awake then OnEnable run over the new tree.
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Vector3 eulerAngles, GameObject? parent = null)
    {
        CopiesTaken?.Invoke(original);
        if (_ahead.TryGetValue(original, out var ready) && ready.Count > 0) return TakeAhead(ready.Pop(), position, eulerAngles, parent);
        CopiesMade++;
        _copier.Begin();
        var copy = CopyTree(original, parent, _copier.Map);
        Place(copy, position, eulerAngles, parent);
        var comps = new List<Component>();
        CollectComponents(copy, comps);
        Complete(comps);
        Wake(copy, comps, parent);
        return copy;
    }

    public GameObject Instantiate(GameObject original, Vector3 position) => Instantiate(original, position, Vector3.Zero, null);

    /// <summary>
    /// Makes <paramref name="count"/> copies of <paramref name="original"/> exactly as that many calls
    /// of <see cref="Instantiate(GameObject, Vector3, Vector3, GameObject?)"/> one after the other
    /// would, <paramref name="made"/> told of each as soon as it is awake and before the next is
    /// placed: the same ids, wakes, lists and order. Only where the copies lie in memory differs:
    /// all their objects are made first, and all their components of one kind side by side, so that
    /// a pass over thousands of copies (bullets) reads memory in runs instead of a kilobyte apart.
    /// Copies made ahead of <paramref name="original"/> are taken first, as Instantiate takes them.
    /// <paramref name="extraComponents"/> gives each copy room for components <paramref name="made"/> adds.
    /// </summary>
    public void InstantiateMany(GameObject original, int count, Vector3 position, Vector3 eulerAngles, GameObject? parent,
        Action<GameObject> made, int extraComponents = 0)
    {
        int i = 0;
        for (; i < count && ReadyCopiesOf(original) > 0; i++) made(Instantiate(original, position, eulerAngles, parent));
        int n = count - i;
        if (n <= 0) return;

        // The objects of every copy, in the order a copy makes them; their ids are given as each
        // copy is placed, so that objects made while a copy wakes take the ids they would.
        var originals = new List<GameObject>();
        Flatten(original, originals);
        int objects = originals.Count;
        var copies = new GameObject[n * objects];
        for (int c = 0; c < n; c++)
        for (int o = 0; o < objects; o++)
        {
            var src = originals[o];
            var go = new GameObject(this, src.Name, src.ComponentList.Count + (o == 0 ? extraComponents : 0));
            TakeOwnFields(go, src);
            copies[c * objects + o] = go;
        }
        // Then each component of the original for every copy in turn.
        for (int o = 0; o < objects; o++)
        {
            var list = originals[o].ComponentList;
            for (int k = 0; k < list.Count; k++)
            {
                var sc = list[k];
                for (int c = 0; c < n; c++) CopyComponent(sc, copies[c * objects + o]);
            }
        }

        var comps = new List<Component>();
        for (int c = 0; c < n; c++)
        {
            CopiesTaken?.Invoke(original);
            CopiesMade++;
            _copier.Begin();
            var map = _copier.Map;
            int at = c * objects;
            // Ids, places and tags object by object, as a copy made on its own takes them.
            for (int o = 0; o < objects; o++)
            {
                var src = originals[o];
                var go = copies[at + o];
                go.Id = NextObjectId();
                map[src] = go;
                map[src.transform] = go.transform;
                AddToTagIndex(go);
                for (int k = 0; k < src.ComponentList.Count; k++) map[src.ComponentList[k]] = go.ComponentList[k];
                if (o > 0) copies[at + originals.IndexOf(src.Parent!)].AttachChildNoCallbacks(go);
            }
            var copy = copies[at];
            Place(copy, position, eulerAngles, parent);
            comps.Clear();
            CollectComponents(copy, comps);
            Complete(comps);
            Wake(copy, comps, parent);
            made(copy);
        }
    }

    // A copy's root comes into the scene, active, at its place under its parent (or among the roots).
    private void Place(GameObject copy, Vector3 position, Vector3 eulerAngles, GameObject? parent)
    {
        copy.ActiveSelf = true;
        if (parent is not null) parent.AttachChildNoCallbacks(copy);
        else _roots.Add(copy);
        copy.transform.position = position;
        copy.transform.eulerAngles = eulerAngles;
    }

    // The copier's rule over a copy's components, then each is told it was copied.
    private void Complete(List<Component> comps)
    {
        _copier.Complete(comps);
        for (int i = 0; i < comps.Count; i++) comps[i].OnCopied();
    }

    // A placed copy's flags follow its parent; its components wake, then come live.
    private void Wake(GameObject copy, List<Component> comps, GameObject? parent)
    {
        SetHierarchyFlags(copy, parent?.ActiveInHierarchy ?? true);
        for (int i = 0; i < comps.Count; i++) AwakeComponent(comps[i]);
        for (int i = 0; i < comps.Count; i++) RefreshLive(comps[i]);
    }

    // A tree's objects in the order a copy of it makes them (an object, then each child's tree in turn).
    private static void Flatten(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        for (int i = 0; i < go.ChildList.Count; i++) Flatten(go.ChildList[i], into);
    }

    // Copies made ahead of need, by original: copied, remapped and told they were copied, but
    // outside the scene (no parent, not a root, not in the tag index, not awake) until taken.
    private readonly Dictionary<GameObject, Stack<ReadyCopy>> _ahead = new(ReferenceEqualityComparer.Instance);

    private sealed class ReadyCopy(GameObject copy, List<Component> components)
    {
        public readonly GameObject Copy = copy;
        public readonly List<Component> Components = components;
    }

    /// <summary>Copies made by <see cref="Instantiate(GameObject, Vector3, Vector3, GameObject?)"/> from scratch (not taken from those made ahead).</summary>
    public int CopiesMade { get; private set; }

    /// <summary>Told of every copy asked for, with its original (a diagnostic: what a run copies, and how often).</summary>
    public Action<GameObject>? CopiesTaken { get; set; }

    /// <summary>Copies of <paramref name="original"/> made ahead and not yet taken.</summary>
    public int ReadyCopiesOf(GameObject original) => _ahead.TryGetValue(original, out var s) ? s.Count : 0;

    /// <summary>
    /// Makes copies of <paramref name="original"/> ahead of need (while a scene loads), up to
    /// <paramref name="count"/> waiting: the copying work (the tree, its components, the remapped
    /// references and lists) is done now, so that a later <see cref="Instantiate(GameObject, Vector3, Vector3, GameObject?)"/>
    /// of that original only places one in the scene and wakes it, as it would a copy made then.
    /// Room in the scene's lists (tags, updates) is made now too.
    /// </summary>
    public void MakeAhead(GameObject original, int count)
    {
        if (!_ahead.TryGetValue(original, out var ready)) _ahead[original] = ready = new Stack<ReadyCopy>(count);
        int updaters = 0;
        while (ready.Count < count)
        {
            _copier.Begin();
            var copy = CopyTree(original, null, _copier.Map, indexTags: false);
            var comps = new List<Component>();
            CollectComponents(copy, comps);
            _copier.Complete(comps);
            for (int i = 0; i < comps.Count; i++)
            {
                comps[i].OnCopied();
                UpdateKinds.HasUpdate(comps[i].GetType()); // looked up now, not when it first comes live
            }
            updaters += comps.Count;
            ReserveTags(copy);
            ready.Push(new ReadyCopy(copy, comps));
        }
        _updaters.EnsureCapacity(_updaters.Count + updaters);
        _fixedUpdaters.EnsureCapacity(_fixedUpdaters.Count + updaters);
        _pendingStart.EnsureCapacity(_pendingStart.Count + updaters);
        _startBatch.EnsureCapacity(_startBatch.Count + updaters);
    }

    /// <summary>
    /// Readies the scene for play once its pools are filled (while it loads, and again between
    /// runs): room in the physics world, its layers and grids, and the drawing lists for every shape,
    /// body, particle system and line of the scene and of the copies made ahead to be in play at
    /// once; room among the roots for those copies; and every component told to make what it would
    /// make the first time it plays (<see cref="Component.ReadyForPlay"/>), its kind's update
    /// callbacks looked up; and the runtime's table of type-test answers filled
    /// (<see cref="TypeTestTable"/>). So a new peak in play grows no list.
    /// </summary>
    public void ReserveForPlay()
    {
        var n = new int[5];
        var shapes = new List<Collider2D>();
        var kinds = new HashSet<Type>();
        for (int i = 0; i < _roots.Count; i++) Tally(_roots[i], n, shapes, kinds);
        int ahead = 0;
        foreach (var ready in _ahead.Values)
        {
            ahead += ready.Count;
            foreach (var r in ready) Tally(r.Copy, n, shapes, kinds);
        }
        TypeTestTable.Fill(kinds);
        Physics.Reserve(n[0], n[1]);
        Physics.ReserveWaiting(shapes);
        Rendering.Particles.EnsureCapacity(n[2]);
        Rendering.Lines.EnsureCapacity(n[3]);
        Rendering.Sprites.EnsureCapacity(n[4]);
        _roots.EnsureCapacity(_roots.Count + ahead);
        Scheduler.ReserveDelayed(DelayedCallRoom);
        _destroyQueue.EnsureCapacity(_roots.Count + ahead);
    }

    // Delayed calls waiting at once that play never exceeds: a few per beam and spawner.
    private const int DelayedCallRoom = 32;

    /// <summary>Room in <paramref name="parent"/>'s list of children for <paramref name="count"/> more (copies placed under it in play).</summary>
    public void ReserveChildren(GameObject parent, int count) => parent.ChildList.EnsureCapacity(parent.ChildList.Count + count);

    /// <summary>Copies of every original made ahead and not yet taken.</summary>
    public int ReadyCopies
    {
        get
        {
            int n = 0;
            foreach (var ready in _ahead.Values) n += ready.Count;
            return n;
        }
    }

    private static void Tally(GameObject go, int[] n, List<Collider2D> shapes, HashSet<Type> kinds)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            UpdateKinds.HasUpdate(c.GetType());
            kinds.Add(c.GetType());
            c.ReadyForPlay();
            switch (c)
            {
                case Collider2D shape: n[0]++; shapes.Add(shape); break;
                case Rigidbody2D: n[1]++; break;
                case ParticleSystem: n[2]++; break;
                case LineRenderer: n[3]++; break;
                case SpriteRenderer: n[4]++; break;
            }
        }
        for (int i = 0; i < go.ChildList.Count; i++) Tally(go.ChildList[i], n, shapes, kinds);
    }

    private void ReserveTags(GameObject go)
    {
        if (!_tagIndex.TryGetValue(go.Tag, out var list)) _tagIndex[go.Tag] = list = new List<GameObject>();
        _tagsAhead.TryGetValue(go.Tag, out int waiting);
        _tagsAhead[go.Tag] = ++waiting;
        list.EnsureCapacity(list.Count + waiting);
        for (int i = 0; i < go.ChildList.Count; i++) ReserveTags(go.ChildList[i]);
    }

    // Objects of the copies made ahead by tag: room for them all in the tag index is made ahead.
    private readonly Dictionary<string, int> _tagsAhead = new();

    private GameObject TakeAhead(ReadyCopy ready, Vector3 position, Vector3 eulerAngles, GameObject? parent)
    {
        var copy = ready.Copy;
        Place(copy, position, eulerAngles, parent);
        IndexTags(copy);
        Wake(copy, ready.Components, parent);
        return copy;
    }

    private void IndexTags(GameObject go)
    {
        AddToTagIndex(go);
        if (_tagsAhead.TryGetValue(go.Tag, out int waiting) && waiting > 0) _tagsAhead[go.Tag] = waiting - 1;
        for (int i = 0; i < go.ChildList.Count; i++) IndexTags(go.ChildList[i]);
    }

    private GameObject CopyTree(GameObject src, GameObject? newParent, Dictionary<object, object> map, bool indexTags = true)
    {
        var go = new GameObject(this, src.Name, template: false);
        map[src] = go;
        map[src.transform] = go.transform;
        TakeOwnFields(go, src);
        if (indexTags) AddToTagIndex(go);
        for (int i = 0; i < src.ComponentList.Count; i++)
        {
            var sc = src.ComponentList[i];
            map[sc] = CopyComponent(sc, go);
        }
        for (int i = 0; i < src.ChildList.Count; i++)
        {
            var child = CopyTree(src.ChildList[i], go, map, indexTags);
            go.AttachChildNoCallbacks(child);
        }
        return go;
    }

    // A copied object's own fields (tag, layer, active flag, local place) from its original's.
    private static void TakeOwnFields(GameObject go, GameObject src)
    {
        go.SetTagRaw(src.Tag);
        go.Layer = src.Layer;
        go.ActiveSelf = src.ActiveSelf;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localEulerAngles = src.transform.localEulerAngles;
        go.transform.localScale = src.transform.localScale;
    }

    // A member-wise copy of a component on a copied object, with none of the world's bookkeeping.
    private static Component CopyComponent(Component sc, GameObject go)
    {
        var cc = sc.ShallowCopy();
        cc.Awoken = false; cc.Started = false; cc.Live = false; cc.PendingStart = false;
        cc.UpdateSlot = -1; cc.InUpdateList = false; cc.FixedSlot = -1;
        cc.Attach(go);
        go.ComponentList.Add(cc);
        return cc;
    }

    private static void CollectComponents(GameObject go, List<Component> into)
    {
        into.AddRange(go.ComponentList);
        for (int i = 0; i < go.ChildList.Count; i++) CollectComponents(go.ChildList[i], into);
    }

    private static void SetHierarchyFlags(GameObject go, bool parentActive)
    {
        go.ActiveInHierarchy = parentActive && go.ActiveSelf;
        for (int i = 0; i < go.ChildList.Count; i++) SetHierarchyFlags(go.ChildList[i], go.ActiveInHierarchy);
    }

    internal void OnComponentAdded(Component c)
    {
        AwakeComponent(c);
        RefreshLive(c);
    }

    private void AwakeComponent(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        c.Awake();
    }

    // ------------------------------------------------------------------ activation

    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.Parent?.ActiveInHierarchy ?? (!go.IsTemplate);
        Cascade(go, parentActive);
    }

    private void Cascade(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf && !go.IsDestroyed;
        bool changed = now != go.ActiveInHierarchy;
        go.ActiveInHierarchy = now;
        if (changed)
        {
            var comps = go.ComponentList;
            for (int i = 0; i < comps.Count; i++) RefreshLive(comps[i]);
            if (!now) Scheduler.StopAllOfObject(go);
        }
        var kids = go.ChildList;
        for (int i = 0; i < kids.Count; i++) Cascade(kids[i], now);
    }

    internal void RefreshLive(Component c)
    {
        if (!c.Awoken) return;
        bool live = c.Enabled && c.gameObject.ActiveInHierarchy && !c.gameObject.IsDestroyed;
        if (live == c.Live) return;
        c.Live = live;
        if (live)
        {
            int kinds = c.Kinds;
            if (kinds == 0) c.Kinds = (byte)(kinds = UpdateKinds.Of(c.GetType()));
            if ((kinds & UpdateKinds.Update) != 0) AddUpdater(c);
            if ((kinds & UpdateKinds.Fixed) != 0) { c.FixedSlot = _fixedUpdaters.Count; _fixedUpdaters.Add(c); }
            if (!c.Started && !c.PendingStart) { c.PendingStart = true; _pendingStart.Add(c); }
            c.OnEnable();
        }
        else
        {
            if (c.InUpdateList) RemoveUpdater(c);
            if (c.FixedSlot >= 0) { _fixedUpdaters[c.FixedSlot] = null!; c.FixedSlot = -1; _fixedHoles++; }
            c.OnDisable();
        }
    }

    private void AddUpdater(Component c)
    {
        if (_inUpdatePass) c.LivePass = _updatePass;
        int slot = c.UpdateSlot;
        if (slot >= 0 && c.UpdateEpoch == _updaterEpoch && slot < _updaters.Count && _updaters[slot] is null)
        {
            // Its own hole, left when it was switched off in this epoch: holes are never handed to others.
            _updaters[slot] = c;
            _updaterHoles--;
        }
        else
        {
            // A full list with holes is closed up rather than grown (never while the update loop walks it).
            if (!_inUpdatePass && _updaterHoles > 0 && _updaters.Count == _updaters.Capacity) CompactUpdaters();
            c.UpdateSlot = _updaters.Count;
            _updaters.Add(c);
        }
        c.InUpdateList = true;
    }

    private void RemoveUpdater(Component c)
    {
        int slot = c.UpdateSlot;
        _updaters[slot] = null!;
        c.InUpdateList = false;
        c.UpdateEpoch = _updaterEpoch;
        _updaterHoles++;
        if (slot < _firstUpdaterHole) _firstUpdaterHole = slot;
    }

    // ------------------------------------------------------------------ destruction

    /// <summary>Destroys the object at the end of the current frame (it keeps working until then).</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.IsTemplate) { go.IsDestroyed = true; return; }
        go.ActiveSelf = false;
        Cascade(go, false);
        MarkDestroyed(go);
        if (go.Parent is not null) go.Parent.ChildList.Remove(go);
        else _roots.Remove(go);
    }

    private void MarkDestroyed(GameObject go)
    {
        for (int i = 0; i < go.ChildList.Count; i++) MarkDestroyed(go.ChildList[i]);
        go.IsDestroyed = true;
        Transforms.Release(go.transform);
        RemoveFromTagIndex(go);
        Scheduler.ForgetObject(go);
        Tweens.Kill(go);
        for (int i = 0; i < go.ComponentList.Count; i++)
        {
            var c = go.ComponentList[i];
            if (!c.Awoken) continue;
            c.OnDestroy();
        }
    }

    // ------------------------------------------------------------------ roots and tags

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    private void AddToTagIndex(GameObject go)
    {
        if (!_tagIndex.TryGetValue(go.Tag, out var list)) _tagIndex[go.Tag] = list = new List<GameObject>();
        list.Add(go);
    }

    private void RemoveFromTagIndex(GameObject go)
    {
        if (_tagIndex.TryGetValue(go.Tag, out var list)) list.Remove(go);
    }

    internal void RetagIndex(GameObject go, string oldTag, string newTag)
    {
        if (_tagIndex.TryGetValue(oldTag, out var list)) list.Remove(go);
        if (!_tagIndex.TryGetValue(newTag, out var nl)) _tagIndex[newTag] = nl = new List<GameObject>();
        nl.Add(go);
    }

    /// <summary>How many objects with this tag the scene has room for (its objects and the copies made ahead).</summary>
    public int TagRoom(string tag) => _tagIndex.TryGetValue(tag, out var list) ? Math.Max(list.Count, list.Capacity) : 0;

    /// <summary>The first active object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!_tagIndex.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>Adds every active object with this tag to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (!_tagIndex.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) results.Add(list[i]);
    }

    /// <summary>The first active component of type T in hierarchy order, or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var f = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>All components of type T in hierarchy order (active ones unless asked).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>Depth-first search of the live scene for an object by name.</summary>
    public GameObject? FindByName(string objectName)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var f = _roots[i].FindDescendant(objectName);
            if (f is not null) return f;
        }
        return null;
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame of 1/60 s of engine time.</summary>
    public void Step()
    {
        _current = this;
        Time.BeginFrame();
        Input.BeginFrame();
        UI.ProcessPointer();

        // Physics steps follow scaled time.
        double fixedDt = Time.fixedDeltaTime;
        int guard = 0;
        while (Time.FixedAccumulator >= fixedDt - 1e-9 && guard++ < 8)
        {
            Time.FixedAccumulator -= fixedDt;
            Time.EnterFixed();
            for (int i = 0; i < _fixedUpdaters.Count; i++)
            {
                var c = _fixedUpdaters[i];
                if (c is not null && c.Live) c.FixedUpdate();
            }
            Physics.Step(Time.fixedDeltaTime);
            Time.ExitFixed();
        }

        RunPendingStarts();

        // A component that comes live during this pass first updates in the next frame.
        int pass = ++_updatePass;
        _inUpdatePass = true;
        int n = _updaters.Count;
        var updaters = _updaters;
        for (int i = 0; i < n; i++)
        {
            if (i + 12 < n) MemoryAhead.TouchObject(updaters[i + 12]);
            if (i + 6 < n && updaters[i + 6] is { UpdateReads: { } reads }) MemoryAhead.Touch(reads);
            if (i + 3 < n && updaters[i + 3] is { UpdateReads: Transform placed }) MemoryAhead.TouchPlace(placed);
            var c = updaters[i];
            if (c is not null && c.Live && c.LivePass != pass) c.Update();
        }
        _inUpdatePass = false;

        Scheduler.Tick();
        Tweens.Update(Time.deltaTime);
        EndOfFrame();
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            c.PendingStart = false;
            if (c.Started || c.gameObject.IsDestroyed) continue;
            if (!c.Live) { continue; }
            c.Started = true;
            c.Start();
        }
    }

    private void EndOfFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_updaterHoles > 64 || (_updaterHoles > 0 && _updaterHoles * 4 > _updaters.Count)) CompactUpdaters();
        if (_fixedHoles > 64 || (_fixedHoles > 0 && _fixedHoles * 4 > _fixedUpdaters.Count)) CompactFixed();
        Physics.EndOfFrame();
    }

    private void CompactUpdaters()
    {
        _updaterEpoch++;
        Compact(_updaters, Math.Min(_firstUpdaterHole, _updaters.Count), fixedSlots: false);
        _updaterHoles = 0;
        _firstUpdaterHole = int.MaxValue;
    }

    private void CompactFixed()
    {
        Compact(_fixedUpdaters, 0, fixedSlots: true);
        _fixedHoles = 0;
    }

    /// <summary>Closes the holes of <paramref name="list"/> from index <paramref name="from"/> on, keeping order and each component's slot.</summary>
    private static void Compact(List<Component> list, int from, bool fixedSlots)
    {
        int w = from;
        for (int r = from; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            list[w] = c;
            if (fixedSlots) c.FixedSlot = w; else c.UpdateSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Live components counted for diagnostics.</summary>
    public int LiveUpdaterCount => _updaters.Count - _updaterHoles;
}

/// <summary>Which component types override the per-frame and per-step callbacks (looked up once per type).</summary>
internal static class UpdateKinds
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool, bool)> Cache = new();

    public static bool HasUpdate(Type t) => Get(t).Item1;
    public static bool HasFixedUpdate(Type t) => Get(t).Item2;

    /// <summary>Bits of <see cref="Of"/>: always <see cref="Known"/>, with <see cref="Update"/> and <see cref="Fixed"/> for the callbacks a kind has.</summary>
    public const int Known = 1, Update = 2, Fixed = 4;

    /// <summary>A kind's callbacks as bits, kept on each component (a copy takes its original's), so that coming live looks nothing up.</summary>
    public static int Of(Type t)
    {
        var (update, fixedUpdate) = Get(t);
        return Known | (update ? Update : 0) | (fixedUpdate ? Fixed : 0);
    }

    private static (bool, bool) Get(Type t) => Cache.GetOrAdd(t, static type =>
    {
        bool Overrides(string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
            return m is not null && m.DeclaringType != typeof(Component);
        }
        return (Overrides("Update"), Overrides("FixedUpdate"));
    });
}
