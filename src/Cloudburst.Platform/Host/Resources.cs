namespace Cloudburst.Platform.Host;

/// <summary>
/// Named resources: a loader per (name, type) is registered by whoever owns the content, and
/// <see cref="Load{T}"/> returns the loaded value (cached).
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<(string, Type), Func<object>> _loaders = new();
    private readonly Dictionary<(string, Type), object> _cache = new();

    public void Register<T>(string name, Func<T> loader) where T : class => _loaders[(name, typeof(T))] = loader;

    public T? Load<T>(string name) where T : class
    {
        var key = (name, typeof(T));
        if (_cache.TryGetValue(key, out var v)) return (T)v;
        if (!_loaders.TryGetValue(key, out var loader)) return null;
        var value = (T)loader();
        _cache[key] = value;
        return value;
    }
}
