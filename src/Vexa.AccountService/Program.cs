using Vexa.AccountService;
using Vexa.AccountService.Cli;

// Operator commands run and exit; anything else serves the vx_*.php scripts.
if (OperatorCli.IsCommand(args))
{
    return await OperatorCli.RunAsync(args, Console.Out, Console.Error);
}

await StandaloneServer.RunAsync(args);
return 0;
