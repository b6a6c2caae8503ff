using Cloudburst.Game.Game;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// Jolts the camera while a shake lasts (random offsets that add up frame by frame) and eases it
/// back to its rest place at the origin every physics step. Sits on the ship; moves <see cref="cam"/>.
/// </summary>
public sealed class ShakeCamera : Component
{
    public Vector2 velocity;
    public float smoothTimeX = 0.1f;
    public float smoothTimeY = 0.1f;
    public GameObject? cam;
    /// <summary>Seconds of shaking left; negative when not shaking.</summary>
    public float shakeTimer = -1f;
    /// <summary>Radius of each jolt, world units.</summary>
    public float shakeAmount;

    /// <summary>Shakes with jolts of radius <paramref name="shakePwr"/> for <paramref name="shakeDur"/> seconds; a negative duration stops shaking.</summary>
    public void Shake(float shakePwr, float shakeDur)
    {
        shakeAmount = shakePwr;
        shakeTimer = shakeDur;
    }

    public override void OnEnable() => shakeTimer = -1f;

    public override void Update()
    {
        if (shakeTimer < 0f || cam is null) return;
        // A look, not a rule: the jolts draw from the visual random source.
        // With screen shake switched off in the settings every shake is multiplied by 0.
        var o = World.VisualRandom.InsideUnitCircle() * shakeAmount * (GameSession.Of(World).Settings.ScreenShake ? 1f : 0f);
        var p = cam.transform.position;
        cam.transform.position = new Vector3(p.X + o.X, p.Y + o.Y, p.Z);
        shakeTimer -= Time.deltaTime;
    }

    public override void FixedUpdate()
    {
        if (cam is null) return;
        var p = cam.transform.position;
        float dt = Time.fixedDeltaTime;
        float x = MathX.SmoothDamp(p.X, 0f, ref velocity.X, smoothTimeX, dt);
        float y = MathX.SmoothDamp(p.Y, 0f, ref velocity.Y, smoothTimeY, dt);
        cam.transform.position = new Vector3(x, y, p.Z);
    }

    public override void OnDisable()
    {
        // The ship is gone (destroyed, or the run left): nothing would ease the camera back, so
        // it goes straight to its rest place instead of staying off-centre behind the panels.
        shakeTimer = -1f;
        velocity = Vector2.Zero;
        if (cam is null) return;
        var p = cam.transform.position;
        cam.transform.position = new Vector3(0f, 0f, p.Z);
    }
}
