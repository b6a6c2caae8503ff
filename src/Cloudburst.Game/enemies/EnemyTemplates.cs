using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;

namespace Cloudburst.Game.Enemies;

/// <summary>The enemy templates of both spawners: indexed by a wave row's idEnemy (Classic) or drawn at random (Freestyle).</summary>
public sealed class EnemyTemplateSet(GameObject[] left, GameObject[] right, GameObject[] freestyle)
{
    public GameObject[] Left { get; } = left;
    public GameObject[] Right { get; } = right;
    public GameObject[] Freestyle { get; } = freestyle;
}

/// <summary>
/// Builds the enemy kinds. Classic indices (the same on both sides): 0 dart and 1 saucer (the
/// random pair of idEnemy 0, both light path flyers), 2 fighter, 3 gunship (path flyers), 4
/// spinner, 5 bomber (straight dives), 6..9 bosses 1..4, 10 diver (a light straight dive), 11
/// the final boss, 12 boss 3 as met first (its own drop).
/// Freestyle has four straight-diving kinds. Path flyers show the colour variant of their row's
/// placement (typePath 0..5).
/// </summary>
public static class EnemyTemplates
{
    public const int Dart = 0, Saucer = 1, Fighter = 2, Gunship = 3, Spinner = 4, Bomber = 5;
    public const int Boss1 = 6, Boss2 = 7, Boss3 = 8, Boss4 = 9;
    public const int Diver = 10;
    /// <summary>The final boss, met once, at the hundredth level.</summary>
    public const int Boss5 = 11;
    /// <summary>Boss 3 as met first, at the thirtieth level: it drops the 200-point coin instead of health.</summary>
    public const int FirstSerpent = 12;
    public const int ClassicCount = 13;
    /// <summary>The boss slots: bosses 1 to 5, then the first serpent.</summary>
    public const int BossCount = 6;
    public const int FreestyleCount = 4;
    public const int VariantCount = 6;

    public static bool IsBossIndex(int idEnemy) => (idEnemy >= Boss1 && idEnemy <= Boss4) || idEnemy is Boss5 or FirstSerpent;

    /// <summary>The template index of boss slot n (1..5 the bosses, 6 the first serpent).</summary>
    public static int BossIndex(int n) => n switch { 5 => Boss5, 6 => FirstSerpent, _ => Boss1 + n - 1 };

    /// <summary>What makes one kind: look, movement, toughness, rewards and its guns.</summary>
    public sealed record Kind
    {
        public required string Name { get; init; }
        public required string Sprite { get; init; }
        public required TypePath Movement { get; init; }
        public required float MaxHp { get; init; }
        /// <summary>Score for destroying it.</summary>
        public required int Point { get; init; }
        /// <summary>Coins it drops.</summary>
        public required int Coins { get; init; }
        /// <summary>Radius of its hit circle, world units.</summary>
        public required float Radius { get; init; }
        public bool Rotate { get; init; }
        public float RotateSeconds { get; init; } = 1f;
        /// <summary>Shows the colour variant of its row's placement.</summary>
        public bool Variants { get; init; } = true;
        public bool Trail { get; init; }
        public Gun? Guns { get; init; }
    }

