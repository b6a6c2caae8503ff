using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Cloudburst.Platform.Core;

/// <summary>
/// Marks a class whose objects belong to whatever holds them (a component, or another object it
/// owns): a copy of the holder gets copies of its own, made by the copier's rule (see
/// <see cref="TemplateCopier"/>). Inherited: every subclass is owned too.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OwnedAttribute : Attribute { }

/// <summary>
/// Marks a field whose value belongs to the one object that holds it (the pool it was taken
/// from, the routine record driving it now): a copy starts with the field's default.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Completes a copy of a tree of objects once its objects, transforms and components are made
/// (components as member-wise clones). One rule, by what a field holds, applied to the copied
/// components' fields and again inside everything copied, to any depth:
/// <list type="bullet">
/// <item>An object, transform or component of the copied tree: its copy. One outside the tree
///   (a template, the pool, the camera) is shared.</item>
/// <item>Owned, so copied: arrays, <see cref="List{T}"/>, <see cref="Dictionary{TKey, TValue}"/>,
///   <see cref="HashSet{T}"/>, <see cref="Stack{T}"/> and <see cref="Queue{T}"/> (same order, same
///   comparer, elements, keys and values copied by this rule), and objects of classes marked
///   <see cref="OwnedAttribute"/> (a clone whose fields follow this rule).</item>
/// <item>A delegate bound to an object that is copied: the same method bound to the copy.</item>
/// <item>A field marked <see cref="NotCopiedAttribute"/>: its type's default.</item>
/// <item>Everything else is shared: strings, sprites, clips, setup data, any class not marked.
///   Structs are copied as values; a struct may not hold anything this rule would copy (the
///   copier refuses such a field when it first meets its type: make the struct a class).</item>
/// </list>
/// Whatever is reached twice is copied once, so a copy shares among its own parts what the
/// original shared among its own. An empty array stays shared (nothing can change in it); a list
/// gets room for its elements and no more. What to look at in each type is worked out once.
/// </summary>
internal sealed class TemplateCopier
{
    /// <summary>Originals to their copies, for the copy under way (the tree's objects first).</summary>
    public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>Clears the map for the next copy.</summary>
    public void Begin() => Map.Clear();

    /// <summary>Applies the rule to the fields of the tree's copied components.</summary>
    public void Complete(List<Component> copies)
    {
        for (int i = 0; i < copies.Count; i++) FixFields(copies[i], PlanFor(copies[i].GetType()));
    }

    private void FixFields(object copy, FieldPlan plan)
    {
        var look = plan.Look;
        for (int i = 0; i < look.Length; i++)
        {
            var f = look[i];
            var v = f.GetValue(copy);
            if (v is null) continue;
            var c = Copy(v);
            if (!ReferenceEquals(c, v)) f.SetValue(copy, c);
        }
        var reset = plan.Reset;
        for (int i = 0; i < reset.Length; i++) reset[i].SetValue(copy, null);
    }

    /// <summary>What <paramref name="v"/> becomes in the copy.</summary>
    internal object Copy(object v)
    {
        if (Map.TryGetValue(v, out var done)) return done;
        var how = HowFor(v.GetType());
        switch (how.Kind)
        {
            case Kind.Owned:
            {
                var c = Clone(v);
                Map[v] = c;
                FixFields(c, how.Plan!);
                return c;
            }
            case Kind.Collection:
            {
                var c = how.Collection!.Copy(v, this);
                if (!ReferenceEquals(c, v)) Map[v] = c;
                return c;
            }
            case Kind.Delegate:
                return Rebind((Delegate)v);
            default:
                return v; // shared, or a tree object outside the copied tree
        }
    }

    internal T CopyAs<T>(T v) => v is null ? v : (T)Copy(v);

    private Delegate Rebind(Delegate d)
    {
        Delegate rebound;
        if (d.HasSingleTarget)
        {
            var target = d.Target;
            if (target is null) return d;
            var to = Copy(target);
            if (ReferenceEquals(to, target)) return d;
            rebound = Delegate.CreateDelegate(d.GetType(), to, d.Method);
        }
        else
        {
            Delegate? combined = null;
            foreach (var part in Delegate.EnumerateInvocationList(d)) combined = Delegate.Combine(combined, Rebind(part));
            rebound = combined!;
        }
        Map[d] = rebound;
        return rebound;
    }

    private static readonly Func<object, object> Clone = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();

    // ------------------------------------------------------------------ what to do with each type

