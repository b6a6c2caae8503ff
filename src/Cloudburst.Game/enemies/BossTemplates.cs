using Cloudburst.Game.Game;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// The four bosses of the Classic levels, in the order of the spawners' boss slots:
/// 1 the flagship (flies its loop as one body), 2 the orbital fortress (loops spinning, and keeps
/// its strength to itself: no health bar), 3 the sky serpent (comes down to the top of the screen and
/// lets its head, body and tail chase one another round the loop), 4 the mothership (flies in, then sends
/// out its arms while its cannons aim from the hull), 5 the storm crown (the final boss: loops as one body and changes its
/// whole attack when half beaten).
/// </summary>
public static class BossTemplates
{
    /// <summary>What one boss is worth and how hard it is.</summary>
    public sealed record Tuning(float MaxHp, int Point, int Coins, int ItemId);

    // Hit points: the twin guns of shot level 1 kept on the boss do about 20 a second, so the first
    // flagship takes some 15 s of perfect aim and a real fight about 20-25 s. Each decade adds a
    // quarter of these, so the later bosses start lower: with level-1 guns every boss falls in
    // roughly 15-45 s of steady fire at its levels, and better guns halve or third that. The
    // serpent's chain is hard to keep in the sights and the mothership meets the ship late in
    // the game (its hit points reach three and a quarter times these by level 100).
    // The item the last boss drops: a health pickup for the harder decade that follows, except
    // from the serpent met first, at level 30, which leaves the 200-point coin (thrown up like
    // its coins): the decade after it asks the least of the ship's health.
    public static readonly Tuning Flagship = new(240f, 3000, 14, HealthId);
    public static readonly Tuning Fortress = new(340f, 4000, 16, HealthId);
    public static readonly Tuning Serpent = new(320f, 5000, 18, HealthId);
    public static readonly Tuning FirstSerpent = Serpent with { ItemId = BigCoinId };
    public static readonly Tuning Mothership = new(260f, 6000, 20, HealthId);
    // Met once, at level 100, where it has three and a quarter times these.
    public static readonly Tuning StormCrown = new(280f, 10000, 30, HealthId);

    private const int HealthId = 1, BigCoinId = 4;

    /// <summary>Seconds per loop of the bosses that fly as one body.</summary>
    public const float FlagshipLoopSeconds = 8f;
    public const float FortressLoopSeconds = 9f;
    public const float FortressSpinSeconds = 5f;
    public const int SerpentSegments = 12;
    public const float StormCrownLoopSeconds = 11f;

    /// <summary>
    /// Builds the bosses once the effects, the coin and the items exist, and publishes them for
    /// the wave builder, which puts them into the spawners' boss slots.
    /// </summary>
    public static void Publish(GameSceneContext ctx) =>
        ctx.Bosses = Build(ctx.World, ctx.Templates, ctx.ObjectPool);

    /// <summary>
    /// Builds the boss templates in the order of the spawners' boss slots: bosses 1 to 5, then
    /// the first serpent (boss 3 with its own drop, <see cref="EnemyTemplates.FirstSerpent"/>).
    /// </summary>
    public static IReadOnlyList<GameObject?> Build(World world, SceneTemplates shared, GameObject? objectPool = null)
    {
        var kit = new Kit(world, shared, objectPool);
        var ammo = BossWeapons.MakeAmmo(world);
        var flagship = BuildFlagship(kit);
        BossWeapons.ArmFlagship(flagship, ammo);
        var fortress = BuildFortress(kit);
        BossWeapons.ArmFortress(fortress, ammo);
        var serpent = BuildSerpent(kit, Serpent);
        BossWeapons.ArmSerpent(serpent, ammo);
        var first = BuildSerpent(kit, FirstSerpent, "SerpentFirst");
        BossWeapons.ArmSerpent(first, ammo);
        var mothership = BuildMothership(kit);
        BossWeapons.ArmMothership(mothership, ammo);
        var crown = BuildStormCrown(kit);
        BossWeapons.ArmStormCrown(crown, ammo);
        var all = new GameObject?[] { flagship, fortress, serpent, mothership, crown, first };
        foreach (var boss in all)
            if (boss?.GetComponent<BossPhases>() is { } phases) phases.phaseBurst = shared.Explosion;
        return all;
    }

