namespace Cloudburst.Game;

/// <summary>Builds the advertising controller into the game scene.</summary>
public static class AdsSetup
{
    public static void Build(GameSceneContext ctx)
    {
        _ = ctx;
    }
}
