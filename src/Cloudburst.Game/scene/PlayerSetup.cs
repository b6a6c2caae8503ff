using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Scene;

/// <summary>Builds the ship, its birth point, the play-area shape for the direct mode's ray, and the item templates.</summary>
public static class PlayerSetup
{
    public static void Build(GameSceneContext ctx)
    {
        var world = ctx.World;
        BuildItemTemplates(ctx);

        var born = world.Create("PointBornPlayer", ctx.Root);
        born.transform.position = ShipTuning.BirthPoint;

        // The direct control mode moves the ship only while the camera ray through the pointer
        // strikes a 3D shape: this box covers the whole play area.
        var area = world.Create("PlayArea3D", ctx.Root);
        var box = area.AddComponent<BoxCollider>();
        box.size = new Vector3(5.625f, 10f, 2f);

        var ship = world.Create("Player", ctx.Root);
        ship.Tag = Tags.Player;
        ship.Layer = Layers.Player;
        ship.transform.position = ShipTuning.BirthPoint;
        ship.SetActive(false);

        var body = ship.AddComponent<Rigidbody2D>();
        body.isKinematic = true;
        var hit = ship.AddComponent<CircleCollider2D>();
        hit.radius = ShipTuning.HitRadius;
        hit.isTrigger = true;

        var art = world.Create("ShipSprite", ship);
        var renderer = art.AddSprite("ship", SortOrder.Ship);

        var shield = world.Create("Shield", ship);
        shield.AddSprite("shield", SortOrder.Shield, additive: true).color = new Color(0.6f, 0.9f, 1f, 0.85f);
        shield.SetActive(false);

        // A white copy of the ship's picture laid over it, lit for a moment when it is hit.
        var flashGo = world.Create("HitFlash", art);
        var flash = flashGo.AddComponent<SpriteRenderer>();
        flash.sprite = renderer.sprite;
        flash.additive = true;
        flash.sortingOrder = SortOrder.Ship + 1;
        flash.color = Color.Clear;

        var anim = ship.AddComponent<Animator>();
        anim.BindTrigger(AnimNames.IsDamage, DamageFlash(renderer, flash, world));

        var shake = ship.AddComponent<ShakeCamera>();
        shake.cam = ctx.Camera.gameObject;

        // The follow speed, the hand's distance and the power-up durations start from ShipTuning.
        var plane = ship.AddComponent<PlaneController>();
        plane.anim = anim;
        plane.pointBornPlayer = born;
        plane.shield = shield;
        plane.objectPool = ctx.ObjectPool;
        plane._ExplosionPrefab = ctx.Templates.ShipExplosion;
        plane._ExplosionBoom = ctx.Templates.BombExplosion;

        ShipWeapons.Build(ctx, plane);
        ShipAuras.Build(ship, plane);
        ctx.Player = plane;
    }

    /// <summary>Seconds of the white flash at the start of a hit.</summary>
    public const float HitFlashSeconds = 0.12f;

    /// <summary>
    /// A hit: the ship flashes white for an instant (unless flashes are switched off), then blinks
    /// red and white for a moment.
    /// </summary>
    private static AnimationClip DamageFlash(SpriteRenderer renderer, SpriteRenderer flash, World world) => new()
    {
        Name = "damage",
        Length = 0.45f,
        Pose = (_, t) =>
        {
            bool flashing = t < HitFlashSeconds && GameSession.Of(world).Settings.Flashes;
            flash.sprite = renderer.sprite;
            flash.color = flashing ? new Color(1f, 1f, 1f, 1f - 0.6f * t / HitFlashSeconds) : Color.Clear;
            int blink = (int)(t / 0.075f);
            renderer.color = flashing ? Color.White
                : blink % 2 == 0 ? new Color(1f, 0.35f, 0.35f, 1f) : new Color(1f, 1f, 1f, 0.55f);
        },
        Rest = _ =>
        {
            renderer.color = Color.White;
            flash.color = Color.Clear;
        },
    };

    private static readonly (int id, string sprite)[] ItemLooks =
    {
        (0, "coin_gold"), (1, "item_health"), (2, "item_shield"), (3, "item_level"), (4, "coin_big"),
        (5, "item_aim"), (6, "item_spread"), (7, "item_bomb"), (8, "item_laser"), (9, "item_magnet"),
    };

    /// <summary>One template per item id; coins get the three coin looks.</summary>
    public static void BuildItemTemplates(GameSceneContext ctx)
    {
        var world = ctx.World;
        var coinLooks = new[] { "coin_gold", "coin_silver", "coin_gem" }
            .Select(n => world.SpriteOrNull(n)).Where(s => s is not null).Select(s => s!).ToArray();
        foreach (var (id, sprite) in ItemLooks)
        {
            var t = world.CreateTemplate($"Item_{id}");
            t.Tag = Tags.Item;
            t.Layer = Layers.Item;
            t.AddSprite(sprite, SortOrder.Items);
            var rb = t.AddComponent<Rigidbody2D>();
            rb.mass = ShipTuning.DropMass;
            rb.gravityScale = ShipTuning.DropGravityScale;
            rb.drag = ShipTuning.DropDrag;
            rb.inertia = ShipTuning.DropInertia;
            var col = t.AddComponent<CircleCollider2D>();
            col.radius = ShipTuning.DropRadius;
            col.isTrigger = true;
            var item = t.AddComponent<Item>();
            item.id = id;
            item.coin = coinLooks;
            item.pickupBurst = id is 0 or 4 ? ctx.Templates.CoinSparkle : ctx.Templates.PickupBurst;
            ctx.Templates.Items[id] = t;
        }
        ctx.Templates.Coin ??= ctx.Templates.Items[0];
        // The eight power-ups an enemy may drop, in drop-table order.
        ctx.Templates.EnemyDrops.Clear();
        foreach (var id in new[] { 1, 2, 3, 5, 6, 7, 8, 9 })
            ctx.Templates.EnemyDrops.Add(ctx.Templates.Items[id]!);
    }
}
