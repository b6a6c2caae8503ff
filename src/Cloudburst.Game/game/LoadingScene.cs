using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Game;

/// <summary>
/// The scene the app opens on: a camera, the logo and the loading bar. It is tiny on purpose, so
/// the first frame can be drawn at once; its pictures fill in as soon as the art is made.
/// </summary>
public sealed class LoadingScene
{
    public GameObject Root { get; }
    public Camera Camera { get; }
    public ManagerLoading Loading { get; }

    private LoadingScene(GameObject root, Camera camera, ManagerLoading loading)
    {
        Root = root;
        Camera = camera;
        Loading = loading;
    }

    public static LoadingScene Build(World world, Func<LoadingScene, SceneLoader> startLoad)
    {
        var root = world.Create("LoadingScene");
        var camGo = world.Create("Loading Camera", root);
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        world.MainCamera = cam;

        var canvas = world.Create("LoadingCanvas", root);
        canvas.AddComponent<UiCanvas>();
        var manager = canvas.AddComponent<ManagerLoading>();

        // Until the art is made these pictures stay switched off (a picture-less image would
        // draw as a plain rectangle).
        var logo = Image(canvas, "Logo", 0, 150, 128 * Px, 40 * Px, null);
        manager.pendingArt.Add((logo, "ui_logo"));
        var frame = Image(canvas, "BarFrame", 0, -200, 100 * Px, 12 * Px, null, slice: 4);
        manager.pendingArt.Add((frame, "ui_loading_frame"));
        var fill = Image(canvas, "BarFill", 0, -200, 96 * Px, 8 * Px, null);
        fill.filled = true;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        manager.pendingArt.Add((fill, "ui_loading_fill"));
        manager.loadingImg = fill;
        logo.enabled = frame.enabled = fill.enabled = false;
        Text(canvas, "Caption", 0, -150, 400, "LOADING", 24, TextSky);
        var message = Text(canvas, "Message", 0, -300, 520, "", 16, TextWarm);
        message.size = new Vector2(520, 120);
        message.gameObject.SetActive(false);
        manager.messageText = message;

        var scene = new LoadingScene(root, cam, manager);
        manager.startLoad = () => startLoad(scene);
        return scene;
    }
}
