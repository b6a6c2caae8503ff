using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Vocabulary;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Rendering;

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
        if (PlaySettings.For(World).AssistBombClearsBullets)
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
        if (!PlaySettings.For(World).AssistReviveShield) return;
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
        UIManager.Instance?.DeactiveCountDownAim();
        isAim = false;
        SetShoot();
    }

    public void ResetDantoa()
    {
        UIManager.Instance?.DeactiveCountDownDantoa();
        bulletSpread?.SetActive(false);
        SetShoot();
    }

    public void ResetLaser()
    {
        UIManager.Instance?.DeactiveCountDownLaser();
        ResetLaserIfShown();
        SetShoot();
    }

    public void ResetShield()
    {
        UIManager.Instance?.DeactiveCountDownShield();
        isShield = false;
        SetShoot();
        SetShield();
    }

    public void ResetMagnet() => UIManager.Instance?.DeactiveCountDownMagnet();

    // Power-up pickups, as the items apply them.

    public void PickShield()
    {
        isShield = true;
        SetShield();
        isShieldCountDown = true;
        ShieldstartTime = Time.time;
        UIManager.Instance?.ActiveCountDownShield(1f);
    }

    public void PickAim()
    {
        isAim = true;
        isAimCountDown = true;
        AimstartTime = Time.time;
        UIManager.Instance?.ActiveCountDownAim(1f);
    }

    public void PickSpread()
    {
        AddSpreadBulletItem();
        isDantoaCountDown = true;
        DantoastartTime = Time.time;
        UIManager.Instance?.ActiveCountDownDantoa(1f);
    }

    public void PickLaser()
    {
        isLaserCountDown = true;
        LaserstartTime = Time.time;
        AddLaser();
        UIManager.Instance?.ActiveCountDownLaser(1f);
    }

    public void PickMagnet()
    {
        isMagnetCountDown = true;
        MagnetstartTime = Time.time;
        UIManager.Instance?.ActiveCountDownMagnet(1f);
    }

    /// <summary>The six countdowns in their fixed order: general, aim, spread shot, laser, shield, magnet.</summary>
    private void CountDownStep()
    {
        var ui = UIManager.Instance;
        if (isCountDown)
        {
            ui?.ActiveCountDownItem(1f - (Time.time - startTime) / timeItemActive);
            if (Time.time - startTime >= timeItemActive) { isCountDown = false; Reset(); }
        }
        if (isAimCountDown)
        {
            ui?.ActiveCountDownAim(1f - (Time.time - AimstartTime) / AimtimeItemActive);
            if (Time.time - AimstartTime >= AimtimeItemActive) { isAimCountDown = false; ResetAim(); }
        }
        if (isDantoaCountDown)
        {
            ui?.ActiveCountDownDantoa(1f - (Time.time - DantoastartTime) / DantoatimeItemActive);
            if (Time.time - DantoastartTime >= DantoatimeItemActive) { isDantoaCountDown = false; ResetDantoa(); }
        }
        if (isLaserCountDown)
        {
            ui?.ActiveCountDownLaser(1f - (Time.time - LaserstartTime) / LasertimeItemActive);
            if (Time.time - LaserstartTime >= LasertimeItemActive) { isLaserCountDown = false; ResetLaser(); }
        }
        if (isShieldCountDown)
        {
            ui?.ActiveCountDownShield(1f - (Time.time - ShieldstartTime) / ShieldtimeItemActive);
            if (Time.time - ShieldstartTime >= ShieldtimeItemActive) { isShieldCountDown = false; ResetShield(); }
        }
        if (isMagnetCountDown)
        {
            ui?.ActiveCountDownMagnet(1f - (Time.time - MagnetstartTime) / MagnettimeItemActive);
            if (Time.time - MagnetstartTime >= MagnettimeItemActive) { isMagnetCountDown = false; ResetMagnet(); }
        }
    }

    // Bridges to the bullet-pattern library.

    /// <summary>Starts the shot routine of every shot controller in the object's active subtree (or on the object only).</summary>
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
