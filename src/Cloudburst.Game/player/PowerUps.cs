using System.Globalization;
using Cloudburst.Game.Scene;

namespace Cloudburst.Game.Player;

/// <summary>What the how-to-play panel and the pickup label say about an item.</summary>
public sealed record PowerUpInfo(int Id, string Sprite, string Name, string What);

/// <summary>The power-up items by their item id, with their pictures, names and what they do.</summary>
public static class PowerUps
{
    private static string S(float seconds) => seconds.ToString("0", CultureInfo.InvariantCulture) + " S";

    public static readonly IReadOnlyList<PowerUpInfo> All = new PowerUpInfo[]
    {
        new(3, "item_level", "POWER", "A STRONGER SHOT, UP TO LEVEL 3"),
        new(6, "item_spread", "SPREAD SHOT", "A WIDE FAN OF SHOTS FOR " + S(ShipTuning.SpreadSeconds)),
        new(8, "item_laser", "LASER", "A BEAM THAT BURNS THROUGH, " + S(ShipTuning.LaserSeconds)),
        new(5, "item_aim", "AIM", "YOUR SHOTS HOME IN FOR " + S(ShipTuning.AimSeconds)),
        new(2, "item_shield", "SHIELD", "NO DAMAGE AT ALL FOR " + S(ShipTuning.ShieldSeconds)),
        new(9, "item_magnet", "MAGNET", "PULLS COINS AND ITEMS IN, " + S(ShipTuning.MagnetSeconds)),
        new(7, "item_bomb", "BOMB", "SET IT OFF: SPACE, RIGHT CLICK OR A"),
        new(1, "item_health", "HEALTH", "BACK TO FULL HEALTH"),
    };

    /// <summary>The power-up of an item id, or null for the coins (and unknown ids).</summary>
    public static PowerUpInfo? Of(int id)
    {
        // By index: walking the list through its interface would allocate an enumerator per pickup.
        for (int i = 0; i < All.Count; i++) if (All[i].Id == id) return All[i];
        return null;
    }
}
