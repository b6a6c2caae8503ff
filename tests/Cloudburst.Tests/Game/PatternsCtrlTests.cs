/*
 * Checks how KestoShotCtrl runs its shot list: order, delays, looping, shuffling, restarting,
 * stopping, copying, and refusing a list that cannot run. Setup builds a controller with ProbeShot
 * children, which fire no bullets but note their name and the frame in ProbeShot.Fired. The tests
 * start the routine, step the world and compare that record with the expected frames, 60 to the
 * second. Delays after a shot follow the pattern clock, which some tests pause to tell it from
 * game time.
 */
using Cloudburst.Game.Patterns;

namespace Cloudburst.Tests.Game;

public class PatternsShotCtrlTests
{
    /// <summary>A shot that only records when it was fired.</summary>
    public sealed class ProbeShot : KestoBaseShot
    {
        // Per thread, as a test's world is: tests running side by side keep their own records.
        [ThreadStatic] private static List<(string name, int frame)>? _fired;
        /// <summary>
        /// The list is made on first use in each thread, since an initializer on a ThreadStatic
        /// field runs for one thread only and the others would find null.
        /// </summary>
        public static List<(string name, int frame)> Fired => _fired ??= new();
        public override void Shot() => Fired.Add((gameObject.Name, Time.frameCount));
    }

    /// <summary>
    /// Makes count shots named s0, s1 and so on, as children of the controller's object, each with
    /// the same delay after it. The list is filled only after the controller was added, so the
    /// controller cannot rely on seeing its shots when it wakes.
    /// </summary>
    private static (PatternsFixture f, KestoShotCtrl ctrl, ProbeShot[] shots) Setup(int count, float delay, bool loop = false, bool random = false)
    {
        var f = new PatternsFixture();
        var enemy = f.World.Create("enemy");
        var ctrl = enemy.AddComponent<KestoShotCtrl>();
        ctrl._Loop = loop;
        ctrl._AtRandom = random;
        var shots = new ProbeShot[count];
        for (int i = 0; i < count; i++)
        {
            shots[i] = f.World.Create("s" + i, enemy).AddComponent<ProbeShot>();
            ctrl._ShotList.Add(new ShotInfo(shots[i], delay));
        }
        return (f, ctrl, shots);
    }

    [Fact]
    public void A_list_fires_each_shot_once_in_order_then_goes_idle()
    {
        var (f, ctrl, shots) = Setup(3, 0.5f);
        ctrl.StartShotRoutine();
        Assert.True(ctrl._Shooting);
        f.World.Step(120);
        // The delay follows each shot, so the first fires at once and the others 30 frames apart.
        // The last delay ends at frame 90, so by frame 120 the controller is idle.
        Assert.Equal(new[] { ("s0", 0), ("s1", 30), ("s2", 60) }, ProbeShot.Fired);
        Assert.False(ctrl._Shooting);
        // The controller makes itself known to each shot it runs.
        Assert.All(shots, s => Assert.Same(ctrl, s.ShotCtrl));
    }

    [Fact]
    public void Starting_the_routine_twice_while_it_runs_fires_one_sequence()
    {
        var (f, ctrl, _) = Setup(2, 0.5f, loop: true);
        ctrl.StartShotRoutine();
        f.World.Step(10);
        // The second start comes at frame 10 and must change nothing: a fresh sequence would fire
        // s0 again at 10 and shift the frames after it.
        ctrl.StartShotRoutine();
        f.World.Step(60);
        Assert.Equal(new[] { ("s0", 0), ("s1", 30), ("s0", 60) }, ProbeShot.Fired);
    }

    [Fact]
    public void A_readied_controller_whose_list_was_filled_after_it_woke_starts_without_allocating()
    {
        // The scene's controllers wake as they are added, before their shot lists are filled.
        var (f, ctrl, _) = Setup(4, 0.5f);
        // Room in the scheduler, the pattern waits and the record is made beforehand, because a
        // list growing during the start would count as an allocation.
        f.World.Scheduler.Reserve(8);
        KestoUtil.PreparePatternWaits(f.World, 8);
        ProbeShot.Fired.EnsureCapacity(ProbeShot.Fired.Count + 16);
        // Another controller's start first, so that only this one's own room is measured.
        var warm = f.World.Create("warm").AddComponent<KestoShotCtrl>();
        warm._ShotList.Add(new ShotInfo(f.World.Create("w", warm.gameObject).AddComponent<ProbeShot>(), 0.5f));
        warm.StartShotRoutine();
        ctrl.ReadyForPlay();
        // Only the start lies between the two readings; the steps come after, so what they
        // allocate is not counted. The counter belongs to this thread, so tests on other threads
        // do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ctrl.StartShotRoutine();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        f.World.Step(120);
        Assert.Equal(0, used);
        // The warm-up controller fires its own shot, named w, into the same record, so it is left
        // out of the comparison.
        Assert.Equal(new[] { ("s0", 0), ("s1", 30), ("s2", 60), ("s3", 90) }, ProbeShot.Fired.Where(x => x.name != "w"));
    }

