using Vexa.AccountService;
using Vexa.AccountService.Cli;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Host;
using Vexa.Protocol;

// The game runs this program beside itself with one switch; its settings come on standard input.
if (args is [EmbeddedServiceHandover.Switch])
{
    return await BesideGame.RunAsync(Console.In, Console.Out, Console.Error);
}

// Operator commands run and exit; anything else serves the vx_*.php scripts.
if (OperatorCli.IsCommand(args))
{
    return await OperatorCli.RunAsync(args, Console.Out, Console.Error);
}

try
{
    await StandaloneServer.RunAsync(args);
    return 0;
}
catch (ConfigurationException problem)
{
    await Console.Error.WriteLineAsync(problem.Message);
    return 1;
}
