using Cloudburst.Game.Game;

namespace Cloudburst.Game.Player;

/// <summary>
/// Shows the running power-ups around the ship itself, not only on the HUD: the magnet as a slow
/// golden ring breathing around it, the aim as four red sights turning about it. Each fades out
/// over its last two seconds so the player sees it is about to end. Drawing only.
/// </summary>
public sealed class ShipAuras : Component
{
    public PlaneController? ship;
    public SpriteRenderer? magnet;
    public SpriteRenderer[] sights = Array.Empty<SpriteRenderer>();
    public GameObject? sightsRoot;

    public override void Update()
    {
        if (ship is null) return;
        float t = Time.time;
        float magnetLeft = ship.isMagnetCountDown ? ship.MagnettimeItemActive - (t - ship.MagnetstartTime) : 0f;
        if (magnet is not null)
        {
            bool on = ship.isMagnetCountDown;
            magnet.enabled = on;
            if (on)
            {
                float breathe = 1f + 0.08f * MathF.Sin(t * 5f);
                magnet.transform.localScale = new Vector3(breathe, breathe, 1f);
                magnet.color = new Color(1f, 0.85f, 0.3f, 0.55f * Fade(magnetLeft, t));
            }
        }
        if (sightsRoot is not null)
        {
            bool on = ship.isAim;
            float aimLeft = ship.isAimCountDown ? ship.AimtimeItemActive - (t - ship.AimstartTime) : 10f;
            sightsRoot.transform.localEulerAngles = new Vector3(0f, 0f, -t * 90f);
            for (int i = 0; i < sights.Length; i++)
            {
                sights[i].enabled = on;
                if (on) sights[i].color = new Color(1f, 0.35f, 0.3f, 0.9f * Fade(aimLeft, t));
            }
        }
    }

    // Full while more than two seconds are left, then blinking out.
    private static float Fade(float left, float t) => left > 2f ? 1f : (MathF.Sin(t * 18f) > 0f ? 0.9f : 0.3f);

    /// <summary>Adds the rings to the ship.</summary>
    public static ShipAuras Build(GameObject shipObject, PlaneController plane)
    {
        var world = shipObject.World;
        var auras = shipObject.AddComponent<ShipAuras>();
        auras.ship = plane;
        var m = world.Create("MagnetAura", shipObject);
        m.transform.localScale = Vector3.One;
        auras.magnet = m.AddSprite("aura_magnet", SortOrder.Shield, additive: true);
        auras.magnet.enabled = false;

        var root = world.Create("AimSights", shipObject);
        auras.sightsRoot = root;
        var list = new List<SpriteRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var s = world.Create("Sight" + i, root);
            float a = i * MathF.PI / 2f;
            s.transform.localPosition = new Vector3(MathF.Cos(a) * 0.62f, MathF.Sin(a) * 0.62f, 0f);
            s.transform.localEulerAngles = new Vector3(0f, 0f, i * 90f + 90f);
            var r = s.AddSprite("aura_sight", SortOrder.Shield + 1, additive: true);
            r.enabled = false;
            list.Add(r);
        }
        auras.sights = list.ToArray();
        return auras;
    }
}
