namespace Cloudburst.Game;

/// <summary>Builds the two spawners and their wave tables into the game scene.</summary>
public static class WaveSetup
{
    public static void Build(GameSceneContext ctx)
    {
        _ = ctx;
    }
}
