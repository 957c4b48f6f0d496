/*
 * Runs an operator command in-process on the database, mail outbox and clock of a test service,
 * and returns its exit code with both outputs.
 */
using Microsoft.Extensions.Configuration;
using Vexa.AccountService.Cli;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

/// <summary>Runs an operator command against a test service's database, as the operator would, on the service's clock.</summary>
public static class OperatorCommand
{
    /// <summary>
    /// Settings come only from the service, not from the machine's environment. Passing the
    /// service's clock makes a command see the time a test has advanced to.
    /// </summary>
    public static async Task<(int Exit, string Output, string Errors)> RunAsync(TestService service, params string[] args)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Accounts"] = service.ConnectionString,
            ["Accounts:Mail:OutboxFolder"] = service.OutboxFolder,
        }).Build();
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var exit = await OperatorCli.RunAsync(args, output, errors, configuration, service.Clock);
        return (exit, output.ToString(), errors.ToString());
    }
}
