namespace Vexa.Template.Ads;

/// <summary>How the simulated network answers a load.</summary>
public enum AdLoadOutcome
{
    Fill,
    NoFill,
    Error,
}
