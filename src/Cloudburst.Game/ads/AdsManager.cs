using System.Collections;
using Cloudburst.Game.Game;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Ads;

/// <summary>
/// Connects the game to the advertising service: initialises it, polls once a minute whether a
/// rewarded video is ready (showing <see cref="hintBtn"/> then), shows a video on request and
/// revives the ship when one was watched to its end. Every second advertising occasion goes to
/// the host activity's method "s".
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>The advertising controller of the current game session (published as its object is created).</summary>
    public static AdsManager? _instance => GameSession.Current?.Ads;

    public const string GameIdSetting = "ads.gameId";
    public const float PollSeconds = 60f;

    /// <summary>The reward the pending video grants: 1 revives the ship, nothing else grants anything.</summary>
    public int adNum;
    /// <summary>Advertising occasions so far, plus one; the screen controller counts them.</summary>
    public int countToAds = 1;
    /// <summary>Shown while a rewarded video is ready, refreshed by the poll.</summary>
    public GameObject? hintBtn;

    private Action<ShowResult>? _callback;

    private IAdService Service => World.Services.Ads;

    public override void Awake()
    {
        GameSession.Of(World).Publish(this);
        _callback = AdCallbackhanler;
    }

    public override void OnDestroy()
    {
        GameSession.Of(World).Withdraw(this);
    }

    public override void Start()
    {
        var service = Service;
        if (service.isSupported && !service.isInitialized)
        {
            World.Services.Settings.TryGetValue(GameIdSetting, out var gameId);
            if (string.IsNullOrEmpty(gameId))
                World.Log.Warning($"Ads: the build setting '{GameIdSetting}' is not set; rewarded videos stay off");
            else
                service.Initialize(gameId);
        }
        // Whole lines, so that saying it makes no new text.
        World.Log.Write(service.isInitialized ? "Ads: Vantor rewarded Ads intialized True" : "Ads: Vantor rewarded Ads intialized False");
        // Its handle is never kept: a pooled routine record, and the poll made while the scene was readied.
        RunCoroutine(_poll ??= ReadinessPoll());
    }

    private IEnumerator? _poll;

    public override void ReadyForPlay() => _poll ??= ReadinessPoll();

    private IEnumerator ReadinessPoll()
    {
        while (true)
        {
            yield return Wait.Seconds(PollSeconds);
            hintBtn?.SetActive(RewardIsReady());
        }
    }

    public bool RewardIsReady() => Service.IsReady();

    public void ShowRewarded(int num)
    {
        adNum = num;
        World.Log.Write("Ads: Call Show Rewarded Vantor!");
        if (Service.IsReady()) Service.Show(null, _callback!);
    }

    public void AdCallbackhanler(ShowResult result)
    {
        if (result != ShowResult.Finished) return;
        World.Log.Write("Ads: Rewarded Vantor rewarded!");
        if (adNum == 1) PlaneController.Instance?.HoiSinh(true);
    }

    public void OnClosePopup() { }

    /// <summary>An advertising occasion handed to the host: calls the host activity's "s", when there is one.</summary>
    public static void display() => getCurrentActivity()?.Call("s");

    public static IHostActivity? getCurrentActivity() => _instance?.World.Services.HostBridge.GetCurrentActivity();
}
