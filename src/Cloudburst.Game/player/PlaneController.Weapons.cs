using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;

namespace Cloudburst.Game.Player;

// Weapon sets, power-ups and their countdowns.
public sealed partial class PlaneController
{
    private readonly List<KestoShotCtrl> _shotScratch = new();

    /// <summary>Shows the weapon set of the current level, hides the others, and starts its shot routines.</summary>
    public void SetShoot()
    {
        string digit = lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < LvPlayers.Length; i++)
        {
            var set = LvPlayers[i];
            if (set is null) continue;
            if (set.Name.Contains(digit, StringComparison.Ordinal))
            {
                set.SetActive(true);
                StartShotRoutines(set);
            }
            else set.SetActive(false);
        }
    }

    public void SetShield() => shield?.SetActive(isShield);

    public void AddUpLvItem()
    {
        lv = Math.Min(lv + 1, 3);
        SetShoot();
    }

    /// <summary>Swaps the level weapons for the spread shot.</summary>
    public void AddSpreadBulletItem()
    {
        HideLevelWeapons();
        if (bulletSpread is null) return;
        bulletSpread.SetActive(true);
        StartShotRoutines(bulletSpread, ownOnly: true);
    }

    /// <summary>Swaps the level weapons for the laser.</summary>
    public void AddLaser()
    {
        HideLevelWeapons();
        laser?.SetActive(true);
    }

    private void HideLevelWeapons()
    {
        for (int i = 0; i < LvPlayers.Length; i++)
        {
            var set = LvPlayers[i];
            if (set is not null && !set.CompareTag(Tags.Particles)) set.SetActive(false);
        }
    }

    public void AddBoom() => boomItem?.SetActive(true);

    /// <summary>Uses the held bomb: an explosion, its sound, and 10 damage to every enemy of the spawner.</summary>
    public void ActiveBoom()
    {
        if (_ExplosionBoom is not null && objectPool is not null)
            World.Pool.Spawn(_ExplosionBoom, objectPool, objectPool.transform.position);
        if (boomItem is not null)
        {
            var source = boomItem.GetComponentInParent<AudioSource>();
            source?.Play();
            boomItem.SetActive(false);
        }
        if (Session.Settings.AssistBombClearsBullets)
        {
            // Assist: every enemy bullet goes, and the enemies of both spawners are hit.
            ReleaseEnemyBullets();
            var ui = UIManager.Instance;
            HitEnemiesOf(ui?.genEnemy_Left?.gameObject ?? genEnemy);
            if (ui?.genEnemy_Right?.gameObject is { } right && right != ui.genEnemy_Left?.gameObject) HitEnemiesOf(right);
            return;
        }
        HitEnemiesOf(genEnemy);
    }

    private static void HitEnemiesOf(GameObject? spawner)
    {
        if (spawner is null) return;
        var enemies = spawner.GetComponentsInChildren<EnemyController>();
        for (int i = 0; i < enemies.Count; i++) enemies[i].HitEnemy(10f);
    }

    private readonly List<GameObject> _bulletScratch = new();

    /// <summary>Releases every enemy bullet on screen to the bullet pool.</summary>
    private void ReleaseEnemyBullets()
    {
        _bulletScratch.Clear();
        World.FindAllWithTag(Tags.EnemyBullet, _bulletScratch);
        for (int i = 0; i < _bulletScratch.Count; i++) BulletRelease.Release(World, _bulletScratch[i]);
        _bulletScratch.Clear();
    }

    // ---------------------------------------------------------------- revive shield assist

    /// <summary>How long the revive-shield assist shields the ship after a revive.</summary>
    public const float ReviveShieldSeconds = 2f;
    private float _reviveShieldLeft;

    /// <summary>Assist: after a revive the enemy bullets on screen go and the ship is shielded for a moment.</summary>
    private void ReviveShieldAssist()
    {
        if (!Session.Settings.AssistReviveShield) return;
        ReleaseEnemyBullets();
        isShield = true;
        SetShield();
        _reviveShieldLeft = ReviveShieldSeconds;
    }

    private void ReviveShieldStep()
    {
        if (_reviveShieldLeft <= 0f) return;
        _reviveShieldLeft -= Time.deltaTime;
        if (_reviveShieldLeft > 0f) return;
        // A shield picked up meanwhile keeps running on its own countdown.
        if (isShieldCountDown) return;
        isShield = false;
        SetShield();
    }

    public void AddShield()
    {
        isShield = true;
        SetShield();
    }

    public void AddAimItem() => isAim = true;

    public void ResetAim()
    {
        UIManager.Instance?.HideRing(Timed.Aim);
        isAim = false;
        SetShoot();
    }

    public void ResetDantoa()
    {
        UIManager.Instance?.HideRing(Timed.Spread);
        bulletSpread?.SetActive(false);
        SetShoot();
    }

    public void ResetLaser()
    {
        UIManager.Instance?.HideRing(Timed.Laser);
        ResetLaserIfShown();
        SetShoot();
    }

    public void ResetShield()
    {
        UIManager.Instance?.HideRing(Timed.Shield);
        isShield = false;
        SetShoot();
        SetShield();
    }

    public void ResetMagnet() => UIManager.Instance?.HideRing(Timed.Magnet);

    /// <summary>
    /// A timed power-up's pickup, as the items apply it: its row's effect, its countdown from now
    /// (a second pickup starts it from full again), and its HUD ring full.
    /// </summary>
    public void Pick(Timed kind)
    {
        var row = TimedPowerUps.Of(kind);
        if (!row.EffectAfterStart) row.Effect?.Invoke(this);
        var countdown = Of(kind);
        countdown.Running = true;
        countdown.Begin = Time.time;
        if (row.EffectAfterStart) row.Effect?.Invoke(this);
        UIManager.Instance?.ShowRing(kind, 1f);
    }

    /// <summary>The countdowns in their fixed order (general, aim, spread shot, laser, shield, magnet): each running one drains its ring, and ends at its duration.</summary>
    private void CountDownStep()
    {
        var ui = UIManager.Instance;
        var rows = TimedPowerUps.All;
        for (int i = 0; i < rows.Length; i++)
        {
            var c = Countdowns[i];
            if (!c.Running) continue;
            ui?.ShowRing(rows[i].Kind, 1f - (Time.time - c.Begin) / c.Duration);
            if (Time.time - c.Begin >= c.Duration)
            {
                c.Running = false;
                rows[i].End(this);
            }
        }
    }

    // Bridges to the bullet-pattern library.

    /// <summary>Starts the shot routine of every shot controller in the object's active subtree (or on the object only).</summary>
    private void ReadyShotScratch(int guns) => _shotScratch.EnsureCapacity(guns);

    private void StartShotRoutines(GameObject set, bool ownOnly = false)
    {
        if (ownOnly)
        {
            set.GetComponent<KestoShotCtrl>()?.StartShotRoutine();
            return;
        }
        _shotScratch.Clear();
        set.GetComponentsInChildren(_shotScratch);
        for (int i = 0; i < _shotScratch.Count; i++)
            _shotScratch[i].StartShotRoutine();
    }

    private static void ResetLaserBeam(GameObject laserObject) => laserObject.GetComponent<LaserBeam>()?.Reset();

    private void ReleaseBullet(GameObject bullet) => KestoObjectPool.GetInstance(World).ReleaseGameObject(bullet, false);
}
