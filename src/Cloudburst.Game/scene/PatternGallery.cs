/*
 * Lays out a looping demonstration of the shot kinds and then runs it. Build makes the camera,
 * target, labels and bullet templates, then registers each kind as an inactive holder under the
 * shooter, with a matching entry in GalleryDirector.entries. From then on the director drives:
 * Show hides the old holder, returns flying bullets to the pool, switches the next holder on and
 * starts its control if it has one, and Update calls Show again when the time is up. Entries must
 * be registered before the director's Start runs, and list order is screen order.
 */
using Cloudburst.Game.Content;
using Cloudburst.Game.Patterns;

namespace Cloudburst.Game.Scene;

/// <summary>
/// A scene that shows every shot kind in turn, a few seconds each and looping, labelled with the
/// kind's name, so patterns can be judged by eye. A drifting target below stands in for the ship
/// so the homing and lock-on kinds have something to follow.
/// </summary>
public static class PatternGallery
{
    /// <summary>The largest font size, up to <paramref name="most"/>, at which the text fits the width (glyphs are about 0.75 of the size wide).</summary>
    public static float FitFont(string text, float width, float most) =>
        text.Length == 0 ? most : MathF.Min(most, MathF.Floor(width / (text.Length * 0.75f)));

    /// <summary>Seconds each kind is shown.</summary>
    public const float SecondsPerKind = 4f;

    /// <summary>Builds the gallery scene in <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        // Opened on its own (no loading screen ran): bring in the game's pictures first.
        if (world.Assets.SpriteCount == 0) GameArt.LoadInto(world.Assets);
        LayerSetup.Configure(world.Physics);
        var root = world.Create("PatternGallery");
        AddCamera(world, root);
        AddBackground(world, root);
        AddTarget(world, root);
        var (label, hint) = AddLabels(world, root);
        var bullets = MakeBullets(world);

