using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;

namespace Cloudburst.Game.Scene;

/// <summary>
/// Builds the arena: the four screen edges, the electric fences of the Classic levels with their
/// schedule, and the boss health bar.
/// </summary>
public static class ArenaSetup
{
    public static void Build(GameSceneContext ctx)
    {
        var world = ctx.World;
        var arena = world.Create("Arena", ctx.Root);
        world.Create("Edges", arena).AddComponent<CreateEdge>();
        BuildFences(ctx, arena);
        BuildBossBar(ctx);
    }

    // ------------------------------------------------------------------ electric fences

    /// <summary>How many fences can be up at once.</summary>
    public const int FenceCount = 2;

    private const float L = -2.75f, R = 2.75f;

    /// <summary>
    /// When and where the fences come up: spawner level (0-based; the player sees level + 1),
    /// seconds after the level begins, warning seconds, live seconds, height, ends, rounds and the
    /// pause between rounds. Never in boss levels; warnings shorten from 1.8 s to 1.2 s as the game
    /// goes on, and later levels close more of the screen, but there is always a way round.
    /// </summary>
    public static readonly FenceCue[] Cues =
    {
        new() { level = 5, delay = 4f, warn = 1.8f, live = 3f, y = -1.0f, x0 = L, x1 = 0.3f, repeats = 2, gap = 3f },
        new() { level = 13, delay = 3.5f, warn = 1.8f, live = 3.5f, y = -2.0f, x0 = -0.3f, x1 = R, repeats = 2, gap = 2.5f },
        new() { level = 16, delay = 3.5f, warn = 1.6f, live = 3.5f, y = 0.5f, x0 = -1.3f, x1 = 1.3f, repeats = 3, gap = 2.5f },
        new() { level = 23, delay = 3f, warn = 1.6f, live = 3.5f, y = -1.5f, x0 = L, x1 = 0.6f, repeats = 3, gap = 2.5f },
        new() { level = 26, delay = 3f, warn = 1.6f, live = 3f, y = -2.4f, x0 = -0.6f, x1 = R, repeats = 2, gap = 3f },
        new() { level = 26, delay = 8.5f, warn = 1.6f, live = 3f, y = 1.2f, x0 = L, x1 = 0f, repeats = 2, gap = 3f },
        new() { level = 34, delay = 3f, warn = 1.5f, live = 4f, y = -0.8f, x0 = -1.5f, x1 = 1.5f, repeats = 3, gap = 2.5f },
        new() { level = 37, delay = 3f, warn = 1.5f, live = 3.5f, y = -1.8f, x0 = L, x1 = 0.8f, repeats = 3, gap = 2f },
        new() { level = 37, delay = 6f, warn = 1.5f, live = 3.5f, y = 1.0f, x0 = -0.8f, x1 = R, repeats = 2, gap = 3f },
        new() { level = 43, delay = 3f, warn = 1.5f, live = 3.5f, y = -2.6f, x0 = -0.9f, x1 = R, repeats = 3, gap = 2f },
        new() { level = 46, delay = 3f, warn = 1.4f, live = 4f, y = 0f, x0 = L, x1 = 0.9f, repeats = 3, gap = 2f },
        new() { level = 54, delay = 3f, warn = 1.4f, live = 4f, y = -1.2f, x0 = -1.5f, x1 = 1.5f, repeats = 3, gap = 2f },
        new() { level = 57, delay = 2.5f, warn = 1.4f, live = 3.5f, y = -2.2f, x0 = L, x1 = 0.9f, repeats = 3, gap = 2f },
        new() { level = 57, delay = 5.5f, warn = 1.4f, live = 3.5f, y = 0.6f, x0 = -0.9f, x1 = R, repeats = 3, gap = 2f },
        new() { level = 63, delay = 2.5f, warn = 1.3f, live = 4f, y = -1.6f, x0 = -1.0f, x1 = R, repeats = 4, gap = 1.8f },
        new() { level = 66, delay = 2.5f, warn = 1.3f, live = 4f, y = -0.5f, x0 = L, x1 = 1.0f, repeats = 4, gap = 1.8f },
        new() { level = 74, delay = 2.5f, warn = 1.3f, live = 4f, y = -2.0f, x0 = -1.5f, x1 = 1.5f, repeats = 3, gap = 2f },
        new() { level = 77, delay = 2.5f, warn = 1.3f, live = 3.5f, y = -1.2f, x0 = L, x1 = 1.0f, repeats = 4, gap = 1.8f },
        new() { level = 77, delay = 4.5f, warn = 1.3f, live = 3.5f, y = -2.4f, x0 = -1.0f, x1 = R, repeats = 4, gap = 1.8f },
        new() { level = 84, delay = 2.5f, warn = 1.2f, live = 4f, y = -1.0f, x0 = -1.5f, x1 = 1.5f, repeats = 4, gap = 1.6f },
        new() { level = 87, delay = 2.5f, warn = 1.2f, live = 4f, y = -2.4f, x0 = L, x1 = 1.1f, repeats = 4, gap = 1.6f },
        new() { level = 87, delay = 4f, warn = 1.2f, live = 4f, y = 0.4f, x0 = -1.1f, x1 = R, repeats = 4, gap = 1.6f },
        new() { level = 94, delay = 2.5f, warn = 1.2f, live = 4f, y = -1.6f, x0 = L, x1 = 1.1f, repeats = 5, gap = 1.5f },
        new() { level = 97, delay = 2.5f, warn = 1.2f, live = 4f, y = -2.2f, x0 = -1.5f, x1 = 1.5f, repeats = 4, gap = 1.5f },
        new() { level = 97, delay = 4f, warn = 1.2f, live = 4f, y = 0.8f, x0 = L, x1 = 0.6f, repeats = 4, gap = 1.5f },
    };

