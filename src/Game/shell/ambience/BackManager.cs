using CouchClash.Engine;

/// <summary>The back control of the menu: closes the sub-panel that was opened last.</summary>
public sealed class BackManager : Behaviour
{
    public int SceneID;
    public List<SceneObject> Panels = new();

    /// <summary>Remembers which panel the back control will close; bound to the controls that open a panel.</summary>
    public void SetInt(int str) => SceneID = str;

    public void Back()
    {
        // An index outside the list closes nothing and is kept as it is.
        if (SceneID < 0 || SceneID >= Panels.Count) return;
        Panels[SceneID].SetActive(false);
        SceneID = 0;
    }

    protected override void OnCloned(CloneMap map)
    {
        var copy = new List<SceneObject>(Panels.Count);
        foreach (var p in Panels) copy.Add(map.Map(p));
        Panels = copy;
    }
}