    public static readonly Kind[] Classic =
    {
        // A single aimed shot that becomes a small aimed fan.
        new() { Name = "dart", Sprite = "enemy_a", Movement = TypePath.path, MaxHp = 2f, Point = 10, Coins = 1, Radius = 0.24f, Trail = true, Guns = (e, b) => e
            .Wait(0.8f)
            .Fire(Aimed(e, b.Red, ways: 1, between: 12f), every: 2.4f, cut: 0.4f, count: (1, 1, 1), speed: (2.3f, 0.4f)) },
        // A ring of bullets all round, denser and quicker later on.
        new() { Name = "saucer", Sprite = "enemy_b", Movement = TypePath.path, MaxHp = 3f, Point = 15, Coins = 1, Radius = 0.3f, Trail = true, Guns = (e, b) => e
            .Wait(1.0f)
            .Fire(e.Add<KestoCircleShot>(b.Pink), every: 2.6f, cut: 0.4f, count: (8, 6, 1), speed: (1.8f, 0.5f)) },
        // Two quick fans straight down.
        new() { Name = "fighter", Sprite = "enemy_c", Movement = TypePath.path, MaxHp = 5f, Point = 25, Coins = 2, Radius = 0.34f, Trail = true, Guns = (e, b) => e
            .Wait(0.7f)
            .Fire(Fan(e, b.Purple, centre: 180f, between: 14f, nextLine: 0.22f), every: 2.2f, cut: 0.4f, count: (3, 2, 2), speed: (2.6f, 0.45f)) },
        // Turning spiral arms, then a fan of needles at the ship.
        new() { Name = "gunship", Sprite = "enemy_d", Movement = TypePath.path, MaxHp = 12f, Point = 60, Coins = 4, Radius = 0.42f, Trail = true, Guns = (e, b) => e
            .Wait(0.9f)
            .Fire(Spiral(e, b.Lime, shift: 11f, pause: 0.07f), every: 1.5f, cut: 0.3f, count: (3, 1, 6), speed: (1.9f, 0.4f))
            .Fire(Aimed(e, b.Needle, ways: 3, between: 10f), every: 1.8f, cut: 0.45f, count: (3, 2, 1), speed: (3.0f, 0.4f)) },
        // A star spiral thrown out while it spins down the screen.
        new() { Name = "spinner", Sprite = "enemy_e", Movement = TypePath.line, MaxHp = 6f, Point = 30, Coins = 2, Radius = 0.3f, Rotate = true, RotateSeconds = 1.2f, Guns = (e, b) => e
            .Wait(0.6f)
            .Fire(Whirl(e, b.Star, start: 0f, shift: 30f, pause: 0.04f), every: 1.8f, cut: 0.4f, count: (12, 8, 1), speed: (2.0f, 0.5f)) },
        // Heavy shells spread in slowing lines below it.
        new() { Name = "bomber", Sprite = "enemy_f", Movement = TypePath.line, MaxHp = 9f, Point = 45, Coins = 3, Radius = 0.38f, Guns = (e, b) => e
            .Wait(0.7f)
            .Fire(Spread(e, b.BigOrange, between: 18f, diff: 0.6f), every: 2.4f, cut: 0.33f, count: (5, 1, 2), speed: (3.0f, 0.4f)) },
    };

    /// <summary>The straight diver of swarm rows: a dart in its own colours that drops rather than flies.</summary>
    public static readonly Kind DiverKind = new() { Name = "diver", Sprite = "enemy_a_5", Movement = TypePath.line, MaxHp = 1.5f, Point = 8, Coins = 1, Radius = 0.24f, Variants = false, Guns = (e, b) => e
        .Wait(0.5f)
        .Fire(Stream(e, b.Needle, pause: 0.12f), every: 2.0f, cut: 0.4f, count: (1, 1, 1), speed: (2.8f, 0.3f)) };

    /// <summary>Stand-ins for the boss slots until the boss templates are supplied: a heavy gunship that flies the row's path.</summary>
    public static readonly Kind[] BossStandIns =
    {
        new() { Name = "boss_1", Sprite = "enemy_d_1", Movement = TypePath.path, MaxHp = 60f, Point = 300, Coins = 10, Radius = 0.6f, Variants = false, Guns = BossGuns },
        new() { Name = "boss_2", Sprite = "enemy_d_2", Movement = TypePath.path, MaxHp = 80f, Point = 400, Coins = 12, Radius = 0.6f, Variants = false, Guns = BossGuns },
        new() { Name = "boss_3", Sprite = "enemy_d_3", Movement = TypePath.path, MaxHp = 100f, Point = 500, Coins = 14, Radius = 0.6f, Variants = false, Guns = BossGuns },
        new() { Name = "boss_4", Sprite = "enemy_d_4", Movement = TypePath.path, MaxHp = 120f, Point = 600, Coins = 16, Radius = 0.6f, Variants = false, Guns = BossGuns },
        new() { Name = "boss_5", Sprite = "enemy_d_4", Movement = TypePath.path, MaxHp = 140f, Point = 800, Coins = 20, Radius = 0.6f, Variants = false, Guns = BossGuns },
        new() { Name = "boss_3_first", Sprite = "enemy_d_3", Movement = TypePath.path, MaxHp = 100f, Point = 500, Coins = 14, Radius = 0.6f, Variants = false, Guns = BossGuns },
    };

    private static void BossGuns(Guns e, BulletSet b) => e
        .Wait(1.2f)
        .Fire(SpiralFans(e, b.Ring, ways: 3, shift: 9f, nextLine: 0.12f), every: 1.5f, cut: 0.3f, count: (4, 1, 4), speed: (2.2f, 0.45f))
        .Fire(e.Add<KestoCircleShot>(b.Red), every: 2.0f, cut: 0.4f, count: (16, 8, 1), speed: (1.8f, 0.5f));

