namespace CouchClash.Engine.UI;

/// <summary>A control that seats' keys and pads can focus (see <see cref="FocusNavigator"/>).</summary>
internal interface IFocusable
{
    bool Focusable { get; }

    bool DefaultFocus { get; }

    bool Interactable { get; }

    /// <summary>Takes the focused look off at once (focus moved while the control's frame code is not running).</summary>
    void ClearFocusLook();
}
