using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Rendering;

/// <summary>
/// A clip: a duration, an optional pose function applied each frame with the clip time, and
/// events that call an operation when the clip time reaches their point.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Length = 1f;
    public bool Loop;
    /// <summary>Applies the pose for clip time t (seconds) to the animated object.</summary>
    public Action<GameObject, float>? Pose;
    /// <summary>Pose applied when the clip stops (the resting look).</summary>
    public Action<GameObject>? Rest;
    public readonly List<(float time, string method)> Events = new();

    public AnimationClip AddEvent(float time, string methodName)
    {
        Events.Add((time, methodName));
        return this;
    }
}

/// <summary>
/// Animation controller driven by named parameters: a bool parameter plays its clip while true
/// (from the start each time it turns true) and rests it when false; a trigger plays its clip
/// once. Events send their method name to the object's components (like a delayed call by name).
/// Runs on scaled game time.
/// </summary>
public sealed class Animator : Component
{
    // Owned: a copy of the animator gets bindings of its own (its own play state; clips are shared).
    [Owned]
    private sealed class Binding
    {
        public string Parameter = "";
        public bool IsTrigger;
        public AnimationClip Clip = null!;
        public bool Value;
        public bool Playing;
        public float Time;
    }

    private readonly List<Binding> _bindings = new();

    /// <summary>Binds a bool parameter to a clip.</summary>
    public Animator BindBool(string parameter, AnimationClip clip)
    {
        _bindings.Add(new Binding { Parameter = parameter, Clip = clip });
        return this;
    }

    /// <summary>Binds a trigger parameter to a clip played once per trigger.</summary>
    public Animator BindTrigger(string parameter, AnimationClip clip)
    {
        _bindings.Add(new Binding { Parameter = parameter, Clip = clip, IsTrigger = true });
        return this;
    }

    /// <summary>Parameters set so far, by name (what tests read).</summary>
    public readonly Dictionary<string, bool> Bools = new();
    public readonly Dictionary<string, int> TriggerCounts = new();

    public void SetBool(string parameter, bool value)
    {
        Bools[parameter] = value;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.IsTrigger || b.Parameter != parameter) continue;
            if (value && !b.Value) { b.Playing = true; b.Time = 0f; ApplyPose(b); }
            if (!value && b.Value) { b.Playing = false; b.Clip.Rest?.Invoke(gameObject); }
            b.Value = value;
        }
    }

    public bool GetBool(string parameter) => Bools.TryGetValue(parameter, out var v) && v;

    public void SetTrigger(string parameter)
    {
        TriggerCounts[parameter] = (TriggerCounts.TryGetValue(parameter, out var n) ? n : 0) + 1;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (!b.IsTrigger || b.Parameter != parameter) continue;
            b.Playing = true;
            b.Time = 0f;
            ApplyPose(b);
        }
    }

    public override void Start() => Prepare();

    public override void ReadyForPlay() => Prepare();

    // The events' methods are found, and the parameters given room, before the first clip plays
    // rather than in the middle of play (the ship's first hit, say): while the scene loads, or at
    // the latest when the animator starts.
    private void Prepare()
    {
        int bools = 0, triggers = 0;
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].IsTrigger) triggers++;
            else bools++;
            var events = _bindings[i].Clip.Events;
            for (int e = 0; e < events.Count; e++) gameObject.PrepareMessage(events[e].method);
        }
        Bools.EnsureCapacity(bools);
        TriggerCounts.EnsureCapacity(triggers);
    }

    public override void OnDisable()
    {
        // An object that is hidden loses its animation state, like the engines we follow.
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.Playing) b.Clip.Rest?.Invoke(gameObject);
            b.Playing = false;
            b.Value = false;
        }
        Bools.Clear();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (!b.Playing) continue;
            float before = b.Time;
            float after = before + dt;
            var clip = b.Clip;
            for (int e = 0; e < clip.Events.Count; e++)
            {
                var (t, method) = clip.Events[e];
                if (t > before && t <= after || (before == 0f && t == 0f))
                {
                    gameObject.SendMessage(method);
                    if (!b.Playing) break;
                }
            }
            if (!b.Playing) continue;
            if (after >= clip.Length)
            {
                if (clip.Loop) after -= clip.Length;
                else
                {
                    b.Playing = false;
                    b.Time = clip.Length;
                    clip.Pose?.Invoke(gameObject, clip.Length);
                    if (b.IsTrigger) clip.Rest?.Invoke(gameObject);
                    continue;
                }
            }
            b.Time = after;
            ApplyPose(b);
        }
    }

    private void ApplyPose(Binding b) => b.Clip.Pose?.Invoke(gameObject, b.Time);
}

/// <summary>Plays a named sound through the world's audio device.</summary>
public sealed class AudioSource : Component
{
    public string clip = "";
    public float volume = 1f;
    public bool playOnEnable;

    public override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    public void Play()
    {
        if (clip.Length > 0) World.Services.Audio.Play(clip, volume);
    }
}