    public static readonly Kind[] FreestyleKinds =
    {
        new() { Name = "fs_1", Sprite = "enemy_fs_1", Movement = TypePath.line, MaxHp = 2f, Point = 10, Coins = 1, Radius = 0.3f, Variants = false, Guns = (e, b) => e
            .Wait(0.9f)
            .Fire(Aimed(e, b.Red, ways: 1, between: 12f), every: 1.6f, cut: 0.4f, count: (1, 2, 1), speed: (2.5f, 0.5f)) },
        new() { Name = "fs_2", Sprite = "enemy_fs_2", Movement = TypePath.line, MaxHp = 3f, Point = 15, Coins = 1, Radius = 0.31f, Variants = false, Guns = (e, b) => e
            .Wait(0.9f)
            .Fire(e.Add<KestoCircleShot>(b.Pink), every: 1.8f, cut: 0.4f, count: (6, 6, 1), speed: (2.0f, 0.5f)) },
        new() { Name = "fs_3", Sprite = "enemy_fs_3", Movement = TypePath.line, MaxHp = 5f, Point = 25, Coins = 2, Radius = 0.27f, Variants = false, Guns = (e, b) => e
            .Wait(0.9f)
            .Fire(Wavy(e, b.Lime, between: 20f, range: 40f, wave: 12f, nextLine: 0.2f), every: 1.8f, cut: 0.4f, count: (3, 2, 2), speed: (2.4f, 0.4f)) },
        new() { Name = "fs_4", Sprite = "enemy_fs_4", Movement = TypePath.line, MaxHp = 8f, Point = 40, Coins = 3, Radius = 0.35f, Variants = false, Guns = (e, b) => e
            .Wait(0.9f)
            .Fire(Spread(e, b.BigOrange, between: 18f, diff: 0.6f), every: 2.0f, cut: 0.4f, count: (4, 2, 2), speed: (3.0f, 0.4f)) },
    };

    /// <summary>
    /// Builds every template. The drops and effects come from the other areas and may be missing
    /// while those are built; <paramref name="bosses"/> fills indices 6..9 when given (a null entry
    /// keeps the stand-in). A sprite name missing from loaded art stops the build naming it; with
    /// no art loaded at all (headless runs) templates have no pictures.
    /// </summary>
    public static EnemyTemplateSet Build(World world, GameObject objectPoolNode, GameObject? coin = null, GameObject? explosion = null,
        GameObject? explosionBulletPlayer = null, IReadOnlyList<GameObject>? items = null, IReadOnlyList<GameObject?>? bosses = null)
    {
        var rewards = new Rewards(objectPoolNode, coin, explosion, explosionBulletPlayer, items, BulletSet.Build(world));
        var classic = new GameObject[ClassicCount];
        for (int i = 0; i < Classic.Length; i++) classic[i] = Make(world, Classic[i], rewards);
        for (int b = 0; b < BossStandIns.Length; b++)
            classic[BossIndex(b + 1)] = bosses is not null && b < bosses.Count && bosses[b] is not null
                ? bosses[b]!
                : Make(world, BossStandIns[b], rewards);
        classic[Diver] = Make(world, DiverKind, rewards);

        var freestyle = new GameObject[FreestyleCount];
        var freestyleRewards = rewards with { Bullets = BulletSet.BuildFreestyle(world) };
        for (int i = 0; i < FreestyleCount; i++) freestyle[i] = Make(world, FreestyleKinds[i], freestyleRewards);

        // Both sides release the same kinds; the arrays are separate so one side's list can change alone.
        return new EnemyTemplateSet((GameObject[])classic.Clone(), classic, freestyle);
    }

    private sealed record Rewards(GameObject ObjectPool, GameObject? Coin, GameObject? Explosion, GameObject? Spark,
        IReadOnlyList<GameObject>? Items, BulletSet Bullets);