        // The holders are created as children of this object, so moving it moves the whole set of
        // patterns. The target waits 5.4 units below it (2.2 down to -3.2).
        var shooter = world.Create("Shooter", root);
        shooter.transform.position = new Vector3(0, 2.2f, 0);
        // The director starts with an empty list that the calls below fill. If its Start ran
        // before that, Show would return with current still at -1, and the first entry would wait
        // until Time.time reached four seconds.
        var director = root.AddComponent<GalleryDirector>();
        director.label = label;
        director.hint = hint;
        // This adds 22 entries and the laser makes 23, so a full round at four seconds each takes
        // 92 seconds.
        AddShotKinds(new Stage(world, shooter, director), bullets);
        AddLaser(world, shooter, director);
    }

    private static void AddCamera(World world, GameObject root)
    {
        var cam = world.Create("Main Camera", root);
        cam.transform.position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        world.MainCamera = camera;
    }

    private static void AddBackground(World world, GameObject root)
    {
        var bg = world.Create("Background", root);
        var bgr = bg.AddComponent<SpriteRenderer>();
        // Taken from StandIns directly and not through Sprite(), so the backdrop is the drawn
        // gradient even when the game's pictures are loaded.
        bgr.sprite = StandIns.Background();
        bgr.sortingOrder = SortOrder.Background;
    }

    // The stand-in for the ship: the homing and lock-on kinds follow it as it drifts.
    private static void AddTarget(World world, GameObject root)
    {
        var target = world.Create("Target", root);
        target.Tag = Tags.Player;
        // The laser's enemyHitLayer mask is built from this same layer; change one without the
        // other and the beam no longer finds the target.
        target.Layer = Layers.Player;
        target.transform.position = new Vector3(0, -3.2f, 0);
        var tr = target.AddComponent<SpriteRenderer>();
        tr.sprite = Sprite(world, "ship", StandIns.Target);
        tr.sortingOrder = SortOrder.Ship;
        var box = target.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.5f, 0.5f);
        // Kinematic, so that physics leaves the position to GalleryDrift, which writes it each
        // frame.
        target.AddComponent<Rigidbody2D>().isKinematic = true;
        target.AddComponent<GalleryDrift>();
    }

    // The kind's name and its note, on a dark band so the bullets passing behind never hide them.
    private static (UiText Label, UiText Hint) AddLabels(World world, GameObject root)
    {
        var canvasGo = world.Create("Canvas", root);
        canvasGo.AddComponent<UiCanvas>();
        var plateGo = world.Create("LabelPlate", canvasGo);
        // The band is 92 high about y 424, so it spans 378 to 470 and holds both lines: the label
        // reaches from 420 to 460 and the hint from 390 to 420. It is created before them so that
        // they are drawn over it.
        plateGo.transform.localPosition = new Vector3(0, 424, 0);
        var plate = plateGo.AddComponent<UiImage>();
        plate.size = new Vector2(540, 92);
        plate.color = new Color(0.04f, 0.05f, 0.1f, 0.82f);
        var label = Line(world, canvasGo, "Label", 440, 40, 20, new Color(0.95f, 0.95f, 1f));
        var hint = Line(world, canvasGo, "Hint", 405, 30, 16, new Color(0.6f, 0.65f, 0.8f));
        return (label, hint);
    }

    private static UiText Line(World world, GameObject canvas, string name, float y, float height, float fontSize, Color color)
    {
        var go = world.Create(name, canvas);
        go.transform.localPosition = new Vector3(0, y, 0);
        var text = go.AddComponent<UiText>();
        text.size = new Vector2(520, height);
        text.fontSize = fontSize;
        text.color = color;
        return text;
    }

    /// <summary>
    /// The three templates are shared between the kinds, so a change to one alters each pattern
    /// that fires it.
    /// </summary>
    private sealed record GalleryBullets(GameObject Red, GameObject Blue, GameObject Needle);

    /// <summary>
    /// Only the blue bullet names a second picture: it tries ebullet_round_pink, then ebullet_ring,
    /// and is drawn in code when neither is loaded.
    /// </summary>
    private static GalleryBullets MakeBullets(World world) => new(
        BulletTemplate(world, "gallery_red", "ebullet_round_red", StandIns.RoundRed),
        BulletTemplate(world, "gallery_blue", "ebullet_round_pink", StandIns.RoundBlue, "ebullet_ring"),
        BulletTemplate(world, "gallery_needle", "ebullet_needle", StandIns.Needle));

    /// <summary>Where the shot kinds are put: each on a hidden holder under the shooter, looping, for the director to show in turn.</summary>
    private sealed class Stage(World world, GameObject shooter, GalleryDirector director)
    {
        /// <summary>
        /// Builds one looping pattern and its director entry. The type argument picks the shot
        /// component and also supplies the name of the holder and of the entry, so renaming a shot
        /// class changes the label on screen.
        /// </summary>
        public void Add<T>(string note, GameObject bullet, float afterDelay, Action<T> setup) where T : KestoBaseShot, new()
        {
            var holder = world.Create(typeof(T).Name, shooter);
            // Switched off before the components go on, so that nothing fires until the director
            // shows this entry.
            holder.SetActive(false);
            var shot = holder.AddComponent<T>();
            shot._BulletPrefab = bullet;
            shot._UseAutoRelease = true;
            // Longer than the four seconds an entry is shown, so ClearBullets normally takes a
            // bullet back before its own release time comes.
            shot._AutoReleaseTime = 6f;
            // Runs after the shared settings above, so a setup may override them for its own kind.
            setup(shot);
            var ctrl = holder.AddComponent<KestoShotCtrl>();
            // The control holds a single shot and repeats it, with afterDelay passed along as that
            // shot's delay. Hiding the holder is what ends the loop.
            ctrl._Loop = true;
            ctrl._ShotList.Add(new ShotInfo(shot, afterDelay));
            director.entries.Add(new GalleryDirector.Entry(typeof(T).Name, note, holder, ctrl));
        }
    }

    // Every shot kind, with a setup that shows what it does.
    private static void AddShotKinds(Stage stage, GalleryBullets bullets)
    {
        // Angles here are in degrees with 180 pointing straight down, so the linear shot's 200
        // leans 20 degrees off it. For the fan kinds _BulletNum is the total over the fans and not
        // the size of one, so keep it a multiple of _WayNum.
        var (red, blue, needle) = bullets;
        stage.Add<KestoCircleShot>("all at once, evenly round", red, 0.6f, s => { s._BulletNum = 24; s._BulletSpeed = 2f; });
        // A gap of 60 centred on 180 leaves the directions from 150 to 210 empty.
        stage.Add<KestoHoleCircleShot>("a circle with a gap at the bottom", blue, 0.5f, s => { s._BulletNum = 36; s._BulletSpeed = 2f; s._HoleCenterAngle = 180; s._HoleSize = 60; });
        // 21 bullets in ways of 7 make three fans. Seven bullets 12 degrees apart span 72 degrees,
        // so each fan reaches from 144 to 216.
        stage.Add<KestoNwayShot>("fans of seven about straight down", red, 0.8f, s => { s._BulletNum = 21; s._WayNum = 7; s._CenterAngle = 180; s._BetweenAngle = 12; s._BulletSpeed = 2.5f; s._NextLineDelay = 0.12f; });
        stage.Add<KestoLinearShot>("a stream at one angle", needle, 0.4f, s => { s._BulletNum = 8; s._Angle = 200; s._BulletSpeed = 4f; s._BetweenDelay = 0.06f; });
        stage.Add<KestoHomingShot>("each bullet turns after the target", blue, 0.8f, s => { s._BulletNum = 6; s._BulletSpeed = 2f; s._HomingAngleSpeed = 60; s._BetweenDelay = 0.12f; });
        // 30 bullets in ways of 6 make five fans. With 0.5 more speed for each, they go at 1.5, 2,
        // 2.5, 3 and 3.5, so the last ones catch up with the first.
        stage.Add<KestoOverTakeNwayShot>("later fans are faster and turned", needle, 0.8f, s => { s._BulletNum = 30; s._WayNum = 6; s._CenterAngle = 180; s._BetweenAngle = 14; s._BulletSpeed = 1.5f; s._DiffSpeed = 0.5f; s._ShiftAngle = 4; s._NextLineDelay = 0.12f; });
        // Five fans of eight, each 0.45 slower than the one before: 3 for the first and 1.2 for
        // the fifth. The step limits the count, since an eighth fan would come out below zero (3 -
        // 7 * 0.45 = -0.15).
        stage.Add<KestoSpreadNwayShot>("fans at once, each slower", red, 0.8f, s => { s._BulletNum = 40; s._WayNum = 8; s._CenterAngle = 180; s._BetweenAngle = 10; s._BulletSpeed = 3f; s._DiffSpeed = 0.45f; });
        // 72 bullets at 13 degrees a step turn the arm through about 2.6 rounds, and at 0.03
        // seconds a step that takes a little over two seconds, so the loop begins again within the
        // time shown.
        stage.Add<KestoSpiralShot>("one arm turning", blue, 0.05f, s => { s._BulletNum = 72; s._StartAngle = 0; s._ShiftAngle = 13; s._BulletSpeed = 2f; s._BetweenDelay = 0.03f; });
        stage.Add<KestoSpiralMultiShot>("four arms turning together", red, 0.05f, s => { s._BulletNum = 120; s._SpiralWayNum = 4; s._StartAngle = 0; s._ShiftAngle = 7; s._BulletSpeed = 2f; s._BetweenDelay = 0.06f; });
        stage.Add<KestoSpiralNwayShot>("a fan whose centre turns", needle, 0.05f, s => { s._BulletNum = 60; s._WayNum = 3; s._StartAngle = 120; s._ShiftAngle = 9; s._BetweenAngle = 8; s._BulletSpeed = 2.5f; s._NextLineDelay = 0.08f; });
        // Three arms with a fan of three on each use nine bullets a step, so 90 bullets give ten
        // steps.
        stage.Add<KestoSpiralMultiNwayShot>("a fan on each of three arms", blue, 0.05f, s => { s._BulletNum = 90; s._SpiralWayNum = 3; s._WayNum = 3; s._StartAngle = 0; s._ShiftAngle = 8; s._BetweenAngle = 6; s._BulletSpeed = 2f; s._NextLineDelay = 0.12f; });
        // A range of 120 about 180 keeps the angles between 120 and 240, the lower part of the
        // circle.
        stage.Add<KestoRandomShot>("random angles and speeds, spread evenly", red, 0.3f, s => { s._BulletNum = 24; s._RandomCenterAngle = 180; s._RandomRangeSize = 120; s._RandomSpeedMin = 1.5f; s._RandomSpeedMax = 3f; s._RandomDelayMin = 0.01f; s._RandomDelayMax = 0.04f; });
        stage.Add<KestoRandomSpiralShot>("a spiral scattered at random", blue, 0.1f, s => { s._BulletNum = 40; s._StartAngle = 0; s._ShiftAngle = 17; s._RandomRangeSize = 20; s._RandomSpeedMin = 1.5f; s._RandomSpeedMax = 2.5f; s._RandomDelayMin = 0.01f; s._RandomDelayMax = 0.05f; });
        stage.Add<KestoRandomSpiralMultiShot>("a scattered spiral on three arms", needle, 0.1f, s => { s._BulletNum = 60; s._SpiralWayNum = 3; s._StartAngle = 0; s._ShiftAngle = 11; s._RandomRangeSize = 15; s._RandomSpeedMin = 1.5f; s._RandomSpeedMax = 2.5f; s._RandomDelayMin = 0.02f; s._RandomDelayMax = 0.06f; });
        stage.Add<KestoWavingNwayShot>("fans swinging to and fro", red, 0.05f, s => { s._BulletNum = 60; s._WayNum = 3; s._WaveCenterAngle = 180; s._WaveRangeSize = 90; s._WaveSpeed = 6; s._BetweenAngle = 12; s._BulletSpeed = 2.5f; s._NextLineDelay = 0.06f; });
        stage.Add<KestoSinWaveBulletNwayShot>("bullets weaving about their heading", blue, 0.5f, s => { s._BulletNum = 20; s._WayNum = 5; s._CenterAngle = 180; s._WaveRangeSize = 50; s._WaveSpeed = 9; s._BetweenAngle = 20; s._BulletSpeed = 2f; s._NextLineDelay = 0.25f; });
        // The picture is nine columns wide and eight rows high. At 4 degrees a column it spans 32
        // degrees, and at 0.1 seconds a row the last row leaves 0.7 seconds after the first.
        stage.Add<KestoPaintShot>("a picture, the bottom row first", needle, 1.5f, s => { s._PaintDataText = Smiley; s._PaintCenterAngle = 180; s._BetweenAngle = 4; s._BulletSpeed = 2.2f; s._NextLineDelay = 0.1f; });
        // The lock-on kinds from here down are given no centre angle, because the direction comes
        // from the target; a fixed angle belongs only to their plain counterparts above.
        stage.Add<KestoNwayLockOnShot>("a fan that keeps aiming at the target", red, 0.6f, s => { s._BulletNum = 25; s._WayNum = 5; s._BetweenAngle = 9; s._BulletSpeed = 3f; s._NextLineDelay = 0.1f; s._Aiming = true; });
        stage.Add<KestoHoleCircleLockOnShot>("a circle whose gap is on the target", blue, 0.6f, s => { s._BulletNum = 36; s._BulletSpeed = 2f; s._HoleSize = 50; });
        stage.Add<KestoRandomLockOnShot>("random bullets about the target", needle, 0.3f, s => { s._BulletNum = 20; s._RandomRangeSize = 50; s._RandomSpeedMin = 2f; s._RandomSpeedMax = 3.5f; s._RandomDelayMin = 0.01f; s._RandomDelayMax = 0.04f; s._Aiming = true; });
        stage.Add<KestoSinWaveBulletNwayLockOnShot>("weaving fans aimed at the target", red, 0.6f, s => { s._BulletNum = 15; s._WayNum = 3; s._WaveRangeSize = 40; s._WaveSpeed = 9; s._BetweenAngle = 15; s._BulletSpeed = 2.5f; s._NextLineDelay = 0.2f; });
        stage.Add<KestoPaintLockOnShot>("the picture aimed at the target", blue, 1.5f, s => { s._PaintDataText = Smiley; s._BetweenAngle = 4; s._BulletSpeed = 2.2f; s._NextLineDelay = 0.1f; });
    }

    /// <summary>A small picture for the paint kinds (rows fire bottom first).</summary>
    public const string Smiley =
        "# a face\n" +
        "..*****..\n" +
        ".*.....*.\n" +
        "*..*.*..*\n" +
        "*.......*\n" +
        "*.*...*.*\n" +
        "*..***..*\n" +
        ".*.....*.\n" +
        "..*****..\n";

    /// <summary>
    /// Registers the beam as the last entry. Unlike the shot kinds it has no KestoShotCtrl, so its
    /// entry carries null and showing it means only switching its owner on.
    /// </summary>
    private static void AddLaser(World world, GameObject shooter, GalleryDirector director)
    {
        // An enemy-owned beam pulsing down at the target.
        var owner = world.Create("LaserBeam", shooter);
        owner.Tag = Tags.Enemy;
        // Off before the beam is instantiated under it, so the firing cycle waits for the
        // director.
        owner.SetActive(false);
        var t = world.CreateTemplate("laser");
        var line = t.AddComponent<LineRenderer>();
        line.sprite = Sprite(world, "laser_core", StandIns.LaserCore);
        line.width = 0.22f;
        line.color = new Color(1f, 0.35f, 0.5f, 0.9f);
        line.coreColor = new Color(1f, 0.95f, 0.97f, 1f);
        // The clip poses nothing and exists for its event, which calls actvieLaser by name 0.35
        // seconds in, shortly before the end at 0.4. The name must match a method on LaserBeam,
        // and nameof makes a rename that misses it fail to compile.
        var fire = new AnimationClip { Name = "laser_fire", Length = 0.4f }.AddEvent(0.35f, nameof(LaserBeam.actvieLaser));
        t.AddComponent<Animator>().BindBool(AnimNames.StartLaser, fire);
        // The ray begins at this child, 0.2 below the beam's own position, so at y 2.0 in the
        // gallery.
        var origin = world.Create("origin", t);
        origin.transform.localPosition = new Vector3(0, -0.2f, 0);
        var glow = world.Create("glow", t);
        var gr = glow.AddComponent<SpriteRenderer>();
        gr.sprite = Sprite(world, "laser_glow", StandIns.LaserGlow);
        gr.additive = true;
        gr.color = new Color(1f, 0.4f, 0.6f, 0.35f);
        gr.sortingOrder = 4;
        var beam = t.AddComponent<LaserBeam>();
        beam.rayBeginPos = origin.transform;
        beam.laserGlow = glow.transform;
        // From y 2.0 the target is 5.2 units down, so 7 is enough to reach it. The target swings
        // 1.8 to either side and its box is 0.5 wide, so a vertical beam meets it only near the
        // middle of the swing.
        beam.maxLaserSize = 7f;
        beam.rayDuration = 1.2f;
        beam.lerpTime = 0.6f;
        beam.laserGlowMultiplier = 0.05f;
        // The target is a picture with a collider and has no health to lose, so the beam needs
        // contact but no strength.
        beam.power = 0f;
        beam.enemyHitLayer = LayerMask.Of(Layers.Player);
        beam.laserHitEmitter = Sparks(world, "laser_hit", "laser_spark", looping: true, new Color(1f, 0.6f, 0.75f));
        beam.laserMeltEmitter = Sparks(world, "laser_melt", "laser_melt", looping: true, new Color(1f, 0.85f, 0.9f));
        // Placed at the shooter's position but parented to the owner. ClearBullets collects only
        // KestoBullet objects, so it is hiding the owner that takes the beam off the screen.
        world.Instantiate(t, shooter.transform.position, Vector3.Zero, owner);
        director.entries.Add(new GalleryDirector.Entry("LaserBeam", "an enemy beam: fires, lights, goes out, re-arms", owner, null));
    }

    private static GameObject BulletTemplate(World world, string name, string spriteName, Func<Sprite> standIn, string? altName = null) =>
        KestoBulletFactory.CreateTemplate(world, name, playerBullet: false, Sprite(world, spriteName, standIn, altName), radius: 0.06f);

    /// <summary>The named picture, else the second choice, else a stand-in made in code.</summary>
    private static Sprite Sprite(World world, string name, Func<Sprite> standIn, string? altName = null)
    {
        // The fallback is passed as a function, so its image is drawn only when neither named
        // picture is found.
        if (world.Assets.TryGetSprite(name, out var s)) return s;
        if (altName is not null && world.Assets.TryGetSprite(altName, out s)) return s;
        return standIn();
    }

    private static GameObject Sparks(World world, string name, string spriteName, bool looping, Color color)
    {
        var t = world.CreateTemplate(name);
        var ps = t.AddComponent<ParticleSystem>();
        world.Assets.TryGetSprite(spriteName, out var sprite);
        ps.sprite = sprite;
        ps.looping = looping;
        // A looping emitter gives a steady stream at rate 40; one that does not loop has rate 0
        // and is left with its burst of six.
        ps.emissionRate = looping ? 40f : 0f;
        ps.burstCount = 6;
        ps.lifeMin = 0.15f;
        ps.lifeMax = 0.35f;
        ps.speedMin = 0.5f;
        ps.speedMax = 2f;
        ps.sizeStart = 0.18f;
        ps.sizeEnd = 0.02f;
        ps.colorStart = color;
        // Fades to the same colour with no alpha, so sparks vanish without shifting in hue.
        ps.colorEnd = color.WithAlpha(0f);
        return t;
    }

    /// <summary>Simple pictures made in code, for when the art is not loaded.</summary>
    private static class StandIns
    {
        public static Sprite Background()
        {
            var img = new PixelImage(9, 16);
            for (int y = 0; y < 16; y++)
            for (int x = 0; x < 9; x++)
            {
                // Runs from 18 at row 0 to 48 at row 15, well inside one byte, so the shifts below
                // cannot spill into a neighbouring channel.
                uint shade = (uint)(18 + y * 2);
                // Pixels are packed as red, green, blue, alpha from the high byte down. Red and
                // green get half the shade and blue the whole of it: row 0 is (9, 9, 18) and row
                // 15 is (24, 24, 48), both opaque.
                img[x, y] = (shade / 2 << 24) | (shade / 2 << 16) | (shade << 8) | 0xFF;
            }
            // Nine by sixteen pixels at 1.6 to the unit make a picture 5.625 by 10 units.
            return new Sprite("gallery_background", img, pixelsPerUnit: 1.6f);
        }

        public static Sprite RoundRed() => Round("gallery_round_red", 0xFF4060FF, 0xFFD0D8FF);
        public static Sprite RoundBlue() => Round("gallery_round_blue", 0x40A0FFFF, 0xD0F0FFFF);

        private static Sprite Round(string name, uint rim, uint core)
        {
            const int n = 9;
            var img = new PixelImage(n, n);
            float c = (n - 1) / 2f;
            for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Measured from the middle pixel (4, 4). The limit 1.6 takes in the diagonal
                // neighbours at 1.41 but not the pixels at 2, giving a core of 3 by 3. The limit
                // 4.3 keeps (3, 3) steps out at 4.24 and drops (4, 2) at 4.47, which rounds off
                // the corners.
                img[x, y] = d <= 1.6f ? core : d <= 4.3f ? rim : 0u;
            }
            // Nine pixels at 64 to the unit are about 0.14 units across, slightly wider than the
            // 0.12 of the bullet's collider.
            return new Sprite(name, img, pixelsPerUnit: 64f);
        }

        public static Sprite Needle()
        {
            var img = new PixelImage(3, 11);
            for (int y = 0; y < 11; y++)
            {
                img[1, y] = 0xFFF080FF;
                // The side columns are filled only for rows 3 to 8, so the needle narrows to one
                // pixel at both ends.
                if (y > 2 && y < 9) { img[0, y] = 0xE09020FF; img[2, y] = 0xE09020FF; }
            }
            return new Sprite("gallery_needle", img, pixelsPerUnit: 64f);
        }

        public static Sprite Target()
        {
            // A triangle: row 0 is filled across its 15 pixels, and the width shrinks by two every
            // second row because (14 - y) / 2 is whole-number division. Rows 13 and 14 both come
            // to zero and are one pixel wide.
            var img = new PixelImage(15, 15);
            for (int y = 0; y < 15; y++)
            for (int x = 0; x < 15; x++)
                if (Math.Abs(x - 7) <= (14 - y) / 2) img[x, y] = 0x70E0A0FF;
            return new Sprite("gallery_target", img, pixelsPerUnit: 32f);
        }

        public static Sprite LaserCore()
        {
            var img = new PixelImage(4, 4);
            // Plain white, so that the colours set on the LineRenderer show unchanged.
            for (int i = 0; i < 16; i++) img.Pixels[i] = 0xFFFFFFFF;
            return new Sprite("gallery_laser_core", img, pixelsPerUnit: 16f);
        }

        public static Sprite LaserGlow()
        {
            const int n = 16;
            var img = new PixelImage(n, n);
            for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x - 7.5f) / 7.5f;
                // Alpha follows a parabola across the width: dx is -1 at the left column, giving
                // 0, and about -0.07 at column 7, giving 199. It does not depend on y, so the glow
                // is even along its length. The clamp keeps a rounding error from going negative
                // before the cast to uint.
                uint a = (uint)(MathX.Clamp01(1f - dx * dx) * 200f);
                img[x, y] = 0xFFFFFF00 | a;
            }
            return new Sprite("gallery_laser_glow", img, pixelsPerUnit: 16f);
        }
    }
}

