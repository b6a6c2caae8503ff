using Cloudburst.Game.Game;

namespace Cloudburst.Game.Player;

/// <summary>
/// Steering with the keys and the gamepad: arrows and WASD, the d-pad and the left stick give a
/// direction (x right, y up, at most length 1); Shift or a shoulder button asks for fine speed.
/// </summary>
public static class Steering
{
    /// <summary>Stick positions nearer the centre than this count as the centre (pads rest a little off it).</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>The direction the bound keys and the stick ask for (the default bindings when none are given).</summary>
    public static Vector2 Direction(InputState input, ControlBindings? bindings = null)
    {
        var b = bindings ?? Defaults;
        float x = 0f, y = 0f;
        if (b.Held(input, ControlAction.SteerLeft)) x -= 1f;
        if (b.Held(input, ControlAction.SteerRight)) x += 1f;
        if (b.Held(input, ControlAction.SteerUp)) y += 1f;
        if (b.Held(input, ControlAction.SteerDown)) y -= 1f;
        var d = new Vector2(x, y);
        var stick = input.padAxis;
        float len = stick.Length();
        if (len > StickDeadZone)
        {
            // Rescaled past the dead zone, so the speed starts from nothing at its edge; y up.
            float k = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone)) / len;
            d += new Vector2(stick.X * k, -stick.Y * k);
        }
        float l = d.Length();
        return l > 1f ? d / l : d;
    }

    public static bool Fine(InputState input, ControlBindings? bindings = null) => (bindings ?? Defaults).Held(input, ControlAction.Fine);

    private static readonly ControlBindings Defaults = new();
}
