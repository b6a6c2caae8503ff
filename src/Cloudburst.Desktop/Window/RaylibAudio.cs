using Cloudburst.Platform.Audio;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Host;
using Cloudburst.Platform.Rendering;
using Raylib_cs;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// Sound through Raylib's audio device. Each <see cref="SoundClip"/> of the world's asset library
/// is loaded on its first use from its 16-bit mono samples, with a few aliases sharing the samples
/// so that a sound repeated quickly (shots, coins) overlaps instead of restarting. Without a sound
/// device everything here is a quiet no-op.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private const int Voices = 4;

    private sealed class Voiced
    {
        public Sound Source;
        public readonly Sound[] Aliases = new Sound[Voices - 1];
        public int Next;
    }

    private readonly Dictionary<string, Voiced> _sounds = new(StringComparer.Ordinal);
    private World? _world;
    private float _master = 1f;

    public bool Available { get; private set; }

    /// <summary>Why the device could not be opened, when it could not.</summary>
    public string? Failure { get; private set; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Available) Raylib.SetMasterVolume(_master);
        }
    }

    /// <summary>Level of the sound effects under the master volume (the desktop settings' effects volume).</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Level of the music under the master volume (the desktop settings' music volume), for whatever plays music.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Takes the two levels from the desktop settings.</summary>
    public void Apply(Cloudburst.Game.Game.PlaySettings settings)
    {
        EffectsVolume = settings.EffectsVolume;
        MusicVolume = settings.MusicVolume;
    }

    /// <summary>Opens the sound device. Machines with no sound card at all are told apart before asking, so the audio libraries stay quiet there.</summary>
    public void Open()
    {
        if (!SoundHardwareLikely(out string why))
        {
            Failure = why;
            return;
        }
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available) Failure = "the sound device could not be opened";
        else Raylib.SetMasterVolume(_master);
    }

    /// <summary>Gives the sounds their library; plays before this are silent.</summary>
    public void Attach(World world) => _world = world;

    public void Play(string soundName, float volume = 1f)
    {
        if (!Available || _world is null) return;
        if (!_sounds.TryGetValue(soundName, out var v))
        {
            // A name the library does not hold (yet) plays nothing; it is looked up again next time.
            var clip = _world.Assets.Sound(soundName);
            v = Load(clip);
            if (v is null) return;
            _sounds[soundName] = v;
            // The device holds its own copy now; the clip makes its samples again if asked.
            clip!.Release();
        }
        int i = v.Next;
        v.Next = (i + 1) % Voices;
        var s = i == 0 ? v.Source : v.Aliases[i - 1];
        Raylib.SetSoundVolume(s, (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f) * EffectsVolume);
        Raylib.PlaySound(s);
    }

    private static unsafe Voiced? Load(SoundClip? clip)
    {
        if (clip is null || clip.SampleCount == 0 || clip.SampleRate <= 0) return null;
        var v = new Voiced();
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            // The samples are copied into the device's own buffer here.
            v.Source = Raylib.LoadSoundFromWave(wave);
        }
        for (int a = 0; a < v.Aliases.Length; a++) v.Aliases[a] = Raylib.LoadSoundAlias(v.Source);
        return v;
    }

    /// <summary>
    /// False when the machine plainly has no sound output: no sound card listed by the kernel and no
    /// sound server socket. Opening the device there only fills standard error with library noise.
    /// </summary>
    private static bool SoundHardwareLikely(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            string cards = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : "";
            bool noCards = cards.Length == 0 || cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
            if (!noCards) return true;
            if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (runtime is { Length: > 0 } &&
                (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
            why = "this machine has no sound card";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    // ------------------------------------------------------------------ music

    private sealed class Loop
    {
        public Music Stream;
        /// <summary>The WAV bytes the stream reads from: pinned, and kept for as long as the stream lives.</summary>
        public byte[] Bytes = Array.Empty<byte>();
    }

    /// <summary>Seconds a loop takes to fade out and the next to fade in.</summary>
    private const float MusicFade = 0.5f;

    private readonly Dictionary<string, Loop> _loops = new(StringComparer.Ordinal);
    private Loop? _current;
    private string? _currentName, _wanted;
    private float _fade;
    private long _musicTick;

    /// <summary>
    /// Plays the named music loop of the world's library on the music channel, under the master
    /// volume and <see cref="MusicVolume"/>; call once per display frame. A change of loop fades the
    /// old one out and the new one in from its start; null fades to silence.
    /// </summary>
    public void UpdateMusic(string? track)
    {
        if (!Available || _world is null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = _musicTick == 0 ? 0f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_musicTick, now).TotalSeconds;
        _musicTick = now;
        dt = Math.Min(dt, 0.1f);
        _wanted = track;
        if (_currentName != _wanted)
        {
            _fade -= dt / MusicFade;
            if (_fade <= 0f || _current is null)
            {
                if (_current is not null) Raylib.StopMusicStream(_current.Stream);
                _current = _wanted is null ? null : LoopOf(_wanted);
                _currentName = _current is null ? null : _wanted;
                _fade = 0f;
                if (_current is not null) Raylib.PlayMusicStream(_current.Stream);
                if (_current is null) _currentName = _wanted;
            }
        }
        else if (_current is not null) _fade = Math.Min(1f, _fade + dt / MusicFade);
        if (_current is null) return;
        Raylib.SetMusicVolume(_current.Stream, Math.Clamp(_fade, 0f, 1f) * MusicVolume);
        Raylib.UpdateMusicStream(_current.Stream);
    }

    private unsafe Loop? LoopOf(string name)
    {
        if (_loops.TryGetValue(name, out var known)) return known;
        var clip = _world?.Assets.Sound(name);
        if (clip is null || clip.SampleCount == 0) return null;
        var wav = WavFile.Encode(clip);
        // The stream reads the WAV bytes below from here on: one copy of the loop, not two.
        clip.Release();
        var pinned = GC.AllocateArray<byte>(wav.Length, pinned: true);
        wav.CopyTo(pinned, 0);
        var loop = new Loop { Bytes = pinned };
        fixed (byte* p = pinned)
        fixed (byte* type = ".wav\0"u8)
            loop.Stream = Raylib.LoadMusicStreamFromMemory((sbyte*)type, p, pinned.Length);
        loop.Stream.Looping = true;
        _loops[name] = loop;
        return loop;
    }

    /// <summary>
    /// Drops the samples this device has no further use for, once start-up is over: with no sound
    /// device, every clip's (nothing here will play them); with one, those already handed to it.
    /// Clips read later (a test, a tool) make theirs again. Returns the bytes let go.
    /// </summary>
    public long ReleaseSamples()
    {
        if (_world is null) return 0;
        long bytes = 0;
        foreach (var clip in _world.Assets.Sounds)
        {
            bool held = _sounds.ContainsKey(clip.Name) || _loops.ContainsKey(clip.Name);
            if ((!Available || held) && clip.Resident && clip.Release()) bytes += clip.SampleCount * 2L;
        }
        return bytes;
    }

    public void Dispose()
    {
        if (!Available) return;
        foreach (var l in _loops.Values) Raylib.UnloadMusicStream(l.Stream);
        _loops.Clear();
        _current = null;
        foreach (var v in _sounds.Values)
        {
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Source);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        Available = false;
    }
}
