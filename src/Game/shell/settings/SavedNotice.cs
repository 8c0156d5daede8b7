using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>Says "Saved" on the save button for a moment after a save, so the player sees it worked.</summary>
public sealed class SavedNotice : Behaviour
{
    public const string SavedText = "Saved";
    public const float ShownFor = 1.5f;

    public Label Caption = null!;

    /// <summary>The caption to come back to.</summary>
    public string Normal = "";

    private double _until = -1;

    public bool Showing => _until >= 0;

    public void Show()
    {
        Caption.Text = SavedText;
        _until = World.Time.UnscaledNow + ShownFor;
    }

    protected override void OnFrame()
    {
        if (_until < 0 || World.Time.UnscaledNow + 1e-9 < _until) return;
        _until = -1;
        Caption.Text = Normal;
    }
}
