namespace Cloudburst.Game.Content;

/// <summary>
/// The game's pictures: the pixel-art text files embedded under content/art/ and the generated
/// backgrounds. Parsed once per process and shared by every world (sprites are read-only).
/// </summary>
public static class GameArt
{
    private const string Prefix = "content/art/";
    private static readonly object Gate = new();
    private static IReadOnlyList<Sprite>? _all;

    /// <summary>Resource names of the art files (content/art/*.txt), in ordinal order.</summary>
    public static IEnumerable<string> FileNames()
    {
        var names = new List<string>();
        foreach (var n in typeof(GameArt).Assembly.GetManifestResourceNames())
            if (n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(".txt", StringComparison.Ordinal))
                names.Add(n);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Adds every sprite of the art files and the backgrounds to <paramref name="lib"/>.</summary>
    public static void LoadInto(AssetLibrary lib)
    {
        foreach (var s in All()) lib.Add(s);
    }

    /// <summary>Every sprite, art files first (file by file), then the backgrounds.</summary>
    public static IReadOnlyList<Sprite> All()
    {
        lock (Gate)
            return _all ??= Build();
    }

    /// <summary>The text of one embedded art file, by resource name.</summary>
    public static string ReadFile(string resourceName)
    {
        using var s = typeof(GameArt).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new FileNotFoundException($"no embedded art file '{resourceName}'");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Parses every art file and generates the backgrounds anew (no cache).</summary>
    public static List<Sprite> Build()
    {
        var all = new List<Sprite>(1024);
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in FileNames())
        {
            foreach (var sprite in PixelArt.Parse(ReadFile(file), file))
            {
                // A name met in two files would silently shadow one picture; say which files clash.
                if (!origin.TryAdd(sprite.Name, file))
                    throw new FormatException($"{file}: sprite '{sprite.Name}' is already defined in {origin[sprite.Name]}");
                all.Add(sprite);
            }
        }
        // The backgrounds are pure functions of their index: make them side by side.
        var images = new PixelImage[Backgrounds.Count];
        Parallel.For(0, Backgrounds.Count, i => images[i] = Backgrounds.Generate(i));
        for (int i = 0; i < Backgrounds.Count; i++)
        {
            var bg = new Sprite(Backgrounds.Name(i), images[i], Backgrounds.PixelsPerUnit);
            if (!origin.TryAdd(bg.Name, "Backgrounds"))
                throw new FormatException($"{origin[bg.Name]}: sprite '{bg.Name}' is reserved for a generated background");
            all.Add(bg);
        }
        return all;
    }
}
