namespace Cloudburst.Game.Game;

/// <summary>The level banner: its animation ends with an event that calls <see cref="OnCompleteAnim"/>.</summary>
public sealed class CompleteLevel : Component
{
    public void OnCompleteAnim()
    {
        GetComponent<Animator>()?.SetBool(AnimNames.LevelAnim, false);
        UIManager.Instance?.levelText?.gameObject.SetActive(false);
    }
}
