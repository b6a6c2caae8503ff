/*
 * Builds the ship's weapons as child objects of the ship and hands them to PlaneController through
 * LvPlayers, bulletSpread and laser. Build makes the bullet templates first, then the weapons that
 * fire them; the small helpers below it add guns, fans, the beam and its sparks. The weapons are
 * left inactive, and PlaneController later shows one and starts its shot controllers, so Build has
 * to run before SetShoot reads LvPlayers. BeamThrob then animates the laser's line and muzzle
 * flare frame by frame.
 */
using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Player;

/// <summary>
/// The ship's weapons: three level sets that grow (twin guns; guns and a fan; a wide fan, guns
/// and homing darts), the spread shot, and the laser. All values are the ship's set-up data.
/// </summary>
public static class ShipWeapons
{
    public const float GunInterval = 0.1f;
    public const float BulletSpeed = 16f;
    /// <summary>
    /// With BulletSpeed this sets the reach: at a steady 16 units per second a bullet covers about
    /// 19.2 units before it is released.
    /// </summary>
    public const float BulletLife = 1.2f;

    /// <summary>
    /// Meant to run once per ship: a second call would add another set of children and point the
    /// plane's fields at them, leaving the first set attached to the ship.
    /// </summary>
    public static void Build(GameSceneContext ctx, PlaneController plane)
    {
        var world = ctx.World;
        var ship = plane.gameObject;
        var b1 = Bullet(world, "ShipBullet_1", "pbullet_1", 1f, 0.1f);
        var b2 = Bullet(world, "ShipBullet_2", "pbullet_2", 1f, 0.12f);
        var b3 = Bullet(world, "ShipBullet_3", "pbullet_3", 1.25f, 0.14f);
        var dart = Bullet(world, "ShipDart", "pbullet_homing", 2f, 0.12f);
        var spreadBullet = Bullet(world, "ShipSpreadBullet", "pbullet_spread", 0.9f, 0.12f);

        // Level 1: twin guns.
        var w1 = world.Create("Weapon_1", ship);
        var c1 = Controller(w1);
        AddGuns(world, w1, c1, b1, 0.16f);

        // Level 2: twin guns and a three-way fan from the nose.
        var w2 = world.Create("Weapon_2", ship);
        var c2 = Controller(w2);
        AddGuns(world, w2, c2, b2, 0.2f);
        // Inserted ahead of the guns with time 0, so the list reads fan 0, left gun 0, right gun
        // 0.1, and the fan adds nothing to the length of a pass.
        c2._ShotList.Insert(0, new ShotInfo(Fan(world, w2, b2, 3, 9f, new Vector3(0, 0.35f, 0)), 0f));

        // Level 3: a five-way fan, wider guns, and homing darts every half second.
        var w3 = world.Create("Weapon_3", ship);
        var c3 = Controller(w3);
        AddGuns(world, w3, c3, b3, 0.24f);
        c3._ShotList.Insert(0, new ShotInfo(Fan(world, w3, b3, 5, 7f, new Vector3(0, 0.35f, 0)), 0f));
        var darts = world.Create("Darts", w3);
        // The darts get their own controller because a shared list would add their times to the
        // guns' pass and slow the guns. StartShotRoutines still finds it, as it searches the whole
        // subtree of Weapon_3.
        var dc = Controller(darts);
        foreach (var side in new[] { -1f, 1f })
        {
            var pod = world.Create(side < 0 ? "DartLeft" : "DartRight", darts);
            pod.transform.localPosition = new Vector3(0.32f * side, -0.05f, 0);
            var h = pod.AddComponent<KestoHomingShot>();
            h._BulletPrefab = dart;
            h._BulletNum = 1;
            h._BulletSpeed = 9f;
            h._HomingAngleSpeed = 260f;
            h._SetTargetFromTag = true;
            h._TargetTagName = Tags.Enemy;
            h._UseAutoRelease = true;
            h._AutoReleaseTime = 2.5f;
            // The two times add up to 0.55 per pass of this list, against 0.1 for the guns.
            dc._ShotList.Add(new ShotInfo(h, side < 0 ? 0.05f : 0.5f));
        }

        // Engine flame: a looping particle trail shown at every level ("123" in its name).
        var flame = world.Create("EngineFlame_123", ship);
        // HideLevelWeapons skips objects with this tag, so the flame keeps burning while the
        // spread shot or the laser replaces the level weapons.
        flame.Tag = Tags.Particles;
        flame.transform.localPosition = new Vector3(0, -0.36f, 0);
        var ps = flame.AddComponent<ParticleSystem>();
        ps.sprite = world.SpriteOrNull("flame");
        ps.looping = true;
        ps.duration = 1f;
        ps.burstCount = 0;
        ps.emissionRate = 45f;
        ps.lifeMin = 0.12f; ps.lifeMax = 0.22f;
        ps.speedMin = 2.5f; ps.speedMax = 4f;
        ps.directionDegrees = -90f;
        ps.spreadDegrees = 18f;
        ps.sizeStart = 0.24f; ps.sizeEnd = 0.08f;
        ps.colorStart = new Color(1f, 0.85f, 0.45f, 1f);
        ps.colorEnd = new Color(1f, 0.3f, 0.1f, 0f);
        // Particles stay where they were emitted in the world, so the flame trails behind a moving
        // ship.
        ps.localSpace = false;
        ps.sortingOrder = SortOrder.Ship - 1;
        // Ample room: 45 particles per second living at most 0.22 s make about 10 alive at once.
        ps.maxParticles = 24;

        // SetShoot picks by the digit in the object's name, not by array position: at lv 2 it
        // shows Weapon_2 and EngineFlame_123 and hides the other two. Renaming one of these
        // objects changes the levels at which it appears.
        plane.LvPlayers = new[] { w1, w2, w3, flame };
        foreach (var w in new[] { w1, w2, w3 }) w.SetActive(false);

        // Spread shot: a nine-way fan.
        var spread = world.Create("BulletSpread", ship);
        // The controller must sit on this object itself, since AddSpreadBulletItem starts it with
        // ownOnly and does not search the children.
        var sc = Controller(spread);
        sc._ShotList.Add(new ShotInfo(Fan(world, spread, spreadBullet, 9, 11f, new Vector3(0, 0.3f, 0)), 0.13f));
        spread.SetActive(false);
        plane.bulletSpread = spread;

        plane.laser = BuildLaser(ctx, ship);
    }

