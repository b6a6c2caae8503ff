using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// The bosses' guns, built from the bullet-pattern library: shot controllers with their shot lists
/// (the main program on the boss itself, side guns on their parts; bullets start where each shot sits),
/// the bullet templates they fire, the paint picture of the fortress and the mothership's laser with
/// its two trigger zones. Angles are degrees with 0 up the screen and 180 straight down.
/// </summary>
public static class BossWeapons
{
    /// <summary>The picture the fortress paints in bullets (the last line flies first).</summary>
    public const string SkullPicture =
        "# a skull, fired bottom row first\n" +
        "..*****..\n" +
        ".*******.\n" +
        "**..*..**\n" +
        "**..*..**\n" +
        "*********\n" +
        ".***.***.\n" +
        "..*.*.*..\n";

    /// <summary>Seconds a boss holds its fire after it comes into play, before its first pattern.</summary>
    public const float OpeningPause = 1.5f;

    /// <summary>Bullet templates shared by the bosses.</summary>
    public sealed class Ammo
    {
        public GameObject Red = null!, Pink = null!, Purple = null!, Lime = null!, Needle = null!, LimeNeedle = null!, Fireball = null!, Star = null!, Ring = null!;
    }

    public static Ammo MakeAmmo(World world)
    {
        GameObject B(string name, string sprite, float radius, float power = BulletSet.Power)
        {
            var t = KestoBulletFactory.CreateTemplate(world, "BossBullet_" + name, playerBullet: false, world.SpriteOrNull(sprite), power, radius * BulletSet.HitShare);
            t.AddComponent<BossBullet>();
            return t;
        }
        return new Ammo
        {
            Red = B("red", "ebullet_round_red", 0.1f),
            Pink = B("pink", "ebullet_round_pink", 0.1f),
            Purple = B("purple", "ebullet_round_purple", 0.1f),
            Lime = B("lime", "ebullet_round_lime", 0.1f),
            Needle = B("needle", "ebullet_needle", 0.06f),
            LimeNeedle = B("needle_lime", "ebullet_needle_lime", 0.06f),
            Fireball = B("fireball", "ebullet_big_orange", 0.16f),
            Star = B("star", "ebullet_star", 0.12f),
            Ring = B("ring", "ebullet_ring", 0.1f),
        };
    }

    /// <summary>A shot of kind T on its own child of <paramref name="at"/>, so its bullets start there.</summary>
    public static T Gun<T>(GameObject at, string name, GameObject bullet, Vector3 offset, Action<T> setup) where T : KestoBaseShot, new()
    {
        var go = at.World.Create(name, at);
        go.transform.localPosition = offset;
        var shot = go.AddComponent<T>();
        shot._BulletPrefab = bullet;
        shot._UseAutoRelease = true;
        shot._AutoReleaseTime = 9f;
        setup(shot);
        return shot;
    }

    /// <summary>A looping shot list that opens with a pause, then fires each shot and waits its delay.</summary>
    public static KestoShotCtrl Program(GameObject on, float openingPause, params (KestoBaseShot shot, float after)[] shots)
    {
        var ctrl = on.AddComponent<KestoShotCtrl>();
        ctrl._Loop = true;
        // An entry without a shot is a pause: the boss holds fire for a moment after it appears,
        // and every one of its parts is in play before the first bullet.
        ctrl._ShotList.Add(new ShotInfo(null, openingPause));
        foreach (var (shot, after) in shots) ctrl._ShotList.Add(new ShotInfo(shot, after));
        return ctrl;
    }

    /// <summary>
    /// A second-phase gun: an inactive child of <paramref name="at"/> with its own looping shot
    /// list, which <see cref="BossPhases"/> switches on when the boss is half beaten.
    /// </summary>
    public static T PhaseGun<T>(BossPhases phases, GameObject at, string name, GameObject bullet, Vector3 offset, float every, Action<T> setup)
        where T : KestoBaseShot, new()
    {
        var holder = at.World.Create(name, at);
        var shot = Gun(holder, "Gun", bullet, offset, setup);
        Program(holder, 0.4f, (shot, every));
        holder.SetActive(false);
        phases.secondPhase = [.. phases.secondPhase, holder];
        return shot;
    }

