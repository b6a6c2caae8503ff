namespace Cloudburst.Game;

/// <summary>Builds the screen edges and hazards into the game scene.</summary>
public static class ArenaSetup
{
    public static void Build(GameSceneContext ctx)
    {
        _ = ctx;
    }
}