    private sealed record Kit(World World, SceneTemplates Shared, GameObject? Pool);

    private static BossController Body(Kit kit, string name, Tuning tuning, string tag = "Untagged")
    {
        var t = kit.World.CreateTemplate("Boss_" + name);
        t.Tag = tag;
        var b = t.AddComponent<BossController>();
        b.maxHp = tuning.MaxHp;
        b.hp = tuning.MaxHp;
        b.point = tuning.Point;
        b.countCoin = tuning.Coins;
        b.coin = kit.Shared.Coin;
        b.item = tuning.ItemId >= 0 && tuning.ItemId < kit.Shared.Items.Length ? kit.Shared.Items[tuning.ItemId] : null;
        b.explosion = kit.Shared.ExplosionBoss ?? kit.Shared.Explosion;
        b.bulletBurst = kit.Shared.BulletBurst;
        b.objectPool = kit.Pool;
        return b;
    }

    /// <summary>
    /// A hit box of the boss: an enemy marked as a boss part (its hits go to the boss), a trigger
    /// circle on the enemy layer and a kinematic body, with its picture on a child.
    /// </summary>
    private static EnemyController Part(Kit kit, BossController boss, string name, string sprite, Vector3 at, float radius,
        TypePath movement = TypePath.none, bool flipX = false, int sortOffset = 0, bool facesPath = false, float scale = 1f)
    {
        var world = kit.World;
        var go = world.Create(name, boss.gameObject);
        go.Tag = Tags.Enemy;
        go.Layer = Layers.Enemy;
        go.transform.localPosition = at;
        var body = go.AddComponent<Rigidbody2D>();
        body.isKinematic = true;
        body.gravityScale = 0f;
        var shape = go.AddComponent<CircleCollider2D>();
        shape.radius = radius;
        shape.isTrigger = true;
        var e = go.AddComponent<EnemyController>();
        e.isChildOfBoss = true;
        e.isBoss = true;
        e.canMove = false;
        e.typePath = movement;
        e.explosionBulletPlayer = kit.Shared.ExplosionBulletPlayer;
        e.explosion = kit.Shared.Explosion;
        e.coin = kit.Shared.Coin;
        e.objectPool = kit.Pool;

        var art = world.Create("Art", go);
        if (facesPath)
        {
            // A part turned by its path has its local +x ahead, while the art faces down: the
            // picture is turned a quarter round to look ahead, and the part a quarter back so that
            // it still looks down while it waits on the boss.
            go.transform.localEulerAngles = new Vector3(0f, 0f, -90f);
            art.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        }
        if (scale != 1f) art.transform.localScale = new Vector3(scale, scale, 1f);
        var r = art.AddSprite(sprite, SortOrder.Boss + sortOffset);
        r.flipX = flipX;
        return e;
    }

    // Where the bosses stand against the HUD: a boss flies its path exactly, and the paths the
    // boss rows use lie high (set 12 along y = 3.5, set 13 a circle up to y = 4), with the plates
    // of the HUD from y = 4.3 up. The bodies that do not spin carry their parts lower on
    // themselves, so the pictures fight below the plates; the spinning fortress is built small
    // enough to turn clear of them.

    /// <summary>How far below its own position the flagship carries its parts.</summary>
    public const float FlagshipDrop = 0.6f;
    /// <summary>How far below its own position the storm crown carries its parts.</summary>
    public const float StormCrownDrop = 0.9f;
    /// <summary>How far below the stand point the mothership's hull hangs.</summary>
    public const float MothershipDrop = 1.15f;
    /// <summary>The fortress's size against its first drawing.</summary>
    public const float FortressScale = 0.72f;
    /// <summary>
    /// Where the parts that fly the loop wait on a boss that stands at the stand point (0, 4.25):
    /// 0.25 below it, at (0, 4), the first and last point of the circle the rows give these bosses.
    /// A loop restarts where its part began, so parts that begin on the loop's closing point go
    /// round it without a jump.
    /// </summary>
    public static readonly Vector3 DockedPart = new(0f, -0.25f, 0f);

