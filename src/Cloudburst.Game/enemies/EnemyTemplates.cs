using System.Numerics;
using Cloudburst.Platform;

namespace Cloudburst.Game;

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
/// spinner, 5 bomber (straight dives), 6..9 bosses 1..4, 10 diver (a light straight dive).
/// Freestyle has four straight-diving kinds. Path flyers show the colour variant of their row's
/// placement (typePath 0..5).
/// </summary>
public static class EnemyTemplates
{
    public const int Dart = 0, Saucer = 1, Fighter = 2, Gunship = 3, Spinner = 4, Bomber = 5;
    public const int Boss1 = 6, Boss2 = 7, Boss3 = 8, Boss4 = 9;
    public const int Diver = 10;
    public const int ClassicCount = 11;
    public const int FreestyleCount = 4;
    public const int VariantCount = 6;

    public static bool IsBossIndex(int idEnemy) => idEnemy >= Boss1 && idEnemy <= Boss4;

    /// <summary>What makes one kind: look, movement, toughness and rewards.</summary>
    public sealed record Kind(string Name, string Sprite, TypePath Movement, float MaxHp, int Point, int Coins, float Radius,
        bool Rotate = false, float RotateSeconds = 1f, bool Variants = true, bool Trail = false);

    public static readonly Kind[] Classic =
    {
        new("dart", "enemy_a", TypePath.path, 2f, 10, 1, 0.24f, Trail: true),
        new("saucer", "enemy_b", TypePath.path, 3f, 15, 1, 0.3f, Trail: true),
        new("fighter", "enemy_c", TypePath.path, 5f, 25, 2, 0.34f, Trail: true),
        new("gunship", "enemy_d", TypePath.path, 12f, 60, 4, 0.42f, Trail: true),
        new("spinner", "enemy_e", TypePath.line, 6f, 30, 2, 0.3f, Rotate: true, RotateSeconds: 1.2f),
        new("bomber", "enemy_f", TypePath.line, 9f, 45, 3, 0.38f),
    };

    /// <summary>The straight diver of swarm rows: a dart in its own colours that drops rather than flies.</summary>
    public static readonly Kind DiverKind = new("diver", "enemy_a_5", TypePath.line, 1.5f, 8, 1, 0.24f, Variants: false);

    /// <summary>Stand-ins for bosses 1..4 until the boss templates are supplied: a heavy gunship that flies the row's path.</summary>
    public static readonly Kind[] BossStandIns =
    {
        new("boss_1", "enemy_d_1", TypePath.path, 60f, 300, 10, 0.6f, Variants: false),
        new("boss_2", "enemy_d_2", TypePath.path, 80f, 400, 12, 0.6f, Variants: false),
        new("boss_3", "enemy_d_3", TypePath.path, 100f, 500, 14, 0.6f, Variants: false),
        new("boss_4", "enemy_d_4", TypePath.path, 120f, 600, 16, 0.6f, Variants: false),
    };

    public static readonly Kind[] FreestyleKinds =
    {
        new("fs_1", "enemy_fs_1", TypePath.line, 2f, 10, 1, 0.3f, Variants: false),
        new("fs_2", "enemy_fs_2", TypePath.line, 3f, 15, 1, 0.31f, Variants: false),
        new("fs_3", "enemy_fs_3", TypePath.line, 5f, 25, 2, 0.27f, Variants: false),
        new("fs_4", "enemy_fs_4", TypePath.line, 8f, 40, 3, 0.35f, Variants: false),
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
        var rewards = new Rewards(objectPoolNode, coin, explosion, explosionBulletPlayer, items);
        var classic = new GameObject[ClassicCount];
        for (int i = 0; i < Classic.Length; i++) classic[i] = Make(world, Classic[i], rewards);
        for (int b = 0; b < 4; b++)
            classic[Boss1 + b] = bosses is not null && b < bosses.Count && bosses[b] is not null
                ? bosses[b]!
                : Make(world, BossStandIns[b], rewards);
        classic[Diver] = Make(world, DiverKind, rewards);

        var freestyle = new GameObject[FreestyleCount];
        for (int i = 0; i < FreestyleCount; i++) freestyle[i] = Make(world, FreestyleKinds[i], rewards);

        // Both sides release the same kinds; the arrays are separate so one side's list can change alone.
        return new EnemyTemplateSet((GameObject[])classic.Clone(), classic, freestyle);
    }

    private sealed record Rewards(GameObject ObjectPool, GameObject? Coin, GameObject? Explosion, GameObject? Spark, IReadOnlyList<GameObject>? Items);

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
        return t;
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

    private static Sprite? Picture(World world, string name)
    {
        if (world.Assets.SpriteCount == 0) return null;
        if (world.Assets.TryGetSprite(name, out var s)) return s;
        throw new InvalidOperationException($"enemy templates: the art has no sprite named '{name}'");
    }
}
