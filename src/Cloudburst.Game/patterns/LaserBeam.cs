using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Patterns;

/// <summary>
/// The beam weapon of the ship and of enemies. It fires on its own cycle, draws a two-point line
/// from its origin, casts a ray every frame while lit and hurts the first ship or enemy struck,
/// once per frame. Whose beam it is comes from the parent's tag ("Player" or "Enemy").
/// </summary>
public sealed class LaserBeam : Component
{
    /// <summary>Seconds between the start of one firing and the beam being armed again, beyond its on-time.</summary>
    public const float RearmExtra = 2f;
    /// <summary>A retracting line this short or shorter is switched off.</summary>
    public const float RetractedLength = 0.3f;

    public Transform? rayBeginPos;
    public int enemyHitLayer = LayerMask.Everything;
    public float maxLaserSize = 20f;
    public float laserGlowMultiplier = 1f;
    public GameObject? laserHitEmitter;
    public GameObject? laserMeltEmitter;
    public int laserDamage;
    public float rayDuration = 2f;
    public Transform? laserGlow;
    public bool laserOn;
    public LineRenderer? lineRenderer;
    public Animator? theAnimator;
    public float length;
    public float lerpTime = 1f;
    public float currentLerpTime;
    public GameObject? hitParticle;
    public GameObject? meltParticle;
    public Vector2 endPos;
    public bool canFire = true;
    public float power = 1f;
    public GameObject? Eff;
    public GameObject? laserTrigger;
    /// <summary>
    /// The highest world y the ship's beam reaches (the top edge of the screen), so it cannot
    /// strike enemies the player does not see yet; unlimited when not set.
    /// </summary>
    public float reachTopY = float.PositiveInfinity;

    private BoxCollider2D? _triggerBox;

