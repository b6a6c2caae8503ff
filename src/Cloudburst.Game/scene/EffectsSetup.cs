using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using static Cloudburst.Game.Enemies.EffectBursts;

namespace Cloudburst.Game.Scene;

/// <summary>
/// Builds the shared effect templates (hit sparks, explosions, the bomb blast) and the coin into
/// the scene's shared templates. Effects are particle bursts of the fx_ art,
/// tinted and faded by their particle systems, and give themselves back to the pool when done.
/// </summary>
public static class EffectsSetup
{
    public static void Build(GameSceneContext ctx)
    {
        var world = ctx.World;
        var t = ctx.Templates;
        t.ExplosionBulletPlayer = HitSpark(world);
        t.Explosion = EnemyExplosion(world);
        t.ExplosionBoss = BossExplosion(world);
        t.ShipExplosion = ShipExplosion(world);
        t.BombExplosion = BombBlast(world);
        t.BulletBurst = BulletBurst(world);
        t.PickupBurst = PickupBurst(world);
        t.CoinSparkle = CoinSparkle(world);
        t.Coin = CoinTemplate(world);
    }

    // ------------------------------------------------------------------ palettes

    private static readonly Color White = Color.White;
    private static readonly Color Hot = new(1f, 0.93f, 0.6f, 1f);
    private static readonly Color Fire = new(1f, 0.62f, 0.18f, 1f);
    private static readonly Color Ember = new(0.85f, 0.18f, 0.05f, 0f);
    private static readonly Color Smoke = new(0.42f, 0.4f, 0.44f, 0.7f);
    private static readonly Color SmokeGone = new(0.3f, 0.3f, 0.32f, 0f);
    private static readonly Color Blue = new(0.55f, 0.85f, 1f, 1f);
    private static readonly Color BlueGone = new(0.3f, 0.5f, 1f, 0f);

    private static GameObject Layer(GameObject parent, string name) => parent.World.Create(name, parent);

    private static void Sound(GameObject go, string clip, float volume)
    {
        var a = go.AddComponent<AudioSource>();
        a.clip = clip;
        a.volume = volume;
        a.playOnEnable = true;
    }

    // ------------------------------------------------------------------ templates

    /// <summary>The spark where a ship bullet strikes: a quick white pop and a few hot flecks.</summary>
    public static GameObject HitSpark(World world)
    {
        var t = world.CreateTemplate("HitSpark");
        // The particle system comes before its watcher so the watcher sees this frame's particles.
        var flecks = Burst(t, new() { Art = "fx_hit", Count = 5, Life = (0.12f, 0.22f), Speed = (1.2f, 3.2f), Size = (0.3f, 0.06f), Tint = (Hot, Ember) });
        flecks.spreadDegrees = 140f;
        flecks.directionDegrees = -90f;
        Burst(Layer(t, "Pop"), new() { Art = "fx_flash", Count = 1, Life = (0.08f, 0.1f), Size = (0.45f, 0.15f), Tint = (White, Hot.WithAlpha(0f)) });
        Sound(t, SoundNames.Hit, 0.35f);
        t.AddComponent<ExplosionBullet>();
        return t;
    }

    /// <summary>A power-up taken: a quick bright ring opening round the ship and a spray of white-gold sparkles.</summary>
    public static GameObject PickupBurst(World world)
    {
        var t = world.CreateTemplate("PickupBurst");
        Burst(t, new() { Art = "fx_ring", Count = 1, Life = (0.3f, 0.3f), Size = (0.3f, 1.9f), Tint = (White, Hot.WithAlpha(0f)) });
        Burst(Layer(t, "Sparkles"), new() { Art = "fx_spark", Count = 12, Life = (0.25f, 0.45f), Speed = (1.5f, 3.5f), Size = (0.14f, 0.03f), Tint = (White, Hot.WithAlpha(0f)) });
        Burst(Layer(t, "Pop"), new() { Art = "fx_flash", Count = 1, Life = (0.12f, 0.12f), Size = (0.9f, 0.3f), Tint = (White.WithAlpha(0.8f), Hot.WithAlpha(0f)) });
        t.AddComponent<ExplosionBullet>();
        return t;
    }

