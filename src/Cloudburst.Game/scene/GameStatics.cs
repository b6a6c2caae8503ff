using System.Reflection;

namespace Cloudburst.Game.Scene;

/// <summary>
/// The game's one-of-a-kind controllers publish themselves through static fields named
/// <c>Instance</c> or <c>_instance</c>. Starting a new world clears them all, so nothing from an
/// earlier world (an earlier test, an earlier run) is ever read by mistake.
/// </summary>
public static class GameStatics
{
    private static FieldInfo[]? _fields;

    public static void ResetAll()
    {
        _fields ??= typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => (f.Name == "Instance" || f.Name == "_instance") && !f.IsInitOnly && !f.IsLiteral && !f.FieldType.IsValueType)
            .ToArray();
        foreach (var f in _fields) f.SetValue(null, null);
    }
}