    public override void Awake()
    {
        laserGlow?.gameObject.SetActive(false);
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is not null)
        {
            lineRenderer.enabled = false;
            lineRenderer.sortingOrder = 5;
        }
        _triggerBox = laserTrigger?.GetComponent<BoxCollider2D>();
        if (_triggerBox is not null) _triggerBox.enabled = false;
        theAnimator = GetComponent<Animator>();
    }

    public override void ReadyForPlay()
    {
        PrepareInvoke(nameof(enableFiring));
        PrepareInvoke(nameof(deactiveLaser));
    }

    private string ParentTag => gameObject.Parent?.Tag ?? "";
    private bool IsEnemyBeam => gameObject.Parent?.CompareTag(Tags.Enemy) ?? false;

    /// <summary>Starts the firing animation when armed; the beam is armed again <see cref="rayDuration"/> + 2 s later.</summary>
    public void FireLaser()
    {
        if (!canFire) return;
        theAnimator?.SetBool(AnimNames.StartLaser, true);
        canFire = false;
        Invoke(nameof(enableFiring), rayDuration + RearmExtra);
    }

    /// <summary>Called by the firing animation at its firing point: lights the beam.</summary>
    public void actvieLaser()
    {
        Eff?.SetActive(true);
        laserOn = true;
        Invoke(nameof(deactiveLaser), rayDuration);
    }

    /// <summary>Ends an enemy beam's firing; the ship's beam stays lit until the ship puts it away.</summary>
    public void deactiveLaser()
    {
        if (IsEnemyBeam)
        {
            theAnimator?.SetBool(AnimNames.StartLaser, false);
            laserOn = false;
        }
        Eff?.SetActive(false);
    }

    public void enableFiring() => canFire = true;

    /// <summary>Puts the beam away at once (the ship calls this before hiding it).</summary>
    public void Reset()
    {
        DestroyParticle(ref hitParticle);
        DestroyParticle(ref meltParticle);
        turnOfLaser();
        laserGlow?.gameObject.SetActive(false);
    }

    public override void Update()
    {
        // A stopped game (pause, game over) neither fires, draws nor deals damage: the beam's
        // damage is per frame, and frames keep coming while the panels are open.
        if (Time.deltaTime <= 0f) return;

        FireLaser();

        if (!laserOn)
        {
            DestroyParticle(ref hitParticle);
            DestroyParticle(ref meltParticle);
            turnOfLaser();
            laserGlow?.gameObject.SetActive(false);
        }
        else if (!LitStep())
        {
            return; // the ray met a screen edge: nothing more this frame
        }

        if (IsEnemyBeam && ShipInLaserZone()) HurtShip(null);
    }

    private static bool ShipInLaserZone() =>
        (LaserHitController._instance?.isHit ?? false) || (LaserHitController1._instance?.isHit ?? false);

    // One frame of a lit beam; false when the ray met an "Edge".
    private bool LitStep()
    {
        var begin = (rayBeginPos ?? transform).position;
        var beamPos = transform.position;
        string parentTag = ParentTag;
        Vector2 dir;
        float reach = maxLaserSize;
        if (parentTag == Tags.Enemy)
        {
            endPos = new Vector2(begin.X, beamPos.Y - maxLaserSize);
            dir = -Vector2.UnitY;
        }
        else if (parentTag == Tags.Player)
        {
            reach = MathF.Max(0f, MathF.Min(maxLaserSize, reachTopY - begin.Y));
            endPos = new Vector2(begin.X, MathF.Min(beamPos.Y + maxLaserSize, reachTopY));
            dir = Vector2.UnitY;
        }
        else
        {
            // Nobody to fire for: no direction, so the beam stays at its origin.
            endPos = begin.XY();
            dir = Vector2.Zero;
        }

        if (lineRenderer is not null) lineRenderer.enabled = true;
        if (_triggerBox is not null) _triggerBox.enabled = true;

        RaycastHit2D hit = dir == Vector2.Zero
            ? default
            : World.Physics.Raycast(begin.XY(), dir, reach, enemyHitLayer);

        if (meltParticle is null && laserMeltEmitter is not null)
            meltParticle = World.Instantiate(laserMeltEmitter, begin, Vector3.Zero, gameObject);

        float dt = Time.deltaTime;
        if (hit.collider is { } struck)
        {
            World.Log.Write("!null");
            var other = struck.gameObject;
            if (other.CompareTag(Tags.Edge)) return false;

            var point = new Vector3(hit.point.X, hit.point.Y, begin.Z);
            SetLine(begin, point);
            if (laserGlow is not null)
            {
                laserGlow.gameObject.SetActive(true);
                var s = laserGlow.localScale;
                laserGlow.localScale = new Vector3(s.X, Vector3.Distance(begin, point), s.Z);
            }
            if (hitParticle is null && laserHitEmitter is not null)
                hitParticle = World.Instantiate(laserHitEmitter, point, Vector3.Zero, gameObject);
            if (hitParticle is not null) hitParticle.transform.position = point;

            if (other.CompareTag(Tags.Player))
            {
                HurtShip(other);
                World.Log.Write("hit player");
            }
            else if (other.CompareTag(Tags.Enemy))
            {
                World.Log.Write("hit enemy");
                other.GetComponent<EnemyController>()?.HitEnemy(power);
            }
            return true;
        }

        DestroyParticle(ref hitParticle);
        currentLerpTime = MathF.Min(currentLerpTime + dt, lerpTime);
        // One advance per frame for both line and glow, so the line reaches full length in a
        // third of lerpTime as designed (advancing twice would halve that).
        float t = lerpTime > 0f ? currentLerpTime / lerpTime : 1f;
        var end = new Vector3(endPos.X, endPos.Y, begin.Z);
        SetLine(begin, MathX.Lerp(begin, end, t * 3f));
        if (laserGlow is not null)
        {
            laserGlow.gameObject.SetActive(true);
            var s = laserGlow.localScale;
            float goal = endPos.Y + maxLaserSize * laserGlowMultiplier;
            laserGlow.localScale = new Vector3(s.X, MathX.Lerp(s.Y, goal, t), s.Z);
        }
        return true;
    }

    private void HurtShip(GameObject? struck)
    {
        var ship = PlaneController.Instance;
        if (ship is null || ship.World != World) ship = struck?.GetComponent<PlaneController>();
        ship?.OnHit(power);
        UIManager.Instance?.SetHealthBarPlayPanel();
    }

    private void SetLine(Vector3 p0, Vector3 p1)
    {
        if (lineRenderer is null) return;
        lineRenderer.SetPosition(0, p0);
        lineRenderer.SetPosition(1, p1);
    }

    /// <summary>Retracts the line towards its origin and switches it off once it is short enough.</summary>
    public void turnOfLaser()
    {
        var line = lineRenderer;
        if (line is null) return;
        var p0 = line.GetPosition(0);
        var p1 = line.GetPosition(1);
        length = Vector3.Distance(p0, p1);
        currentLerpTime = MathF.Min(currentLerpTime + Time.deltaTime, lerpTime);
        if (length <= RetractedLength)
        {
            line.enabled = false;
            if (_triggerBox is not null) _triggerBox.enabled = false;
            currentLerpTime = 0f;
        }
        else
        {
            float t = lerpTime > 0f ? currentLerpTime / lerpTime : 1f;
            line.SetPosition(1, MathX.Lerp(p1, p0, t));
        }
    }

    private void DestroyParticle(ref GameObject? particle)
    {
        if (particle is null) return;
        World.Destroy(particle);
        particle = null;
    }
}
