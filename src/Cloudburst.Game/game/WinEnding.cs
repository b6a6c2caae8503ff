using System.Globalization;

namespace Cloudburst.Game.Game;

/// <summary>
/// The end of a won run. The win panel opens when the last level is over, as the flow says; on it
/// an "ALL CLEAR!" beat plays first (<see cref="BeatSeconds"/>), then the card with the score, the
/// run's time, kills, revives and level, and the stars of <see cref="RunStats.Stars"/> lit one by
/// one. The card's buttons work once it is shown.
/// </summary>
public sealed class WinEnding : Component
{
    public const float BeatSeconds = 2.2f;
    /// <summary>Seconds between one star lighting and the next.</summary>
    public const float StarInterval = 0.35f;

    public GameObject? beat, card;
    public UiImage[] stars = Array.Empty<UiImage>();
    public UiText? time, kills, revives, level;
    /// <summary>Seconds since the panel opened.</summary>
    public float elapsed;
    /// <summary>Stars this run earned (set when the card comes in).</summary>
    public int earned;

    private static readonly Color Unlit = new(0.25f, 0.27f, 0.35f, 0.7f);

    public override void OnEnable()
    {
        elapsed = 0f;
        earned = 0;
        beat?.SetActive(true);
        card?.SetActive(false);
    }

    public override void Update()
    {
        float before = elapsed;
        // Unscaled: the panel plays out even if something stops the game's clock.
        elapsed += Time.unscaledDeltaTime;
        if (before == 0f) World.Services.Audio.Play(SoundNames.Level);
        if (beat is not null && beat.activeSelf)
        {
            float pulse = 1f + 0.06f * MathF.Sin(elapsed * 9f);
            beat.transform.localScale = new Vector3(pulse, pulse, 1f);
        }
        if (before < BeatSeconds && elapsed >= BeatSeconds) ShowCard();
        if (card is null || !card.activeSelf) return;
        for (int i = 0; i < stars.Length; i++)
        {
            float at = BeatSeconds + 0.3f + i * StarInterval;
            bool lit = i < earned && elapsed >= at;
            stars[i].color = lit ? Color.White : Unlit;
            if (lit && before < at) World.Services.Audio.Play(SoundNames.Coin);
        }
    }

    private void ShowCard()
    {
        beat?.SetActive(false);
        card?.SetActive(true);
        var run = GameSession.Of(World).Stats;
        earned = run.Stars();
        if (time is not null) time.text = run.Clock();
        if (kills is not null) kills.text = run.Kills.ToString(CultureInfo.InvariantCulture);
        if (revives is not null) revives.text = run.Revives.ToString(CultureInfo.InvariantCulture);
        if (level is not null) level.text = run.Level.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < stars.Length; i++) stars[i].color = Unlit;
        World.Services.Audio.Play(SoundNames.Win);
    }
}
