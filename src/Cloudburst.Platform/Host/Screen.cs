namespace Cloudburst.Platform.Host;

/// <summary>The game's fixed portrait screen, in pixels. Hosts scale it to fit their window.</summary>
public sealed class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public int width { get; set; } = DefaultWidth;
    public int height { get; set; } = DefaultHeight;
}
