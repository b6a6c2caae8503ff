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

/// <summary>
/// A synthesised sound: mono 16-bit samples at <see cref="SampleRate"/>. A clip made with a way
/// to make its samples again may <see cref="Release"/> them once something else holds a copy (the
/// window's sound device does); whoever reads <see cref="Samples"/> after that gets them made
/// again, the same samples as before.
/// </summary>
public sealed class SoundClip
{
    private short[]? _samples;
    private readonly Func<short[]>? _remake;
    private readonly object _gate = new();

    public SoundClip(string name, short[] samples, int sampleRate = 22050) : this(name, samples, sampleRate, null) { }

    /// <param name="remake">Makes the samples again after <see cref="Release"/>; null keeps them for good.</param>
    public SoundClip(string name, short[] samples, int sampleRate, Func<short[]>? remake)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
        _remake = remake;
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The number of samples, known without making them again.</summary>
    public int SampleCount { get; }

    public float Seconds => SampleCount / (float)SampleRate;

    /// <summary>Whether the samples are in memory now (false after <see cref="Release"/> until read again).</summary>
    public bool Resident => Volatile.Read(ref _samples) is not null;

    /// <summary>Whether <see cref="Release"/> can drop the samples.</summary>
    public bool Remakeable => _remake is not null;

    public short[] Samples
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s is not null) return s;
            lock (_gate)
            {
                if (_samples is not null) return _samples;
                var made = _remake!();
                if (made.Length != SampleCount)
                    throw new InvalidOperationException($"sound '{Name}' was made again with {made.Length} samples instead of {SampleCount}");
                Volatile.Write(ref _samples, made);
                return made;
            }
        }
    }

    /// <summary>Drops the samples when they can be made again; false (and kept) when they cannot.</summary>
    public bool Release()
    {
        if (_remake is null) return false;
        lock (_gate) Volatile.Write(ref _samples, null);
        return true;
    }
}
