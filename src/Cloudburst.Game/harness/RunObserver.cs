namespace Cloudburst.Game.Harness;

/// <summary>Sees every input event the harness applies and every frame it runs (a replay recorder).</summary>
public interface IRunObserver
{
    /// <summary>An event is being applied; it shapes the frame after <paramref name="frame"/>.</summary>
    void OnInput(int frame, in InputEvent e);

    /// <summary>A frame has run; <see cref="HeadlessGame.Frame"/> counts it.</summary>
    void OnFrame(HeadlessGame game);
}
