namespace Cloudburst.Desktop;

internal static class DrawBench
{
    public static int Run(int most)
    {
        _ = most;
        Console.Error.WriteLine("not yet");
        return 1;
    }
}
