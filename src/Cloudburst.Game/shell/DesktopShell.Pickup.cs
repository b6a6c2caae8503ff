namespace Cloudburst.Game.Shell;

// The name of a power-up just picked up, shown above the ship for about a second.
public sealed partial class DesktopShell
{
    public const float PickupSeconds = 1.1f;
    private const float PickupAbove = 74f;

    public UiText? pickupLabel;
    private float _pickupLeft;

    public void ShowPickup(string name)
    {
        if (pickupLabel is null) return;
        pickupLabel.text = name;
        pickupLabel.gameObject.SetActive(true);
        _pickupLeft = PickupSeconds;
        FollowShip();
    }

    private void PickupStep()
    {
        if (pickupLabel is null || _pickupLeft <= 0f) return;
        _pickupLeft -= Time.deltaTime;
        if (_pickupLeft <= 0f || ui.player is not { } ship || !ship.gameObject.activeInHierarchy)
        {
            _pickupLeft = 0f;
            pickupLabel.gameObject.SetActive(false);
            return;
        }
        FollowShip();
    }

    private void FollowShip()
    {
        if (pickupLabel is null || ui.player is null || World.MainCamera is not { } cam) return;
        var s = cam.WorldToScreenPoint(ui.player.transform.position);
        var at = World.UI.ScreenToCanvas(new Vector2(s.X, s.Y)) + new Vector2(0f, PickupAbove);
        // It rises a little and fades over its last third.
        float t = 1f - _pickupLeft / PickupSeconds;
        at.Y += t * 24f;
        // Kept inside the screen: the longest name is about 200 pixels wide.
        at.X = Math.Clamp(at.X, -150f, 150f);
        pickupLabel.transform.localPosition = new Vector3(at.X, at.Y, 0f);
        float a = Math.Clamp(_pickupLeft / (PickupSeconds / 3f), 0f, 1f);
        pickupLabel.color = pickupLabel.color with { a = a };
        pickupLabel.outlineColor = pickupLabel.outlineColor with { a = 0.8f * a };
    }
}
