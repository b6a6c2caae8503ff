using System.Collections;

namespace Cloudburst.Game.Game;

/// <summary>The game scene's run state: the end-of-run flag, start-up settings and delayed calls.</summary>
public sealed class Manager : Component
{
    /// <summary>The one manager of the current game session (published as its object is created).</summary>
    public static Manager? Instance => GameSession.Current?.Manager;

    /// <summary>True from the end of a run until play starts or continues.</summary>
    public bool isEndGame;

    public override void Awake() => GameSession.Of(World).Publish(this);

    public override void Start()
    {
        World.Input.multiTouchEnabled = false;
        var prefs = World.Services.Preferences;
        // The first-launch default must be in place before the volume is applied, or a first
        // launch would play silently while the menu shows sound on.
        GamePrefs.EnsureAudioDefault(prefs);
        World.Services.Audio.MasterVolume = prefs.GetFloat(PrefKeys.Audio);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="time"/> seconds of game time.</summary>
    public void RunFunct(Action callback, float time) => StartCoroutine(RunLater(callback, time));

    private static IEnumerator RunLater(Action callback, float time)
    {
        yield return Wait.Seconds(time);
        callback();
    }
}

/// <summary>Preference rules shared by the manager and the menu.</summary>
public static class GamePrefs
{
    /// <summary>On a first launch: "Audio" = 1.0, then "IsSetAudio" = 1. Later launches keep the player's volume.</summary>
    public static void EnsureAudioDefault(IPreferences prefs)
    {
        if (prefs.GetInt(PrefKeys.IsSetAudio) != 0) return;
        prefs.SetFloat(PrefKeys.Audio, 1f);
        prefs.SetInt(PrefKeys.IsSetAudio, 1);
        prefs.Save();
    }

    public static int Mode(World world) => world.Services.Preferences.GetInt(PrefKeys.Mode);
}
