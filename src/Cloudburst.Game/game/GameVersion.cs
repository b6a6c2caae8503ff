using System.Reflection;

namespace Cloudburst.Game.Game;

/// <summary>The game's version, as the build stamps it (Directory.Build.props).</summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