    /// <summary>A coin taken: a small gold glint.</summary>
    public static GameObject CoinSparkle(World world)
    {
        var t = world.CreateTemplate("CoinSparkle");
        Burst(t, new() { Art = "fx_spark", Count = 4, Life = (0.15f, 0.25f), Speed = (0.8f, 1.8f), Size = (0.1f, 0.02f), Tint = (Hot, Fire.WithAlpha(0f)) });
        t.AddComponent<ExplosionBullet>();
        return t;
    }

    /// <summary>A boss bullet bursting as its boss dies: a small white pop and four sparks, silent (there may be hundreds).</summary>
    public static GameObject BulletBurst(World world)
    {
        var t = world.CreateTemplate("BulletBurst");
        Burst(t, new() { Art = "fx_spark", Count = 4, Life = (0.18f, 0.32f), Speed = (1.2f, 2.6f), Size = (0.12f, 0.02f), Tint = (Hot, Fire.WithAlpha(0f)) });
        Burst(Layer(t, "Pop"), new() { Art = "fx_flash", Count = 1, Life = (0.1f, 0.12f), Size = (0.35f, 0.1f), Tint = (White, Hot.WithAlpha(0f)) });
        t.AddComponent<ExplosionBullet>();
        return t;
    }

    /// <summary>An enemy bursting: flash, fireball, flying sparks, a shock ring and a smoke puff that drifts up.</summary>
    public static GameObject EnemyExplosion(World world)
    {
        var t = world.CreateTemplate("Explosion");
        Burst(t, new() { Art = "fx_fire", Count = 14, Life = (0.3f, 0.55f), Speed = (0.6f, 2.4f), Size = (0.55f, 0.12f), Tint = (Fire, Ember) });
        Burst(Layer(t, "Flash"), new() { Art = "fx_flash", Count = 1, Life = (0.12f, 0.14f), Size = (1.3f, 0.4f), Tint = (White, Hot.WithAlpha(0f)) });
        Burst(Layer(t, "Sparks"), new() { Art = "fx_spark", Count = 14, Life = (0.2f, 0.45f), Speed = (3f, 6.5f), Size = (0.16f, 0.03f), Tint = (Hot, Fire.WithAlpha(0f)) });
        Burst(Layer(t, "Ring"), new() { Art = "fx_ring", Count = 1, Life = (0.28f, 0.3f), Size = (0.4f, 1.7f), Tint = (Hot.WithAlpha(0.8f), Fire.WithAlpha(0f)) });
        Burst(Layer(t, "Smoke"), new() { Art = "fx_smoke", Count = 7, Life = (0.6f, 0.95f), Speed = (0.2f, 0.9f), Size = (0.35f, 0.8f), Tint = (Smoke, SmokeGone), Additive = false, Gravity = -0.6f });
        Sound(t, SoundNames.ExplodeSmall, 0.8f);
        t.AddComponent<ExplosionBullet>();
        return t;
    }

    /// <summary>
    /// The ship going up. The explosion object itself only ends the run (it is gone at the end of
    /// the frame it appears in), so the blast it leaves is an effect of its own from the pool: a
    /// blue-white flash and ring with fire and a long spray of sparks, standing behind the
    /// game-over panel and playing out if the ship is revived.
    /// </summary>
    public static GameObject ShipExplosion(World world)
    {
        var blast = world.CreateTemplate("ShipBlast");
        Burst(blast, new() { Art = "fx_fire", Count = 22, Life = (0.4f, 0.8f), Speed = (0.8f, 3f), Size = (0.7f, 0.1f), Tint = (Fire, Ember) });
        Burst(Layer(blast, "Flash"), new() { Art = "fx_flash", Count = 1, Life = (0.2f, 0.22f), Size = (2.4f, 0.6f), Tint = (White, Blue.WithAlpha(0f)) });
        Burst(Layer(blast, "Ring"), new() { Art = "fx_ring", Count = 1, Life = (0.45f, 0.5f), Size = (0.5f, 3.2f), Tint = (Blue, BlueGone) });
        Burst(Layer(blast, "Sparks"), new() { Art = "fx_spark", Count = 28, Life = (0.35f, 0.8f), Speed = (3f, 8f), Size = (0.18f, 0.03f), Tint = (White, Blue.WithAlpha(0f)) });
        Burst(Layer(blast, "Smoke"), new() { Art = "fx_smoke", Count = 10, Life = (0.8f, 1.3f), Speed = (0.2f, 1.1f), Size = (0.4f, 1.1f), Tint = (Smoke, SmokeGone), Additive = false, Gravity = -0.5f });
        blast.AddComponent<ExplosionBullet>();

        var t = world.CreateTemplate("ShipExplosion");
        t.AddComponent<SpawnEffectOnEnable>().effect = blast;
        Sound(t, SoundNames.ExplodeBig, 1f);
        // Its coming into the scene is what ends the run.
        t.AddComponent<KestoAutoDespawnParticle>();
        return t;
    }