    private static GameObject Bullet(World world, string name, string sprite, float power, float radius) =>
        KestoBulletFactory.CreateTemplate(world, name, playerBullet: true, world.SpriteOrNull(sprite), power, radius);

    private static KestoShotCtrl Controller(GameObject go)
    {
        var c = go.AddComponent<KestoShotCtrl>();
        // Repeats the shot list after a single StartShotRoutine call; without it a weapon would
        // fire one pass and stop.
        c._Loop = true;
        return c;
    }

    /// <summary>
    /// The offset is half the distance between the guns: 0.16 puts them at x -0.16 and 0.16. The
    /// left gun is listed first with time 0 and the right with GunInterval, so they don't share the
    /// same timing entry.
    /// </summary>
    private static void AddGuns(World world, GameObject weapon, KestoShotCtrl ctrl, GameObject bullet, float offset)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var gun = world.Create(side < 0 ? "GunLeft" : "GunRight", weapon);
            gun.transform.localPosition = new Vector3(offset * side, 0.25f, 0);
            var s = gun.AddComponent<KestoLinearShot>();
            s._BulletPrefab = bullet;
            s._BulletNum = 1;
            s._BulletSpeed = BulletSpeed;
            s._Angle = 0f;
            s._UseAutoRelease = true;
            s._AutoReleaseTime = BulletLife;
            ctrl._ShotList.Add(new ShotInfo(s, side < 0 ? 0f : GunInterval));
        }
    }

    private static KestoNwayShot Fan(World world, GameObject weapon, GameObject bullet, int ways, float between, Vector3 at)
    {
        var nose = world.Create("Fan", weapon);
        nose.transform.localPosition = at;
        var s = nose.AddComponent<KestoNwayShot>();
        s._BulletPrefab = bullet;
        // As many bullets as ways, so one shot is exactly one complete fan. Three ways 9 degrees
        // apart leave at -9, 0 and 9 degrees around straight ahead.
        s._BulletNum = ways;
        s._WayNum = ways;
        s._CenterAngle = 0f;
        s._BetweenAngle = between;
        s._BulletSpeed = BulletSpeed;
        s._UseAutoRelease = true;
        s._AutoReleaseTime = BulletLife;
        return s;
    }

    private static GameObject BuildLaser(GameSceneContext ctx, GameObject ship)
    {
        var world = ctx.World;
        var laser = world.Create("Laser", ship);
        var origin = world.Create("LaserOrigin", laser);
        origin.transform.localPosition = new Vector3(0, 0.4f, 0);
        var line = laser.AddComponent<LineRenderer>();
        line.width = 0.4f;
        line.color = new Color(0.35f, 0.8f, 1f, 0.85f);
        line.coreColor = new Color(0.95f, 1f, 1f, 1f);
        line.sortingOrder = SortOrder.PlayerBullets;
        line.sprite = world.SpriteOrNull("laser_core");
        var glow = world.Create("LaserGlow", laser);
        glow.transform.localPosition = origin.transform.localPosition;
        // The art hangs on a child so that its own offset and scale stay separate from the glow
        // transform that LaserBeam is given.
        var glowArt = world.Create("GlowArt", glow);
        glowArt.transform.localPosition = new Vector3(0, 0.5f, 0);
        glowArt.transform.localScale = new Vector3(2.2f, 4f, 1f);
        glowArt.AddSprite("laser_glow", SortOrder.PlayerBullets - 1, additive: true).color = new Color(0.4f, 0.85f, 1f, 0.55f);

        var anim = laser.AddComponent<Animator>();
        var fire = new AnimationClip { Name = "laser_fire", Length = 0.25f };
        // The event names a method of LaserBeam, which therefore belongs on the same object as the
        // Animator. It comes 0.2 s into the 0.25 s clip, which gives the beam a short wind-up.
        fire.AddEvent(0.2f, nameof(LaserBeam.actvieLaser));
        anim.BindBool(AnimNames.StartLaser, fire);

        var beam = laser.AddComponent<LaserBeam>();
        beam.rayBeginPos = origin.transform;
        beam.enemyHitLayer = LayerMask.Of(Layers.Enemy);
        beam.maxLaserSize = 11f;
        // The top edge of a view centred on y 0, taken from the default height and not from the
        // measured screen.
        beam.reachTopY = WaveRules.DefaultHeight / 2f;
        beam.laserGlowMultiplier = 0.08f;
        beam.rayDuration = 2f;
        beam.power = 0.4f;
        beam.laserGlow = glow.transform;
        beam.laserHitEmitter = Sparks(world, "LaserHitSparks", "laser_spark", 40f);
        beam.laserMeltEmitter = Sparks(world, "LaserMelt", "laser_melt", 20f);
        // A flare at the muzzle and a beam that throbs, so it reads as a weapon firing.
        var flare = world.Create("MuzzleFlare", laser);
        flare.transform.localPosition = origin.transform.localPosition;
        var flareArt = flare.AddSprite("fx_flash", SortOrder.PlayerBullets + 1, additive: true);
        flareArt.color = new Color(0.6f, 0.95f, 1f, 0.9f);
        var look = laser.AddComponent<BeamThrob>();
        look.line = line;
        look.flare = flareArt;
        // Must be copied after line.width is set; it replaces the field's default of 0.32 with
        // 0.4.
        look.baseWidth = line.width;
        var hum = laser.AddComponent<AudioSource>();
        hum.clip = SoundNames.Laser;
        hum.volume = 0.6f;
        // Activating the laser object is enough to start the hum, so AddLaser needs no sound call.
        hum.playOnEnable = true;
        laser.SetActive(false);
        return laser;
    }

    private static GameObject Sparks(World world, string name, string sprite, float rate)
    {
        var t = world.CreateTemplate(name);
        var ps = t.AddComponent<ParticleSystem>();
        ps.sprite = world.SpriteOrNull(sprite);
        ps.looping = true;
        ps.duration = 1f;
        ps.burstCount = 4;
        ps.emissionRate = rate;
        ps.lifeMin = 0.1f; ps.lifeMax = 0.25f;
        ps.speedMin = 1.5f; ps.speedMax = 4f;
        ps.sizeStart = 0.16f; ps.sizeEnd = 0.04f;
        ps.colorStart = new Color(0.8f, 0.95f, 1f, 1f);
        ps.colorEnd = new Color(0.3f, 0.7f, 1f, 0f);
        // The burst of 4 plus 40 per second for at most 0.25 s gives about 14 alive, well under
        // this cap.
        ps.maxParticles = 32;
        ps.sortingOrder = SortOrder.Effects;
        return t;
    }
}

/// <summary>
/// The ship's beam as a weapon: its width throbs a little while it burns and a flare flickers at
/// the muzzle; both vanish with the line. Drawing only, on the visual random source.
/// </summary>
public sealed class BeamThrob : Component
{
    public LineRenderer? line;
    public SpriteRenderer? flare;
    public float baseWidth = 0.32f;

    public override void Update()
    {
        if (line is null) return;
        bool lit = line.enabled;
        float t = Time.time;
        // Computed from baseWidth and not from the current width, so the changes can't build up
        // over frames. The two terms reach at most 17 percent either way: 0.4 stays between 0.332
        // and 0.468.
        line.width = baseWidth * (1f + 0.12f * MathF.Sin(t * 38f) + 0.05f * World.VisualRandom.Range(-1f, 1f));
        // A line without a flare still throbs, because the width is set before this check.
        if (flare is null) return;
        flare.enabled = lit;
        // Stays between 0.37 and 0.73.
        float s = 0.55f + 0.12f * MathF.Sin(t * 31f) + 0.06f * World.VisualRandom.Range(-1f, 1f);
        flare.transform.localScale = new Vector3(s, s, 1f);
    }
}
