using System.Numerics;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Rendering;

/// <summary>
/// CPU particles: a fixed pool of plain structs, emitted in bursts or at a rate, moving with a
/// velocity and gravity and fading over their life. Uses the world's visual random source only,
/// so effects never change the game's draws. <see cref="IsAlive"/> counts child effects too.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Rotation, Spin;
    }

    // ---- setup ----
    public Sprite? sprite;
    public int maxParticles = 64;
    public int burstCount = 16;
    public float emissionRate;          // particles per second while playing
    public float duration = 0.3f;       // emission time; looping restarts it
    public bool looping;
    public bool playOnEnable = true;
    public float lifeMin = 0.3f, lifeMax = 0.6f;
    public float speedMin = 1f, speedMax = 3f;
    /// <summary>Particle size in world units at birth and at death (drawn as a square).</summary>
    public float sizeStart = 0.25f, sizeEnd = 0.05f;
    public Color colorStart = Color.White, colorEnd = new(1, 1, 1, 0);
    public float gravity;
    public float spreadDegrees = 360f;
    public float directionDegrees = 90f;
    public float spinMax = 180f;
    /// <summary>Particles follow the object (local space) instead of staying where emitted.</summary>
    public bool localSpace;
    public bool additive = true;
    public int sortingOrder = 20;

    // ---- state ----
    public Particle[] particles = Array.Empty<Particle>();
    public int count;
    private float _playTime;
    private float _emitCarry;
    private bool _playing;

    public bool isPlaying => _playing;

    /// <summary>
    /// Whether it plays, how far into its emission time, and the part-particle its rate has
    /// carried over: with each particle's age and life, what decides how many it emits and
    /// when. A replay sets a fresh world's effect as a session's long play left it.
    /// </summary>
    public (bool Playing, float PlayTime, float Carry) Emission
    {
        get => (_playing, _playTime, _emitCarry);
        set => (_playing, _playTime, _emitCarry) = value;
    }
    public bool isEmitting => _playing && (looping || _playTime < duration);

    // A copy gets its own room for particles while it is made (ahead of need, when made on the
    // loading screen), so that it allocates nothing when it first plays.
    public override void OnCopied()
    {
        if (particles.Length != maxParticles) particles = new Particle[maxParticles];
    }

    public override void ReadyForPlay()
    {
        if (particles.Length != maxParticles) particles = new Particle[maxParticles];
    }

    public override void OnEnable()
    {
        if (particles.Length != maxParticles) particles = new Particle[maxParticles];
        count = 0;
        World.Rendering.AddParticles(this);
        if (playOnEnable) Play();
    }

    public override void OnDisable()
    {
        World.Rendering.RemoveParticles(this);
        _playing = false;
        count = 0;
    }

    public void Play()
    {
        _playing = true;
        _playTime = 0f;
        _emitCarry = 0f;
        Emit(burstCount);
    }

    public void Stop() => _playing = false;

    public void Emit(int n)
    {
        var rng = World.VisualRandom;
        Vector2 origin = localSpace ? Vector2.Zero : transform.position.XY();
        float baseDir = directionDegrees + transform.eulerAngles.Z;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            float a = (baseDir + rng.Range(-spreadDegrees * 0.5f, spreadDegrees * 0.5f)) * MathX.Deg2Rad;
            float sp = rng.Range(speedMin, speedMax);
            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(a) * sp, MathF.Sin(a) * sp),
                Life = rng.Range(lifeMin, lifeMax),
                Size = 1f,
                Rotation = rng.Range(0f, 360f),
                Spin = rng.Range(-spinMax, spinMax),
            };
        }
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (_playing)
        {
            _playTime += dt;
            if (looping && _playTime >= duration && duration > 0f) _playTime -= duration;
            if (isEmitting && emissionRate > 0f)
            {
                _emitCarry += emissionRate * dt;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                if (n > 0) Emit(n);
            }
            if (!looping && _playTime >= duration && count == 0) _playing = false;
        }
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            particles[w++] = p;
        }
        count = w;
        if (!looping && count == 0 && _playTime >= duration) _playing = false;
    }

    /// <summary>Still has particles or is still emitting (this effect, or any child effect).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (gameObject.activeInHierarchy && (count > 0 || isEmitting)) return true;
        if (!withChildren) return false;
        return ChildAlive(gameObject);
    }

    private static bool ChildAlive(GameObject go)
    {
        for (int i = 0; i < go.Children.Count; i++)
        {
            var child = go.Children[i];
            var ps = child.GetComponent<ParticleSystem>();
            if (ps is not null && ps.IsAlive(false)) return true;
            if (ChildAlive(child)) return true;
        }
        return false;
    }

    /// <summary>Colour and size of a particle at its age, for drawing.</summary>
    public void Look(in Particle p, out Color c, out float size)
    {
        float t = p.Life > 0 ? p.Age / p.Life : 1f;
        c = Color.Lerp(colorStart, colorEnd, t);
        size = sizeStart + (sizeEnd - sizeStart) * t;
    }
}
