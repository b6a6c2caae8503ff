namespace Cloudburst.Game.Game;

/// <summary>
/// Small builders for screen-space widgets. Positions and sizes are canvas pixels (origin at the
/// parent, y up). Art is looked up by name; a missing picture leaves the element blank instead
/// of stopping the build, so screens work before (or without) their art.
/// </summary>
public static class UiBuild
{
    /// <summary>The art scale of the screens: one art pixel is three screen pixels.</summary>
    public const float Px = 3f;

    public static readonly Color TextWhite = new(1f, 1f, 1f);
    public static readonly Color TextGold = Color.FromRgba(0xFFD54AFF);
    public static readonly Color TextSky = Color.FromRgba(0xA8E4FFFF);
    public static readonly Color TextWarm = Color.FromRgba(0xFF7A4AFF);
    public static readonly Color TextDim = Color.FromRgba(0xC8D4E8FF);
    /// <summary>Labels and icons on the gold buttons.</summary>
    public static readonly Color Ink = Color.FromRgba(0x1A2138FF);
    /// <summary>Tint of the secondary buttons (a deeper gold than the main ones).</summary>
    public static readonly Color Secondary = new(0.82f, 0.8f, 0.86f);

    /// <summary>
    /// The sprite of that name, or null when the art has none. (A host draws an image without a
    /// picture as a plain rectangle of its colour; that is how the shades are drawn.)
    /// </summary>
    public static Sprite? Art(World world, string name) => world.SpriteOrNull(name);

    /// <summary>A button's action with its click sound in front.</summary>
    private static Action Clicked(GameObject button, Action onClick) => () =>
    {
        button.World.Services.Audio.Play(SoundNames.Click, 0.8f);
        onClick();
    };

    public static GameObject Node(GameObject parent, string name, float x = 0f, float y = 0f)
    {
        var go = parent.World.Create(name, parent);
        go.transform.localPosition = new Vector3(x, y, 0f);
        return go;
    }

    public static UiImage Image(GameObject parent, string name, float x, float y, float w, float h, string? sprite, int slice = 0, Color? color = null)
    {
        var go = Node(parent, name, x, y);
        return AddImage(go, w, h, sprite, slice, color);
    }

    public static UiImage AddImage(GameObject go, float w, float h, string? sprite, int slice = 0, Color? color = null)
    {
        var img = go.AddComponent<UiImage>();
        img.size = new Vector2(w, h);
        img.sprite = sprite is null ? null : Art(go.World, sprite);
        // A picture the art does not have leaves the element blank rather than a plain block.
        if (sprite is not null && img.sprite is null) img.enabled = false;
        img.sliceBorder = slice;
        img.slicePixelScale = Px;
        img.color = color ?? Color.White;
        return img;
    }

    public static UiText Text(GameObject parent, string name, float x, float y, float w, string text, float fontSize,
        Color? color = null, TextAlign align = TextAlign.Center)
    {
        var go = Node(parent, name, x, y);
        var t = go.AddComponent<UiText>();
        t.size = new Vector2(w, fontSize * 1.25f);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? TextWhite;
        t.alignment = align;
        return t;
    }

    /// <summary>A wide button with a label (and an icon at its left when given).</summary>
    public static UiButton Button(GameObject parent, string name, float x, float y, float w, float h, string label,
        Action onClick, string? icon = null, float fontSize = 32f, Color? tint = null, float iconSize = 16f * Px)
    {
        var go = Node(parent, name, x, y);
        AddImage(go, w, h, "ui_button", slice: 6, color: tint);
        var b = go.AddComponent<UiButton>();
        b.size = new Vector2(w, h);
        b.onClick = Clicked(go, onClick);
        float labelX = 0f;
        if (icon is not null)
        {
            float textW = label.Length * fontSize * 0.75f;
            // Wide enough that no icon touches its label, whatever the glyphs' real width.
            const float gap = 24f;
            float total = iconSize + gap + textW;
            float left = -total * 0.5f;
            Image(go, "Icon", left + iconSize * 0.5f, 0f, iconSize, iconSize, icon, color: Ink);
            labelX = left + iconSize + gap + textW * 0.5f;
        }
        if (label.Length > 0)
        {
            var t = Text(go, "Label", labelX, 0f, w, label, fontSize, Ink);
            t.outline = false;
        }
        return b;
    }

    /// <summary>A round button showing an icon; returns the button (its icon is the object's child "Icon").</summary>
    public static UiButton RoundButton(GameObject parent, string name, float x, float y, float diameter, string? icon, Action onClick)
    {
        var go = Node(parent, name, x, y);
        AddImage(go, diameter, diameter, "ui_button_round");
        var b = go.AddComponent<UiButton>();
        b.size = new Vector2(diameter, diameter);
        b.onClick = Clicked(go, onClick);
        Image(go, "Icon", 0f, 0f, 16f * Px, 16f * Px, icon, color: Ink);
        return b;
    }

    /// <summary>Puts a picture on an image; without one the image is switched off instead of drawn as a block.</summary>
    public static void SetPicture(UiImage? image, Sprite? picture)
    {
        if (image is null) return;
        image.sprite = picture;
        image.enabled = picture is not null;
    }

    /// <summary>A framed box (nine-sliced panel) that holds a panel's contents.</summary>
    public static UiImage Box(GameObject parent, string name, float x, float y, float w, float h) =>
        Image(parent, name, x, y, w, h, "ui_panel", slice: 8);

    /// <summary>Slots in the main menu's row of round buttons; the desktop's own take the last two.</summary>
    public const int MenuRowSlots = 6;
    private const float MenuRowY = -246, MenuRowStep = 86, MenuRowSize = 72;

    /// <summary>A round button with its caption in slot <paramref name="slot"/> of the main menu's row.</summary>
    public static UiButton MenuRowButton(GameObject row, int slot, string name, string icon, string caption, Action onClick)
    {
        float x = (slot - (MenuRowSlots - 1) * 0.5f) * MenuRowStep;
        var b = RoundButton(row, name, x, MenuRowY, MenuRowSize, icon, onClick);
        Text(row, "Cap" + name, x, MenuRowY - 54, MenuRowStep, caption, 14, TextDim);
        return b;
    }
}
