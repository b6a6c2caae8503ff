/*
 * Checks the how-to-play panel against the PowerUps table, and the label that names a collected
 * power-up. The panel test finds a row by each entry's id. The label tests hand the ship an item
 * through PickUp, then step once before reading the label.
 */
using Cloudburst.Game.Player;

namespace Cloudburst.Tests.Game;

/// <summary>How to play, and the name of a power-up by the ship when it is picked up.</summary>
public class DesktopHowToTests
{
    [Fact]
    public void Help_opens_the_panel_with_every_power_up_and_escape_goes_back()
    {
        using var s = new ScreenGame();
        s.Click("PressedButtonHowToPlay");
        // The panel name is empty while help is open, so its close control is what shows that it
        // opened.
        Assert.Equal("", s.Panels());
        Assert.True(s.Shown("CloseHowToPlay"));
        foreach (var p in PowerUps.All)
        {
            var row = s.World.FindByName("PowerUp" + p.Id)!;
            Assert.NotNull(row.FindChild("Icon")!.GetComponent<UiImage>()!.sprite);
            Assert.Equal(p.Name, row.FindChild("Name")!.GetComponent<UiText>()!.text);
        }
        // Every item that is not a coin is explained.
        Assert.Equal(new[] { 1, 2, 3, 5, 6, 7, 8, 9 }, PowerUps.All.Select(p => p.Id).Order());
        s.Game.Key("Escape");
        s.Step();
        Assert.Equal("main", s.Panels());
        Assert.False(s.Shown("QuitConfirm"));
    }

    /// <summary>
    /// Calls the item's trigger handler with the ship's collider, so the pick-up happens at once
    /// and waits for no collision step.
    /// </summary>
    private static void PickUp(ScreenGame s, int id)
    {
        var t = s.World.CreateTemplate("item");
        t.Tag = Tags.Item;
        t.AddComponent<Item>().id = id;
        var item = s.World.Pool.Spawn(t, null, s.Ship.transform.position).GetComponent<Item>()!;
        item.OnTriggerEnter2D(s.Ship.GetComponent<Collider2D>()!);
    }

    [Fact]
    public void A_power_up_shows_its_name_above_the_ship_for_about_a_second()
    {
        // The ship holds still (no resting pointer to follow), so the label's place can be measured.
        using var s = new ScreenGame(settings: new PlaySettings { SteerWithoutHolding = false });
        s.StartRun();
        PickUp(s, 9);
        s.Step();
        var label = s.World.FindByName("PickupLabel")!.GetComponent<UiText>()!;
        Assert.True(label.isActiveAndEnabled);
        Assert.Equal("MAGNET", label.text);
        var ship = s.World.MainCamera!.WorldToScreenPoint(s.Ship.transform.position);
        var at = s.World.UI.CanvasToScreen(label.transform.position.XY());
        // Both places are in screen units by now, so they can be subtracted: the label sits 60 to
        // 110 from the ship upright and at most 1 sideways.
        Assert.InRange(at.Y - ship.Y, 60f, 110f);
        Assert.InRange(MathF.Abs(at.X - ship.X), 0f, 1f);
        s.Seconds(0.8f);
        Assert.True(label.isActiveAndEnabled);
        // 0.8 + 0.4 = 1.2 seconds: shown at the first check, gone by the second.
        s.Seconds(0.4f);
        Assert.False(label.isActiveAndEnabled);
    }

    [Fact]
    public void A_coin_shows_no_name()
    {
        using var s = new ScreenGame();
        s.StartRun();
        // Id 4 is the one missing from the explained ids 1 to 9, the coin.
        PickUp(s, 4);
        s.Step();
        Assert.False(s.World.FindByName("PickupLabel")!.activeSelf);
    }
}
