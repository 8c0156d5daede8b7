using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>
/// A game's name and its rule in one line, shown through its countdown so that a group knows what to do
/// before play starts, and gone when it does.
/// </summary>
public static class MatchRule
{
    /// <summary>Adds the title and the rule under <paramref name="parent"/> (centre-anchored offsets); returns their group.</summary>
    public static SceneObject Add(Transform parent, string title, string rule, Rgba titleColour, float titleY = 300, float ruleY = 195)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var group = parent.Object.World.Create("Rule", parent);
        group.AddComponent<UiRect>().Fill();
        UiKit.Text(group.Transform, "Title", title, 100, UiKit.Centre, new Vector2(0, titleY), new Vector2(1400, 136), titleColour).OutlineWidth = 11;
        UiKit.Text(group.Transform, "HowTo", rule, 46, UiKit.Centre, new Vector2(0, ruleY), new Vector2(1500, 66), UiKit.Paper).OutlineWidth = 6;
        return group;
    }
}

/// <summary>Hides <see cref="Target"/> for good once <see cref="Until"/> is shown (play has started).</summary>
public sealed class HideWhenShown : Behaviour
{
    public SceneObject Target = null!;
    public SceneObject Until = null!;

    protected override void OnFrame()
    {
        if (Target.ActiveSelf && Until.ActiveInHierarchy) Target.SetActive(false);
    }
}

/// <summary>Hides <see cref="Target"/> for good once <see cref="While"/> is hidden (the countdown is over).</summary>
public sealed class HideWhenHidden : Behaviour
{
    public SceneObject Target = null!;
    public SceneObject While = null!;

    protected override void OnFrame()
    {
        if (Target.ActiveSelf && !While.ActiveInHierarchy) Target.SetActive(false);
    }
}
