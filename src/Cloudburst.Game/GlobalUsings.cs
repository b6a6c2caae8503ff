// The engine's namespaces and the game's shared vocabulary are in scope in every file of the game;
// which folder uses which part of the game is still written in each file (and held one way by the
// architecture test), so a file's own usings name the game's parts it reaches.
global using System.Numerics;
global using Cloudburst.Game.Vocabulary;
global using Cloudburst.Platform.Audio;
global using Cloudburst.Platform.Core;
global using Cloudburst.Platform.Host;
global using Cloudburst.Platform.Physics;
global using Cloudburst.Platform.Rendering;
global using Cloudburst.Platform.Scheduling;
global using Cloudburst.Platform.Tweening;
global using Cloudburst.Platform.UI;