    private static GameObject BuildFlagship(Kit kit)
    {
        var b = Body(kit, "Flagship", Flagship);
        b.isMove = true;
        b.speedMove = FlagshipLoopSeconds;
        var down = new Vector3(0f, -FlagshipDrop, 0f);
        Part(kit, b, "Core", "boss_1_core", down, 0.62f);
        Part(kit, b, "WingLeft", "boss_1_wing_l", down + new Vector3(-1.1f, 0.15f, 0f), 0.45f, sortOffset: -1);
        Part(kit, b, "WingRight", "boss_1_wing_r", down + new Vector3(1.1f, 0.15f, 0f), 0.45f, sortOffset: -1);
        Part(kit, b, "Turret", "boss_1_turret", down + new Vector3(0f, -0.25f, 0f), 0.25f, sortOffset: 1);
        return b.gameObject;
    }

    private static GameObject BuildFortress(Kit kit)
    {
        var b = Body(kit, "Fortress", Fortress, Tags.Boss2);
        b.isMove = true;
        b.speedMove = FortressLoopSeconds;
        b.isRotate = true;
        b.speedRotate = FortressSpinSeconds;
        const float k = FortressScale;
        Part(kit, b, "Core", "boss_2_core", Vector3.Zero, 0.72f * k, scale: k);
        for (int i = 0; i < 4; i++)
        {
            float a = (45f + 90f * i) * MathX.Deg2Rad;
            Part(kit, b, "Pod" + i, "boss_2_pod", new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (1.15f * k), 0.34f * k, sortOffset: 1, scale: k);
        }
        return b.gameObject;
    }

    private static GameObject BuildSerpent(Kit kit, Tuning tuning, string name = "Serpent")
    {
        var b = Body(kit, name, tuning);
        // The body has no picture: it comes down to the stand point with the whole chain coiled
        // at the head of the loop, then lets the chain out link by link.
        b.isMove = true;
        b.speedMove = 0f;
        Part(kit, b, "Head", "boss_3_head", DockedPart, 0.55f, TypePath.path, sortOffset: 2, facesPath: true);
        for (int i = 0; i < SerpentSegments; i++)
            Part(kit, b, "Segment" + i, "boss_3_segment", DockedPart, 0.32f, TypePath.path, sortOffset: 1, facesPath: true);
        Part(kit, b, "Tail", "boss_3_tail", DockedPart, 0.28f, TypePath.path, facesPath: true);
        return b.gameObject;
    }

    private static GameObject BuildMothership(Kit kit)
    {
        var b = Body(kit, "Mothership", Mothership);
        b.isMove = true;
        b.speedMove = 0f;
        // The hull hangs below the stand point with its cannons under it; the arms ride docked
        // on its crown until it lets them out round the loop.
        Part(kit, b, "Core", "boss_4_core", new Vector3(0f, -MothershipDrop, 0f), 0.85f);
        Part(kit, b, "ArmLeft", "boss_4_arm", DockedPart, 0.36f, TypePath.path, sortOffset: -1, facesPath: true);
        Part(kit, b, "ArmRight", "boss_4_arm", DockedPart, 0.36f, TypePath.path, flipX: true, sortOffset: -1, facesPath: true);
        Part(kit, b, "CannonLeft", "boss_4_cannon", new Vector3(-0.6f, -MothershipDrop - 0.75f, 0f), 0.28f, sortOffset: 1);
        Part(kit, b, "CannonRight", "boss_4_cannon", new Vector3(0.6f, -MothershipDrop - 0.75f, 0f), 0.28f, sortOffset: 1);
        return b.gameObject;
    }

    private static GameObject BuildStormCrown(Kit kit)
    {
        var b = Body(kit, "StormCrown", StormCrown);
        b.isMove = true;
        b.speedMove = StormCrownLoopSeconds;
        var down = new Vector3(0f, -StormCrownDrop, 0f);
        Part(kit, b, "Core", "boss_5_core", down, 0.8f, sortOffset: 1);
        Part(kit, b, "WingLeft", "boss_5_wing_l", down + new Vector3(-1.25f, 0.1f, 0f), 0.4f);
        Part(kit, b, "WingRight", "boss_5_wing_r", down + new Vector3(1.25f, 0.1f, 0f), 0.4f);
        return b.gameObject;
    }
}
