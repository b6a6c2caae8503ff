namespace Cloudburst.Tests;

/// <summary>
/// Tests that redirect the process's standard output or error, or set its environment variables,
/// and tests whose code writes to the console (the command line, the run plan, the replay
/// commands): one at a time, so no test reads another's output or sees another's variables.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ConsoleAndEnvironment
{
    public const string Name = "the process's console and environment";
}

/// <summary>Tests that set the safe writer's one fault hook (<c>FailingWrites</c>): one at a time, so one's end never clears another's fault.</summary>
[CollectionDefinition(Name)]
public sealed class SafeFileFaultHook
{
    public const string Name = "the safe writer's fault hook";
}

/// <summary>
/// Tests that measure the whole process (its heap, a wall-clock deadline): run alone, after the
/// others, so no other test's work counts in their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "measured with nothing else running";
}
