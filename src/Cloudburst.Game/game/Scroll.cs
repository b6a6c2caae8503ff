namespace Cloudburst.Game.Game;

/// <summary>
/// The endless background: one of the backgrounds is picked when the scene starts, and its
/// texture slides at <see cref="speed"/> texture lengths per second of game time.
/// </summary>
public sealed class Scroll : Component
{
    /// <summary>Texture lengths per second of game time; the screen flow sets 1.0 or 0.2.</summary>
    public float speed;
    public ScrollingTexture? rend;
    /// <summary>True scrolls along the texture's x axis, false along its y axis.</summary>
    public bool isRightLeft;
    public List<Sprite> LstMaterials = new();
    /// <summary>The texture offset applied in the last frame.</summary>
    public Vector2 offset;

    /// <summary>
    /// Source of the background choice. It is seeded from the world's seed but is not the game's
    /// random source: which picture shows is part of the scene, and it must not shift the draws
    /// that the game's rules make.
    /// </summary>
    public GameRandom? choice;

    /// <summary>Index into <see cref="LstMaterials"/> shown this launch, or -1 when there is none.</summary>
    public int chosenIndex { get; private set; } = -1;

    public override void Start()
    {
        rend = GetComponent<ScrollingTexture>();
        if (rend is null || LstMaterials.Count == 0) return;
        var random = choice ?? new GameRandom(World.Seed);
        chosenIndex = random.Range(0, LstMaterials.Count);
        rend.sprite = LstMaterials[chosenIndex];
    }

    public override void Update()
    {
        // From the total game time each frame, never accumulated: a new speed takes effect at
        // once, and the picture stands still while the time scale is 0. The offset wraps every
        // texture length, so it keeps full precision however long the game runs.
        double t = World.Time.timeAsDouble * speed;
        float along = (float)(t - Math.Floor(t));
        offset = isRightLeft ? new Vector2(along, 0f) : new Vector2(0f, along);
        if (rend is not null) rend.offset = offset;
    }
}
