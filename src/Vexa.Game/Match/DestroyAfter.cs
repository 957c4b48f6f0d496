using Vexa.Engine;

namespace Vexa.Game.Match;

/// <summary>Removes short-lived things (spent shells) some seconds after they first appear.</summary>
public sealed class DestroyAfter : Trait
{
    public float destroyAfter = 15f;

    protected override void OnFirstFrame()
    {
        if (destroyAfter > 0f)
            World.Destroy(Owner, destroyAfter);
    }

    public void Desactive() => Owner.SetSelfActive(false);
}
