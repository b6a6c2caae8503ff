namespace Cloudburst.Game.Enemies;

/// <summary>
/// A self-contained damage receiver: damage applied per second shrinks a bar (the first child's
/// horizontal scale); when the bar is empty the object goes, leaving an explosion.
/// </summary>
public sealed class EnemyHealth : Component
{
    /// <summary>Damage (rate × seconds) that empties a full bar.</summary>
    public float Health = 50f;
    public GameObject? explosionFabs;
    public GameObject? healthBar;

    public override void Awake() => FindBar();

    public override void Start() => FindBar();

    private void FindBar()
    {
        if (healthBar is null && gameObject.Children.Count > 0) healthBar = gameObject.Children[0];
    }

    /// <summary>Applies damage at <paramref name="dmg"/> per second for the current frame.</summary>
    public void giveDamage(float dmg)
    {
        FindBar();
        if (healthBar is null) return;
        var scale = healthBar.transform.localScale;
        float x = Health > 0f ? scale.X - Time.deltaTime * dmg / Health : 0f;
        if (!(x > 0f))
        {
            gameObject.SetActive(false);
            if (explosionFabs is not null) World.Instantiate(explosionFabs, transform.position, Vector3.Zero, null);
            x = 1f;
        }
        healthBar.transform.localScale = new Vector3(x, scale.Y, 0f);
    }
}
