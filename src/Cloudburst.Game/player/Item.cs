using Cloudburst.Game.Game;

namespace Cloudburst.Game.Player;

/// <summary>A dropped coin or power-up: it spins (coins), is pulled by the magnet, and gives its effect on touching the ship.</summary>
public sealed class Item : Component
{
    /// <summary>Kind of item, 0 to 9 (0 and 4 are coins).</summary>
    public int id;
    /// <summary>Layers on which the magnet looks for the ship.</summary>
    public int layerPlayer = LayerMask.Of(Layers.Player);
    /// <summary>Coin looks; a dropped coin shows one of the first three.</summary>
    public Sprite[] coin = Array.Empty<Sprite>();
    /// <summary>The little burst shown where the item is picked up (drawing only).</summary>
    public GameObject? pickupBurst;

    public override void OnEnable()
    {
        if (id == 0 || id == 4)
            World.Tweens.Rotate(gameObject, new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360)
                .SetEase(Ease.Linear).SetLoops(-1);
    }

    public override void OnDisable() => World.Tweens.Kill(gameObject);

    public override void FixedUpdate()
    {
        var pos = transform.position;
        var hit = World.Physics.OverlapCircle(pos.XY(), 1.0f, layerPlayer);
        if (hit is null) return;
        var ship = hit.gameObject.GetComponent<PlaneController>();
        if (ship is null || !ship.isMagnetCountDown) return;
        var shipPos = ship.transform.position;
        float d = Vector3.Distance(pos, shipPos);
        float t = d > 0f ? 10f / d * Time.fixedDeltaTime : 1f;
        var next = MathX.Lerp(pos.XY(), shipPos.XY(), t);
        transform.position = new Vector3(next.X, next.Y, 0f);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(Tags.Player)) return;
        var ship = PlaneController.Instance;
        if (ship is not null) Apply(ship);
        if (pickupBurst is not null) World.Pool.Spawn(pickupBurst, gameObject.Parent, transform.position);
        World.Pool.Recycle(gameObject);
    }

    private void Apply(PlaneController ship)
    {
        switch (id)
        {
            case 0: ship.coin += 10; break;
            case 1: ship.AddHP(); break;
            case 3: ship.AddUpLvItem(); break;
            case 4: ship.coin += 200; break;
            case 7: ship.AddBoom(); break;
            default:
                if (PowerUps.Of(id)?.Countdown is { } timed) ship.Pick(timed);
                break;
        }
        if (id >= 0 && id <= 9) World.Services.Audio.Play(id switch { 0 or 4 => SoundNames.Coin, 2 => SoundNames.Shield, _ => SoundNames.PowerUp });
        // A look only: the power-up's name shows by the ship for a moment.
        if (PowerUps.Of(id) is { } power) UIManager.Instance?.desktop?.ShowPickup(power.Name);
    }

    /// <summary>Sends this item back to the pool.</summary>
    public void DestroyItem() => World.Pool.Recycle(gameObject);
}

/// <summary>Drag-follow for an object held under the pointer (no bounds, no control-mode rules).</summary>
public sealed class PlayerController : Component
{
    public Transform? player;
    public float speed = 10f;
    public bool isDragging;
    public Vector2 offset;

    public override void Start() => player = transform;

    public override void Update()
    {
        if (player is null) return;
        var input = World.Input;
        var p = input.pointerPosition;
        var world = World.MainCamera!.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0)).XY();
        if (input.pointerPressed)
        {
            offset = world - player.position.XY();
            isDragging = true;
        }
        else if (input.pointerReleased)
        {
            offset = Vector2.Zero;
            isDragging = false;
            return;
        }
        else if (!isDragging) return;
        var target = world - offset;
        var next = MathX.Lerp(player.position.XY(), target, speed * Time.deltaTime);
        player.position = new Vector3(next.X, next.Y, 0f);
    }
}
