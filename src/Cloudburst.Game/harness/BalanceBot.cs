using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Harness;

/// <summary>
/// A bot that plays the ship (the balance probes' and the replay check's): each frame it decides
/// where the ship should be, as fast as a quick thumb (8 units a second), inside
/// the touch mode's bounds, and never into a lit or warning electric fence. It keeps under the
/// lowest enemy; the dodging one also weighs each candidate step against where the bullets and
/// enemies near it will be over the next half second, judging each bullet's course by how it
/// moved in the last frame. <see cref="Step"/> puts the ship there directly; <see cref="BotPilot"/>
/// gets it there with the pointer, as a player would.
/// </summary>
public sealed class BalanceBot
{
    private const float Speed = 8f, Horizon = 0.8f, HomeY = -3.3f, Fps = 60f;
    private readonly World _world;
    private readonly PlaneController _ship;
    private readonly bool _dodge;
    private readonly List<GameObject> _bullets = new(), _enemies = new();
    private readonly Dictionary<GameObject, Vector2> _last = new();
    private readonly List<ElectricFence> _fences;
    private readonly List<LaserBeam> _beams = new();
    private float _sweep = 1f;

    public BalanceBot(World world, PlaneController ship, bool dodge)
    {
        _world = world;
        _ship = ship;
        _dodge = dodge;
        _fences = world.FindObjectsOfType<ElectricFence>(includeInactive: true);
    }

    private int _frames;

    // Bosses come out of the pool during play, so their beams are looked for now and then.
    private void FindBeams()
    {
        _beams.Clear();
        foreach (var b in _world.FindObjectsOfType<LaserBeam>())
            if (b.gameObject.GetComponentInParent<PlaneController>() is null) _beams.Add(b);
    }

    /// <summary>Moves the ship itself to where it wants to be (a probe, not a player: no input is involved).</summary>
    public void Step()
    {
        if (Decide() is { } best) _ship.transform.position = new Vector3(best.X, best.Y, 0f);
    }

