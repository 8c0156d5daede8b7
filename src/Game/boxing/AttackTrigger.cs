using CouchClash.Engine;
using CouchClash.Game;

/// <summary>
/// Watches a boxer's hit zone. The zone's owner is read from the tag of the object it sits on
/// ("RedPlayerBox" and its siblings); the state it keeps lives in the controller.
/// </summary>
public sealed class AttackTrigger : Behaviour
{
    private const string ZoneSuffix = "PlayerBox";

    public BoxingController BX = null!;

    /// <summary>The class-wide instance of this world; nothing in the match relies on it.</summary>
    public static AttackTrigger? Instance => World.SingletonOf<AttackTrigger>();

    public void InitSingleton() => World.ClaimSingleton(this);

    protected override void OnTriggerEnter(Component other)
    {
        var owner = ColourOf(Object.Tag, ZoneSuffix);
        if (owner == null) return;
        var opponent = PlayerColour.FromPlayerTag(other.Object.Tag);
        // The owner's own body never counts.
        if (opponent == null || opponent == owner) return;
        BX.ZoneEntered(owner, opponent);
    }

    protected override void OnTriggerLeave(Component other)
    {
        var owner = ColourOf(Object.Tag, ZoneSuffix);
        if (owner != null) BX.ZoneLeft(owner);
    }

    /// <summary>The colour of a tag that is a colour's name followed by <paramref name="suffix"/>, exactly.</summary>
    internal static PlayerColour? ColourOf(string tag, string suffix)
    {
        foreach (var c in PlayerColour.All)
        {
            var name = c.Name;
            if (tag.Length == name.Length + suffix.Length
                && tag.StartsWith(name, StringComparison.Ordinal)
                && tag.EndsWith(suffix, StringComparison.Ordinal)) return c;
        }
        return null;
    }
}
