namespace Vexa.AccountService.Protocol;

/// <summary>Ends a request early with a refusal body; the endpoint filter turns it into the reply.</summary>
public sealed class RefusalException(Refusal refusal) : Exception(refusal.Text)
{
    public Refusal Refusal { get; } = refusal;
}
