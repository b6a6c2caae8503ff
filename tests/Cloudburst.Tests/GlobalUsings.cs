// What nearly every test reaches: the engine, the game's vocabulary, its run state and its harness.
global using System.Numerics;
global using Cloudburst.Game.Game;
global using Cloudburst.Game.Harness;
global using Cloudburst.Game.Vocabulary;
global using Cloudburst.Platform.Core;
global using Cloudburst.Platform.Host;
global using Cloudburst.Platform.Physics;
global using Cloudburst.Platform.Rendering;
global using Cloudburst.Platform.Scheduling;
global using Cloudburst.Platform.Tweening;
global using Cloudburst.Platform.UI;