    private static BossPhases Phases(GameObject boss) => boss.GetComponent<BossPhases>() ?? boss.AddComponent<BossPhases>();

    // Each boss's guns as it first meets the ship; BossPhases adds bullets and speed on its returns.
    public static void ArmFlagship(GameObject boss, Ammo ammo)
    {
        var phases = Phases(boss);
        var core = boss.FindChild("Core")!;
        var fan = Gun<KestoNwayShot>(core, "FanGun", ammo.Purple, new Vector3(0f, -0.5f, 0f), s =>
        { s._BulletNum = 8; s._WayNum = 4; s._CenterAngle = 180f; s._BetweenAngle = 18f; s._BulletSpeed = 2.0f; s._NextLineDelay = 0.25f; });
        var spiral = Gun<KestoSpiralMultiShot>(core, "SpiralGun", ammo.Pink, Vector3.Zero, s =>
        { s._BulletNum = 18; s._SpiralWayNum = 3; s._StartAngle = 180f; s._ShiftAngle = 12f; s._BulletSpeed = 1.6f; s._BetweenDelay = 0.11f; });
        Program(boss, OpeningPause, (fan, 1.4f), (spiral, 1.8f));
        phases.Grow(fan, perTier: 0, speedGrowth: 0.06f);
        phases.Grow(spiral, perTier: 3, speedGrowth: 0.05f);

        var turret = boss.FindChild("Turret")!;
        var aimed = Gun<KestoNwayLockOnShot>(turret, "AimGun", ammo.Needle, Vector3.Zero, s =>
        { s._BulletNum = 3; s._WayNum = 3; s._BetweenAngle = 14f; s._BulletSpeed = 2.3f; s._NextLineDelay = 0.18f; s._Aiming = true; });
        Program(turret, OpeningPause + 0.8f, (aimed, 2.0f));
        phases.Grow(aimed, perTier: 0, speedGrowth: 0.05f);

        var left = Gun<KestoLinearShot>(boss.FindChild("WingLeft")!, "WingGun", ammo.Purple, new Vector3(-0.2f, -0.3f, 0f), s =>
        { s._BulletNum = 3; s._Angle = 190f; s._BulletSpeed = 2.6f; s._BetweenDelay = 0.14f; });
        var right = Gun<KestoLinearShot>(boss.FindChild("WingRight")!, "WingGun", ammo.Purple, new Vector3(0.2f, -0.3f, 0f), s =>
        { s._BulletNum = 3; s._Angle = 170f; s._BulletSpeed = 2.6f; s._BetweenDelay = 0.14f; });
        Program(boss.FindChild("WingLeft")!, OpeningPause + 1.6f, (left, 1.0f), (right, 1.5f));
        phases.Grow(left, perTier: 1, speedGrowth: 0.08f);
        phases.Grow(right, perTier: 1, speedGrowth: 0.08f);

        // Half beaten on a return visit: slow rings of green from the core.
        PhaseGun<KestoCircleShot>(phases, core, "RingPhase", ammo.Lime, Vector3.Zero, 2.6f, s => { s._BulletNum = 14; s._BulletSpeed = 1.5f; });
    }