    private static GameObject Make(World world, Kind kind, Rewards rewards)
    {
        var t = world.CreateTemplate("Enemy_" + kind.Name);
        t.Tag = Tags.Enemy;
        t.Layer = Layers.Enemy;

        var body = t.AddComponent<Rigidbody2D>();
        body.isKinematic = true;
        body.gravityScale = 0f;
        var shape = t.AddComponent<CircleCollider2D>();
        shape.radius = kind.Radius;
        shape.isTrigger = true;

        var e = t.AddComponent<EnemyController>();
        e.typePath = kind.Movement;
        e.maxHp = kind.MaxHp;
        e.point = kind.Point;
        e.countCoin = kind.Coins;
        e.isRotate = kind.Rotate;
        e.speedRotate = kind.RotateSeconds;
        e.coin = rewards.Coin;
        e.explosion = rewards.Explosion;
        e.explosionBulletPlayer = rewards.Spark;
        e.objectPool = rewards.ObjectPool;
        if (rewards.Items is not null) e.Item = new List<GameObject>(rewards.Items);
        e.spriteEnemy = kind.Variants ? Variants(world, kind.Sprite) : Array.Empty<Sprite>();

        // The picture is the first child (the variant is set there). The art faces down; path
        // flyers are turned so that their local +x, which the path orientation points along the
        // flight, is the nose.
        var look = world.Create("Sprite", t);
        var renderer = look.AddComponent<SpriteRenderer>();
        renderer.sprite = Picture(world, kind.Sprite);
        renderer.sortingOrder = SortOrder.Enemies;
        if (kind.Movement == TypePath.path) look.transform.localEulerAngles = new Vector3(0f, 0f, 90f);

        if (kind.Trail)
        {
            var trail = world.Create("Trail", t);
            trail.transform.localPosition = new Vector3(-kind.Radius, 0f, 0f);
            var p = trail.AddComponent<ParticleSystem>();
            p.looping = true;
            p.emissionRate = 18f;
            p.burstCount = 0;
            p.maxParticles = 16;
            p.lifeMin = 0.15f;
            p.lifeMax = 0.3f;
            p.speedMin = 0.3f;
            p.speedMax = 0.8f;
            p.sizeStart = 0.12f;
            p.sizeEnd = 0.02f;
            p.spreadDegrees = 30f;
            p.directionDegrees = 180f;
            p.colorStart = new Color(1f, 0.75f, 0.35f, 0.9f);
            p.colorEnd = new Color(1f, 0.3f, 0.1f, 0f);
            p.sprite = world.SpriteOrNull("fx_spark");
            p.sortingOrder = SortOrder.Enemies - 1;
        }

        if (kind.Guns is not null)
        {
            var guns = new Guns(t);
            kind.Guns(guns, rewards.Bullets);
            guns.Finish();
        }
        return t;
    }

    // ---- the shot kinds the enemies use (angles: 0 up the screen, 180 straight down) ----

    private static KestoBaseShot Aimed(Guns g, GameObject bullet, int ways, float between)
    {
        var s = g.Add<KestoNwayLockOnShot>(bullet);
        s._WayNum = ways;
        s._BetweenAngle = between;
        s._NextLineDelay = 0f;
        return s;
    }

    private static KestoBaseShot Fan(Guns g, GameObject bullet, float centre, float between, float nextLine)
    {
        var s = g.Add<KestoNwayShot>(bullet);
        s._CenterAngle = centre;
        s._BetweenAngle = between;
        s._NextLineDelay = nextLine;
        return s;
    }

    private static KestoBaseShot Spiral(Guns g, GameObject bullet, float shift, float pause)
    {
        var s = g.Add<KestoSpiralMultiShot>(bullet);
        s._StartAngle = 180f;
        s._ShiftAngle = shift;
        s._BetweenDelay = pause;
        return s;
    }

    private static KestoBaseShot Whirl(Guns g, GameObject bullet, float start, float shift, float pause)
    {
        var s = g.Add<KestoSpiralShot>(bullet);
        s._StartAngle = start;
        s._ShiftAngle = shift;
        s._BetweenDelay = pause;
        return s;
    }

    private static KestoBaseShot Spread(Guns g, GameObject bullet, float between, float diff)
    {
        var s = g.Add<KestoSpreadNwayShot>(bullet);
        s._CenterAngle = 180f;
        s._BetweenAngle = between;
        s._DiffSpeed = diff;
        return s;
    }

    private static KestoBaseShot Stream(Guns g, GameObject bullet, float pause)
    {
        var s = g.Add<KestoLinearLockOnShot>(bullet);
        s._BetweenDelay = pause;
        return s;
    }

    private static KestoBaseShot SpiralFans(Guns g, GameObject bullet, int ways, float shift, float nextLine)
    {
        var s = g.Add<KestoSpiralMultiNwayShot>(bullet);
        s._WayNum = ways;
        s._StartAngle = 180f;
        s._ShiftAngle = shift;
        s._BetweenAngle = 12f;
        s._NextLineDelay = nextLine;
        return s;
    }

