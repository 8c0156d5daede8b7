using CouchClash.Engine;

namespace CouchClash.Game.Advertising;

/// <summary>
/// The application-wide advertising service of a world, one of its run-wide services: the first use
/// creates the desktop house-ad service unless a test installed another.
/// </summary>
public static class AdService
{
    private const string HolderName = "(Advertising)";

    /// <summary>The world's service, created on first use.</summary>
    public static IAdvertisingService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<IAdvertisingService>(static w => HouseAdService.Create(w, AdSettings.LoadDelaySeconds()));
    }

    /// <summary>The world's service, or null before anything used it.</summary>
    public static IAdvertisingService? Find(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<IAdvertisingService>();
    }

    /// <summary>Puts a service in place for the whole run (tests use a double); replaces any earlier one.</summary>
    public static void Install(World world, IAdvertisingService service)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(service);
        if (Find(world) is Component old) world.Remove(old.Object);
        world.Services.Set(service);
    }

    /// <summary>A persistent object for the service to live on, so it survives scene changes.</summary>
    internal static SceneObject Holder(World world) => world.Create(HolderName, persistent: true);
}
