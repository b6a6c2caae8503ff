using Cloudburst.Game.Game;

namespace Cloudburst.Game.Player;

/// <summary>
/// Where to draw the ship's hit circle: while fine movement is held during play, the circle of the
/// ship's trigger that takes hits, at its real size and place, shown as a small bright dot with a
/// dark ring (the desktop's hit box setting turns it off). Drawing only; nothing in play reads it.
/// </summary>
public static class HitBoxMarker
{
    /// <summary>The dark ring's width around the dot, in world units.</summary>
    public const float RingWidth = 0.035f;

    /// <summary>True with the hit circle's centre and radius (world units) when it should be drawn this frame.</summary>
    public static bool Shown(World world, out Vector2 centre, out float radius)
    {
        centre = default;
        radius = 0f;
        // The drawn world's own controllers: the static names follow the world this thread touched last.
        var session = GameSession.Of(world);
        var ship = session.Plane;
        if (ship is null || !ship.gameObject.activeInHierarchy || session.Manager is { isEndGame: true }) return false;
        var ui = session.UI;
        if (ui?.playPanel is null || !ui.playPanel.activeInHierarchy) return false;
        if (!session.Settings.ShowHitBox || !Steering.Fine(world.Input, session.Settings.Controls)) return false;
        var hit = ship.GetComponent<CircleCollider2D>();
        if (hit is null || !hit.enabled) return false;
        centre = hit.WorldCenter(out radius);
        return true;
    }
}
