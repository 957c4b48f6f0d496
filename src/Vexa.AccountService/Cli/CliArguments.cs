/*
 * Sorts the words into options and positionals once, in the constructor; the operator commands
 * then ask for them by name or index. Faults surface as CliUsageException, which OperatorCli
 * answers with its usage text.
 */
namespace Vexa.AccountService.Cli;

/// <summary>"--name value" options and plain positional words, in the order given.</summary>
public sealed class CliArguments
{
    private readonly Dictionary<string, string> options = new(StringComparer.Ordinal);
    private readonly List<string> positionals = [];

    public CliArguments(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                {
                    throw new CliUsageException($"The option {args[i]} needs a value.");
                }

                // The next word is the value even if it starts with dashes, and ++i keeps it out
                // of the positionals. A repeated option keeps its last value.
                options[args[i][2..]] = args[++i];
            }
            else
            {
                positionals.Add(args[i]);
            }
        }
    }

    /// <summary>
    /// Null means not given; the caller decides whether that is an error.
    /// </summary>
    public string? Option(string name) => options.TryGetValue(name, out var value) ? value : null;

    public string Positional(int index, string what) =>
        index < positionals.Count ? positionals[index] : throw new CliUsageException($"Missing the {what}.");

    public IEnumerable<string> PositionalsFrom(int index) => positionals.Skip(index);
}
