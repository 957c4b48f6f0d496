using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Tests.Spatial;

/// <summary>Writes down the name of every object that enters its object's trigger.</summary>
public sealed class EnterRecorder : Trait
{
    public List<string> Entered { get; } = [];

    public Action<TriggerCollider>? OnEnter { get; set; }

    protected internal override void OnTriggerEnter(TriggerCollider other)
    {
        Entered.Add(other.Owner.Name);
        OnEnter?.Invoke(other);
    }
}
