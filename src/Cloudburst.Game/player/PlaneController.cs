using System.Numerics;
using Cloudburst.Platform;

namespace Cloudburst.Game;

// Placeholder: the ship is built by its own work item. It declares what other parts of the game
// call, so they can be written against it; the bodies come with the ship.
public sealed class PlaneController : Component
{
    public static PlaneController? Instance;
    public bool isShield;
    public bool isAim;
    public float HPmax;
    public float preHP;
    public int coin;
    public int lv = 1;
    public bool canController;
    public bool isMagnetCountDown;
    public GameObject? pointBornPlayer;
    public GameObject? laser;
    public GameObject? bulletSpread;
    public GameObject? boomItem;
    public GameObject? shield;
    public float height;
    public float width;

    public override void Awake() => Instance = this;

    public void OnStart() { gameObject.SetActive(true); }
    public void HoiSinh(bool param) { _ = param; }
    public void OnHit(float power) { _ = power; }
    public void Die() { }
    public void Reset() { }
    public void AddCoin(int money) => coin += money;
    public void AddHP() { preHP = HPmax; }
    public void SetShoot() { }
    public void SetShield() { }
    public void ActiveBoom() { }
}
