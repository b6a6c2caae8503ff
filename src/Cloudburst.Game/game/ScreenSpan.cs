namespace Cloudburst.Game.Game;

/// <summary>The screen's size in world units, as the ship, the spawners, the enemies and the bosses take it.</summary>
public static class ScreenSpan
{
    /// <summary>
    /// The world length of the screen's width and of its height, both laid along the camera's x axis
    /// from the screen's left edge (so they are the same scale whatever the camera's position).
    /// </summary>
    public static (float Width, float Height) Measure(Camera cam, Screen screen)
    {
        float x0 = cam.ScreenToWorldPoint(Vector3.Zero).X;
        float width = cam.ScreenToWorldPoint(new Vector3(screen.width, 0f, 0f)).X - x0;
        float height = cam.ScreenToWorldPoint(new Vector3(screen.height, 0f, 0f)).X - x0;
        return (width, height);
    }
}
