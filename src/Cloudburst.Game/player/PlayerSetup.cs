namespace Cloudburst.Game;

/// <summary>Builds the ship into the game scene.</summary>
public static class PlayerSetup
{
    public static void Build(GameSceneContext ctx)
    {
        _ = ctx;
    }
}
