namespace Cloudburst.Game;

/// <summary>Builds the screens (menus, HUD, panels) and the screen controller into the game scene.</summary>
public static class ScreenSetup
{
    public static void Build(GameSceneContext ctx)
    {
        _ = ctx;
    }
}
