/*
 * Ignores its arguments, writes one line to standard error and returns 1, so a calling shell sees
 * failure.
 */
namespace Cloudburst.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.Error.WriteLine("the desktop host is not built yet");
        return 1;
    }
}