/// <summary>Shows the gallery's entries one after another, clearing the field between them.</summary>
public sealed class GalleryDirector : Component
{
    /// <summary>
    /// Ctrl is null for an entry that runs by itself once its Holder is active.
    /// </summary>
    public sealed record Entry(string Name, string Note, GameObject Holder, KestoShotCtrl? Ctrl);

    public readonly List<Entry> entries = new();
    public UiText? label;
    public UiText? hint;
    /// <summary>
    /// Index of the entry on show, or -1 before the first one, when there is no old holder to hide.
    /// </summary>
    public int current = -1;
    /// <summary>
    /// Time.time at the last switch; Update measures the entry's age from it.
    /// </summary>
    private float _shownAt;

    public override void Start() => Show(0);

    public override void Update()
    {
        // Also guards the remainder below, which would divide by zero on an empty list.
        if (entries.Count == 0) return;
        // The remainder wraps the round: with 23 entries, index 22 is followed by 23 % 23 = 0.
        if (Time.time - _shownAt >= PatternGallery.SecondsPerKind) Show((current + 1) % entries.Count);
    }

    /// <summary>Switches to entry <paramref name="index"/>.</summary>
    public void Show(int index)
    {
        if (entries.Count == 0) return;
        // Hidden before the bullets are cleared, so the old pattern cannot add new ones to an
        // emptied field. The index passed in must be a valid one, since nothing here clamps it.
        if (current >= 0 && current < entries.Count) entries[current].Holder.SetActive(false);
        ClearBullets();
        current = index;
        _shownAt = Time.time;
        var e = entries[index];
        e.Holder.SetActive(true);
        // Comes after SetActive(true), so the firing routine is started on an active object.
        e.Ctrl?.StartShotRoutine();
        if (label is not null)
        {
            label.text = $"{index + 1}/{entries.Count}  {e.Name}";
            // Worked for the longest name: "21/23  KestoSinWaveBulletNwayLockOnShot" has 39
            // characters, and 520 / (39 * 0.75) is 17.8, so the size becomes 17. Short names stay
            // at the limit of 20.
            label.fontSize = PatternGallery.FitFont(label.text, label.size.X, 20f);
        }
        if (hint is not null) hint.text = e.Note;
    }

    /// <summary>
    /// Gives the bullets back to the pool for reuse instead of destroying them. The search covers
    /// the whole world, so it would also take bullets that did not come from the gallery.
    /// </summary>
    private void ClearBullets()
    {
        var pool = KestoObjectPool.GetInstance(World);
        var bullets = World.FindObjectsOfType<KestoBullet>();
        for (int i = 0; i < bullets.Count; i++) pool.ReleaseGameObject(bullets[i].gameObject);
    }
}

/// <summary>Moves the gallery's target slowly from side to side.</summary>
public sealed class GalleryDrift : Component
{
    /// <summary>
    /// Greatest distance from the centre line, so the full swing is 3.6 units.
    /// </summary>
    public float range = 1.8f;
    /// <summary>
    /// Radians a second: one full swing takes 2π / 0.7, about nine seconds, so a kind on show for
    /// four sees a little under half of it.
    /// </summary>
    public float speed = 0.7f;

    public override void Update()
    {
        var p = transform.position;
        // x is computed from the clock and not added to, so it cannot creep, and any starting x is
        // overwritten. Height and depth are kept.
        transform.position = new Vector3(range * MathF.Sin(Time.time * speed), p.Y, p.Z);
    }

}
