using Cloudburst.Game.Content;
using Cloudburst.Game.Patterns;

namespace Cloudburst.Tests.Game;

/// <summary>
/// Bullets must never be mistaken for what they fly past: the coins the player collects, or the
/// boss that fires them. Colours are compared by hue, the eye's first cue at bullet size: a
/// picture's hues are those of its coloured pixels (outline, greys and white left out).
/// </summary>
public class ArtColourTests
{
    /// <summary>The least hue difference, in degrees, between a bullet's colour and a coin's or its boss's.</summary>
    private const double Apart = 30;

    private static readonly Lazy<GameSceneContext> Scene = new(() =>
    {
        var scene = new TestScene(5);
        GameArt.LoadInto(scene.World.Assets);
        return scene.BuildGameScene();
    });

    /// <summary>The hues (degrees) covering at least <paramref name="share"/> of a picture's coloured pixels, by 15-degree bins.</summary>
    internal static List<double> MainHues(IEnumerable<PixelImage> images, double share)
    {
        var bins = new double[24];
        double total = 0;
        foreach (var img in images)
            for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                uint p = img[x, y];
                if ((p & 0xff) < 128) continue;
                double r = (p >> 24) / 255.0, g = ((p >> 16) & 0xff) / 255.0, b = ((p >> 8) & 0xff) / 255.0;
                double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                double sat = max <= 0 ? 0 : (max - min) / max;
                if (max < 0.25 || sat < 0.35) continue;
                double h = max == r ? 60 * (((g - b) / (max - min) % 6 + 6) % 6) : max == g ? 60 * ((b - r) / (max - min) + 2) : 60 * ((r - g) / (max - min) + 4);
                bins[(int)(h / 15) % 24] += sat;
                total += sat;
            }
        var hues = new List<double>();
        for (int i = 0; i < bins.Length; i++)
            if (total > 0 && bins[i] / total >= share) hues.Add(i * 15 + 7.5);
        return hues;
    }

    private static double HueGap(double a, double b)
    {
        double d = Math.Abs(a - b) % 360;
        return Math.Min(d, 360 - d);
    }

    private static double Closest(List<double> a, List<double> b) =>
        a.SelectMany(x => b.Select(y => HueGap(x, y))).DefaultIfEmpty(360).Min();

    private static PixelImage BulletImage(GameObject bullet) =>
        bullet.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!.sprite!.Image;

    private static IEnumerable<PixelImage> Coins(AssetLibrary art) =>
        art.Sprites.Where(s => s.Name.StartsWith("coin_", StringComparison.Ordinal)).Select(s => s.Image);

    [Fact]
    public void No_enemy_bullet_has_the_colours_of_a_coin()
    {
        var art = Scene.Value.World.Assets;
        var coins = art.Sprites.Where(s => s.Name.StartsWith("coin_", StringComparison.Ordinal)).ToList();
        var faults = new List<string>();
        foreach (var bullet in art.Sprites.Where(s => s.Name.StartsWith("ebullet_", StringComparison.Ordinal)))
        {
            var hues = MainHues(new[] { bullet.Image }, 0.2);
            foreach (var coin in coins)
            {
                var coinHues = MainHues(new[] { coin.Image }, 0.2);
                double gap = Closest(hues, coinHues);
                if (gap < Apart) faults.Add($"{bullet.Name} ({string.Join("/", hues)}) is {gap:0} degrees from {coin.Name} ({string.Join("/", coinHues)})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_bosss_bullets_differ_from_its_own_art()
    {
        var ctx = Scene.Value;
        var faults = new List<string>();
        foreach (var boss in ctx.Bosses!.Select(b => b!))
        {
            var art = boss.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Where(r => r.sprite is not null && r.sprite.Name.StartsWith("boss_", StringComparison.Ordinal))
                .Select(r => r.sprite!.Image).ToList();
            Assert.NotEmpty(art);
            var bossHues = MainHues(art, 0.15);
            foreach (var shot in boss.GetComponentsInChildren<KestoBaseShot>(includeInactive: true))
            {
                if (shot._BulletPrefab is null) continue;
                var img = BulletImage(shot._BulletPrefab);
                var hues = MainHues(new[] { img }, 0.2);
                double gap = Closest(hues, bossHues);
                if (gap < Apart) faults.Add($"{boss.Name}'s {shot.gameObject.Name} fires {shot._BulletPrefab.Name} ({string.Join("/", hues)}), {gap:0} degrees from its art ({string.Join("/", bossHues)})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_gold_orb_is_caught_as_a_coin_colour()
    {
        // The fixture the check exists for: an orange orb beside the gold coin.
        var orb = new PixelImage(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) orb[x, y] = 0xff9a1aff;
        var coin = Scene.Value.World.Assets.Sprite("coin_gold").Image;
        Assert.True(Closest(MainHues(new[] { orb }, 0.2), MainHues(new[] { coin }, 0.2)) < Apart);
    }
}
