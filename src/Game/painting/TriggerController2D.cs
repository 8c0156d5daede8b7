using CouchClash.Engine;
using CouchClash.Engine.Render;

namespace SpriteWorld;

/// <summary>
/// One floor tile: a character's body that enters the tile's volume paints it in the character's colour,
/// whatever it showed before. Only entering counts; standing on a tile or leaving it changes nothing.
/// </summary>
public sealed class TriggerController2D : Behaviour
{
    public SpriteDisplay Plate = null!;

    /// <summary>The first tile to start; nothing reads it.</summary>
    public static TriggerController2D? Instance => World.SingletonOf<TriggerController2D>();

    public void InitSingleton() => World.ClaimSingleton(this);

    protected override void OnSceneStart() => InitSingleton();

    protected override void OnTriggerEnter(Component other)
    {
        var tag = other.Object.Tag;
        var counter = CheckPlits.Instance!;
        if (string.Equals(tag, "RedPlayer", StringComparison.Ordinal)) Plate.Sprite = counter.Red;
        else if (string.Equals(tag, "BluePlayer", StringComparison.Ordinal)) Plate.Sprite = counter.Blue;
        else if (string.Equals(tag, "GreenPlayer", StringComparison.Ordinal)) Plate.Sprite = counter.Green;
        else if (string.Equals(tag, "YellowPlayer", StringComparison.Ordinal)) Plate.Sprite = counter.Yellow;
    }
}
