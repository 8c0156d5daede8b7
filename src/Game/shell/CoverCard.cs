using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>Makes a cover an input card: while it is shown, the seats and the pointer are its alone.</summary>
public sealed class CoverCard : Behaviour, IInputCard
{
    public bool HoldsInput => Object.ActiveInHierarchy;
}