    /// <summary>Where the ship wants to be this frame, one step from where it is; null while the ship is not in play.</summary>
    public Vector2? Decide()
    {
        if (!_ship.gameObject.activeInHierarchy) return null;
        if (_frames++ % 30 == 0) FindBeams();
        float w = _ship.width > 0f ? _ship.width : 5.625f, h = _ship.height > 0f ? _ship.height : 10f;
        var p = _ship.transform.position.XY();

        _enemies.Clear();
        _world.FindAllWithTag(Tags.Enemy, _enemies);
        float targetX = float.NaN, lowest = float.MaxValue;
        foreach (var e in _enemies)
        {
            var q = e.transform.position;
            if (q.Y < p.Y + 0.6f || q.Y > 0.5f * h || MathF.Abs(q.X) > 0.5f * w) continue;
            if (q.Y < lowest) { lowest = q.Y; targetX = q.X; }
        }
        if (float.IsNaN(targetX))
        {
            // Nothing in sight: drift across the screen so whatever comes in is met.
            if (p.X > 0.5f * w - 0.7f) _sweep = -1f;
            if (p.X < 0.7f - 0.5f * w) _sweep = 1f;
            targetX = p.X + _sweep;
        }
        var goal = new Vector2(targetX, HomeY);
        float step = Speed / Fps;

        if (_dodge)
        {
            _bullets.Clear();
            _world.FindAllWithTag(Tags.EnemyBullet, _bullets);
        }
        var toGoal = goal - p;
        var direct = toGoal.Length() <= step ? goal : p + Vector2.Normalize(toGoal) * step;
        Vector2 best = p;
        float bestCost = float.MaxValue;
        for (int k = -2; k < 16; k++)
        {
            var c = k == -2 ? direct : k < 0 ? p : p + new Vector2(MathF.Cos(k * MathF.PI / 8f), MathF.Sin(k * MathF.PI / 8f)) * step;
            c = Clamp(c, w, h);
            float cost = Fences(c) + (_dodge
                ? Danger(c, p, w) + 0.15f * MathF.Abs(c.X - goal.X) + 0.3f * MathF.Abs(c.Y - goal.Y)
                : Vector2.Distance(c, goal));
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        if (_dodge)
        {
            _last.Clear();
            foreach (var b in _bullets) _last[b] = b.transform.position.XY();
        }
        return best;
    }

    /// <summary>A steep cost for standing in or next to a fence that is lit or about to be.</summary>
    private float Fences(Vector2 c)
    {
        float cost = 0f;
        foreach (var f in _fences)
        {
            if (f.Phase == FencePhase.Off || f.postLeft is null || f.postRight is null) continue;
            float x0 = f.postLeft.transform.position.X, x1 = f.postRight.transform.position.X;
            float y = f.transform.position.Y, half = 0.5f * f.thickness;
            float dx = MathF.Max(0f, MathF.Max(x0 - c.X, c.X - x1));
            float dy = MathF.Max(0f, MathF.Abs(c.Y - y) - half);
            float clearance = MathF.Sqrt(dx * dx + dy * dy) - ShipTuning.HitRadius;
            if (dx == 0f && dy == 0f) clearance = -MathF.Min(MathF.Min(c.X - x0, x1 - c.X), half - MathF.Abs(c.Y - y)) - ShipTuning.HitRadius;
            if (clearance < 0.3f) cost += 1000f + 200f * (0.3f - clearance);
        }
        // An enemy beam burning or charging: its column down from the muzzle.
        foreach (var b in _beams)
        {
            if (!b.gameObject.activeInHierarchy || b.rayBeginPos is null) continue;
            if (!b.laserOn && !(b.GetComponent<Animator>()?.GetBool(AnimNames.StartLaser) ?? false)) continue;
            var m = b.rayBeginPos.position;
            if (c.Y > m.Y) continue;
            float clearance = MathF.Abs(c.X - m.X) - 0.2f - ShipTuning.HitRadius;
            if (clearance < 0.3f) cost += 1000f + 200f * (0.3f - clearance);
        }
        return cost;
    }

    private float Danger(Vector2 c, Vector2 from, float w)
    {
        float cost = 0f;
        foreach (var b in _bullets)
        {
            var q = b.transform.position.XY();
            if (Vector2.DistanceSquared(q, from) > 16f) continue;
            var v = _last.TryGetValue(b, out var was) ? (q - was) * Fps : Vector2.Zero;
            cost += Threat(c, q, v, b.GetComponent<CircleCollider2D>()?.radius ?? 0.1f);
        }
        foreach (var e in _enemies)
        {
            var q = e.transform.position.XY();
            if (Vector2.DistanceSquared(q, from) > 9f) continue;
            cost += Threat(c, q, Vector2.Zero, 0.45f);
        }
        // The edges leave no way out.
        float edge = 0.5f * w - MathF.Abs(c.X);
        if (edge < 1f) cost += (1f - edge) * 0.5f;
        return cost;
    }

    /// <summary>How close the thing comes to the ship standing at c over the horizon.</summary>
    private static float Threat(Vector2 c, Vector2 q, Vector2 v, float radius)
    {
        float t = 0f;
        float vv = v.LengthSquared();
        if (vv > 1e-6f) t = Math.Clamp(Vector2.Dot(c - q, v) / vv, 0f, Horizon);
        float d = Vector2.Distance(c, q + v * t) - radius - ShipTuning.HitRadius;
        // Sooner hits count more; anything within a ship's width is a real danger.
        float near = MathF.Max(0f, 0.45f - d);
        return near * near * 40f * (1f - 0.5f * t / Horizon);
    }

    private static Vector2 Clamp(Vector2 c, float w, float h) => new(
        Math.Clamp(c.X, 0.5f - 0.5f * w, 0.5f * w - 0.5f),
        Math.Clamp(c.Y, 0.75f - 0.5f * h, 0.5f * h - 1f));
}
