using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>The store's app-details page of this game, opened through the platform.</summary>
public static class StoreAddress
{
    public const string PackageIdSetting = "app.packageId";

    /// <summary>
    /// Whether a package identifier is safe to put in an address: letters, digits, dots and
    /// underscores only, so nothing in it can change the address or reach a shell.
    /// </summary>
    public static bool IsValidPackageId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 255) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return false;
        return true;
    }

    /// <summary>"market://details?id=" and the package identifier; null when the identifier is not valid.</summary>
    public static string? For(string? packageId) => IsValidPackageId(packageId) ? "market://details?id=" + packageId : null;

    /// <summary>Opens the page, or writes to the log why it cannot (a missing or malformed identifier).</summary>
    public static void OpenStorePage(World world)
    {
        world.Services.Settings.TryGetValue(PackageIdSetting, out var id);
        var address = For(id);
        if (address is null)
        {
            world.Log.Warning(string.IsNullOrEmpty(id)
                ? $"Rate: the build setting '{PackageIdSetting}' is not set, so there is no store page to open"
                : $"Rate: the build setting '{PackageIdSetting}' = '{id}' is not a package identifier (letters, digits, dots and underscores only); the store page was not opened");
            return;
        }
        world.Services.AddressOpener.Open(address);
    }
}
