namespace Cloudburst.Game.Enemies;

/// <summary>What a destroyed enemy may drop, and the single push that throws a drop into the air.</summary>
public static class Drops
{
    /// <summary>Torque given to every thrown drop so it tumbles.</summary>
    public const float Torque = 4.5f;

    /// <summary>
    /// The power-up slot (0..7 of an enemy's <c>Item</c> list) named by a roll of 0..99, or −1 for
    /// none: each slot has one roll in a hundred.
    /// </summary>
    public static int ItemSlotFor(int roll) => roll switch
    {
        0 => 0,
        9 => 1,
        15 => 2,
        26 => 3,
        34 => 4,
        40 => 5,
        48 => 6,
        58 => 7,
        _ => -1,
    };

    /// <summary>Throws an enemy's drop: x force −5..4, y force 30..34 over one step, then the torque.</summary>
    public static void PushEnemyDrop(World world, GameObject drop) => Push(world, drop, -5, 5);

    /// <summary>Throws a boss's drop: a wider x force, −12..11.</summary>
    public static void PushBossDrop(World world, GameObject drop) => Push(world, drop, -12, 12);

    private static void Push(World world, GameObject drop, int fxMin, int fxEnd)
    {
        // Both forces are drawn even when the drop has no body, so the game's draws do not depend
        // on how a template is dressed.
        float fx = world.Random.Range(fxMin, fxEnd);
        float fy = world.Random.Range(30, 35);
        var body = drop.GetComponent<Rigidbody2D>();
        if (body is null) return;
        body.AddForce(new Vector2(fx, fy));
        body.AddTorque(Torque);
    }
}
