using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// Keeps an enemy beam's trigger zones in play only while the beam is lit. A zone switched off
/// with the ship inside never hears the ship leave, so the trackers are cleared here as well: a
/// dark beam, or a boss that is gone, must not go on hurting the ship.
/// </summary>
public sealed class LaserZones : Component
{
    public LaserBeam? beam;
    public List<GameObject> zones = new();

    public override void Update()
    {
        bool lit = beam is not null && beam.laserOn;
        for (int i = 0; i < zones.Count; i++)
        {
            var zone = zones[i];
            if (zone.activeSelf == lit) continue;
            zone.SetActive(lit);
            if (!lit) Clear(zone);
        }
    }

    public override void OnDisable()
    {
        for (int i = 0; i < zones.Count; i++)
        {
            zones[i].SetActive(false);
            Clear(zones[i]);
        }
    }

    private static void Clear(GameObject zone)
    {
        var a = zone.GetComponent<LaserHitController>();
        if (a is not null) a.isHit = false;
        var b = zone.GetComponent<LaserHitController1>();
        if (b is not null) b.isHit = false;
    }
}