    private static void BuildFences(GameSceneContext ctx, GameObject arena)
    {
        var world = ctx.World;
        var hazards = world.Create("Hazards", arena);
        var schedule = hazards.AddComponent<ElectricSchedule>();
        schedule.genEnemy = ctx.SpawnerRight ?? ctx.SpawnerLeft;
        schedule.cues.AddRange(Cues);
        for (int i = 0; i < FenceCount; i++)
            schedule.fences.Add(Fence(world, hazards, "ElectricFence" + i, ctx.ObjectPool, ctx.Templates.ExplosionBulletPlayer));
    }

    /// <summary>One fence: two posts, the arc between them, and the deadly box that is on only while live.</summary>
    public static ElectricFence Fence(World world, GameObject parent, string name, GameObject? objectPool, GameObject? spark)
    {
        var go = world.Create(name, parent);
        go.SetActive(false);
        var fence = go.AddComponent<ElectricFence>();

        var arcGo = world.Create("Arc", go);
        var arc = arcGo.AddComponent<LineRenderer>();
        arc.sprite = world.SpriteOrNull("electric_arc");
        arc.sortingOrder = SortOrder.Hazard;
        fence.arc = arc;

        fence.postLeft = world.Create("PostLeft", go);
        fence.postLeft.AddSprite("electric_post", SortOrder.Hazard + 1);
        fence.postRight = world.Create("PostRight", go);
        fence.postRight.AddSprite("electric_post", SortOrder.Hazard + 1).flipX = true;

        var zap = world.Create("Zap", go);
        zap.Layer = Layers.Hazard;
        zap.SetActive(false);
        zap.AddComponent<Rigidbody2D>().isKinematic = true;
        var box = zap.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        var electric = zap.AddComponent<Electric>();
        electric.objectPool = objectPool;
        electric.explosionBulletPlayer = spark;
        fence.zap = zap;
        return fence;
    }

    // ------------------------------------------------------------------ boss health bar

    /// <summary>Size of the boss bar's frame and fill, canvas pixels.</summary>
    public static readonly Vector2 BossBarFrame = new(132f, 16f);
    public static readonly Vector2 BossBarFill = new(124f, 8f);

    private static void BuildBossBar(GameSceneContext ctx)
    {
        var world = ctx.World;
        var canvasGo = world.Create("BossBarCanvas", ctx.Root);
        // Under the play screens, over the world.
        canvasGo.AddComponent<UiCanvas>().sortingOrder = -10;
        var holder = world.Create("BossBar", canvasGo);
        holder.transform.position = new Vector3(100_000f, 100_000f, 0f);

        var fill = Bar(holder, BossBarFrame, BossBarFill, new Color(1f, 0.42f, 0.32f, 1f));
        var bar = fill.gameObject.AddComponent<HealthEnemy>();
        canvasGo.AddComponent<BossBarOnBossSwitch>().images = holder.GetComponentsInChildren<UiImage>(includeInactive: true).ToArray();
        bar.genEnemy = (ctx.SpawnerRight ?? ctx.SpawnerLeft)?.gameObject.Parent ?? ctx.Root;
        // The HUD's boss bar has a canvas of its own, at the same depth.
        var hudCanvas = world.Create("HudBossBarCanvas", ctx.Root);
        hudCanvas.AddComponent<UiCanvas>().sortingOrder = -10;
        BuildHudBossBar(hudCanvas, bar.genEnemy);
    }

