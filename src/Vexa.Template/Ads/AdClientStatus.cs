namespace Vexa.Template.Ads;

/// <summary>What the client reports when it has finished starting up.</summary>
public sealed record AdClientStatus(bool IsReady, string Description);
