/*
 * Carries the message for a mistyped command, which OperatorCli ends with code 2.
 */
namespace Vexa.AccountService.Cli;

public sealed class CliUsageException(string message) : Exception(message);
