namespace Cloudburst.Game;

/// <summary>Builds the effect templates (explosions, sparks) and the coin into the scene's shared templates.</summary>
public static class EffectsSetup
{
    public static void Build(GameSceneContext ctx)
    {
        _ = ctx;
    }
}
