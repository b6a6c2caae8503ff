using System.Runtime.CompilerServices;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Vocabulary;
using Cloudburst.Platform.Core;

namespace Cloudburst.Game.Game;

/// <summary>
/// Which music loop the game wants now: the menu loop on the menus and the win panel, the play loop
/// in play, the boss loop while a boss is up; none before the game scene runs. The host plays the
/// named loop on its music channel, under the master volume and the music volume, and changes
/// loops when this changes. Nothing in play reads it.
/// </summary>
public sealed class MusicCue : Component
{
    private static readonly ConditionalWeakTable<World, Holder> PerWorld = new();

    private sealed class Holder { public string? Track; }

    public UIManager? ui;
    /// <summary>Where a boss is looked for (the spawners' common parent).</summary>
    public GameObject? field;

    /// <summary>The loop wanted in this world now, or null for silence.</summary>
    public static string? Track(World world) => PerWorld.GetOrCreateValue(world).Track;

    public override void Update() => PerWorld.GetOrCreateValue(World).Track = Choose();

    // The world's holder is made while the scene is readied, not in the first frame that plays.
    public override void ReadyForPlay() => PerWorld.GetOrCreateValue(World);

    public override void OnDisable() => PerWorld.GetOrCreateValue(World).Track = null;

    private string? Choose()
    {
        if (ui is null) return null;
        if (ui.playPanel is { activeInHierarchy: true } || ui.gameOverPanel is { activeInHierarchy: true } || ui.pausePanel is { activeInHierarchy: true })
            return field?.GetComponentInChildren<BossController>() is not null ? SoundNames.MusicBoss : SoundNames.MusicLoop;
        return SoundNames.MusicMenu;
    }
}
