/*
 * Checks two jobs of Manager: calling a function after a delay in game time, and applying the
 * stored volume when it starts. The volume test gives the same preferences and audio to two
 * worlds, so the second one stands for a later launch.
 */
namespace Cloudburst.Tests.Game;

public class ManagerTests
{
    [Fact]
    public void RunFunct_started_while_paused_waits_for_game_time_and_calls_once()
    {
        var w = new TestScene(1).World;
        var manager = w.Create("Manager").AddComponent<Manager>();
        int calls = 0, other = 0;
        w.Time.timeScale = 0f;
        manager.RunFunct(() => calls++, 1f);
        manager.RunFunct(() => other++, 0.5f);
        w.Step(300);
        Assert.Equal(0, calls + other);
        w.Time.timeScale = 1f;
        // Steps taken at time scale 0 add nothing. From here 31 frames are about 0.52 s, past the
        // 0.5 s call but short of the 1 s one, which falls due within the next 30.
        w.Step(31);
        Assert.Equal((0, 1), (calls, other));
        w.Step(30);
        Assert.Equal((1, 1), (calls, other));
        w.Step(120);
        Assert.Equal((1, 1), (calls, other));
    }

    [Fact]
    public void First_launch_sets_full_volume_before_applying_it_and_a_chosen_silence_survives()
    {
        var prefs = new MemoryPreferences();
        var audio = new SilentAudio();
        var w = new TestScene(1, services: new Services { Preferences = prefs, Audio = audio }).World;
        w.Create("Manager").AddComponent<Manager>();
        w.Step();
        Assert.Equal(1f, audio.MasterVolume);
        Assert.Equal(1, prefs.GetInt(PrefKeys.IsSetAudio));

        // The flag IsSetAudio is already 1, so the second launch must apply this 0 and not put
        // back the full volume of a first launch.
        prefs.SetFloat(PrefKeys.Audio, 0f);
        var w2 = new TestScene(2, services: new Services { Preferences = prefs, Audio = audio }).World;
        w2.Create("Manager").AddComponent<Manager>();
        w2.Step();
        Assert.Equal(0f, audio.MasterVolume);
    }
}
