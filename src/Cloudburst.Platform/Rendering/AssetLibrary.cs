namespace Cloudburst.Platform.Rendering;

/// <summary>Sprites and sound effects by name, made from the project's own art at load time.</summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);

    public IEnumerable<Sprite> Sprites => _sprites.Values;
    public IEnumerable<SoundClip> Sounds => _sounds.Values;
    public int SpriteCount => _sprites.Count;

    public void Add(Sprite s) => _sprites[s.Name] = s;
    public void Add(SoundClip s) => _sounds[s.Name] = s;

    /// <summary>The sprite of that name; a missing name is a content error and says which.</summary>
    public Sprite Sprite(string name) =>
        _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no sprite named '{name}' in the art files");

    public bool TryGetSprite(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);
    public SoundClip? Sound(string name) => _sounds.TryGetValue(name, out var s) ? s : null;
}

/// <summary>A synthesised sound: mono 16-bit samples at <see cref="SampleRate"/>.</summary>
public sealed class SoundClip(string name, short[] samples, int sampleRate = 22050)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Seconds => Samples.Length / (float)SampleRate;
}
