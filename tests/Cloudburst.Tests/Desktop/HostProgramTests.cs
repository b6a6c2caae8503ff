using Cloudburst.Desktop;

namespace Cloudburst.Tests.Desktop;

/// <summary>The program refuses bad input before any window opens (these never reach Raylib).</summary>
public class HostProgramTests
{
    private static (int Code, string Err) Run(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            return (Program.Main(args), err.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }

    [Fact]
    public void A_bad_option_stops_with_code_2_naming_it()
    {
        var (code, err) = Run("--frames", "ten");
        Assert.Equal(2, code);
        Assert.Contains("--frames 'ten' is not a frame count", err);
    }

    [Fact]
    public void A_malformed_script_line_stops_with_code_2_naming_the_line()
    {
        string path = Path.Combine(Path.GetTempPath(), $"cloudburst-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "# a run\n10 press PressedButtonClassic\n20 tap 5 5\n");
        try
        {
            var (code, err) = Run("--script", path, "--headless");
            Assert.Equal(2, code);
            Assert.Contains($"{path}:3: unknown event 'tap'", err);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_script_stops_with_code_2()
    {
        var (code, err) = Run("--script", "/no/such/script.txt", "--headless");
        Assert.Equal(2, code);
        Assert.Contains("--script '/no/such/script.txt' cannot be read", err);
    }
}
