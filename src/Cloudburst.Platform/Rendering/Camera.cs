using System.Numerics;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Host;

namespace Cloudburst.Platform.Rendering;

/// <summary>
/// Orthographic camera. Screen pixels have their origin at the bottom left, y up; the visible
/// world height is 2 × <see cref="orthographicSize"/>, centred on the camera's position.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;

    private Screen Scr => World.Screen;
    public float PixelsPerUnit => Scr.height / (2f * orthographicSize);
    public float VisibleHeight => 2f * orthographicSize;
    public float VisibleWidth => VisibleHeight * Scr.width / Scr.height;

    public override void Awake()
    {
        World.MainCamera ??= this;
    }

    /// <summary>World point under the screen pixel (x, y); the z of the result is the camera's z plus <c>screen.Z</c>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - Scr.width * 0.5f) / ppu, c.Y + (screen.Y - Scr.height * 0.5f) / ppu, c.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + Scr.width * 0.5f, (world.Y - c.Y) * ppu + Scr.height * 0.5f, world.Z - c.Z);
    }

    /// <summary>The camera's ray through a screen pixel: straight into the screen (+z) from the camera plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var p = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        return new Ray(p, Vector3.UnitZ);
    }
}

public readonly record struct Ray(Vector3 origin, Vector3 direction);
