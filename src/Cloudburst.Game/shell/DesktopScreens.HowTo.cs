/*
 * Builds the how-to-play panel and keeps its control texts in line with the player's bindings.
 * ControlLines turns a set of bindings into one text per device; the panel is laid out once with
 * the default bindings, and ShowControlNames later writes the current ones into the same text
 * nodes. The two methods meet only through node names such as "WhatKEYS" and "PowerUp7", so a name
 * changed in one must change in the other.
 */
using Cloudburst.Game.Game;
using Cloudburst.Game.Player;
using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Shell;

// How to play: the controls of each device, the two control modes, and every power-up.
public static partial class DesktopScreens
{
    /// <summary>
    /// Lines for a fresh ControlBindings, used only to create and space the rows.
    /// </summary>
    private static readonly (string Device, string What)[] Controls = ControlLines(new ControlBindings());

    /// <summary>The how-to page's lines for each device, naming the bound keys and buttons.</summary>
    public static (string Device, string What)[] ControlLines(ControlBindings b)
    {
        string K(ControlAction a) => ControlBindings.KeyCaption(b.Key(a));
        string P(ControlAction a) => ControlBindings.PadCaption(b.Pad(a));
        // True when Clash reports no conflict for giving this key to the action, so a fixed extra
        // key is named only while no other action has taken it.
        bool Free(string key, ControlAction a) => b.Clash(a, key, pad: false) is null;
        // The short word ARROWS needs all four directions on their arrow keys; with one rebound,
        // the four captions are listed instead, separated by slashes.
        bool arrows = b.Key(ControlAction.SteerLeft) == "Left" && b.Key(ControlAction.SteerRight) == "Right"
            && b.Key(ControlAction.SteerUp) == "Up" && b.Key(ControlAction.SteerDown) == "Down";
        // "/WASD" is added only if all four letters are free for their own direction: binding the
        // bomb to W, for example, drops the whole suffix.
        bool wasd = Free("A", ControlAction.SteerLeft) && Free("D", ControlAction.SteerRight) && Free("W", ControlAction.SteerUp) && Free("S", ControlAction.SteerDown);
        string steer = (arrows ? "ARROWS" : $"{K(ControlAction.SteerLeft)}/{K(ControlAction.SteerRight)}/{K(ControlAction.SteerUp)}/{K(ControlAction.SteerDown)}")
            + (wasd ? "/WASD" : "");
        // SHIFT stands for both shift keys, so it is shown only while fine moves are on the left
        // one and the right one is free; otherwise the bound key's own caption is used.
        string fine = b.Key(ControlAction.Fine) == "LeftShift" && Free("RightShift", ControlAction.Fine) ? "SHIFT" : K(ControlAction.Fine);
        // The second test avoids "P OR P" when pause itself is bound to P.
        string pause = K(ControlAction.Pause) + (Free("P", ControlAction.Pause) && b.Key(ControlAction.Pause) != "P" ? " OR P" : "");
        bool dpad = b.Pad(ControlAction.SteerLeft) == "LeftFaceLeft" && b.Pad(ControlAction.SteerRight) == "LeftFaceRight"
            && b.Pad(ControlAction.SteerUp) == "LeftFaceUp" && b.Pad(ControlAction.SteerDown) == "LeftFaceDown";
        string padSteer = dpad ? "STICK/D-PAD" : $"STICK, {P(ControlAction.SteerLeft)}/{P(ControlAction.SteerRight)}/{P(ControlAction.SteerUp)}/{P(ControlAction.SteerDown)}";
        string padFine = b.Pad(ControlAction.Fine) == "LeftTrigger1" ? "SHOULDER" : P(ControlAction.Fine);
        return new[]
        {
            ("KEYS", $"{steer} STEER, {fine} FINE MOVES\n{K(ControlAction.Bomb)} BOMB, {pause} PAUSE"),
            ("MOUSE", "HOLD LEFT BUTTON TO STEER, RIGHT BOMB\nOR STEER WITHOUT HOLDING IN SETTINGS"),
            ("PAD", $"{padSteer} STEER, {padFine} FINE\n{P(ControlAction.Bomb)} BOMB, {P(ControlAction.Pause)} PAUSE, {P(ControlAction.Back)} BACK"),
            ("MENUS", $"ARROWS MOVE, {K(ControlAction.Confirm)} PRESSES, {K(ControlAction.Back)} BACK"),
            ("WINDOW", $"{K(ControlAction.Fullscreen)} FULLSCREEN, {K(ControlAction.Screenshot)} SCREENSHOT"),
        };
    }

