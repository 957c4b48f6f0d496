namespace Vexa.AccountService.Configuration;

/// <summary>A setting that stops the service from starting; its message says which and how to set it.</summary>
public sealed class ConfigurationException(string message) : InvalidOperationException(message);
