using Cloudburst.Game.Player;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Game;

/// <summary>What the parts of the game scene hand to each other while it is built.</summary>
public sealed class GameSceneContext(World world)
{
    public World World { get; } = world;
    /// <summary>The world's game session, which the scene's controllers publish themselves into.</summary>
    public GameSession Session => GameSession.Of(World);
    public GameObject Root { get; set; } = null!;
    public Camera Camera { get; internal set; } = null!;
    /// <summary>Parent of pooled effects, drops and enemies' spawned objects (tag "ObjectPool").</summary>
    public GameObject ObjectPool { get; internal set; } = null!;
    public Manager Manager { get; internal set; } = null!;
    public PlaneController? Player { get; set; }
    public GenEnemy? SpawnerLeft { get; set; }
    public GenEnemy? SpawnerRight { get; set; }
    public UIManager? UI { get; set; }
    /// <summary>The scrolling background, whose speed the screen flow sets.</summary>
    public Scroll? Background { get; set; }
    /// <summary>Templates shared across areas (effects, coins, items), filled as the builders run.</summary>
    public SceneTemplates Templates { get; } = new();
    /// <summary>The screens' canvas, which later builders add their own panels to.</summary>
    public GameObject? Canvas { get; set; }
    /// <summary>The revive button's "video ready" badge, which the advertising controller shows and hides.</summary>
    public GameObject? HintBadge { get; set; }
    /// <summary>
    /// The boss templates for the wave builder's indices 6..9 and 11 (bosses 1..5; a null entry
    /// keeps the stand-in); null when no boss builder ran.
    /// </summary>
    public IReadOnlyList<GameObject?>? Bosses { get; set; }
}

/// <summary>Templates that several areas spawn from.</summary>
public sealed class SceneTemplates
{
    /// <summary>An enemy's death explosion.</summary>
    public GameObject? Explosion;
    /// <summary>The small spark where a ship bullet strikes.</summary>
    public GameObject? ExplosionBulletPlayer;
    /// <summary>A boss's death explosion.</summary>
    public GameObject? ExplosionBoss;
    /// <summary>The ship's death explosion (it ends the run).</summary>
    public GameObject? ShipExplosion;
    /// <summary>A boss bullet bursting when its boss dies (sparks only).</summary>
    public GameObject? BulletBurst;
    /// <summary>Where a power-up is picked up: a ring and a spray of sparkles.</summary>
    public GameObject? PickupBurst;
    /// <summary>Where a coin is picked up: a small glint.</summary>
    public GameObject? CoinSparkle;
    /// <summary>The bomb's blast.</summary>
    public GameObject? BombExplosion;
    /// <summary>The coin enemies throw (item id 0, three looks).</summary>
    public GameObject? Coin;
    /// <summary>Item templates by id (0 to 9).</summary>
    public GameObject?[] Items = new GameObject?[10];
    /// <summary>The eight power-ups an enemy may drop, in drop-table order.</summary>
    public List<GameObject> EnemyDrops = new();
}