    private static KestoBaseShot Wavy(Guns g, GameObject bullet, float between, float range, float wave, float nextLine)
    {
        var s = g.Add<KestoSinWaveBulletNwayShot>(bullet);
        s._CenterAngle = 180f;
        s._BetweenAngle = between;
        s._WaveRangeSize = range;
        s._WaveSpeed = wave;
        s._NextLineDelay = nextLine;
        return s;
    }

    private static Sprite[] Variants(World world, string baseName)
    {
        var variants = new Sprite[VariantCount];
        bool any = false;
        for (int i = 0; i < VariantCount; i++)
        {
            var s = Picture(world, $"{baseName}_{i}");
            if (s is not null) { variants[i] = s; any = true; }
        }
        return any ? variants : Array.Empty<Sprite>();
    }

    internal static Sprite? Picture(World world, string name)
    {
        if (world.Assets.SpriteCount == 0) return null;
        if (world.Assets.TryGetSprite(name, out var s)) return s;
        throw new InvalidOperationException($"enemy templates: the art has no sprite named '{name}'");
    }
}

/// <summary>Sets up one enemy template's guns: its shot controller, its shots and how they grow with the level.</summary>
public delegate void Gun(Guns guns, BulletSet bullets);

/// <summary>The enemy bullets, one template per look, all of one power.</summary>
public sealed class BulletSet
{
    public GameObject Red, Pink, Purple, Lime, BigOrange, Needle, Star, Ring;

    private BulletSet(World world, float power, string prefix)
    {
        Red = Make(world, "ebullet_round_red", 0.08f, power, prefix);
        Pink = Make(world, "ebullet_round_pink", 0.08f, power, prefix);
        Purple = Make(world, "ebullet_round_purple", 0.08f, power, prefix);
        Lime = Make(world, "ebullet_round_lime", 0.08f, power, prefix);
        BigOrange = Make(world, "ebullet_big_orange", 0.15f, power, prefix);
        Needle = Make(world, "ebullet_needle", 0.06f, power, prefix);
        Star = Make(world, "ebullet_star", 0.08f, power, prefix);
        Ring = Make(world, "ebullet_ring", 0.09f, power, prefix);
    }

    /// <summary>The Classic enemies' bullets: <see cref="Power"/> each, against the ship's ten hit points.</summary>
    public static BulletSet Build(World world) => new(world, Power, "EnemyBullet_");

    /// <summary>
    /// The Freestyle enemies' bullets: <see cref="FreestylePower"/> each, so that, against the
    /// ship's single hit point there, one bullet ends the run.
    /// </summary>
    public static BulletSet BuildFreestyle(World world) => new(world, FreestylePower, "FreestyleBullet_");

    /// <summary>Hit circles are smaller than the pictures (the glow and the rim never hurt), as players expect.</summary>
    public const float HitShare = 0.75f;

    /// <summary>What one Classic enemy bullet takes from the ship before the level's bonus.</summary>
    public const float Power = 0.5f;

    /// <summary>What one Freestyle enemy bullet takes from the ship (the level there is always 0).</summary>
    public const float FreestylePower = 1.0f;

    private static GameObject Make(World world, string sprite, float radius, float power, string prefix) =>
        KestoBulletFactory.CreateTemplate(world, prefix + sprite, playerBullet: false, EnemyTemplates.Picture(world, sprite), power: power, radius: radius * HitShare);
}

/// <summary>
/// Builds a template's looping shot list: an opening pause after the enemy appears, then each
/// shot with the pause that follows it. <see cref="EnemyShotTuning"/> keeps the level-0 values
/// and how far each grows by the hundredth level.
/// </summary>
public sealed class Guns
{
    private readonly GameObject _template;
    private readonly KestoShotCtrl _ctrl;
    private readonly EnemyShotTuning _tuning;
    private readonly List<ShotGrowth> _growth = new();

    internal Guns(GameObject template)
    {
        _template = template;
        _ctrl = template.AddComponent<KestoShotCtrl>();
        _ctrl._Loop = true;
        _tuning = template.AddComponent<EnemyShotTuning>();
    }

    /// <summary>Adds a shot kind to the template, firing <paramref name="bullet"/>.</summary>
    public T Add<T>(GameObject bullet) where T : KestoBaseShot, new()
    {
        var shot = _template.AddComponent<T>();
        shot._BulletPrefab = bullet;
        // Edges take the bullets back; the lifetime only catches one that strays past them.
        shot._UseAutoRelease = true;
        shot._AutoReleaseTime = 8f;
        return shot;
    }

