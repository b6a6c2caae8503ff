using Cloudburst.Game.Enemies;
using Cloudburst.Game.Waves;
using Path = Cloudburst.Game.Waves.Path;

namespace Cloudburst.Tests.Game;

/// <summary>Remembers what each released enemy saw while it became active.</summary>
public sealed class ReleaseProbe : Component
{
    // Per thread, as a test's world is: tests running side by side keep their own records.
    [ThreadStatic] private static List<Release>? _log;
    public static List<Release> Log => _log ??= new();

    public sealed record Release(GameObject Enemy, GenEnemy? Spawner, double Time, Vector3 Position, float SpeedMove, int Index, Vector3[] Path);

    public override void OnEnable()
    {
        var spawner = GetComponentInParent<GenEnemy>();
        var own = GetComponent<EnemyController>();
        Log.Add(new Release(gameObject, spawner, World.Time.timeAsDouble, transform.position,
            spawner?.speedMove ?? 0f, own?.index ?? -1, own?.listPath.ToArray() ?? Array.Empty<Vector3>()));
    }
}

/// <summary>
/// A small scene with the game's arrangement: camera, run state, a common parent with two spawners
/// (left at x = −3.3, right at x = +3.3), the path table and both wave tables over the given rows.
/// Enemy templates stand still (movement kind none) unless asked, so a test decides when they leave.
/// </summary>
public sealed class WavesFixture : TestScene
{
    public readonly GameObject Field;
    public readonly GenEnemy Left, Right;
    public readonly Path Paths;
    public readonly Manager Manager;
    public readonly List<(int level, double time, GenEnemy by)> Announced = new();
    public int Wins;

    public WavesFixture(Data data, TypePath kind = TypePath.none, int mode = Modes.Classic, ulong seed = 7) : base(seed)
    {
        World.Services.Preferences.SetInt(PrefKeys.Mode, mode);
        World.Services.Resources.Register(WaveData.ResourceName, () => data);
        var root = World.Create("Scene");
        var cam = World.Create("Main Camera", root);
        cam.transform.position = new Vector3(0, 0, -10);
        World.MainCamera = cam.AddComponent<Camera>();
        var pool = World.Create("ObjectPool", root);
        pool.Tag = Tags.ObjectPool;
        Manager = World.Create("Manager", root).AddComponent<Manager>();

        var tables = World.Create("WaveTables", root);
        var leftTable = World.Create("DataEnemy_Left", tables).AddComponent<DataEnemy_Left>();
        var rightTable = World.Create("DataEnemy_Right", tables).AddComponent<DataEnemy_Right>();
        Paths = World.Create("Path", tables).AddComponent<Path>();

        var templates = new[] { Template("A", kind), Template("B", kind), Template("C", kind) };
        var freestyle = new[] { Template("F0", TypePath.line), Template("F1", TypePath.line), Template("F2", TypePath.line), Template("F3", TypePath.line) };

        Field = World.Create("Enemies", root);
        Left = Spawner("GenEnemy_Left", -3.3f, leftTable, templates, freestyle);
        Right = Spawner("GenEnemy_Right", 3.3f, rightTable, templates, freestyle);
    }

    private GenEnemy Spawner(string name, float x, DataEnemy table, GameObject[] templates, GameObject[] freestyle)
    {
        var go = World.Create(name, Field);
        go.Tag = Tags.GenEnemy;
        go.transform.position = new Vector3(x, 5.5f, 0);
        go.SetActive(false);
        var g = go.AddComponent<GenEnemy>();
        g.data = table;
        g.path = Paths;
        g.enemy = templates;
        g.enemyFreestyle = freestyle;
        g.announced = level => Announced.Add((level, World.Time.timeAsDouble, g));
        g.won = () => Wins++;
        return g;
    }

    public GameObject Template(string name, TypePath kind, float maxHp = 3f)
    {
        var t = World.CreateTemplate("Enemy" + name);
        t.Tag = Tags.Enemy;
        var e = t.AddComponent<EnemyController>();
        e.typePath = kind;
        e.maxHp = maxHp;
        t.AddComponent<ReleaseProbe>();
        World.Create("Sprite", t).AddComponent<SpriteRenderer>();
        return t;
    }

    /// <summary>Shows the right spawner, then the left, as the screen flow does.</summary>
    public void Show()
    {
        Right.gameObject.SetActive(true);
        Left.gameObject.SetActive(true);
    }

    public void Hide()
    {
        Right.gameObject.SetActive(false);
        Left.gameObject.SetActive(false);
    }

    public void Seconds(double s) => World.Step((int)Math.Round(s * 60));

    public List<GameObject> ActiveEnemies() =>
        World.FindObjectsOfType<EnemyController>().Select(e => e.gameObject).ToList();

    public void RecycleAll()
    {
        foreach (var e in ActiveEnemies()) World.Pool.Recycle(e);
    }

    public List<ReleaseProbe.Release> ReleasesBy(GenEnemy g) => ReleaseProbe.Log.Where(r => r.Spawner == g).ToList();

    /// <summary>200 rows, every one "nothing this level" unless set.</summary>
    public static Data Rows(params (WaveSide side, int level, EnemyInfo row)[] set)
    {
        var data = new Data();
        for (int i = 0; i < WaveLayout.RowsRequired; i++) data.list.Add(new EnemyInfo(0, 0, false, 0.5f, 5f, 0, -1));
        foreach (var (side, level, row) in set) data.list[WaveLayout.RowOf(side, level)] = row;
        return data;
    }
}
