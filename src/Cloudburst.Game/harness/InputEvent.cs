namespace Cloudburst.Game;

/// <summary>
/// One input event as the harness applies it, shaped like a script line: a kind (the script's
/// word), then a name (a control or key) and/or a point in game-screen pixels. Everything that
/// reaches the game from a script, a window or a replay goes through
/// <see cref="HeadlessGame.Apply"/> as one of these, so a recorder sees each event once.
/// </summary>
public readonly record struct InputEvent(string Kind, string? Name, float X, float Y, bool HasPoint)
{
    public static InputEvent Named(string kind, string name) => new(kind, name, 0f, 0f, false);
    public static InputEvent At(string kind, float x, float y) => new(kind, null, x, y, true);
    public static InputEvent Bare(string kind) => new(kind, null, 0f, 0f, false);
}

/// <summary>The script words of the input events.</summary>
public static class InputKinds
{
    public const string Press = "press";
    public const string Down = "down";
    public const string Move = "move";
    public const string Up = "up";
    public const string Key = "key";
    /// <summary>The window lost the keyboard focus (the game pauses as if Escape were pressed).</summary>
    public const string FocusLost = "focuslost";
}

/// <summary>Sees every input event the harness applies and every frame it runs (a replay recorder).</summary>
public interface IRunObserver
{
    /// <summary>An event is about to be applied; it shapes the frame after <paramref name="frame"/>.</summary>
    void OnInput(int frame, in InputEvent e);

    /// <summary>A frame has run; <see cref="HeadlessGame.Frame"/> counts it.</summary>
    void OnFrame(HeadlessGame game);
}
