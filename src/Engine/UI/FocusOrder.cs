namespace CouchClash.Engine.UI;

/// <summary>
/// The order in which a seat's up and down visit a column of controls, top to bottom. A screen whose rows
/// differ in width (a slider beside a small switch, two buttons side by side) reads in this order rather
/// than by nearness, so no control is skipped and none is reached only from one side. Up from the first
/// and down from the last stay put; left and right still go by position.
/// </summary>
public sealed class FocusOrder : Component
{
    public List<Behaviour> Controls { get; private set; } = new();

    protected internal override void OnCloned(CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var copy = new List<Behaviour>(Controls.Count);
        foreach (var c in Controls) copy.Add(map.Map(c));
        Controls = copy;
    }
}