    public static void ArmFortress(GameObject boss, Ammo ammo)
    {
        var phases = Phases(boss);
        var core = boss.FindChild("Core")!;
        var paint = Gun<KestoPaintShot>(core, "PaintGun", ammo.Star, new Vector3(0f, -0.3f, 0f), s =>
        { s._PaintDataText = SkullPicture; s._PaintCenterAngle = 180f; s._BetweenAngle = 2.8f; s._BulletSpeed = 2.0f; s._NextLineDelay = 0.14f; });
        var ring = Gun<KestoHoleCircleLockOnShot>(core, "RingGun", ammo.Ring, Vector3.Zero, s =>
        { s._BulletNum = 24; s._BulletSpeed = 1.6f; s._HoleSize = 56f; });
        Program(boss, OpeningPause, (paint, 2.6f), (ring, 1.8f), (ring, 2.0f));
        phases.Grow(paint, perTier: 0, speedGrowth: 0.1f);
        phases.Grow(ring, perTier: 5, speedGrowth: 0.08f);

        // The pods turn with the fortress; their scattered spirals pour out between the pictures.
        var pod = boss.FindChild("Pod0")!;
        var scatter = Gun<KestoRandomSpiralMultiShot>(pod, "ScatterGun", ammo.Pink, Vector3.Zero, s =>
        { s._BulletNum = 24; s._SpiralWayNum = 3; s._StartAngle = 0f; s._ShiftAngle = 13f; s._RandomRangeSize = 14f; s._RandomSpeedMin = 1.4f; s._RandomSpeedMax = 2.1f; s._RandomDelayMin = 0.04f; s._RandomDelayMax = 0.08f; });
        Program(pod, OpeningPause + 2.5f, (scatter, 3.4f));
        phases.Grow(scatter, perTier: 6, speedGrowth: 0f);

        // Half beaten on a return visit: the opposite pod wakes too.
        PhaseGun<KestoRandomSpiralMultiShot>(phases, boss.FindChild("Pod2")!, "ScatterPhase", ammo.Pink, Vector3.Zero, 3.6f, s =>
        { s._BulletNum = 18; s._SpiralWayNum = 3; s._StartAngle = 180f; s._ShiftAngle = 13f; s._RandomRangeSize = 14f; s._RandomSpeedMin = 1.3f; s._RandomSpeedMax = 1.9f; s._RandomDelayMin = 0.04f; s._RandomDelayMax = 0.08f; });
    }

    public static void ArmSerpent(GameObject boss, Ammo ammo)
    {
        var phases = Phases(boss);
        var head = boss.FindChild("Head")!;
        var wave = Gun<KestoWavingNwayShot>(head, "BreathGun", ammo.Pink, Vector3.Zero, s =>
        { s._BulletNum = 12; s._WayNum = 3; s._WaveCenterAngle = 180f; s._WaveRangeSize = 70f; s._WaveSpeed = 6f; s._BetweenAngle = 16f; s._BulletSpeed = 1.8f; s._NextLineDelay = 0.16f; });
        var homing = Gun<KestoHomingShot>(head, "SeekerGun", ammo.Fireball, Vector3.Zero, s =>
        { s._BulletNum = 2; s._BulletSpeed = 1.5f; s._HomingAngleSpeed = 30f; s._BetweenDelay = 0.4f; });
        Program(boss, OpeningPause + 0.5f, (wave, 1.6f), (homing, 2.4f));
        phases.Grow(wave, perTier: 6, speedGrowth: 0.08f);
        phases.Grow(homing, perTier: 1, speedGrowth: 0.05f);

        var tail = boss.FindChild("Tail")!;
        var burst = Gun<KestoRandomShot>(tail, "TailGun", ammo.Red, Vector3.Zero, s =>
        { s._BulletNum = 12; s._RandomCenterAngle = 180f; s._RandomRangeSize = 360f; s._RandomSpeedMin = 1.2f; s._RandomSpeedMax = 2.0f; s._RandomDelayMin = 0.01f; s._RandomDelayMax = 0.04f; });
        Program(tail, OpeningPause + 2.5f, (burst, 2.8f));
        phases.Grow(burst, perTier: 4, speedGrowth: 0.05f);

        // Half beaten on a return visit: the middle of the chain spits short fans.
        PhaseGun<KestoNwayShot>(phases, boss.FindChild("Segment6")!, "FanPhase", ammo.Purple, Vector3.Zero, 2.4f, s =>
        { s._BulletNum = 3; s._WayNum = 3; s._CenterAngle = 180f; s._BetweenAngle = 20f; s._BulletSpeed = 2f; });
    }