    [Fact]
    public void A_readied_restart_while_the_shots_run_fires_one_sequence_and_allocates_nothing()
    {
        // The ship's guns start again whenever a power-up ends, often while their shots still run.
        var (f, ctrl, _) = Setup(2, 0.5f, loop: true);
        f.World.Scheduler.Reserve(8);
        ctrl.ReadyRestart();
        ctrl.StartShotRoutine();
        f.World.Step(10);
        // Measured around the second start, at frame 10 while the first is still running. The
        // shots still come at 0, 30 and 60, so the restart neither allocates nor breaks the
        // rhythm.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ctrl.StartShotRoutine();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        f.World.Step(60);
        Assert.Equal(0, used);
        Assert.Equal(new[] { ("s0", 0), ("s1", 30), ("s0", 60) }, ProbeShot.Fired);
    }

    [Fact]
    public void Stopping_or_hiding_the_controller_ends_the_routine()
    {
        var (f, ctrl, _) = Setup(2, 0.5f, loop: true);
        ctrl.StartShotRoutine();
        f.World.Step(10);
        ctrl.StopShotRoutine();
        Assert.False(ctrl._Shooting);
        f.World.Step(60);
        // Only s0 from frame 0 is there: s1 was due at frame 30, after the stop at frame 10.
        Assert.Single(ProbeShot.Fired);
        ctrl.StartShotRoutine();
        ctrl.gameObject.SetActive(false);
        // Hiding the object clears the flag at once, without a step. The shot fired within the
        // start just before still counts, which makes two in all.
        Assert.False(ctrl._Shooting);
        f.World.Step(60);
        Assert.Equal(2, ProbeShot.Fired.Count);
    }

    [Fact]
    public void A_random_looping_list_fires_every_shot_once_per_round()
    {
        var (f, ctrl, _) = Setup(4, 0.1f, loop: true, random: true);
        ctrl.StartShotRoutine();
        // A delay of 0.1 s is 6 frames, so twelve shots fall on frames 0 to 66. Stopping at 71 is
        // one frame before the thirteenth.
        f.World.Step(6 * 12 - 1); // three rounds of four
        var names = ProbeShot.Fired.Select(x => x.name).ToList();
        Assert.Equal(12, names.Count);
        // Sorting each group of four takes away the shuffled order, so it checks that no shot is
        // repeated or left out within a round.
        for (int round = 0; round < 3; round++)
            Assert.Equal(new[] { "s0", "s1", "s2", "s3" }, names.Skip(round * 4).Take(4).OrderBy(n => n));
        Assert.NotEqual(names.Take(4), names.Skip(4).Take(4)); // this seed shuffles differently per round
    }

    [Fact]
    public void The_isAnim_lead_in_waits_game_time_while_after_delays_wait_pattern_time()
    {
        var (f, ctrl, _) = Setup(2, 1f);
        // With an Animator on its object, the controller sets the trigger before each shot and
        // waits 0.75 s, or 45 frames, before firing. Pausing the pattern clock first shows which
        // of the two waits depends on it.
        var anim = ctrl.gameObject.AddComponent<Animator>();
        f.Timer.Pause();
        ctrl.StartShotRoutine();
        Assert.Equal(1, anim.TriggerCounts[AnimNames.IsAnim]);
        f.World.Step(44);
        Assert.Empty(ProbeShot.Fired);
        f.World.Step(1); // 0.75 s of game time, though the pattern clock stands still
        Assert.Equal(("s0", 45), Assert.Single(ProbeShot.Fired));
        f.World.Step(300); // the after-delay does not run while paused
        Assert.Single(ProbeShot.Fired);
        f.Timer.Resume();
        // The second shot needs the full delay of 60 frames, none of which passed during the
        // pause, and then its own lead-in of 45.
        f.World.Step(60 + 45);
        Assert.Equal(2, ProbeShot.Fired.Count);
        Assert.Equal(2, anim.TriggerCounts[AnimNames.IsAnim]);
    }

