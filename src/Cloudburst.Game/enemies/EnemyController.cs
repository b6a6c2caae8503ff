using Cloudburst.Game.Game;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Enemies;

/// <summary>How an enemy moves once it is released.</summary>
public enum TypePath { none = 0, line = 1, path = 2 }

/// <summary>
/// An enemy aircraft (or a boss part). Movement lives in EnemyController.Movement.cs, damage,
/// death and rewards in EnemyController.Damage.cs.
/// </summary>
public sealed partial class EnemyController : Component
{
    /// <summary>This world's game session: its settings, records, run state and published controllers.</summary>
    private GameSession Session => GameSession.Of(World);

    public Sprite[] spriteEnemy = Array.Empty<Sprite>();
    public int point;
    public float speedMove;
    public bool canMove = true;
    public TypePath typePath = TypePath.path;
    public float maxHp = 1f;
    public float _Hp;
    public bool isBoss;
    public bool isChildOfBoss;
    public bool isRotate;
    public float speedRotate = 1f;
    public int index;
    public int countCoin;
    public GameObject? coin;
    public GameObject? explosion;
    public GameObject? explosionBulletPlayer;
    public GenEnemy? genEnemy;
    public GameObject? objectPool;
    public List<Vector3> listPath = new();
    public float height;
    public float width;
    public int row = 4;
    public Vector3 posOfQueue;
    public List<GameObject> Item = new();
}