    /// <summary>The bomb: a screen-wide flash and a ring that sweeps out from the centre.</summary>
    public static GameObject BombBlast(World world)
    {
        var t = world.CreateTemplate("BombBlast");
        // Built of pieces at the game's own pixel size: a flat white wash over the whole screen
        // (no picture blown up into blocks), shock rings made of sparks flying out together, and
        // fireballs and sparks scattered over the field.
        var wash = Burst(t, new() { Art = "fx_white", Count = 1, Life = (0.32f, 0.32f), Size = (12f, 12f), Tint = (White.WithAlpha(0.7f), Hot.WithAlpha(0f)) });
        wash.sortingOrder = SortOrder.Effects + 2;
        var ring = Burst(Layer(t, "Ring"), new() { Art = "fx_spark", Count = 72, Life = (0.55f, 0.6f), Speed = (8.5f, 9f), Size = (0.26f, 0.1f), Tint = (Hot, Fire.WithAlpha(0f)) });
        ring.spreadDegrees = 360f;
        var ring2 = Burst(Layer(t, "Ring2"), new() { Art = "fx_spark", Count = 56, Life = (0.75f, 0.8f), Speed = (5.5f, 6f), Size = (0.22f, 0.08f), Tint = (Fire, Ember) });
        ring2.spreadDegrees = 360f;
        Burst(Layer(t, "Fire"), new() { Art = "fx_fire", Count = 26, Life = (0.4f, 0.8f), Speed = (1f, 5f), Size = (0.7f, 0.15f), Tint = (Fire, Ember) });
        Burst(Layer(t, "Sparks"), new() { Art = "fx_spark", Count = 48, Life = (0.5f, 0.9f), Speed = (4f, 9f), Size = (0.22f, 0.04f), Tint = (Hot, Fire.WithAlpha(0f)) });
        t.AddComponent<DestroyEffect>().TimeOff = 1.2f;
        return t;
    }

    /// <summary>How long the boss explosion's chain of blasts runs before it leaves.</summary>
    public const float BossExplosionSeconds = 2.6f;

