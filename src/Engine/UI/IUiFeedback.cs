namespace CouchClash.Engine.UI;

/// <summary>
/// Told when a control answers a player, so the game can give it a sound. Called inside the frame,
/// before a button's bound operations run (which may leave the scene).
/// </summary>
public interface IUiFeedback
{
    void Clicked(Button button);

    /// <summary>Keys or a pad moved the focus to another control.</summary>
    void FocusMoved(Behaviour control);

    /// <summary>Keys or a pad stepped a focused slider to a new value.</summary>
    void Stepped(Slider slider);
}
