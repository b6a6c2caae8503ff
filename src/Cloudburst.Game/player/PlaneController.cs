using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Player;

/// <summary>
/// The player's ship: hit points, score, shot level, power-ups with their countdowns, both control
/// modes and the contact rules. One per game scene, published as <see cref="Instance"/>.
/// </summary>
public sealed partial class PlaneController : Component
{
    /// <summary>This world's game session: its settings, records, run state and published controllers.</summary>
    private GameSession Session => GameSession.Of(World);

    /// <summary>The live ship of the current game session (published as its object is created; a later ship replaces it).</summary>
    public static PlaneController? Instance => GameSession.Current?.Plane;

    public bool isShield;
    public bool isAim;
    public float HPmax;
    public float preHP;
    public int coin;
    /// <summary>Follow speed of the direct control mode.</summary>
    public int speedMove = ShipTuning.DirectFollowSpeed;
    /// <summary>How far above the pointer the ship flies in the direct control mode.</summary>
    public float distanceToHand = ShipTuning.DistanceToHand;
    public Animator? anim;
    public bool canController = true;
    public bool isClick;
    public Vector2 tPos1;
    public Vector2 tPos2;
    public int lv = 1;
    public Vector3 playerPosBeforeClicked;
    public GameObject? genEnemy;
    public GameObject[] LvPlayers = Array.Empty<GameObject>();
    public GameObject? _ExplosionPrefab;
    public GameObject? _ExplosionBoom;
    public GameObject? bulletSpread;
    public GameObject? laser;
    public GameObject? boomItem;
    public GameObject? objectPool;
    public GameObject? pointBornPlayer;
    public GameObject? shield;

    /// <summary>The timed power-ups' countdowns, by <see cref="Timed"/>, each lasting its row's <see cref="TimedPowerUp.Seconds"/> (the design's names below read and write them).</summary>
    public readonly Countdown[] Countdowns = MakeCountdowns();

    private static Countdown[] MakeCountdowns()
    {
        var rows = TimedPowerUps.All;
        var made = new Countdown[rows.Length];
        for (int i = 0; i < rows.Length; i++) made[i] = new Countdown { Duration = rows[i].Seconds };
        return made;
    }

    private Countdown Of(Timed kind) => Countdowns[(int)kind];

    public bool isCountDown { get => Of(Timed.General).Running; set => Of(Timed.General).Running = value; }
    public float startTime { get => Of(Timed.General).Begin; set => Of(Timed.General).Begin = value; }
    public float timeItemActive { get => Of(Timed.General).Duration; set => Of(Timed.General).Duration = value; }
    public bool isAimCountDown { get => Of(Timed.Aim).Running; set => Of(Timed.Aim).Running = value; }
    public float AimstartTime { get => Of(Timed.Aim).Begin; set => Of(Timed.Aim).Begin = value; }
    public float AimtimeItemActive { get => Of(Timed.Aim).Duration; set => Of(Timed.Aim).Duration = value; }
    public bool isDantoaCountDown { get => Of(Timed.Spread).Running; set => Of(Timed.Spread).Running = value; }
    public float DantoastartTime { get => Of(Timed.Spread).Begin; set => Of(Timed.Spread).Begin = value; }
    public float DantoatimeItemActive { get => Of(Timed.Spread).Duration; set => Of(Timed.Spread).Duration = value; }
    public bool isLaserCountDown { get => Of(Timed.Laser).Running; set => Of(Timed.Laser).Running = value; }
    public float LaserstartTime { get => Of(Timed.Laser).Begin; set => Of(Timed.Laser).Begin = value; }
    public float LasertimeItemActive { get => Of(Timed.Laser).Duration; set => Of(Timed.Laser).Duration = value; }
    public bool isShieldCountDown { get => Of(Timed.Shield).Running; set => Of(Timed.Shield).Running = value; }
    public float ShieldstartTime { get => Of(Timed.Shield).Begin; set => Of(Timed.Shield).Begin = value; }
    public float ShieldtimeItemActive { get => Of(Timed.Shield).Duration; set => Of(Timed.Shield).Duration = value; }
    public bool isMagnetCountDown { get => Of(Timed.Magnet).Running; set => Of(Timed.Magnet).Running = value; }
    public float MagnetstartTime { get => Of(Timed.Magnet).Begin; set => Of(Timed.Magnet).Begin = value; }
    public float MagnettimeItemActive { get => Of(Timed.Magnet).Duration; set => Of(Timed.Magnet).Duration = value; }

