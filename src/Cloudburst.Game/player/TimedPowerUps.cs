using Cloudburst.Game.Game;

namespace Cloudburst.Game.Player;

/// <summary>The ship's timed power-ups, in the order their countdowns step each frame.</summary>
public enum Timed { General, Aim, Spread, Laser, Shield, Magnet }

/// <summary>One timed power-up's countdown on the ship: whether it runs, since when and for how long (game seconds).</summary>
[Owned]
public sealed class Countdown
{
    public bool Running;
    public float Begin;
    public float Duration;
}

/// <summary>
/// A timed power-up: its kind, its duration as the game sets it up, its HUD ring (the ring's
/// object name, its picture, where the HUD keeps it), what its pickup does to the ship and what
/// its expiry does. A pickup runs <see cref="Effect"/>, starts the countdown from now, and shows
/// the ring full; the laser starts its countdown before its effect (<see cref="EffectAfterStart"/>).
/// </summary>
public sealed record TimedPowerUp
{
    public required Timed Kind { get; init; }
    /// <summary>Its name in a replay's header, where a run's entry lists the countdowns an earlier run left running.</summary>
    public required string Key { get; init; }
    public required float Seconds { get; init; }
    public required string RingName { get; init; }
    public required string RingIcon { get; init; }
    public required Func<UIManager, UiImage?> Ring { get; init; }
    public required Action<UIManager, UiImage> PlaceRing { get; init; }
    /// <summary>What the pickup does to the ship besides starting the countdown (nothing picks up the general one).</summary>
    public Action<PlaneController>? Effect { get; init; }
    public bool EffectAfterStart { get; init; }
    /// <summary>The expiry operation, run once the countdown has run out (its flag already cleared).</summary>
    public required Action<PlaneController> End { get; init; }
}

/// <summary>The timed power-ups, one row each, by <see cref="Timed"/>.</summary>
public static class TimedPowerUps
{
    public static readonly TimedPowerUp[] All =
    {
        new()
        {
            Kind = Timed.General, Key = "item", Seconds = ShipTuning.GeneralSeconds, RingName = "CountDownItem", RingIcon = "item_level",
            Ring = static ui => ui.coundDownItem, PlaceRing = static (ui, r) => ui.coundDownItem = r,
            End = static ship => ship.Reset(),
        },
        new()
        {
            Kind = Timed.Aim, Key = "aim", Seconds = ShipTuning.AimSeconds, RingName = "CountDownAim", RingIcon = "item_aim",
            Ring = static ui => ui.countDownAim, PlaceRing = static (ui, r) => ui.countDownAim = r,
            Effect = static ship => ship.isAim = true,
            End = static ship => ship.ResetAim(),
        },
        new()
        {
            Kind = Timed.Spread, Key = "spread", Seconds = ShipTuning.SpreadSeconds, RingName = "CountDownDantoa", RingIcon = "item_spread",
            Ring = static ui => ui.countDownDantoa, PlaceRing = static (ui, r) => ui.countDownDantoa = r,
            Effect = static ship => ship.AddSpreadBulletItem(),
            End = static ship => ship.ResetDantoa(),
        },
        new()
        {
            Kind = Timed.Laser, Key = "laser", Seconds = ShipTuning.LaserSeconds, RingName = "CountDownLaser", RingIcon = "item_laser",
            Ring = static ui => ui.countDownLaser, PlaceRing = static (ui, r) => ui.countDownLaser = r,
            Effect = static ship => ship.AddLaser(), EffectAfterStart = true,
            End = static ship => ship.ResetLaser(),
        },
        new()
        {
            Kind = Timed.Shield, Key = "shield", Seconds = ShipTuning.ShieldSeconds, RingName = "CountDownShield", RingIcon = "item_shield",
            Ring = static ui => ui.countDownShield, PlaceRing = static (ui, r) => ui.countDownShield = r,
            Effect = static ship => ship.AddShield(),
            End = static ship => ship.ResetShield(),
        },
        new()
        {
            Kind = Timed.Magnet, Key = "magnet", Seconds = ShipTuning.MagnetSeconds, RingName = "CountDownMagnet", RingIcon = "item_magnet",
            Ring = static ui => ui.countDownMagnet, PlaceRing = static (ui, r) => ui.countDownMagnet = r,
            End = static ship => ship.ResetMagnet(),
        },
    };

    public static TimedPowerUp Of(Timed kind) => All[(int)kind];
}
