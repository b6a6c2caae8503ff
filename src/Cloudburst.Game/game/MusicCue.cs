using Cloudburst.Game.Content;
using Cloudburst.Game.Enemies;

namespace Cloudburst.Game.Game;

/// <summary>
/// Which music loop the game wants now: the menu loop on the menus and the win panel, the play loop
/// in play, the boss loop while a boss is up; none before the game scene runs. The host plays the
/// named loop on its music channel, under the master volume and the music volume, and changes
/// loops when this changes. Nothing in play reads it.
/// </summary>
public sealed class MusicCue : Component
{
    public UIManager? ui;
    /// <summary>Where a boss is looked for (the spawners' common parent).</summary>
    public GameObject? field;

    public override void Update() => GameSession.Of(World).MusicTrack = Choose();

    public override void OnDisable() => GameSession.Of(World).MusicTrack = null;

    private string? Choose()
    {
        if (ui is null) return null;
        if (ui.playPanel is { activeInHierarchy: true } || ui.gameOverPanel is { activeInHierarchy: true } || ui.pausePanel is { activeInHierarchy: true })
            return field?.GetComponentInChildren<BossController>() is not null ? SoundNames.MusicBoss : SoundNames.MusicLoop;
        return SoundNames.MusicMenu;
    }
}
