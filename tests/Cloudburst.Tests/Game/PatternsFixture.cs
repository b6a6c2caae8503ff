/*
 * Gives the pattern tests a world that holds a bullet template, so a test can add a shot, fire it
 * and read the bullets back in a few lines. AddShot hands the template built by the constructor to
 * the shot it makes. Flying picks out the bullets in flight, and Angles turns them into a sorted
 * list that can be compared directly with one built by Sorted.
 */
using Cloudburst.Game.Patterns;

namespace Cloudburst.Tests.Game;

/// <summary>A bare world with one enemy-bullet template and helpers to read the bullets in flight.</summary>
public sealed class PatternsFixture : TestScene
{
    public readonly GameObject Template;

    public PatternsFixture(ulong seed = 3) : base(seed)
    {
        Template = KestoBulletFactory.CreateTemplate(World, "ebullet", playerBullet: false);
    }

    public T AddShot<T>(Action<T>? setup = null, GameObject? on = null) where T : KestoBaseShot, new()
    {
        var go = on ?? World.Create(typeof(T).Name);
        var shot = go.AddComponent<T>();
        // Set before setup runs, so that a test can replace the prefab or clear it to null.
        shot._BulletPrefab = Template;
        setup?.Invoke(shot);
        return shot;
    }

    public KestoTimer Timer => KestoTimer.GetInstance(World);
    public KestoObjectPool Pool => KestoObjectPool.GetInstance(World);

    public List<KestoBullet> Flying()
    {
        var all = World.FindObjectsOfType<KestoBullet>();
        return all.FindAll(b => b._Shooting);
    }

    /// <summary>Headings of the bullets in flight, normalised to [0, 360) and rounded, sorted.</summary>
    public List<float> Angles() => Flying().Select(b => Norm(b.transform.eulerAngles.Z)).OrderBy(a => a).ToList();

    public static float Norm(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // Rounding may carry a value such as 359.9999 up to 360, which the next line folds to 0;
        // -90 has become 270 by now.
        a = MathF.Round(a, 3);
        return a >= 360f ? 0f : a;
    }

    public static List<float> Sorted(params float[] angles) => angles.Select(Norm).OrderBy(a => a).ToList();

    public int Warnings(string text) => World.Log.Lines.Count(l => l == text);

    /// <summary>Fires one bullet straight away with the given motion and returns it.</summary>
    public KestoBullet ShootOne(float speed, float angle, float accelSpeed = 0, float accelTurn = 0,
        bool pause = false, float pauseTime = 0, float resumeTime = 0)
    {
        var shot = AddShot<KestoLinearShot>(s =>
        {
            s._BulletNum = 1;
            s._BulletSpeed = speed;
            s._Angle = angle;
            s._AccelerationSpeed = accelSpeed;
            s._AccelerationTurn = accelTurn;
            s._UsePauseAndResume = pause;
            s._PauseTime = pauseTime;
            s._ResumeTime = resumeTime;
        });
        shot.Shot();
        // Single throws unless exactly one bullet is in flight, so call this in a world with none
        // flying.
        return Flying().Single();
    }

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}
