using Cloudburst.Game.Game;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// Surrounds the screen with four trigger boxes, once, when its object is created: the top and
/// bottom ones touch the screen's edges, the side ones stand one unit clear of them. Whatever
/// bullet or drop reaches one leaves play there.
/// </summary>
public sealed class CreateEdge : Component
{
    /// <summary>Thickness of each box.</summary>
    public float colDepth = 4f;
    public float zPosition;
    /// <summary>Half the visible world width (x) and height (y).</summary>
    public Vector2 screenSize;
    public GameObject? topCollider;
    public GameObject? bottomCollider;
    public GameObject? leftCollider;
    public GameObject? rightCollider;
    public Vector3 cameraPos;

    public override void Awake()
    {
        var world = World;
        var cam = world.MainCamera;
        if (cam is null) return;
        topCollider = MakeBox("TopCollider");
        bottomCollider = MakeBox("BottomCollider");
        rightCollider = MakeBox("RightCollider");
        leftCollider = MakeBox("LeftCollider");

        cameraPos = cam.transform.position;
        var origin = cam.ScreenToWorldPoint(Vector3.Zero);
        screenSize.X = 0.5f * Vector3.Distance(origin, cam.ScreenToWorldPoint(new Vector3(world.Screen.width, 0f, 0f)));
        screenSize.Y = 0.5f * Vector3.Distance(origin, cam.ScreenToWorldPoint(new Vector3(0f, world.Screen.height, 0f)));
        float sx = screenSize.X, sy = screenSize.Y, cx = cameraPos.X, cy = cameraPos.Y;

        Place(rightCollider, new Vector3(colDepth, 2f * sy + 2f, colDepth), new Vector3(cx + sx + 0.5f * colDepth + 1f, cy, zPosition));
        Place(leftCollider, new Vector3(colDepth, 2f * sy + 2f, colDepth), new Vector3(cx - sx - 0.5f * colDepth - 1f, cy, zPosition));
        Place(topCollider, new Vector3(2f * sx + 2f, colDepth, colDepth), new Vector3(cx, cy + sy + 0.5f * colDepth, zPosition));
        Place(bottomCollider, new Vector3(2f * sx + 2f, colDepth, colDepth), new Vector3(cx, cy - sy - 0.5f * colDepth, zPosition));
    }

    private GameObject MakeBox(string boxName)
    {
        var go = World.Create(boxName, gameObject);
        go.Tag = Tags.Edge;
        go.Layer = Layers.Edge;
        // A kinematic body makes the box report contacts whatever the other side carries.
        go.AddComponent<Rigidbody2D>().isKinematic = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = Vector2.One;
        box.isTrigger = true;
        go.AddComponent<EdgeController>();
        return go;
    }

    private static void Place(GameObject box, Vector3 scale, Vector3 position)
    {
        box.transform.localScale = scale;
        box.transform.position = position;
    }
}

/// <summary>A screen edge: bullets that reach it go back to the bullet pool, drops to the object pool.</summary>
public sealed class EdgeController : Component
{
    public override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        if (go.CompareTag(Tags.EnemyBullet) || go.CompareTag(Tags.PlayerBullet))
        {
            HitCheck(go);
            return;
        }
        if (go.CompareTag(Tags.Item))
        {
            var item = go.GetComponent<Item>();
            if (item is not null) World.Pool.Recycle(item.gameObject);
        }
    }

    /// <summary>Releases the given bullet to the bullet pool.</summary>
    public void HitCheck(GameObject bullet) => BulletRelease.Release(World, bullet);
}