    public static void ArmMothership(GameObject boss, Ammo ammo)
    {
        var phases = Phases(boss);
        var core = boss.FindChild("Core")!;
        var spread = Gun<KestoSpreadNwayShot>(core, "SpreadGun", ammo.Fireball, new Vector3(0f, -0.6f, 0f), s =>
        { s._BulletNum = 8; s._WayNum = 4; s._CenterAngle = 180f; s._BetweenAngle = 20f; s._BulletSpeed = 2.2f; s._DiffSpeed = 0.4f; });
        var weave = Gun<KestoSinWaveBulletNwayShot>(core, "WeaveGun", ammo.Pink, new Vector3(0f, -0.6f, 0f), s =>
        { s._BulletNum = 15; s._WayNum = 5; s._CenterAngle = 180f; s._WaveRangeSize = 40f; s._WaveSpeed = 8f; s._BetweenAngle = 22f; s._BulletSpeed = 1.9f; s._NextLineDelay = 0.28f; });
        Program(boss, OpeningPause, (spread, 2.3f), (weave, 2.1f));
        phases.Grow(spread, perTier: 2, speedGrowth: 0.05f);
        phases.Grow(weave, perTier: 5, speedGrowth: 0.08f);

        foreach (var side in new[] { "CannonLeft", "CannonRight" })
        {
            var cannon = boss.FindChild(side)!;
            var aimed = Gun<KestoNwayLockOnShot>(cannon, "AimGun", ammo.Needle, Vector3.Zero, s =>
            { s._BulletNum = 4; s._WayNum = 2; s._BetweenAngle = 10f; s._BulletSpeed = 2.0f; s._NextLineDelay = 0.22f; s._Aiming = true; });
            Program(cannon, OpeningPause + (side == "CannonLeft" ? 1f : 1.7f), (aimed, 1.6f));
            phases.Grow(aimed, perTier: 1, speedGrowth: 0.05f);
        }
        Laser(core);

        // Half beaten on a return visit: a slow ring from the hull between the volleys.
        PhaseGun<KestoCircleShot>(phases, core, "RingPhase", ammo.Purple, Vector3.Zero, 3.4f, s => { s._BulletNum = 12; s._BulletSpeed = 1.3f; });
    }

    /// <summary>
    /// The final boss. First phase: slow flower rings from the eye and aimed pairs from the wing
    /// tips. Half beaten it sheds that attack for a second one: a turning double spiral with
    /// curtains of red from the wings, every time it is met (its second phase is not kept for a
    /// return visit: there is none).
    /// </summary>
    public static void ArmStormCrown(GameObject boss, Ammo ammo)
    {
        var phases = Phases(boss);
        phases.secondPhaseFromTier = 0;
        var core = boss.FindChild("Core")!;

        var one = boss.World.Create("PhaseOne", core);
        var flower = Gun<KestoCircleShot>(one, "FlowerGun", ammo.Lime, new Vector3(0f, -0.1f, 0f), s => { s._BulletNum = 16; s._BulletSpeed = 1.3f; });
        var flowerOff = Gun<KestoCircleShot>(one, "FlowerGun2", ammo.Ring, new Vector3(0f, -0.1f, 0f), s => { s._BulletNum = 16; s._BulletSpeed = 1.6f; });
        Program(one, OpeningPause, (flower, 1.2f), (flowerOff, 1.9f));
        var wings = boss.World.Create("PhaseOneWings", core);
        var aimL = Gun<KestoNwayLockOnShot>(wings, "AimLeft", ammo.LimeNeedle, new Vector3(-1.7f, -0.4f, 0f), s =>
        { s._BulletNum = 2; s._WayNum = 2; s._BetweenAngle = 16f; s._BulletSpeed = 2.2f; s._Aiming = true; });
        var aimR = Gun<KestoNwayLockOnShot>(wings, "AimRight", ammo.LimeNeedle, new Vector3(1.7f, -0.4f, 0f), s =>
        { s._BulletNum = 2; s._WayNum = 2; s._BetweenAngle = 16f; s._BulletSpeed = 2.2f; s._Aiming = true; });
        Program(wings, OpeningPause + 1f, (aimL, 1.1f), (aimR, 1.6f));
        phases.firstPhase = [one, wings];

        PhaseGun<KestoSpiralMultiShot>(phases, core, "SpiralPhase", ammo.Lime, Vector3.Zero, 2.2f, s =>
        { s._BulletNum = 24; s._SpiralWayNum = 2; s._StartAngle = 180f; s._ShiftAngle = 13f; s._BulletSpeed = 1.5f; s._BetweenDelay = 0.11f; });
        PhaseGun<KestoNwayShot>(phases, core, "CurtainPhase", ammo.Lime, new Vector3(0f, -0.5f, 0f), 2.9f, s =>
        { s._BulletNum = 14; s._WayNum = 7; s._CenterAngle = 180f; s._BetweenAngle = 12f; s._BulletSpeed = 1.7f; s._NextLineDelay = 0.35f; });
    }

