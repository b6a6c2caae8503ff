namespace Cloudburst.Game.Game;

/// <summary>The store's app-details page of this game, opened through the platform.</summary>
public static class StoreAddress
{
    public const string PackageIdSetting = "app.packageId";

    /// <summary>
    /// Opens the page for the build's package identifier. The identifier is checked first
    /// (letters, digits, dots and underscores), so nothing in it can change the address; a
    /// missing or malformed one is written to the log and nothing is opened.
    /// </summary>
    public static void OpenStorePage(World world)
    {
        if (!world.Services.Settings.TryGetValue(PackageIdSetting, out var id) || string.IsNullOrEmpty(id))
        {
            world.Log.Warning($"Rate: the build setting '{PackageIdSetting}' is not set, so there is no store page to open");
            return;
        }
        if (!SystemAddressOpener.TryBuildStoreAddress(id, out var address,
                problem => world.Log.Warning($"Rate: the build setting '{PackageIdSetting}' is unusable ({problem})")))
            return;
        world.Services.AddressOpener.Open(address);
    }
}