    public float height;
    public float width;

    public override void Awake() => Session.Publish(this);

    // The weapons restart whenever a power-up ends, perhaps while their shots still run: their
    // second routine objects, and room to list them, are made while the scene is readied.
    public override void ReadyForPlay()
    {
        var guns = gameObject.GetComponentsInChildren<KestoShotCtrl>(includeInactive: true);
        for (int i = 0; i < guns.Count; i++) guns[i].ReadyRestart();
        ReadyShotScratch(guns.Count);
    }

    public override void Start()
    {
        var cam = World.MainCamera!;
        (width, height) = ScreenSpan.Measure(cam, World.Screen);
        genEnemy = World.FindWithTag(Tags.GenEnemy);
    }

    private static float HitPointsFor(int mode) => mode == Modes.Classic ? 10f : 1f;

    /// <summary>Puts the ship into play at its birth point with full health and shot level 1.</summary>
    public void OnStart()
    {
        gameObject.SetActive(true);
        if (pointBornPlayer is not null) transform.position = pointBornPlayer.transform.position;
        lv = 1;
        HPmax = preHP = HitPointsFor(GamePrefs.Mode(World));
        _reviveShieldLeft = 0f;
        canController = true;
        isShield = false;
        isAim = false;
        SetShoot();
        SetShield();
        boomItem?.SetActive(false);
        ResetLaserIfShown();
        bulletSpread?.SetActive(false);
        var ui = UIManager.Instance;
        if (ui is not null)
        {
            ui.DeactiveCountDownItem();
            ui.SetHealthBarPlayPanel();
            ui.SetScorePlayPanel();
        }
    }

    /// <summary>Revives the ship after a watched video; the score carries on.</summary>
    public void HoiSinh(bool param)
    {
        if (!param) return;
        Session.Stats.Revived();
        World.Time.timeScale = 1f;
        UIManager.Instance?.gameOverPanel?.SetActive(false);
        gameObject.SetActive(true);
        if (pointBornPlayer is not null) transform.position = pointBornPlayer.transform.position;
        HPmax = preHP = HitPointsFor(GamePrefs.Mode(World));
        canController = true;
        isShield = false;
        isAim = false;
        SetShoot();
        SetShield();
        boomItem?.SetActive(false);
        UIManager.Instance?.OnContinueGame();
        ResetLaserIfShown();
        bulletSpread?.SetActive(false);
        UIManager.Instance?.SetHealthBarPlayPanel();
        ReviveShieldAssist();
    }

    /// <summary>Takes a hit of the given power; a shielded or already destroyed ship takes nothing.</summary>
    public void OnHit(float power)
    {
        // A ship that is not in play (destroyed, or not yet started) cannot be hit again: a second
        // death would open the game-over panel a second time.
        if (!gameObject.activeInHierarchy) return;
        if (isShield) return;
        anim?.SetTrigger(AnimNames.IsDamage);
        World.Services.Audio.Play(SoundNames.Damage, 0.8f);
        var shake = GetComponent<ShakeCamera>();
        if (shake is not null)
        {
            shake.shakeTimer = 0.1f;
            shake.shakeAmount = 0.1f;
        }
        if (!Session.StartOptions.Invulnerable) preHP -= power;
        if (preHP <= 0f)
        {
            Die();
            if (Manager.Instance is not null) Manager.Instance.isEndGame = true;
        }
    }