    /// <summary>
    /// A boss going down: a chain of blasts scattered over its body, then the big flash and ring.
    /// Its animation plays the chain and hands the effect back to the pool at its end.
    /// </summary>
    public static GameObject BossExplosion(World world)
    {
        var t = world.CreateTemplate("ExplosionBoss");
        var chain = t.AddComponent<BlastChain>();
        chain.spread = 1.2f;
        for (int i = 0; i < 6; i++)
        {
            var blast = Layer(t, "Blast" + i);
            Burst(blast, new() { Art = "fx_fire", Count = 12, Life = (0.3f, 0.55f), Speed = (0.5f, 2f), Size = (0.5f, 0.1f), Tint = (Fire, Ember) }).playOnEnable = false;
            Burst(Layer(blast, "Flash"), new() { Art = "fx_flash", Count = 1, Life = (0.1f, 0.12f), Size = (1.1f, 0.3f), Tint = (White, Hot.WithAlpha(0f)) }).playOnEnable = false;
            Burst(Layer(blast, "Sparks"), new() { Art = "fx_spark", Count = 8, Life = (0.2f, 0.4f), Speed = (2f, 5f), Size = (0.14f, 0.03f), Tint = (Hot, Fire.WithAlpha(0f)) }).playOnEnable = false;
            chain.blasts.Add(blast);
        }
        var finale = Layer(t, "Finale");
        Burst(finale, new() { Art = "fx_flash", Count = 1, Life = (0.3f, 0.3f), Size = (4.5f, 1f), Tint = (White, Hot.WithAlpha(0f)) }).playOnEnable = false;
        Burst(Layer(finale, "Ring"), new() { Art = "fx_ring", Count = 1, Life = (0.6f, 0.6f), Size = (0.6f, 5.5f), Tint = (Hot, Fire.WithAlpha(0f)) }).playOnEnable = false;
        Burst(Layer(finale, "Ring2"), new() { Art = "fx_ring", Count = 1, Life = (0.85f, 0.85f), Size = (0.4f, 8f), Tint = (Fire.WithAlpha(0.8f), Ember) }).playOnEnable = false;
        Burst(Layer(finale, "Fire"), new() { Art = "fx_fire", Count = 30, Life = (0.5f, 1f), Speed = (1f, 4f), Size = (0.8f, 0.15f), Tint = (Fire, Ember) }).playOnEnable = false;
        Burst(Layer(finale, "Sparks"), new() { Art = "fx_spark", Count = 40, Life = (0.4f, 0.9f), Speed = (3f, 9f), Size = (0.2f, 0.03f), Tint = (Hot, Fire.WithAlpha(0f)) }).playOnEnable = false;
        Burst(Layer(finale, "Smoke"), new() { Art = "fx_smoke", Count = 14, Life = (0.9f, 1.4f), Speed = (0.3f, 1.4f), Size = (0.5f, 1.4f), Tint = (Smoke, SmokeGone), Additive = false, Gravity = -0.4f }).playOnEnable = false;
        // The whole screen flashes white (not when flashes are switched off).
        var screen = Layer(finale, BlastChain.ScreenFlashName);
        Burst(screen, new() { Art = "fx_white", Count = 1, Life = (0.35f, 0.35f), Size = (12f, 12f), Tint = (White.WithAlpha(0.6f), White.WithAlpha(0f)) }).playOnEnable = false;
        chain.finale = finale;

        // Blasts rattle across the hull for a second and a quarter, then the finale: the whole
        // sequence plays on after the boss itself has gone (its death steps are not held back).
        var clip = new AnimationClip { Name = "boss_explosion", Length = BossExplosionSeconds };
        for (int i = 0; i < BlastCount; i++) clip.AddEvent(BlastInterval * i, nameof(BlastChain.NextBlast));
        clip.AddEvent(FinaleAt, nameof(BlastChain.Finale));
        clip.AddEvent(BossExplosionSeconds, nameof(ExplosionBoss.DestroyParentObject));
        t.AddComponent<Animator>().BindTrigger(BlastChain.Trigger, clip);
        t.AddComponent<ExplosionBoss>();
        t.AddComponent<PlayAnimationOnEnable>().trigger = BlastChain.Trigger;
        Sound(t, SoundNames.ExplodeSmall, 1f);
        return t;
    }

    /// <summary>The boss's death: blasts every <see cref="BlastInterval"/> s, then the finale at <see cref="FinaleAt"/> s.</summary>
    public const int BlastCount = 10;
    public const float BlastInterval = 0.13f;
    public const float FinaleAt = 1.4f;

    /// <summary>
    /// The coin: an item of id 0 with the three coin looks, a trigger circle on the item layer and a
    /// light dynamic body, so the death push throws it up about a unit, tumbling, before it falls
    /// back out through the bottom of the screen.
    /// </summary>
    public static GameObject CoinTemplate(World world)
    {
        var t = world.CreateTemplate("Coin");
        t.Tag = Tags.Item;
        t.Layer = Layers.Item;
        var looks = new List<Sprite>(3);
        foreach (var name in CoinLooks)
            if (world.SpriteOrNull(name) is { } s) looks.Add(s);
        t.AddComponent<SpriteRenderer>().sortingOrder = SortOrder.Items;
        if (looks.Count > 0) t.GetComponent<SpriteRenderer>()!.sprite = looks[0];
        var body = t.AddComponent<Rigidbody2D>();
        body.mass = ShipTuning.DropMass;
        body.gravityScale = ShipTuning.DropGravityScale;
        body.drag = ShipTuning.DropDrag;
        body.inertia = ShipTuning.DropInertia;
        var shape = t.AddComponent<CircleCollider2D>();
        shape.radius = CoinRadius;
        shape.isTrigger = true;
        var item = t.AddComponent<Item>();
        item.id = 0;
        item.coin = looks.ToArray();
        return t;
    }

    public static readonly string[] CoinLooks = { "coin_gold", "coin_silver", "coin_gem" };
    public const float CoinRadius = 0.2f;
}
