namespace Cloudburst.Desktop;

/// <summary>The program's exit codes besides 0 (ended normally) and 1 (an internal fault, a diverged replay, a recording not written).</summary>
public static class ExitCode
{
    /// <summary>For a bad command line, script or other input found before the run starts.</summary>
    public const int BadInput = 2;

    /// <summary>For a windowed run on a machine with no display or no OpenGL.</summary>
    public const int NoDisplay = 3;

    /// <summary>For a game that could not start (broken wave data, a missing sprite).</summary>
    public const int StartFailed = 4;
}
