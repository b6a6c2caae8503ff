/*
 * Builds the key and pad rebinding panel and hands its changeable texts to the shell. Each action
 * in ControlBindings.All gets a row whose two buttons call BeginRebind, one for the key and one
 * for the pad. The labels start as "-"; the shell receives them as bindingKeys and bindingPads,
 * with a message line, so it can write to them later without searching the panel.
 */
using Cloudburst.Game.Game;
using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Shell;

// The controls panel: each action with its key and its pad button; press one to rebind it.
public static partial class DesktopScreens
{
    public static string KeyButton(ControlAction a) => "BindKey" + a;
    public static string PadButton(ControlAction a) => "BindPad" + a;

    private static GameObject BuildControlsPanel(GameObject canvas, DesktopShell shell)
    {
        var p = Node(canvas, "ControlsPanel");
        Box(p, "Box", 0, 0, 516, 900);
        Text(p, "Title", 0, 406, 440, "CONTROLS", 32, TextGold);
        Text(p, "HeadKey", 36, 354, 150, "KEY", 16, TextSky);
        Text(p, "HeadPad", 184, 354, 128, "PAD", 16, TextSky);
        var actions = ControlBindings.All;
        // Both arrays are indexed by the action's enum value, not by row order, so the values in
        // All must run from 0 to its length minus one.
        var keys = new UiText[actions.Length];
        var pads = new UiText[actions.Length];
        float y = 306;
        foreach (var a in actions)
        {
            var cap = Text(p, "Cap" + a, LabelX, y, 200, ControlBindings.Caption(a), 16, TextWhite, TextAlign.Left);
            cap.pivot = new Vector2(0f, 0.5f);
            var action = a;
            keys[(int)a] = Button(p, KeyButton(a), 36, y, 150, 40, "-", () => shell.BeginRebind(action, pad: false), fontSize: 16)
                .gameObject.FindChild("Label")!.GetComponent<UiText>()!;
            pads[(int)a] = Button(p, PadButton(a), 184, y, 128, 40, "-", () => shell.BeginRebind(action, pad: true), fontSize: 16, tint: Secondary)
                .gameObject.FindChild("Label")!.GetComponent<UiText>()!;
            y -= 48;
        }
        shell.bindingKeys = keys;
        shell.bindingPads = pads;
        // The loop leaves y one step below the last row, so the message and the note move down
        // when an action is added, while the RESET and BACK buttons stay at -404.
        var message = Text(p, "BindingMessage", 0, y - 4, 480, "", 16, TextDim);
        message.size = new Vector2(480, 44);
        shell.bindingMessage = message;
        Text(p, "MouseNote", 0, y - 44, 480, "THE MOUSE STEERS AND BOMBS AS ALWAYS", 12, TextDim);
        Button(p, "ResetControls", -126, -404, 220, 56, "RESET", shell.ResetControls, fontSize: 24, tint: Secondary);
        Button(p, "CloseControls", 126, -404, 220, 56, "BACK", shell.CloseControls, icon: "icon_back", fontSize: 24, tint: Secondary);
        return p;
    }
}
