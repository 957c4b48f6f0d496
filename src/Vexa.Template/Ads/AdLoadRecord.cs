namespace Vexa.Template.Ads;

/// <summary>One load the simulated network was asked for, kept so tests can see the targeting sent.</summary>
public sealed record AdLoadRecord(AdKind Kind, string UnitId, AdLoadRequest Request);
