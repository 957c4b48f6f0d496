using Vexa.Engine;

namespace Vexa.Template.Match;

/// <summary>Who owns a player's object on the network. Offline every view is the local machine's.</summary>
public sealed class NetworkView : Trait
{
    public int ViewId;

    public bool IsMine = true;
}
