namespace Cloudburst.Game;

/// <summary>Builds the scrolling background into the game scene.</summary>
public static class BackgroundSetup
{
    public static void Build(GameSceneContext ctx)
    {
        _ = ctx;
    }
}
