using System.Collections;
using System.Reflection;

namespace Cloudburst.Platform.Core;

/// <summary>
/// Fixes up the fields of freshly copied components: references to objects, transforms and
/// components inside the copied tree point at their copies; arrays and lists are copied so no
/// two copies share a collection. Everything else (sprites, strings, setup data) is shared.
/// </summary>
internal static class TemplateCopier
{
    private sealed record FieldPlan(FieldInfo[] Refs, FieldInfo[] Collections);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldPlan> Plans = new();

    public static void Remap(Dictionary<object, object> map)
    {
        foreach (var kv in map)
        {
            if (kv.Value is not Component copy) continue;
            var plan = PlanFor(copy.GetType());
            foreach (var f in plan.Refs)
            {
                var v = f.GetValue(copy);
                if (v is not null && map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
            }
            foreach (var f in plan.Collections)
            {
                var v = f.GetValue(copy);
                if (v is null) continue;
                f.SetValue(copy, CopyCollection(v, map));
            }
        }
    }

    private static object CopyCollection(object v, Dictionary<object, object> map)
    {
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            if (!arr.GetType().GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
            return copy;
        }
        if (v is IList list && v.GetType().IsGenericType)
        {
            var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
            bool valueType = v.GetType().GetGenericArguments()[0].IsValueType;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!valueType && e is not null && map.TryGetValue(e, out var m)) e = m;
                copy.Add(e);
            }
            return copy;
        }
        if (v is IDictionary dict)
        {
            var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
            foreach (DictionaryEntry e in dict) copy[e.Key] = e.Value;
            return copy;
        }
        var type = v.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
            return Activator.CreateInstance(type, v)!;
        return v;
    }

    private static FieldPlan PlanFor(Type t) => Plans.GetOrAdd(t, static type =>
    {
        var refs = new List<FieldInfo>();
        var cols = new List<FieldInfo>();
        for (var ty = type; ty is not null && ty != typeof(Component); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft == typeof(GameObject) || ft == typeof(Transform) || typeof(Component).IsAssignableFrom(ft) || ft == typeof(object))
                    refs.Add(f);
                else if (ft.IsArray || (ft.IsGenericType && (ft.GetGenericTypeDefinition() == typeof(List<>)
                         || ft.GetGenericTypeDefinition() == typeof(Dictionary<,>) || ft.GetGenericTypeDefinition() == typeof(HashSet<>))))
                    cols.Add(f);
            }
        }
        return new FieldPlan(refs.ToArray(), cols.ToArray());
    });
}
