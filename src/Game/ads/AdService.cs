using CouchClash.Engine;

namespace CouchClash.Game.Advertising;

/// <summary>
/// The application-wide advertising service of a world. It lives on a persistent object, so it survives
/// scene changes; the first use creates the desktop house-ad service unless a test installed another.
/// </summary>
public static class AdService
{
    private const string HolderName = "(Advertising)";

    /// <summary>The world's service, created on first use.</summary>
    public static IAdvertisingService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Find(world) ?? HouseAdService.Create(world, AdSettings.LoadDelaySeconds());
    }

    /// <summary>The world's service, or null before anything used it.</summary>
    public static IAdvertisingService? Find(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var slots = world.All<AdServiceSlot>();
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].Object.Alive && slots[i].Service != null) return slots[i].Service;
        }
        return null;
    }

    /// <summary>Puts a service in place for the whole run (tests use a double); replaces any earlier one.</summary>
    public static void Install(World world, IAdvertisingService service)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(service);
        var slots = world.All<AdServiceSlot>();
        for (var i = slots.Count - 1; i >= 0; i--) world.Remove(slots[i].Object);
        Holder(world).AddComponent<AdServiceSlot>().Service = service;
    }

    internal static SceneObject Holder(World world) => world.Create(HolderName, persistent: true);
}

/// <summary>Holds the world's advertising service on its persistent object.</summary>
public sealed class AdServiceSlot : Component
{
    public IAdvertisingService? Service { get; set; }
}
