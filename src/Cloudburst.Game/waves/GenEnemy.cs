using System.Numerics;
using Cloudburst.Platform;

namespace Cloudburst.Game;

// Placeholder until the wave work lands: what other parts of the game read from a spawner.
public sealed class GenEnemy : Component
{
    public int level;
    public float speedMove;
    public bool isQueue;
    public int index;
    public List<Vector3> listPath = new();

    public void DestroyAllChildren() { }
}