    private enum Kind { Shared, Owned, Collection, Delegate }

    private sealed record How(Kind Kind, FieldPlan? Plan = null, CollectionCopy? Collection = null);

    /// <summary>The fields of a type that the rule may change (<see cref="Look"/>) or sets back (<see cref="Reset"/>).</summary>
    private sealed record FieldPlan(FieldInfo[] Look, FieldInfo[] Reset);

    private static readonly ConcurrentDictionary<Type, How> Hows = new();
    private static readonly ConcurrentDictionary<Type, FieldPlan> Plans = new();

    private static How HowFor(Type t) => Hows.GetOrAdd(t, static type =>
    {
        if (IsTreeKind(type)) return new How(Kind.Shared);
        if (typeof(Delegate).IsAssignableFrom(type)) return new How(Kind.Delegate);
        if (CollectionCopy.For(type) is { } col) return new How(Kind.Collection, Collection: col);
        if (type.IsClass && type.IsDefined(typeof(OwnedAttribute), inherit: true)) return new How(Kind.Owned, PlanFor(type));
        return new How(Kind.Shared);
    });

    private static bool IsTreeKind(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    // A component's plan stops at Component (its bookkeeping is the copying world's); an owned
    // object's covers every field it has.
    private static FieldPlan PlanFor(Type t) => Plans.GetOrAdd(t, static type =>
    {
        var look = new List<FieldInfo>();
        var reset = new List<FieldInfo>();
        for (var ty = type; ty is not null && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute))) reset.Add(f);
                else if (MayChange(f.FieldType, $"{type.Name}.{f.Name}")) look.Add(f);
            }
        }
        return new FieldPlan(look.ToArray(), reset.ToArray());
    });

    /// <summary>
    /// Whether a value declared as <paramref name="t"/> may be something the rule changes: false
    /// for plain values, strings and sealed classes that are shared; true for anything that may
    /// hold (or be) a tree object, an owned object, a collection or a delegate.
    /// </summary>
    internal static bool MayChange(Type t, string where)
    {
        if (t.IsPointer || t.IsByRef || t == typeof(string)) return false;
        if (t.IsValueType)
        {
            if (t.IsPrimitive || t.IsEnum) return false;
            if (Nullable.GetUnderlyingType(t) is { } inner) return MayChange(inner, where);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (MayChange(f.FieldType, where))
                    throw new NotSupportedException($"{where}: the struct {t.Name} holds {f.Name} ({f.FieldType.Name}), which a copy would have to copy or remap; make it a class");
            return false;
        }
        if (t.IsSealed)
            return IsTreeKind(t) || typeof(Delegate).IsAssignableFrom(t) || CollectionCopy.IsCollection(t)
                || t.IsDefined(typeof(OwnedAttribute), inherit: true);
        return true; // an open class, an interface or object: decided by what it holds at the time
    }

    // ------------------------------------------------------------------ collections

    /// <summary>Copies collections of one closed type; the elements follow the rule only when their type may change.</summary>
    private abstract class CollectionCopy
    {
        public abstract object Copy(object src, TemplateCopier copier);

        public static bool IsCollection(Type t) => t.IsArray || (t.IsGenericType && Kinds.Contains(t.GetGenericTypeDefinition()));

        private static readonly Type[] Kinds = [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Stack<>), typeof(Queue<>)];

        public static CollectionCopy? For(Type t)
        {
            if (t.IsArray)
            {
                if (t.GetArrayRank() != 1 || t != t.GetElementType()!.MakeArrayType()) return new AnyArrayCopy();
                return Make(typeof(ArrayCopy<>), t.GetElementType()!);
            }
            if (!t.IsGenericType) return null;
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>)) return Make(typeof(ListCopy<>), args);
            if (def == typeof(Dictionary<,>)) return Make(typeof(DictionaryCopy<,>), args);
            if (def == typeof(HashSet<>)) return Make(typeof(HashSetCopy<>), args);
            if (def == typeof(Stack<>)) return Make(typeof(StackCopy<>), args);
            if (def == typeof(Queue<>)) return Make(typeof(QueueCopy<>), args);
            return null;
        }

        private static CollectionCopy Make(Type generic, params Type[] args)
        {
            try
            {
                return (CollectionCopy)Activator.CreateInstance(generic.MakeGenericType(args))!;
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // A refused element type: say so as the copier does for a field.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }

        protected static bool ElementsMayChange<T>() => MayChange(typeof(T), typeof(T).Name + " elements");
    }

    /// <summary>A collection of one element type: its elements follow the rule only when that type may change.</summary>
    private abstract class ElementsCopy<T> : CollectionCopy
    {
        protected readonly bool Look = ElementsMayChange<T>();

        protected T Element(T e, TemplateCopier copier) => Look ? copier.CopyAs(e) : e;
    }

    private sealed class ArrayCopy<T> : ElementsCopy<T>
    {
        public override object Copy(object src, TemplateCopier copier)
        {
            var a = (T[])src;
            if (a.Length == 0) return a;
            var c = (T[])a.Clone();
            if (Look)
            {
                copier.Map[a] = c; // an array that holds itself
                for (int i = 0; i < c.Length; i++) c[i] = copier.CopyAs(c[i]);
            }
            return c;
        }
    }

    // Arrays of more dimensions, or of a variance-cast element type: rare, copied through Array.
    private sealed class AnyArrayCopy : CollectionCopy
    {
        public override object Copy(object src, TemplateCopier copier)
        {
            var a = (Array)src;
            if (a.Length == 0) return a;
            var c = (Array)a.Clone();
            if (!a.GetType().GetElementType()!.IsValueType)
            {
                copier.Map[a] = c;
                var at = new int[a.Rank];
                CopyElements(a, c, copier, at, 0);
            }
            return c;
        }

        private static void CopyElements(Array a, Array c, TemplateCopier copier, int[] at, int dim)
        {
            for (int i = a.GetLowerBound(dim); i <= a.GetUpperBound(dim); i++)
            {
                at[dim] = i;
                if (dim + 1 < a.Rank) CopyElements(a, c, copier, at, dim + 1);
                else if (a.GetValue(at) is { } e) c.SetValue(copier.Copy(e), at);
            }
        }
    }

    private sealed class ListCopy<T> : ElementsCopy<T>
    {
        public override object Copy(object src, TemplateCopier copier)
        {
            var l = (List<T>)src;
            var c = new List<T>(l.Count);
            if (!Look)
            {
                c.AddRange(l);
                return c;
            }
            copier.Map[l] = c;
            for (int i = 0; i < l.Count; i++) c.Add(copier.CopyAs(l[i]));
            return c;
        }
    }

    private sealed class DictionaryCopy<TKey, TValue> : CollectionCopy where TKey : notnull
    {
        private readonly bool _keys = ElementsMayChange<TKey>(), _values = ElementsMayChange<TValue>();

        public override object Copy(object src, TemplateCopier copier)
        {
            var d = (Dictionary<TKey, TValue>)src;
            if (!_keys && !_values) return new Dictionary<TKey, TValue>(d, d.Comparer);
            var c = new Dictionary<TKey, TValue>(d.Count, d.Comparer);
            copier.Map[d] = c;
            foreach (var (k, v) in d) c.Add(_keys ? copier.CopyAs(k) : k, _values ? copier.CopyAs(v) : v);
            return c;
        }
    }

    private sealed class HashSetCopy<T> : ElementsCopy<T>
    {
        public override object Copy(object src, TemplateCopier copier)
        {
            var s = (HashSet<T>)src;
            if (!Look) return new HashSet<T>(s, s.Comparer);
            var c = new HashSet<T>(s.Count, s.Comparer);
            copier.Map[s] = c;
            foreach (var e in s) c.Add(copier.CopyAs(e));
            return c;
        }
    }

    private sealed class StackCopy<T> : ElementsCopy<T>
    {
        public override object Copy(object src, TemplateCopier copier)
        {
            var s = (Stack<T>)src;
            var c = new Stack<T>(s.Count);
            if (Look) copier.Map[s] = c;
            if (s.Count == 0) return c;
            // Bottom first, so the copy's top is the original's.
            var items = ArrayPool<T>.Shared.Rent(s.Count);
            s.CopyTo(items, 0);
            for (int i = s.Count - 1; i >= 0; i--) c.Push(Element(items[i], copier));
            ArrayPool<T>.Shared.Return(items, clearArray: !typeof(T).IsValueType);
            return c;
        }
    }

    private sealed class QueueCopy<T> : ElementsCopy<T>
    {
        public override object Copy(object src, TemplateCopier copier)
        {
            var q = (Queue<T>)src;
            var c = new Queue<T>(q.Count);
            if (Look) copier.Map[q] = c;
            foreach (var e in q) c.Enqueue(Element(e, copier));
            return c;
        }
    }
}
