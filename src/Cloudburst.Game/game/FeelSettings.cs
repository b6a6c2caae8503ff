using System.Runtime.CompilerServices;
using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>
/// How strongly the game's feedback plays, held per world. A settings panel of the host may change
/// these; the defaults are the game as designed. Only the look and sound change, never the play:
/// the camera's shake offset is drawing, and flashes are effects.
/// </summary>
public sealed class FeelSettings
{
    private static readonly ConditionalWeakTable<World, FeelSettings> PerWorld = new();

    private float _shake = 1f, _music = 1f, _effects = 1f;

    /// <summary>Scales the camera shake, 0 (none) to 1 (as designed).</summary>
    public float ShakeMultiplier { get => _shake; set => _shake = Unit(value); }

    /// <summary>Whether full-screen and ship flashes are shown (hits, the bomb, a boss's death).</summary>
    public bool FlashesEnabled { get; set; } = true;

    /// <summary>Volume of the music channel, 0..1, under the master volume.</summary>
    public float MusicVolume { get => _music; set => _music = Unit(value); }

    /// <summary>Volume of the sound effects, 0..1, under the master volume.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Unit(value); }

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>The settings of this world (the defaults until someone sets them).</summary>
    public static FeelSettings For(World world) => PerWorld.GetOrCreateValue(world);
}
