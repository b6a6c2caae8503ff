using System.Numerics;
using Cloudburst.Platform;

namespace Cloudburst.Game;

// Placeholder: the camera shake comes with the combat work.
public sealed class ShakeCamera : Component
{
    public Vector2 velocity;
    public float smoothTimeX = 0.1f;
    public float smoothTimeY = 0.1f;
    public GameObject? cam;
    public float shakeTimer = -1f;
    public float shakeAmount;

    public void Shake(float shakePwr, float shakeDur)
    {
        shakeAmount = shakePwr;
        shakeTimer = shakeDur;
    }
}
