using Cloudburst.Game.Game;

namespace Cloudburst.Game.Shell;

/// <summary>
/// The desktop shell's part of a world's game session: the records table the harness gives it and
/// the shell component of the scene, published as its object is created and withdrawn as it goes.
/// </summary>
public sealed class DesktopSession
{
    /// <summary>The world's desktop part of its session, made on the first ask.</summary>
    public static DesktopSession Of(World world) => GameSession.Of(world).Part<DesktopSession>();

    /// <summary>The kept runs (in memory until the harness gives the table read from a file).</summary>
    public RecordsTable Records { get; set; } = new();

    /// <summary>The desktop's shell around the menus, when the scene has one.</summary>
    public DesktopShell? Shell { get; private set; }

    internal void Publish(DesktopShell shell) => Shell = shell;
    internal void Withdraw(DesktopShell shell) { if (Shell == shell) Shell = null; }
}
