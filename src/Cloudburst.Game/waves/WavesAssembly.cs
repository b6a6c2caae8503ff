using System.Runtime.CompilerServices;

// The spawner's observers (level announced, win declared) are for the test suite only.
[assembly: InternalsVisibleTo("Cloudburst.Tests")]
