namespace Cloudburst.Game.Scene;

/// <summary>The physics world's layer matrix, from the game's table of layers that meet.</summary>
public static class LayerSetup
{
    /// <summary>Sets which layers meet; called once when a game world is made.</summary>
    public static void Configure(PhysicsWorld2D physics)
    {
        foreach (var a in Layers.All)
            foreach (var b in Layers.All)
                physics.SetLayerCollision(a, b, false);
        foreach (var (a, b) in Layers.Meeting)
            physics.SetLayerCollision(a, b, true);
    }
}