    /// <summary>Laser timing and strength: on-time, charge before it lights, damage per frame.</summary>
    public const float LaserOnSeconds = 1.6f;
    public const float LaserChargeSeconds = 0.7f;
    public const float LaserPower = 0.03f;
    public const float LaserLength = 11f;

    /// <summary>
    /// The mothership's beam straight down from under its hull, with a charge glow before it lights
    /// and the two trigger zones (the beam's column and its hot muzzle) that hurt the ship while lit.
    /// </summary>
    public static LaserBeam Laser(GameObject owner)
    {
        var world = owner.World;
        var go = world.Create("LaserBeam", owner);
        var line = go.AddComponent<LineRenderer>();
        line.sprite = world.SpriteOrNull("laser_core");
        line.width = 0.34f;
        line.color = new Color(1f, 0.35f, 0.55f, 0.95f);
        line.coreColor = new Color(1f, 0.95f, 0.98f, 1f);

        var muzzle = world.Create("Muzzle", go);
        muzzle.transform.localPosition = new Vector3(0f, -0.85f, 0f);

        var glowGo = world.Create("Glow", go);
        glowGo.transform.localPosition = muzzle.transform.localPosition;
        var glow = glowGo.AddComponent<SpriteRenderer>();
        glow.sprite = world.SpriteOrNull("laser_glow");
        glow.additive = true;
        glow.color = new Color(1f, 0.4f, 0.6f, 0.4f);
        glow.sortingOrder = SortOrder.Boss;

        var chargeGo = world.Create(ChargeName, go);
        chargeGo.transform.localPosition = muzzle.transform.localPosition;
        chargeGo.AddSprite("fx_flash", SortOrder.Effects, additive: true).color = Color.Clear;

        // The clip is shared by every copy of the template, so it finds the copy's own glow
        // through the animated object it is given.
        var clip = new AnimationClip
        {
            Name = "laser_charge",
            Length = LaserChargeSeconds + LaserOnSeconds,
            Pose = (beamObject, t) =>
            {
                var c = beamObject.FindChild(ChargeName);
                var r = c?.GetComponent<SpriteRenderer>();
                if (c is null || r is null) return;
                // Swells and brightens while charging, then flickers while the beam burns.
                float k = t < LaserChargeSeconds ? t / LaserChargeSeconds : 0.8f + 0.2f * MathF.Sin(t * 40f);
                r.color = new Color(1f, 0.55f, 0.7f, MathX.Clamp01(k));
                c.transform.localScale = new Vector3(0.6f + 1.4f * k, 0.6f + 1.4f * k, 1f);
            },
            Rest = beamObject =>
            {
                var r = beamObject.FindChild(ChargeName)?.GetComponent<SpriteRenderer>();
                if (r is not null) r.color = Color.Clear;
            },
        };
        clip.AddEvent(LaserChargeSeconds, nameof(LaserBeam.actvieLaser));
        go.AddComponent<Animator>().BindBool(AnimNames.StartLaser, clip);

        var beam = go.AddComponent<LaserBeam>();
        beam.rayBeginPos = muzzle.transform;
        beam.laserGlow = glowGo.transform;
        beam.maxLaserSize = LaserLength;
        beam.rayDuration = LaserOnSeconds;
        beam.lerpTime = 0.45f;
        beam.laserGlowMultiplier = 0.05f;
        beam.power = LaserPower;
        // Only the ship stops the ray: a ray that meets a screen edge draws nothing that frame, and
        // this one is long enough to reach the bottom edge.
        beam.enemyHitLayer = LayerMask.Of(Layers.Player);
        beam.laserHitEmitter = Emitter(world, new()
        {
            Name = "LaserSparks", Art = "laser_spark", Rate = 50f,
            Life = (0.12f, 0.3f), Speed = (1.5f, 3.5f), Size = (0.18f, 0.04f), Direction = 90f, Spread = 100f,
        });
        beam.laserMeltEmitter = Emitter(world, new()
        {
            Name = "LaserMelt", Art = "laser_melt", Rate = 14f,
            Life = (0.15f, 0.25f), Speed = (0f, 0.2f), Size = (0.5f, 0.7f), Direction = 270f, Spread = 40f,
        });

        // Zone 1: the column the beam burns through; zone 2: the hot spot right under the muzzle.
        var column = Zone<LaserHitController>(go, "LaserZone", new Vector3(0f, -0.85f - 0.5f * LaserLength, 0f), new Vector2(0.32f, LaserLength));
        var hot = Zone<LaserHitController1>(go, "LaserZone1", new Vector3(0f, -1.1f, 0f), new Vector2(0.8f, 0.6f));
        var sync = go.AddComponent<LaserZones>();
        sync.beam = beam;
        sync.zones.Add(column);
        sync.zones.Add(hot);
        return beam;
    }

