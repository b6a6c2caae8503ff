using System.Globalization;

namespace Cloudburst.Game.Player;

/// <summary>A power-up item: its item id, picture, what the how-to-play panel and the pickup label say, and the countdown it starts (a timed one).</summary>
public sealed record PowerUpInfo
{
    public required int Id { get; init; }
    public required string Sprite { get; init; }
    public required string Name { get; init; }
    public required string What { get; init; }
    public Timed? Countdown { get; init; }
}

/// <summary>The power-up items by their item id, with their pictures, names and what they do.</summary>
public static class PowerUps
{
    private static string S(Timed kind) => TimedPowerUps.Of(kind).Seconds.ToString("0", CultureInfo.InvariantCulture) + " S";

    public static readonly IReadOnlyList<PowerUpInfo> All = new PowerUpInfo[]
    {
        new() { Id = 3, Sprite = "item_level", Name = "POWER", What = "A STRONGER SHOT, UP TO LEVEL 3" },
        new() { Id = 6, Sprite = "item_spread", Name = "SPREAD SHOT", What = "A WIDE FAN OF SHOTS FOR " + S(Timed.Spread), Countdown = Timed.Spread },
        new() { Id = 8, Sprite = "item_laser", Name = "LASER", What = "A BEAM THAT BURNS THROUGH, " + S(Timed.Laser), Countdown = Timed.Laser },
        new() { Id = 5, Sprite = "item_aim", Name = "AIM", What = "YOUR SHOTS HOME IN FOR " + S(Timed.Aim), Countdown = Timed.Aim },
        new() { Id = 2, Sprite = "item_shield", Name = "SHIELD", What = "NO DAMAGE AT ALL FOR " + S(Timed.Shield), Countdown = Timed.Shield },
        new() { Id = 9, Sprite = "item_magnet", Name = "MAGNET", What = "PULLS COINS AND ITEMS IN, " + S(Timed.Magnet), Countdown = Timed.Magnet },
        new() { Id = 7, Sprite = "item_bomb", Name = "BOMB", What = "SET IT OFF: SPACE, RIGHT CLICK OR A" },
        new() { Id = 1, Sprite = "item_health", Name = "HEALTH", What = "BACK TO FULL HEALTH" },
    };

    /// <summary>The power-up of an item id, or null for the coins (and unknown ids).</summary>
    public static PowerUpInfo? Of(int id)
    {
        // By index: walking the list through its interface would allocate an enumerator per pickup.
        for (int i = 0; i < All.Count; i++) if (All[i].Id == id) return All[i];
        return null;
    }
}