    /// <summary>A sliced frame under <paramref name="holder"/> with a fill growing from its left end; returns the fill.</summary>
    private static UiImage Bar(GameObject holder, Vector2 frameSize, Vector2 fillSize, Color color)
    {
        var world = holder.World;
        var frame = world.Create("Frame", holder).AddComponent<UiImage>();
        frame.sprite = world.SpriteOrNull("ui_bar_frame");
        frame.size = frameSize;
        frame.sliceBorder = 3;
        frame.slicePixelScale = 2f;
        var fillGo = world.Create("Fill", holder);
        fillGo.transform.localPosition = new Vector3(-0.5f * fillSize.X, 0f, 0f);
        var fill = fillGo.AddComponent<UiImage>();
        fill.sprite = world.SpriteOrNull("ui_bar_fill");
        fill.size = fillSize;
        fill.pivot = new Vector2(0f, 0.5f);
        fill.filled = true;
        fill.fillMethod = FillMethod.Horizontal;
        fill.color = color;
        return fill;
    }

    /// <summary>Size of the HUD's boss bar fill at full health, canvas pixels.</summary>
    public static readonly Vector2 HudBarFill = new(324f, 10f);
    /// <summary>Width of the boss's name at the bar's left, canvas pixels.</summary>
    public const float HudBarNameWidth = 164f;

    private static void BuildHudBossBar(GameObject canvas, GameObject field)
    {
        var world = canvas.World;
        var holder = world.Create("HudBossBar", canvas);
        var hud = holder.AddComponent<HudBossBar>();
        hud.field = field;
        hud.barWidth = HudBarFill.X;
        // One thin row tucked under the HUD's plates, so it covers as little of the bosses' sky as
        // it can: a dark plate with a light edge, the name at the left, a bright fill at the right.
        float plateWidth = HudBarNameWidth + HudBarFill.X + 28f;
        Rect(holder, "Edge", 0f, 0f, plateWidth + 4f, 26f, new Color(0.85f, 0.88f, 1f, 0.9f));
        Rect(holder, "Plate", 0f, 0f, plateWidth, 22f, new Color(0.03f, 0.04f, 0.09f, 0.92f));
        float left = -0.5f * plateWidth + 8f;
        var name = world.Create("BossName", holder);
        name.transform.localPosition = new Vector3(left + 0.5f * HudBarNameWidth, 0f, 0f);
        var text = name.AddComponent<UiText>();
        text.text = "BOSS";
        text.fontSize = 12f;
        text.size = new Vector2(HudBarNameWidth, 16f);
        text.alignment = TextAlign.Left;
        text.color = new Color(1f, 0.86f, 0.35f, 1f);
        hud.label = text;
        float barLeft = left + HudBarNameWidth + 8f;
        Rect(holder, "Track", barLeft + 0.5f * HudBarFill.X, 0f, HudBarFill.X + 4f, HudBarFill.Y + 4f, new Color(0.2f, 0.06f, 0.08f, 1f));
        var fillGo = world.Create("Fill", holder);
        fillGo.transform.localPosition = new Vector3(barLeft, 0f, 0f);
        var fill = fillGo.AddComponent<UiImage>();
        fill.size = HudBarFill;
        fill.pivot = new Vector2(0f, 0.5f);
        fill.filled = true;
        fill.fillMethod = FillMethod.Horizontal;
        fill.color = new Color(1f, 0.32f, 0.2f, 1f);
        hud.fill = fill;
        // The second phase's mark: a white tick across the bar.
        var markRow = world.Create("PhaseRow", holder);
        markRow.transform.localPosition = new Vector3(barLeft + 0.5f * HudBarFill.X, 0f, 0f);
        var mark = Rect(markRow, "PhaseMark", 0f, 0f, 4f, HudBarFill.Y + 8f, new Color(1f, 1f, 1f, 1f)).gameObject;
        mark.SetActive(false);
        hud.phaseMark = mark;
        holder.transform.localPosition = new Vector3(100_000f, 100_000f, 0f);
    }

    /// <summary>A plain rectangle of one colour (an image without a picture).</summary>
    private static UiImage Rect(GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var go = parent.World.Create(name, parent);
        go.transform.localPosition = new Vector3(x, y, 0f);
        var img = go.AddComponent<UiImage>();
        img.size = new Vector2(w, h);
        img.color = color;
        return img;
    }
}
