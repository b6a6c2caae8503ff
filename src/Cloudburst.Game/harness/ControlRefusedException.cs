namespace Cloudburst.Game.Harness;

/// <summary>A press of a control the game cannot carry out now: none of that name is shown, or the shown one takes no input.</summary>
public sealed class ControlRefusedException : InvalidOperationException
{
    public ControlRefusedException(string message) : base(message) { }
}