    private const string ChargeName = "Charge";

    /// <summary>A steady spray of particles: its template's name, its picture, particles per second, their life (seconds), speed and size (start, end), and the direction and width of the spray (degrees).</summary>
    private readonly record struct Spray
    {
        public required string Name { get; init; }
        public required string Art { get; init; }
        public required float Rate { get; init; }
        public required (float Min, float Max) Life { get; init; }
        public required (float Min, float Max) Speed { get; init; }
        public required (float Start, float End) Size { get; init; }
        public required float Direction { get; init; }
        public required float Spread { get; init; }
    }

    /// <summary>A steady particle spray the beam keeps at its muzzle or where it strikes.</summary>
    private static GameObject Emitter(World world, in Spray spray)
    {
        var t = world.CreateTemplate(spray.Name);
        var ps = EffectBursts.Burst(t, new()
        {
            Art = spray.Art,
            Count = 2,
            Life = spray.Life,
            Speed = spray.Speed,
            Size = spray.Size,
            Tint = (new Color(1f, 0.8f, 0.9f, 1f), new Color(1f, 0.3f, 0.5f, 0f)),
        });
        ps.looping = true;
        ps.duration = 1f;
        ps.emissionRate = spray.Rate;
        ps.maxParticles = 32;
        ps.directionDegrees = spray.Direction;
        ps.spreadDegrees = spray.Spread;
        return t;
    }

    private static GameObject Zone<T>(GameObject beam, string name, Vector3 at, Vector2 size) where T : Component, new()
    {
        var go = beam.World.Create(name, beam);
        go.Layer = Layers.LaserZone;
        go.transform.localPosition = at;
        go.SetActive(false);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        go.AddComponent<T>();
        return go;
    }
}