    [Fact]
    public void Start_on_awake_waits_its_delay_in_pattern_time()
    {
        var f = new PatternsFixture();
        var template = f.World.CreateTemplate("enemy");
        var ctrl = template.AddComponent<KestoShotCtrl>();
        var shot = f.World.Create("gun", template).AddComponent<ProbeShot>();
        ctrl._ShotList.Add(new ShotInfo(shot, 1f));
        // The fields are set on the template because the copy starts by itself once it is made;
        // 0.5 s is 30 frames, so 29 must still be silent.
        ctrl._StartOnAwake = true;
        ctrl._StartOnAwakeDelay = 0.5f;
        f.World.Instantiate(template, Vector3.Zero);
        f.World.Step(29);
        Assert.Empty(ProbeShot.Fired);
        f.World.Step(1);
        Assert.Single(ProbeShot.Fired);

        // On a part that is made hidden, it starts once the part is first shown.
        var outer = f.World.CreateTemplate("carrier");
        var part = f.World.Create("turret", outer);
        part.SetActive(false);
        var partCtrl = part.AddComponent<KestoShotCtrl>();
        partCtrl._ShotList.Add(new ShotInfo(part.AddComponent<ProbeShot>(), 1f));
        partCtrl._StartOnAwake = true;
        var hidden = f.World.Instantiate(outer, Vector3.Zero).FindChild("turret")!;
        // The first enemy's shot is cleared away so that only the turret can fill the record. It
        // sets no start delay, so one step after being shown is enough.
        ProbeShot.Fired.Clear();
        f.World.Step(60);
        Assert.Empty(ProbeShot.Fired);
        hidden.SetActive(true);
        f.World.Step(1);
        Assert.Single(ProbeShot.Fired);
    }

    [Fact]
    public void A_copied_controller_fires_the_shots_of_its_own_copy()
    {
        var f = new PatternsFixture();
        var template = f.World.CreateTemplate("enemy");
        var ctrl = template.AddComponent<KestoShotCtrl>();
        var own = template.AddComponent<ProbeShot>();
        var gun = f.World.Create("gun", template);
        var second = gun.AddComponent<ProbeShot>();
        // One shot sits on the root and one on a child, so copying must redirect references to
        // both. A copy that kept the template's references would fire shots that are not its own.
        ctrl._ShotList.Add(new ShotInfo(own, 0.1f));
        ctrl._ShotList.Add(new ShotInfo(second, 0.1f));

        var a = f.World.Instantiate(template, Vector3.Zero);
        var b = f.World.Instantiate(template, Vector3.Zero);
        var ca = a.GetComponent<KestoShotCtrl>()!;
        var cb = b.GetComponent<KestoShotCtrl>()!;
        Assert.Same(a.GetComponent<ProbeShot>(), ca._ShotList[0]._ShotObj);
        Assert.Same(a.FindChild("gun")!.GetComponent<ProbeShot>(), ca._ShotList[1]._ShotObj);
        Assert.Same(b.FindChild("gun")!.GetComponent<ProbeShot>(), cb._ShotList[1]._ShotObj);
        // The template keeps its own entries.
        Assert.Same(own, ctrl._ShotList[0]._ShotObj);
        Assert.Equal(0.1f, cb._ShotList[1]._AfterDelay);
    }

    /// <summary>
    /// Each row holds the number of entries, the delay, whether the entries have a shot, and the
    /// warnings in the order they are logged. The third row has both faults and must report both,
    /// not just the first.
    /// </summary>
    public static IEnumerable<object[]> BadLists() => new[]
    {
        new object[] { 0, 0f, false, new[] { KestoMessages.NoShotList } },
        new object[] { 2, 1f, false, new[] { KestoMessages.NoShotObj } },
        new object[] { 2, 0f, false, new[] { KestoMessages.NoShotObj, KestoMessages.AllDelaysZero } },
        new object[] { 2, 0f, true, new[] { KestoMessages.AllDelaysZero } },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_shot_list_that_cannot_run_is_refused_with_its_warnings(int entries, float delay, bool withShots, string[] warnings)
    {
        var f = new PatternsFixture();
        var go = f.World.Create("enemy");
        var ctrl = go.AddComponent<KestoShotCtrl>();
        for (int i = 0; i < entries; i++)
            ctrl._ShotList.Add(new ShotInfo(withShots ? go.AddComponent<ProbeShot>() : null, delay));
        ctrl.StartShotRoutine();
        f.World.Step(5);
        // Compares the whole log, so the refusal is reported once at the start and not repeated
        // during the five frames.
        Assert.Equal(warnings, f.World.Log.Lines);
        Assert.Empty(ProbeShot.Fired);
        Assert.False(ctrl._Shooting);
    }

    [Fact]
    public void A_lock_on_shot_without_a_target_lets_the_list_carry_on()
    {
        var f = new PatternsFixture();
        var go = f.World.Create("enemy");
        var ctrl = go.AddComponent<KestoShotCtrl>();
        var lockOn = f.AddShot<KestoNwayLockOnShot>(on: go);
        var probe = f.World.Create("next", go).AddComponent<ProbeShot>();
        ctrl._ShotList.Add(new ShotInfo(lockOn, 0.5f));
        ctrl._ShotList.Add(new ShotInfo(probe, 0.5f));
        ctrl.StartShotRoutine();
        // The lock-on shot has nothing to aim at, so it logs one warning and makes no bullet, but
        // its delay of 0.5 s still runs. The next shot therefore comes at frame 30, and 31 steps
        // are enough to see it.
        f.World.Step(31);
        Assert.Equal(KestoMessages.NoTarget, Assert.Single(f.World.Log.Lines));
        Assert.Equal(("next", 30), Assert.Single(ProbeShot.Fired));
        Assert.Empty(f.Flying());
    }
}