    /// <summary>Puts the bound keys' names on the how-to page (when it opens) and in the bomb's line.</summary>
    public static void ShowControlNames(GameObject howTo, ControlBindings b)
    {
        // Only the text changes here, not the row positions. That works because the line breaks
        // are fixed per device, whatever the bindings are. A row that isn't found is skipped.
        foreach (var (device, what) in ControlLines(b))
            if (howTo.FindChild("What" + device)?.GetComponent<UiText>() is { } t) t.text = what;
        // Replaces the description in the row of the power-up whose Id is 7, which was first
        // filled from PowerUps.All.
        if (howTo.FindChild("PowerUp7")?.FindChild("What")?.GetComponent<UiText>() is { } bomb)
            bomb.text = $"SET IT OFF: {ControlBindings.KeyCaption(b.Key(ControlAction.Bomb))}, RIGHT CLICK OR {ControlBindings.PadCaption(b.Pad(ControlAction.Bomb))}";
    }

    private static GameObject BuildHowToPanel(GameObject canvas, DesktopShell shell)
    {
        var p = Node(canvas, "HowToPanel");
        Box(p, "Box", 0, 0, 516, 900);
        Text(p, "Title", 0, 404, 440, "HOW TO PLAY", 32, TextGold);

        Text(p, "CapControls", 0, 358, 460, "CONTROLS", 16, TextSky);
        // Two-line rows take 40 and one-line rows 26: from 324 the five rows sit at 324, 284, 244,
        // 204 and 178, leaving y at 152, just above the next heading at 148. Another row would run
        // into that heading.
        float y = 324;
        foreach (var (device, what) in Controls)
        {
            Left(p, "Device" + device, -234, y, 80, device, 12, TextGold);
            // The text is centred vertically on its position, so a two-line one is lowered by 7 to
            // bring its first line level with the device name.
            Left(p, "What" + device, -150, y - (what.Contains('\n') ? 7 : 0), 400, what, 12, TextWhite);
            y -= what.Contains('\n') ? 40 : 26;
        }

        Text(p, "CapModes", 0, 148, 460, "CONTROL MODES", 16, TextSky);
        Mode(p, "ModeTouch", -118, 74, "icon_touch", "TOUCH", "THE SHIP COPIES\nYOUR MOVES");
        Mode(p, "ModeDirect", 118, 74, "icon_direct", "DIRECT", "THE SHIP FLIES\nTO THE POINTER");

        Text(p, "CapPowerUps", 0, -10, 460, "POWER-UPS", 16, TextSky);
        y = -46;
        foreach (var power in PowerUps.All)
        {
            var row = Node(p, "PowerUp" + power.Id, 0, y);
            Image(row, "Icon", -212, 0, 36, 36, power.Sprite);
            Left(row, "Name", -182, 9, 380, power.Name, 16, TextGold);
            Left(row, "What", -182, -10, 420, power.What, 12, TextDim);
            y -= 38;
        }
        // y is already one step below the last power-up, so adding 6 draws the note a little
        // closer to the list.
        Text(p, "Coins", 0, y + 6, 460, "COINS ADD TO THE SCORE: SMALL 10, BIG 200", 12, TextDim);

        Button(p, "CloseHowToPlay", 0, -404, 240, 56, "BACK", shell.CloseHowToPlay, icon: "icon_back", fontSize: 24, tint: Secondary);
        return p;
    }

    /// <summary>
    /// Moves the pivot to the left edge, so x is where the text begins and texts of different
    /// widths line up. Text with a line break gets a box 2.6 times the font size high, 31.2 at size
    /// 12.
    /// </summary>
    private static UiText Left(GameObject parent, string name, float x, float y, float w, string text, float size, Color color)
    {
        var t = Text(parent, name, x, y, w, text, size, color, TextAlign.Left);
        t.pivot = new Vector2(0f, 0.5f);
        if (text.Contains('\n')) t.size = new Vector2(w, size * 2.6f);
        return t;
    }

    /// <summary>A control mode's small picture: the mode's icon with the ship above it, and what the mode does.</summary>
    private static void Mode(GameObject p, string name, float x, float y, string icon, string title, string what)
    {
        // The parts are placed relative to this node, so x and y move the whole card.
        var m = Node(p, name, x, y);
        Image(m, "Plate", 0, -6, 220, 124, "ui_panel", slice: 8, color: new Color(0.8f, 0.9f, 1f, 0.7f));
        Image(m, "Ship", -40, 28, 40, 40, "ship");
        Image(m, "Hand", 24, 22, 36, 36, icon);
        Text(m, "Name", 0, -8, 200, title, 16, TextGold);
        var t = Text(m, "What", 0, -36, 200, what, 12, TextWhite);
        t.size = new Vector2(200, 32);
    }
}
