namespace Cloudburst.Platform.Host;

/// <summary>
/// The outside services a scene may use. Every one has a quiet headless default, so the whole
/// game runs with none of them; hosts and tests replace what they need.
/// </summary>
public sealed class Services
{
    public IAudioDevice Audio { get; set; } = new SilentAudio();
    public IPreferences Preferences { get; set; } = new MemoryPreferences();
    public IAdService Ads { get; set; } = new NoAdService();
    public IHostBridge HostBridge { get; set; } = new NoHostBridge();
    public IAddressOpener AddressOpener { get; set; } = new NoAddressOpener();
    public Resources Resources { get; set; } = new();
    /// <summary>Per-build settings (advertising game identifier, package identifier, ...).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; set; } = new Dictionary<string, string>();
}

/// <summary>Master volume and sound playback.</summary>
public interface IAudioDevice
{
    /// <summary>Global listener volume, 0..1.</summary>
    float MasterVolume { get; set; }
    bool Available { get; }
    void Play(string soundName, float volume = 1f);
}

public sealed class SilentAudio : IAudioDevice
{
    public float MasterVolume { get; set; } = 1f;
    public bool Available => false;
    private const int KeepAtMost = 10_000;

    /// <summary>Sounds asked for, newest last (headless runs and tests read it).</summary>
    // Made at its full size: a list that doubled as the sounds came would make garbage in play.
    public List<string> Played { get; } = new(KeepAtMost + 1);
    public void Play(string soundName, float volume = 1f)
    {
        if (Played.Count > KeepAtMost) Played.RemoveRange(0, KeepAtMost / 2);
        Played.Add(soundName);
    }
}

/// <summary>Key-value store of ints and floats; an absent key reads 0.</summary>
public interface IPreferences
{
    int GetInt(string key);
    float GetFloat(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    /// <summary>Writes pending changes to storage (a store that writes on a thread of its own asks it to).</summary>
    void Save();
    /// <summary>Waits until every change so far is in storage (a closing game calls it).</summary>
    void Flush();
}

public sealed class MemoryPreferences : IPreferences
{
    // Room for every key the game keeps, so that storing one in play allocates nothing.
    private readonly Dictionary<string, int> _ints = new(KeyRoom);
    private readonly Dictionary<string, float> _floats = new(KeyRoom);
    private const int KeyRoom = 64;
    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;
    public void SetInt(string key, int value) => _ints[key] = value;
    public void SetFloat(string key, float value) => _floats[key] = value;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);
    public void Save() { }
    public void Flush() { }
}

public enum ShowResult { Finished, Skipped, Failed }

/// <summary>A rewarded-video advertising service.</summary>
public interface IAdService
{
    bool isSupported { get; }
    bool isInitialized { get; }
    void Initialize(string gameId);
    bool IsReady(string? placementId = null);
    /// <summary>Shows a video; <paramref name="resultCallback"/> is called once, on the main thread.</summary>
    void Show(string? placementId, Action<ShowResult> resultCallback);
}

public sealed class NoAdService : IAdService
{
    public bool isSupported => false;
    public bool isInitialized => false;
    public void Initialize(string gameId) { }
    public bool IsReady(string? placementId = null) => false;
    public void Show(string? placementId, Action<ShowResult> resultCallback) { }
}

/// <summary>The phone host activity bridge; desktop builds have no activity.</summary>
public interface IHostBridge
{
    IHostActivity? GetCurrentActivity();
}

public interface IHostActivity
{
    void Call(string methodName);
}

public sealed class NoHostBridge : IHostBridge
{
    public IHostActivity? GetCurrentActivity() => null;
}

/// <summary>Asks the platform to open an address (a store page, a web page).</summary>
public interface IAddressOpener
{
    void Open(string address);
}

public sealed class NoAddressOpener : IAddressOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string address) => Opened.Add(address);
}
