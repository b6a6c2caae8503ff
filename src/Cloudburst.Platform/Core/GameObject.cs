using System.Numerics;
using System.Reflection;

namespace Cloudburst.Platform.Core;

/// <summary>
/// A node of the scene graph: name, tag, physics layer, own active flag, parent and ordered
/// children, a transform and components. Objects are made through <see cref="World"/>
/// (<see cref="World.Create"/>, <see cref="World.CreateTemplate"/>, <see cref="World.Instantiate"/>).
/// A template is an ordinary tree kept out of play: it receives no callbacks and is only copied.
/// </summary>
public sealed class GameObject
{
    private string _tag = "Untagged";
    internal bool ActiveSelf = true;
    internal bool ActiveInHierarchy;
    internal readonly List<Component> ComponentList;
    internal readonly List<GameObject> ChildList = new(0);

    public World World { get; }
    public int Id { get; internal set; }
    public string Name;
    private int _layer;

    /// <summary>Physics layer (0 to 31); the object's shapes move to the new layer at once.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            if (!IsTemplate) World.Physics.LayerChanged(this);
        }
    }
    public Transform transform { get; }
    public GameObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            // The transform keeps its own link upward so world positions never detour through objects.
            transform.ParentTransform = value?.transform;
        }
    }
    private GameObject? _parent;
    public bool IsTemplate { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    internal GameObject(World world, string name, bool template)
    {
        World = world;
        Name = name;
        IsTemplate = template;
        Id = world.NextObjectId();
        ComponentList = new(2);
        transform = new Transform(this);
    }

    /// <summary>A copy's object whose id is given later (see <see cref="World.InstantiateMany"/>), with room for its components.</summary>
    internal GameObject(World world, string name, int components)
    {
        World = world;
        Name = name;
        ComponentList = new(components);
        transform = new Transform(this);
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            if (!IsTemplate) World.RetagIndex(this, _tag, value);
            _tag = value;
        }
    }

    internal void SetTagRaw(string t) => _tag = t;

    public bool CompareTag(string tag) => _tag == tag;
    public bool activeSelf => ActiveSelf;
    /// <summary>Active itself and all of its parents (and part of the live scene).</summary>
    public bool activeInHierarchy => ActiveInHierarchy;
    public IReadOnlyList<GameObject> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Alias used by game code that speaks of "the transform's name" etc.</summary>
    public string name { get => Name; set => Name = value; }
    public string tag { get => _tag; set => Tag = value; }
    public int layer { get => Layer; set => Layer = value; }

    public GameObject root
    {
        get
        {
            var g = this;
            while (g.Parent is not null) g = g.Parent;
            return g;
        }
    }

    /// <summary>Shows or hides the object; the change cascades to everything under it.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed) return;
        ActiveSelf = value;
        if (!IsTemplate) World.RefreshActive(this);
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (null = scene root), keeping its local transform unless asked.</summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays = false)
    {
        if (Parent == newParent) return;
        if (newParent is not null && newParent.IsTemplate != IsTemplate)
            throw new InvalidOperationException($"'{Name}': templates and live objects cannot be mixed in one tree.");
        Vector3 wp = transform.position;
        Vector3 we = transform.eulerAngles;
        if (Parent is not null) Parent.ChildList.Remove(this);
        else if (!IsTemplate) World.RemoveRoot(this);
        Parent = newParent;
        if (newParent is not null) newParent.ChildList.Add(this);
        else if (!IsTemplate) World.AddRoot(this);
        if (worldPositionStays)
        {
            transform.position = wp;
            transform.eulerAngles = we;
        }
        if (!IsTemplate) World.RefreshActive(this);
    }

    internal void AttachChildNoCallbacks(GameObject child)
    {
        child.Parent = this;
        ChildList.Add(child);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        c.Attach(this);
        ComponentList.Add(c);
        if (!IsTemplate) World.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) results.Add(t);
    }

    /// <summary>First component of type T on this object or below it, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsUsable()) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < ChildList.Count; i++)
        {
            var found = ChildList[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsUsable()) return;
        GetComponents(results);
        for (int i = 0; i < ChildList.Count; i++)
            ChildList[i].GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Nearest component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var g = this; g is not null; g = g.Parent)
        {
            var c = g.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private bool IsUsable() => IsTemplate ? ActiveSelfChain() : ActiveInHierarchy;

    private bool ActiveSelfChain()
    {
        for (var g = this; g is not null; g = g.Parent)
            if (!g.ActiveSelf) return false;
        return true;
    }

    public GameObject? FindChild(string childName)
    {
        for (int i = 0; i < ChildList.Count; i++)
            if (ChildList[i].Name == childName) return ChildList[i];
        return null;
    }

    /// <summary>Depth-first search of the subtree (this object included) for an object with the given name.</summary>
    public GameObject? FindDescendant(string objectName)
    {
        if (Name == objectName) return this;
        for (int i = 0; i < ChildList.Count; i++)
        {
            var f = ChildList[i].FindDescendant(objectName);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> on every component that has one.</summary>
    public void SendMessage(string methodName)
    {
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            MethodCache.Find(c.GetType(), methodName)?.Invoke(c);
        }
    }

    /// <summary>Looks up now what <see cref="SendMessage"/> would call, so that the first send costs no more than later ones.</summary>
    internal void PrepareMessage(string methodName)
    {
        for (int i = 0; i < ComponentList.Count; i++) MethodCache.Find(ComponentList[i].GetType(), methodName);
    }

    public override string ToString() => $"{Name} ({_tag})";
}

internal static class MethodCache
{
    // A call by name goes through a delegate made once per type and name, so that calling it
    // (a banner's animation event, a delayed call) allocates nothing.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<Component>?> Cache = new();

    public static Action<Component>? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m is not null) return CallerFor(m);
            }
            return null;
        });

    private static readonly MethodInfo MakeTyped = typeof(MethodCache).GetMethod(nameof(Typed), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Action<Component> CallerFor(MethodInfo m)
    {
        if (m.ReturnType == typeof(void) && m.DeclaringType is { } d && typeof(Component).IsAssignableFrom(d) && !d.ContainsGenericParameters)
            return (Action<Component>)MakeTyped.MakeGenericMethod(d).Invoke(null, [m])!;
        var invoker = MethodInvoker.Create(m);
        return c => invoker.Invoke(c);
    }

    private static Action<Component> Typed<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }
}
