using System.Collections;

namespace Cloudburst.Game.Game;

/// <summary>
/// Runs the loading screen: loads the game scene in the background, shows the progress as the
/// fill of <see cref="loadingImg"/>, and lets the game scene replace the loading scene once the
/// load holds at 0.9.
/// </summary>
public sealed class ManagerLoading : Component
{
    /// <summary>The bar whose fill (0 empty, 1 full) shows the progress; set by the loading scene's builder.</summary>
    public UiImage loadingImg = null!;
    /// <summary>Shows what went wrong when the load fails.</summary>
    public UiText? messageText;
    /// <summary>Starts the background load of the game scene (with its activation held back).</summary>
    public Func<SceneLoader>? startLoad;

    /// <summary>Images of this screen whose pictures arrive with the art, by sprite name.</summary>
    public readonly List<(UiImage image, string sprite)> pendingArt = new();

    private SceneLoader? _async;
    private float _progress;
    private Coroutine? _routine;

    /// <summary>The load this screen runs (null until it has started).</summary>
    public SceneLoader? load => _async;
    /// <summary>The last progress read from the load.</summary>
    public float progress => _progress;

    public override void Start() => LoadLevel();

    /// <summary>Starts the loading routine (once; a second call while it runs does nothing).</summary>
    public void LoadLevel()
    {
        if (_routine is { IsRunning: true } || startLoad is null) return;
        _routine = StartCoroutine(LoadAsync());
    }

    private IEnumerator LoadAsync()
    {
        _async = startLoad!();
        _async.allowSceneActivation = false;
        while (!_async.isDone)
        {
            // The platform's load advances in the frames its owner gives it: one step per frame here.
            _async.Tick();
            if (_async.HasFailed)
            {
                ShowFailure(_async.Error!);
                yield break;
            }
            _progress = _async.progress;
            loadingImg.fillAmount = _progress;
            if (_progress == SceneLoader.HeldProgress)
            {
                loadingImg.fillAmount = 1f;
                _async.allowSceneActivation = true;
            }
            FillInArt();
            yield return null;
        }
    }

    private void FillInArt()
    {
        for (int i = pendingArt.Count - 1; i >= 0; i--)
        {
            var (image, name) = pendingArt[i];
            if (!World.Assets.TryGetSprite(name, out var s)) continue;
            image.sprite = s;
            image.enabled = true;
            pendingArt.RemoveAt(i);
        }
    }

    private void ShowFailure(string error)
    {
        // The loader has already written the fault to the log; the screen says it in words.
        if (messageText is null) return;
        messageText.text = "THE GAME COULD NOT START\n" + error;
        messageText.color = UiBuild.TextWarm;
        messageText.gameObject.SetActive(true);
    }
}