    /// <summary>Explodes the ship and takes it out of play (once).</summary>
    public void Die()
    {
        if (!gameObject.activeSelf) return;
        if (_ExplosionPrefab is not null)
            World.Instantiate(_ExplosionPrefab, transform.position, Vector3.Zero, null);
        gameObject.SetActive(false);
    }

    /// <summary>Ends every weapon power-up at once.</summary>
    public void Reset()
    {
        UIManager.Instance?.DeactiveCountDownItem();
        isShield = false;
        isAim = false;
        bulletSpread?.SetActive(false);
        ResetLaserIfShown();
        SetShoot();
        SetShield();
    }

    public void AddCoin(int money) => coin += money;

    public void AddHP()
    {
        preHP = HPmax;
        UIManager.Instance?.SetHealthBarPlayPanel();
    }

    private void ResetLaserIfShown()
    {
        if (laser is null || !laser.activeSelf) return;
        ResetLaserBeam(laser);
        laser.SetActive(false);
    }

    // ---------------------------------------------------------------- contacts

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        if (go.CompareTag(Tags.EnemyBullet))
        {
            float bonus = 0f;
            var spawner = genEnemy?.GetComponent<GenEnemy>();
            if (spawner is not null) bonus = spawner.level / 15;
            var bullet = go.GetComponent<BulletController>();
            OnHit((bullet?._Power ?? 0f) + bonus);
            ReleaseBullet(go);
        }
        if (go.CompareTag(Tags.Enemy))
        {
            var enemy = go.GetComponent<EnemyController>();
            if (enemy is not null)
            {
                float h = enemy._Hp;
                OnHit(h / 10f + 1f);
                enemy.HitEnemy(10f);
            }
        }
        UIManager.Instance?.SetHealthBarPlayPanel();
    }

    // ---------------------------------------------------------------- per frame

    public override void Update()
    {
        if (genEnemy is null || !genEnemy.activeInHierarchy) genEnemy = World.FindWithTag(Tags.GenEnemy) ?? genEnemy;
        CountDownStep();
        ReviveShieldStep();
        if (Manager.Instance is not null && Manager.Instance.isEndGame) return;
        int move = World.Services.Preferences.GetInt(PrefKeys.Move);
        // The keys and the stick steer on top of either control mode. While they do, a pointer
        // that merely rests over the screen stops counting as held, until it moves again.
        var steer = Steering.Direction(World.Input, Session.Settings.Controls);
        if (World.Input.pointerMoved) _keysSteer = false;
        if (steer != Vector2.Zero) _keysSteer = true;
        if (move == Modes.MoveDirect) MoveOnModeDirect();
        else if (move == Modes.MoveTouch) MoveOnModeTouch();
        if (move is Modes.MoveDirect or Modes.MoveTouch) MoveByKeys(steer);
        UIManager.Instance?.SetScorePlayPanel();
    }

    private bool _keysSteer;

    /// <summary>Whether the keys steer the ship now (a moving pointer hands steering back); a run's replay carries it.</summary>
    public bool KeysSteer { get => _keysSteer; set => _keysSteer = value; }

    /// <summary>
    /// Whether the pointer counts as held for steering: the button is down or, with "steer
    /// without holding" on, during play the pointer is over the game screen and the keys have not
    /// taken over since it last moved. Controls still take only real presses.
    /// </summary>
    public bool PointerHeldForSteering
    {
        get
        {
            var input = World.Input;
            if (input.pointerHeld) return true;
            if (_keysSteer || !input.pointerInside || !Session.Settings.SteerWithoutHolding) return false;
            return UIManager.Instance?.playPanel is { activeInHierarchy: true };
        }
    }

    /// <summary>
    /// One frame of key or stick steering: a displacement at the set speed (half with fine speed),
    /// under the touch mode's bounds and its freeze while a control is held.
    /// </summary>
    private void MoveByKeys(Vector2 dir)
    {
        if (dir == Vector2.Zero || !canController || World.UI.IsElementSelected) return;
        float speed = width / Session.Settings.SecondsToCross;
        if (Steering.Fine(World.Input, Session.Settings.Controls)) speed *= 0.5f;
        var p = transform.position;
        float x = p.X + dir.X * speed * Time.deltaTime;
        float y = p.Y + dir.Y * speed * Time.deltaTime;
        if (x < 0.5f - width * 0.5f) x = 0.5f - width * 0.5f;
        if (x > width * 0.5f - 0.5f) x = width * 0.5f - 0.5f;
        if (y < 0.75f - height * 0.5f) y = 0.75f - height * 0.5f;
        if (y > height * 0.5f - 1.0f) y = height * 0.5f - 1.0f;
        transform.position = new Vector3(x, y, p.Z);
        // A drag in progress carries on from where the keys left the ship instead of pulling it back.
        if (isClick) playerPosBeforeClicked += new Vector3(x - p.X, y - p.Y, 0f);
    }

    private Vector2 PointerWorld()
    {
        var p = World.Input.pointerPosition;
        return World.MainCamera!.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0)).XY();
    }

    /// <summary>Touch mode: the ship copies the pointer's displacement since it went down.</summary>
    public void MoveOnModeTouch()
    {
        // The drag places the ship without using frame time, so while the game is paused it
        // would still move; a pause ends the drag instead, and a drag held through the pause
        // begins afresh on resume (without a jump).
        if (!PointerHeldForSteering || !canController || World.Time.timeScale <= 0f)
        {
            isClick = false;
            return;
        }
        if (World.UI.IsElementSelected) return;
        var p = PointerWorld();
        // With steering without holding, a drag can already be running when the button goes down
        // (a touch lands, or the mouse is pressed somewhere new): the press begins a fresh drag,
        // anchored where it lands, so the ship never jumps to it.
        if (World.Input.pointerPressed && Session.Settings.SteerWithoutHolding) isClick = false;
        if (!isClick)
        {
            tPos1 = p;
            playerPosBeforeClicked = transform.position;
            isClick = true;
            return;
        }
        tPos2 = p;
        float x = playerPosBeforeClicked.X - tPos1.X + tPos2.X;
        float y = playerPosBeforeClicked.Y - tPos1.Y + tPos2.Y;
        float z = playerPosBeforeClicked.Z;
        if (x < 0.5f - width * 0.5f) x = 0.5f - width * 0.5f;
        if (x > width * 0.5f - 0.5f) x = width * 0.5f - 0.5f;
        if (y < 0.75f - height * 0.5f) y = 0.75f - height * 0.5f;
        if (y > height * 0.5f - 1.0f) y = height * 0.5f - 1.0f;
        transform.position = new Vector3(x, y, z);
    }

    /// <summary>Direct mode: the ship glides toward a point above the pointer.</summary>
    public void MoveOnModeDirect()
    {
        if (World.UI.IsElementSelected || !PointerHeldForSteering || !canController) return;
        var p = PointerWorld();
        if (p.X < 0.25f - width * 0.5f) p.X = 0.25f - width * 0.5f;
        if (p.X > width * 0.5f - 0.25f) p.X = width * 0.5f - 0.25f;
        if (p.Y < -height * 0.5f) p.Y = -height * 0.5f;
        if (p.Y > height * 0.5f - 2.0f) p.Y = height * 0.5f - 2.0f;
        var screen = World.Input.pointerPosition;
        var ray = World.MainCamera!.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0));
        if (!World.Physics.Raycast3D(ray)) return;
        var target = new Vector2(p.X, p.Y + distanceToHand);
        float t = speedMove * Time.deltaTime;
        var next = MathX.Lerp(transform.position.XY(), target, t);
        transform.position = new Vector3(next.X, next.Y, 0f);
    }
}
