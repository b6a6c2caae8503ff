using System.Collections;
using System.Numerics;
using System.Reflection;
using Cloudburst.Platform.Physics;
using Cloudburst.Platform.Scheduling;

namespace Cloudburst.Platform.Core;

/// <summary>
/// Base of every behaviour on a scene object.
///
/// Lifecycle, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> — once, when the component comes into the live scene (object built,
///   copied from a template, or component added), whether or not the object is active. Over a new
///   tree it runs in hierarchy order (parent before children, components in the order added).</item>
/// <item><see cref="OnEnable"/> — each time the component becomes active in the hierarchy (right
///   after Awake when it already is); activation cascades parent first, in hierarchy order.</item>
/// <item><see cref="Start"/> — once, at the start of the first frame's update phase in which the
///   component is active, before its first <see cref="Update"/>.</item>
/// <item>Each frame: physics steps (<see cref="FixedUpdate"/>, then trigger
///   <see cref="OnTriggerEnter2D"/>/<see cref="OnTriggerExit2D"/>), then <see cref="Update"/>,
///   then timed sequences and delayed calls, then tweens.</item>
/// <item><see cref="OnDisable"/> — each time it stops being active in the hierarchy. Deactivating
///   the object also stops its timed sequences.</item>
/// <item><see cref="OnDestroy"/> — at the end of the frame in which its object was destroyed.</item>
/// </list>
/// Only components that override <see cref="Update"/> or <see cref="FixedUpdate"/> are called
/// each frame or step.
/// </summary>
public abstract class Component
{
    private GameObject _gameObject = null!;
    internal bool Awoken;
    internal bool Started;
    internal bool Enabled = true;
    internal bool Live;           // currently counted as active and enabled
    /// <summary>Slot in the world's update list; kept while switched off, so switching on again before the list is compacted takes it back.</summary>
    internal int UpdateSlot = -1;
    /// <summary>The update list's compaction count when <see cref="UpdateSlot"/> was given.</summary>
    internal int UpdateEpoch;
    internal bool InUpdateList;
    /// <summary>The update pass during which the component came live (it first updates in the next frame).</summary>
    internal int LivePass;
    /// <summary>An object the component's update reads first (its transform, say), asked for ahead by the update loop.</summary>
    internal object? UpdateReads;
    internal int FixedSlot = -1;
    internal bool PendingStart;
    // The kind's callbacks, looked up once (see UpdateKinds.Of); 0 until then.
    internal byte Kinds;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;
    public World World => _gameObject.World;
    public string name => _gameObject.Name;
    public string tag => _gameObject.Tag;

    /// <summary>Whether the component itself is switched on (its object may still be inactive).</summary>
    public bool enabled
    {
        get => Enabled;
        set
        {
            if (Enabled == value) return;
            Enabled = value;
            _gameObject.World.RefreshLive(this);
        }
    }

    public bool isActiveAndEnabled => Live;

    internal void Attach(GameObject go) => _gameObject = go;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }

    /// <summary>
    /// Names an object this component's <see cref="Update"/> reads (typically its transform), so that
    /// the world's update loop can have it fetched from memory a few components ahead (for a
    /// transform, its stored place as well). Worth it for components that come in thousands
    /// (bullets); it never changes what runs.
    /// </summary>
    protected void ReadsInUpdate(object? o) => UpdateReads = o;
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>
    /// Called on a copy once the copier has completed it (see <see cref="TemplateCopier"/>) and
    /// before Awake, perhaps long before: copies are made ahead while a scene loads. For room that
    /// play will need and that depends on setup (buffers sized from it); what the copy owns or
    /// shares is the copier's rule and needs nothing here.
    /// </summary>
    public virtual void OnCopied() { }

    /// <summary>
    /// Called while a scene loads, once its pools are filled, on every component of the scene (active
    /// or not) and of the copies made ahead, and again whenever the pools are refilled between runs
    /// (then on components that have already played too): makes now what the component would
    /// otherwise make the first time it plays (buffers, lookups), so that play allocates nothing.
    /// It changes no state that play reads, and room it has made once it need not make again.
    /// </summary>
    public virtual void ReadyForPlay() { }

    /// <summary>Looks up now the method a delayed call by name (<see cref="Invoke"/>) will reach, so that the first call costs no more than later ones.</summary>
    protected void PrepareInvoke(string methodName) => MethodCache.Find(GetType(), methodName);

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    // ---- convenience access to the object and its world ----
    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
    public GameTime Time => _gameObject.World.Time;

    // ---- timed sequences ----
    /// <summary>Starts a routine; it runs its first part at once and ends when this object is deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => _gameObject.World.Scheduler.Start(this, routine);
    /// <summary>Starts a routine without a handle (stopped with its object or <see cref="StopAllCoroutines"/>); allocates nothing once warm.</summary>
    public void RunCoroutine(IEnumerator routine) => _gameObject.World.Scheduler.Run(this, routine);
    public void StopCoroutine(Coroutine? c) => _gameObject.World.Scheduler.Stop(c);
    public void StopAllCoroutines() => _gameObject.World.Scheduler.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => _gameObject.World.Scheduler.Invoke(this, methodName, delay);
    public void CancelInvoke() => _gameObject.World.Scheduler.CancelInvokes(this);
    public bool IsInvoking(string methodName) => _gameObject.World.Scheduler.IsInvoking(this, methodName);

    /// <summary>Sends a named message to every component of this object that has a parameterless method of that name.</summary>
    public void SendMessage(string methodName) => _gameObject.SendMessage(methodName);

    internal static readonly BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
}
