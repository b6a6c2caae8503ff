using System.Globalization;
using Cloudburst.Game.Game;

namespace Cloudburst.Game.Ads;

/// <summary>
/// The desktop's "video": a short full-window break drawn over the game while the stand-in
/// advertising service shows one. It ticks the service every frame with unscaled time (the game
/// stands at time scale 0 on the game-over panel), so the break's result, finished or skipped,
/// is delivered here, on the main thread, inside this frame's update.
/// </summary>
public sealed class AdBreakOverlay : Component
{
    // Set by the advertising builder before the first frame.
    /// <summary>The full-window panel, shown while a break runs.</summary>
    public GameObject panel = null!;
    public UiText countdownText = null!;
    public UiImage progressFill = null!;

    private int _shownSeconds = -1;

    public override void Update()
    {
        if (World.Services.Ads is not StandInAdService service) return;
        service.Tick(Time.unscaledDeltaTime);
        bool showing = service.IsShowing;
        if (panel.activeSelf != showing)
        {
            panel.SetActive(showing);
            _shownSeconds = -1;
            if (UIManager.Instance is { } ui && ui.World == World)
            {
                ui.videoBreakPanel = panel;
                if (showing) ui.OnVideoBreak(); else ui.OnVideoBreakOver();
            }
        }
        if (!showing) return;
        int seconds = (int)MathF.Ceiling(service.SecondsLeft);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            countdownText.text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        progressFill.fillAmount = service.BreakSeconds > 0f ? 1f - service.SecondsLeft / service.BreakSeconds : 1f;
    }

    /// <summary>The Skip control: ends the break early, without the reward.</summary>
    public void SkipVideo()
    {
        if (World.Services.Ads is StandInAdService service) service.Skip();
    }
}
