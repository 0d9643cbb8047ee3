/*
 * Checks that the speed unit changes only what the garage displays, while the save stays in km/h.
 * Each test changes the unit through the engine's SettingsService, before or after the garage is
 * opened, and compares the panel's texts with the stored speed.
 */
using Game.Settings;
using Game.Tests.Menus;
using Xunit;

namespace Game.Tests.Garage;

/// <summary>The garage's speeds in the unit the player chose.</summary>
public class GarageUnitsTests
{
    private const string OpenGarage = "MainMenuPanel/PlayButton";

    private static SettingsService SettingsOf(MainMenuRig rig) => SettingsService.Of(rig.Game.Engine);

    /// <summary>What the speed panel says: the speed, its unit, the limit, its unit, the upgrade button.</summary>
    private static (string, string, string, string, string) Panel(MainMenuRig rig) => (
        rig.Text("CurrentSpeedTxt"), rig.Text("SpeedsPanel/Unit"), rig.Text("TotalSpeedTxt"), rig.Text("SpeedsPanel/MaxUnit"),
        rig.Text("UpgradeButton/Caption"));

    /// <summary>
    /// At about 0.6214 miles to the kilometre, 210 gives 130.5 and shows as 130, 250 gives 155.3
    /// and shows as 155, and the step of 10 gives 6.2 and shows as 6.
    /// </summary>
    [Theory]
    [InlineData(SpeedUnit.Kmh, "210", "KM/H", "250", "KM/H", "UPGRADE  +10 KM/H")]
    [InlineData(SpeedUnit.Mph, "130", "MPH", "155", "MPH", "UPGRADE  +6 MPH")]
    public void The_garage_opens_with_its_speeds_in_the_unit_chosen(SpeedUnit unit, string speed, string speedUnit, string cap, string capUnit, string offer)
    {
        using var rig = new MainMenuRig();
        SettingsOf(rig).Change(s => s with { Speed = unit });
        rig.Press(OpenGarage);
        Assert.Equal((speed, speedUnit, cap, capUnit, offer), Panel(rig));
    }

    [Fact]
    public void A_unit_chosen_with_the_garage_open_shows_at_once_and_the_save_keeps_kmh()
    {
        // A speed above the limit of 250 is shown as it is, with its fraction in km/h; in miles
        // 272.5 becomes 169.3 and shows as 169.
        using var rig = new MainMenuRig(p => p.SetFloat("Car1Speed", 272.5f));
        rig.Press(OpenGarage);
        Assert.Equal(("272.5", "KM/H", "250", "KM/H", "MAX SPEED REACHED"), Panel(rig));

        SettingsOf(rig).Change(s => s with { Speed = SpeedUnit.Mph });
        Assert.Equal(("169", "MPH", "155", "MPH", "MAX SPEED REACHED"), Panel(rig));
        Assert.Equal(272.5f, rig.Prefs.GetFloat("Car1Speed"));

        // the next car along, bought and below its limit, offers its upgrade in miles
        rig.Prefs.SetInt("PurchaseCar1", 1);
        // Purchase keys count from 0, so PurchaseCar1 is the car after the one whose speed is in
        // Car1Speed.
        rig.Garage.NextButton();
        Assert.Equal(("143", "MPH", "168", "MPH", "UPGRADE  +6 MPH"), Panel(rig));

        SettingsOf(rig).Change(s => s with { Speed = SpeedUnit.Kmh });
        Assert.Equal(("230", "KM/H", "270", "KM/H", "UPGRADE  +10 KM/H"), Panel(rig));
    }

    [Fact]
    public void An_upgrade_bought_in_miles_adds_10_kmh_to_the_save()
    {
        using var rig = new MainMenuRig();
        SettingsOf(rig).Change(s => s with { Speed = SpeedUnit.Mph });
        rig.Press(OpenGarage);
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(220f, rig.Prefs.GetFloat("Car1Speed"));
        // 137 is 220 km/h converted afresh (136.7). Adding the displayed step of 6 to the
        // displayed 130 would give 136.
        Assert.Equal("137", rig.Text("CurrentSpeedTxt"));
    }
}
