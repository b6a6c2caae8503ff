/*
 * Builds a small combat world in code and supplies the templates and helpers that fill it. The
 * constructor sets up layers, camera, pool node and manager first, then the spawners and the ship,
 * and last the effect and drop templates that EnemyTemplate and BossTemplate point to. Enemies and
 * bosses are spawned through the world's pool with the right spawner's object passed along, so
 * that is the spawner whose level and path a test has to set.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Player;
using Cloudburst.Game.Scene;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>
/// A small combat scene: camera, pool node, two spawners under one parent, a ship in play, and
/// templates for an enemy with its explosion, spark, coin and eight power-ups.
/// </summary>
internal sealed class CombatFixture : TestScene
{
    public readonly Camera Camera;
    public readonly GameObject ObjectPool;
    public readonly GameObject Spawners;
    public readonly GenEnemy Spawner;
    public readonly GenEnemy SpawnerLeft;
    public readonly PlaneController Ship;
    public readonly ShakeCamera Shake;
    public readonly GameObject Explosion;
    public readonly GameObject Spark;
    public readonly GameObject Coin;
    public readonly List<GameObject> Items = new();

    public CombatFixture(ulong seed = 3) : base(seed)
    {
        LayerSetup.Configure(World.Physics);
        var cam = World.Create("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        World.MainCamera = Camera;
        ObjectPool = World.Create("ObjectPool");
        ObjectPool.Tag = Tags.ObjectPool;
        World.Create("Manager").AddComponent<Manager>();

        Spawners = World.Create("Spawners");
        SpawnerLeft = QuietSpawner("GenEnemy_Left", new Vector3(-1, 0, 0));
        Spawner = QuietSpawner("GenEnemy_Right", new Vector3(1, 0, 0));

        var shipGo = World.Create("Ship");
        shipGo.Tag = Tags.Player;
        shipGo.Layer = Layers.Player;
        // The ship stays inactive while its components are added and the shake is given its
        // camera; OnStart comes last, when all of that is in place.
        shipGo.SetActive(false);
        Ship = shipGo.AddComponent<PlaneController>();
        Shake = shipGo.AddComponent<ShakeCamera>();
        Shake.cam = cam;
        Ship.OnStart();

        Explosion = Effect("Explosion");
        Spark = Effect("Spark");
        Coin = Drop("Coin", 0);
        Coin.GetComponent<Item>()!.coin = new[] { Look("coin_gold"), Look("coin_silver"), Look("coin_gem") };
        // Ids run from 1 to 8 because 0 is the coin's, so Items[3] is the power-up with id 4.
        for (int i = 0; i < 8; i++) Items.Add(Drop("PowerUp" + i, i + 1));
    }

    /// <summary>A spawner that only hands out its fields: its own wave routine never starts.</summary>
    private GenEnemy QuietSpawner(string name, Vector3 at)
    {
        var go = World.Create(name, Spawners);
        go.SetActive(false);
        go.transform.position = at;
        go.Tag = Tags.GenEnemy;
        var g = go.AddComponent<GenEnemy>();
        // Disabled while the object is still inactive, so switching the object on below does not
        // start the spawner. Swapping the two steps would let its waves run into the tests.
        g.enabled = false;
        go.SetActive(true);
        return g;
    }

    /// <summary>
    /// The template has no component that ends its life, so spawned explosions and sparks stay
    /// around for Active to count.
    /// </summary>
    private GameObject Effect(string name)
    {
        var t = World.CreateTemplate(name);
        return t;
    }

    public GameObject Drop(string name, int id)
    {
        var t = World.CreateTemplate(name);
        t.Tag = Tags.Item;
        t.AddComponent<SpriteRenderer>();
        t.AddComponent<Rigidbody2D>().mass = 0.16f;
        t.AddComponent<Item>().id = id;
        return t;
    }

    public static Sprite Look(string name) => new(name, new PixelImage(1, 1));

    /// <summary>An enemy template that stays where it is spawned.</summary>
    public GameObject EnemyTemplate(float maxHp = 2f, int point = 50, int countCoin = 3)
    {
        var t = World.CreateTemplate("Enemy");
        t.Tag = Tags.Enemy;
        t.Layer = Layers.Enemy;
        var e = t.AddComponent<EnemyController>();
        e.maxHp = maxHp;
        e.point = point;
        e.countCoin = countCoin;
        e.canMove = false;
        e.typePath = TypePath.none;
        e.explosion = Explosion;
        e.explosionBulletPlayer = Spark;
        e.coin = Coin;
        // A copy, so a test that edits this template's drops leaves the fixture's list and other
        // templates alone.
        e.Item = new List<GameObject>(Items);
        return t;
    }

    /// <summary>A boss with <paramref name="parts"/> parts that follow paths when released.</summary>
    public GameObject BossTemplate(int parts = 3, bool isMove = false, float speedMove = 0f, float maxHp = 100f,
        float hp = 100f, int point = 1000, int countCoin = 5, string tag = "Untagged", GameObject? item = null)
    {
        var t = World.CreateTemplate("Boss");
        t.Tag = tag;
        var b = t.AddComponent<BossController>();
        b.point = point;
        b.maxHp = maxHp;
        b.hp = hp;
        b.countCoin = countCoin;
        b.coin = Coin;
        // Without an argument the boss drops the power-up with id 4.
        b.item = item ?? Items[3];
        b.isMove = isMove;
        b.speedMove = speedMove;
        b.explosion = Explosion;
        for (int i = 0; i < parts; i++)
        {
            // Parts are children of the template, so each spawned boss gets its own set. They
            // carry the enemy tag and layer, while the root has whatever tag the caller chose.
            var p = World.Create("Part" + i, t);
            p.Tag = Tags.Enemy;
            p.Layer = Layers.Enemy;
            var e = p.AddComponent<EnemyController>();
            e.isChildOfBoss = true;
            e.canMove = false;
            e.typePath = TypePath.path;
            e.explosionBulletPlayer = Spark;
        }
        return t;
    }

    /// <summary>Releases a boss from the right spawner at a level, with the given waypoints.</summary>
    public BossController SpawnBoss(GameObject template, int level = 0, params Vector3[] path)
    {
        // Level and waypoints go onto the spawner before the spawn, because the boss takes them
        // from there as it comes to life. The list is emptied on both sides of it: before, to drop
        // waypoints a test left behind, and after, so that the next spawn does not inherit these.
        // The boss keeps its path because it flies a copy.
        Spawner.level = level;
        Spawner.listPath.Clear();
        Spawner.listPath.AddRange(path);
        var boss = World.Pool.Spawn(template, Spawner.gameObject, Spawner.transform.position).GetComponent<BossController>()!;
        Spawner.listPath.Clear();
        return boss;
    }

    /// <summary>
    /// Spawner.level is left as it stands, so a level set by an earlier SpawnBoss still holds here.
    /// </summary>
    public EnemyController SpawnEnemy(GameObject template, Vector3 at) =>
        World.Pool.Spawn(template, Spawner.gameObject, at).GetComponent<EnemyController>()!;

    /// <summary>A live ship bullet of the given power at a point.</summary>
    public Collider2D Bullet(float power, Vector3 at)
    {
        // Made directly in the world and not taken from the pool, with its position set before the
        // collider is added.
        var b = World.Create("Bullet");
        b.Tag = Tags.PlayerBullet;
        b.Layer = Layers.PlayerBullet;
        b.transform.position = at;
        b.AddComponent<BulletController>()._Power = power;
        return b.AddComponent<CircleCollider2D>();
    }

    public int Active(GameObject template) => World.Pool.ActiveCountOf(template);

    /// <summary>Reseeds the game's random source so that its next integer draw in 0..99 is <paramref name="roll"/>.</summary>
    public void NextRollIs(int roll)
    {
        // Tries seeds on throwaway generators, so the world's own random source is untouched until
        // one fits. A seed hits a given roll about once in a hundred, so the search is short; a
        // roll outside 0..99 never matches and ends in the exception. Call this right before the
        // action under test, since any other draw in between uses up the chosen roll.
        for (ulong s = 1; s < 100_000; s++)
        {
            if (new GameRandom(s).Range(0, 100) != roll) continue;
            World.Random.Reseed(s);
            return;
        }
        throw new InvalidOperationException($"no seed gives a first roll of {roll}");
    }
}