    /// <summary>A pause with no shot (the first one lets the enemy come into view).</summary>
    public Guns Wait(float seconds)
    {
        _ctrl._ShotList.Add(new ShotInfo(null, seconds));
        _growth.Add(new ShotGrowth { Delay = seconds });
        return this;
    }

    /// <summary>
    /// Fires <paramref name="shot"/> and waits <paramref name="every"/> seconds, a wait cut by the
    /// fraction <paramref name="cut"/> at the hundredth level. <paramref name="count"/> is the
    /// shot's count at level 1 (ways, arms or bullets), what it gains by the hundredth level and the
    /// bullets per count; <paramref name="speed"/> the bullet speed and the fraction it gains.
    /// </summary>
    public Guns Fire(KestoBaseShot shot, float every, float cut, (int baseCount, int extra, int per) count, (float speed, float growth) speed)
    {
        _ctrl._ShotList.Add(new ShotInfo(shot, every));
        _growth.Add(new ShotGrowth
        {
            Delay = every,
            DelayCut = cut,
            BaseCount = count.baseCount,
            ExtraCount = count.extra,
            PerCount = count.per,
            BaseSpeed = speed.speed,
            SpeedGrowth = speed.growth,
        });
        return this;
    }

    internal void Finish()
    {
        _tuning.ctrl = _ctrl;
        _tuning.entries = _growth.ToArray();
        _tuning.Apply(0f, DifficultyTable.Of(Difficulty.Normal));
    }
}

/// <summary>
/// How one entry of an enemy's shot list grows from the first level to the hundredth: the pause
/// after it and the fraction cut from that pause, and for a shot its count (ways, arms or bullets)
/// at the first level, what it gains and the bullets per count, its bullet speed and the fraction
/// that speed gains.
/// </summary>
public readonly record struct ShotGrowth
{
    public float Delay { get; init; }
    public float DelayCut { get; init; }
    public int BaseCount { get; init; }
    public int ExtraCount { get; init; }
    public int PerCount { get; init; }
    public float BaseSpeed { get; init; }
    public float SpeedGrowth { get; init; }
}

/// <summary>
/// An enemy's bullet patterns at its strength: more ways, arms or bullets, quicker bullets and
/// shorter pauses as the level rises. Set afresh from the level-0 values every time the enemy
/// comes into play, since a pooled enemy returns at other levels.
/// </summary>
public sealed class EnemyShotTuning : Component
{
    public KestoShotCtrl? ctrl;
    /// <summary>One per entry of the controller's shot list, in its order.</summary>
    public ShotGrowth[] entries = Array.Empty<ShotGrowth>();

    /// <summary>
    /// Strength 0 (first level) to 1 (hundredth level), at a difficulty's figures (NORMAL's change
    /// nothing: every value is then exactly the designed one).
    /// </summary>
    public void Apply(float strength, in DifficultyFigures figures)
    {
        if (ctrl is null) return;
        float t = MathX.Clamp01(strength);
        var list = ctrl._ShotList;
        for (int i = 0; i < list.Count && i < entries.Length; i++)
        {
            var info = list[i];
            if (info is null) continue;
            var e = entries[i];
            bool designed = figures.IsIdentity;
            if (info._ShotObj is { } shot)
            {
                SetCount(shot, figures.Count(e.BaseCount + (int)MathF.Round(e.ExtraCount * t)), e.PerCount);
                shot._BulletSpeed = e.BaseSpeed * (1f + e.SpeedGrowth * t);
                if (!designed) shot._BulletSpeed *= figures.BulletSpeed;
            }
            info._AfterDelay = e.Delay * (1f - e.DelayCut * t);
            // The opening pause lets the enemy come into view: only the pauses after shots change.
            if (!designed && info._ShotObj is not null) info._AfterDelay *= figures.ShotPause;
        }
    }

    /// <summary>Sets what a shot's count means for its kind (its arms or its ways) and the bullets that makes.</summary>
    private static void SetCount(KestoBaseShot shot, int count, int per)
    {
        switch (shot)
        {
            case KestoSpiralMultiNwayShot s:
                s._SpiralWayNum = count;
                s._BulletNum = count * s._WayNum * per;
                return;
            case KestoSpiralMultiShot s: s._SpiralWayNum = count; break;
            case KestoNwayShot s: s._WayNum = count; break;
            case KestoSpreadNwayShot s: s._WayNum = count; break;
            case KestoSinWaveBulletNwayShot s: s._WayNum = count; break;
        }
        shot._BulletNum = count * per;
    }
}
