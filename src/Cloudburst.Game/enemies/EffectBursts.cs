using Cloudburst.Game.Game;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// What one particle burst looks like: its art and particle count, the range of each particle's
/// life and speed, its size and tint from birth to death, whether it adds light, and its gravity.
/// </summary>
public readonly record struct BurstLook
{
    public BurstLook() { }

    /// <summary>The fx_ picture each particle shows.</summary>
    public string Art { get; init; } = "";
    public int Count { get; init; }
    /// <summary>Seconds each particle lives, drawn in this range.</summary>
    public (float Min, float Max) Life { get; init; }
    /// <summary>World units per second, drawn in this range.</summary>
    public (float Min, float Max) Speed { get; init; }
    /// <summary>World units at birth and at death.</summary>
    public (float Start, float End) Size { get; init; }
    public (Color Start, Color End) Tint { get; init; }
    /// <summary>Added light, drawn over the painted effects (smoke is painted).</summary>
    public bool Additive { get; init; } = true;
    public float Gravity { get; init; }
}

/// <summary>Particle bursts of the fx_ art: the effect templates and the bosses' weapons are made of them.</summary>
public static class EffectBursts
{
    /// <summary>One particle burst as <paramref name="look"/> describes it.</summary>
    public static ParticleSystem Burst(GameObject go, in BurstLook look)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = go.World.SpriteOrNull(look.Art);
        ps.burstCount = look.Count;
        ps.maxParticles = Math.Max(look.Count, 1);
        ps.duration = 0.05f;
        ps.lifeMin = look.Life.Min;
        ps.lifeMax = look.Life.Max;
        ps.speedMin = look.Speed.Min;
        ps.speedMax = look.Speed.Max;
        ps.sizeStart = look.Size.Start;
        ps.sizeEnd = look.Size.End;
        ps.colorStart = look.Tint.Start;
        ps.colorEnd = look.Tint.End;
        ps.additive = look.Additive;
        ps.gravity = look.Gravity;
        ps.sortingOrder = look.Additive ? SortOrder.Effects + 1 : SortOrder.Effects;
        return ps;
    }
}

/// <summary>Plays the boss explosion's chain: blasts one after another at scattered points, then the finale.</summary>
public sealed class BlastChain : Component
{
    public const string Trigger = "play";
    public List<GameObject> blasts = new();
    public GameObject? finale;
    /// <summary>How far from the centre the chain's blasts may land, world units.</summary>
    public float spread = 0.9f;

    private int _next;

    public override void OnEnable() => _next = 0;

    /// <summary>The finale's child that whitens the whole screen; left out when flashes are off.</summary>
    public const string ScreenFlashName = "ScreenFlash";

    public void NextBlast()
    {
        if (blasts.Count == 0) return;
        // Every other blast is heard, so the chain rattles without a wall of noise.
        if (_next % 2 == 0) World.Services.Audio.Play(SoundNames.ExplodeSmall, 0.7f);
        var blast = blasts[_next % blasts.Count];
        _next++;
        // Where each blast lands is a look only: the visual random source picks it.
        var o = World.VisualRandom.InsideUnitCircle() * spread;
        var c = transform.position;
        blast.transform.position = new Vector3(c.X + o.X, c.Y + o.Y, c.Z);
        PlayAll(blast);
    }

    public void Finale()
    {
        if (finale is null) return;
        finale.transform.localPosition = Vector3.Zero;
        finale.FindChild(ScreenFlashName)?.SetActive(GameSession.Of(World).Settings.Flashes);
        PlayAll(finale);
        World.Services.Audio.Play(SoundNames.ExplodeBig);
    }

    private static void PlayAll(GameObject go)
    {
        var ps = go.GetComponent<ParticleSystem>();
        ps?.Play();
        for (int i = 0; i < go.Children.Count; i++)
        {
            var child = go.Children[i];
            if (child.activeSelf) child.GetComponent<ParticleSystem>()?.Play();
        }
    }
}
