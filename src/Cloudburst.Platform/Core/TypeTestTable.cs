namespace Cloudburst.Platform.Core;

/// <summary>
/// Brings the runtime's table of type-test answers to its full size while a scene loads, so that
/// it never grows in play.
///
/// The runtime keeps the answers to <c>x is T</c> in shared generic code (every
/// <c>GetComponent&lt;T&gt;</c>) and to <see cref="Type.IsAssignableTo"/> in one table for the whole
/// process. It doubles the table, up to 4,096 entries, whenever a new answer finds its bucket full,
/// and each doubling is a new array made on whichever thread asked (49,200 bytes on the way from
/// 1,024 to 2,048 entries). Which answer first finds a full bucket depends on where the types sit in
/// memory, which changes from launch to launch: the game asks over a thousand different questions
/// in a session, and in about one launch in three the last doubling fell in a frame of play.
/// Asking a few thousand distinct questions about the scene's own component types here fills the
/// table while loading; once it is full the runtime replaces old answers in place and allocates
/// nothing.
/// </summary>
internal static class TypeTestTable
{
    /// <summary>Distinct questions to ask: twice the entries of a full table.</summary>
    internal const int Questions = 8192;

    // The most questions one call has asked: a small scene (a test's) asks few, and a later, larger
    // one asks again; once a call has asked them all, later ones return at once.
    private static int _asked;

    /// <summary>Asks up to <see cref="Questions"/> distinct type tests among <paramref name="componentTypes"/>, their base types and their interfaces.</summary>
    public static void Fill(IEnumerable<Type> componentTypes)
    {
        if (Volatile.Read(ref _asked) >= Questions) return;
        var types = new List<Type>();
        var seen = new HashSet<Type>();
        foreach (var type in componentTypes)
        {
            for (var t = type; t is not null && seen.Add(t); t = t.BaseType) types.Add(t);
            foreach (var i in type.GetInterfaces())
                if (seen.Add(i)) types.Add(i);
        }
        int asked = 0;
        for (int i = 0; i < types.Count && asked < Questions; i++)
            for (int j = 0; j < types.Count && asked < Questions; j++)
            {
                if (i == j) continue;
                _ = types[i].IsAssignableTo(types[j]);
                asked++;
            }
        int before;
        do before = Volatile.Read(ref _asked);
        while (asked > before && Interlocked.CompareExchange(ref _asked, asked, before) != before);
    }
}
