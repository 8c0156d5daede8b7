namespace CouchClash.Engine.UI;

/// <summary>
/// A card over the screen (pause, quit, privacy, an advertisement, consent) that, while open, owns the
/// seats' and the pointer's input. Each frame the topmost open card (highest canvas, then the newest)
/// is named in <see cref="InputState.Card"/>: only its own controls get presses and focus, and other
/// behaviours ask <see cref="InputState.IsFor"/> before reading seats or commands. It keeps the input
/// for the whole frame in which it closes, so the press that closed it reaches nothing else.
/// </summary>
public interface IInputCard
{
    /// <summary>The card is open and wants the input.</summary>
    bool HoldsInput { get; }
}
