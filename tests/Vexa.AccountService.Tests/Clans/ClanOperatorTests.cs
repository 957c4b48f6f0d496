/*
 * Runs the operator's commands against a live service and checks exit codes, printed text and what
 * players then see over the wire. SetUpAsync prepares two clans: Night Owls, led by ann with bob
 * as a member, and Wolves, led by cat. The tests tell a command that succeeds (exit 0) from one
 * the clans' present state refuses (1) and one given an invalid name (2), and then read the
 * changes back from the clan log.
 */
using Vexa.AccountService.Tests.Operations;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Clans;

/// <summary>The operator's clan commands, each written to the clan's history.</summary>
public sealed class ClanOperatorTests : LoopbackServiceTest
{
    /// <summary>
    /// Filled in by SetUpAsync, hence the null-forgiving start value.
    /// </summary>
    private SignedInPlayer ann = null!;
    private SignedInPlayer bob = null!;
    private int owls;

    protected override async Task SetUpAsync()
    {
        ann = await Service.NewPlayerAsync("ann");
        bob = await Service.NewPlayerAsync("bob");
        owls = await Service.CreateClanAsync(ann, "Night Owls", "OWL");
        await Service.JoinAsync(bob, owls);
        // The second clan gives the listing something to filter out and the rename a name to
        // collide with.
        await Service.CreateClanAsync(await Service.NewPlayerAsync("cat"), "Wolves", "WLF");
    }

    [Fact]
    public async Task The_operator_lists_clans_all_or_found()
    {
        var (exit, all, _) = await OperatorCommand.RunAsync(Service, "clans");
        Assert.Equal(0, exit);
        Assert.Contains($"#{owls}\t[OWL]\tNight Owls\t2 member(s)\topen\tscore 0", all, StringComparison.Ordinal);
        Assert.Contains("2 clan(s).", all, StringComparison.Ordinal);

        // The search is given in lower case and still finds the tag WLF.
        Assert.Contains("1 clan(s).", (await OperatorCommand.RunAsync(Service, "clans", "--find", "wlf")).Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Renaming_keeps_names_valid_and_unique_and_is_logged()
    {
        // The words after the tag are joined with a space into one name, and the tag is matched
        // without regard to case. The value of --by ends up in the log.
        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "clan-rename", "owl", "Day", "Owls", "--by", "Mod")).Exit);
        Assert.Equal("Day Owls", (await Service.HeaderAsync(bob))[2]);

        // "wolves" differs from the existing "Wolves" only in case, and that is enough to count as
        // taken.
        var (taken, _, errors) = await OperatorCommand.RunAsync(Service, "clan-rename", "OWL", "wolves");
        Assert.Equal((1, "Another clan is already called wolves."), (taken, errors.Trim()));
        Assert.Equal(2, (await OperatorCommand.RunAsync(Service, "clan-rename", "OWL", "x|y")).Exit);
        Assert.Equal(1, (await OperatorCommand.RunAsync(Service, "clan-rename", "NONE", "Fine Name")).Exit);

        var log = (await OperatorCommand.RunAsync(Service, "clan-log", "OWL")).Output;
        // The line shows the clan under its new name and keeps the old one in the last column.
        Assert.Contains($"#{owls} Day Owls\trenamed\toperator Mod\tNight Owls", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Removing_the_leader_passes_the_clan_on_and_disbanding_ends_it_both_logged()
    {
        var (exit, output, _) = await OperatorCommand.RunAsync(Service, "clan-remove", "OWL", "ann_n");
        Assert.Equal(0, exit);
        Assert.Contains("ann_n is removed from [OWL] Night Owls.", output, StringComparison.Ordinal);
        // Bob was a plain member; as the only one left he now holds role 3, the leader's.
        Assert.Equal(["bob_n:3"], await Service.RosterAsync(bob));
        // Repeating the command is refused, since ann is no longer a member.
        Assert.Equal(1, (await OperatorCommand.RunAsync(Service, "clan-remove", "OWL", "ann_n")).Exit);

        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "clan-disband", "OWL")).Exit);
        Assert.Equal("noclan", await Service.ReadClanAsync(bob));
        Assert.Equal(1, (await OperatorCommand.RunAsync(Service, "clan-disband", "OWL")).Exit);

        // Read without a tag, because the disbanded clan can no longer be looked up by one; its
        // history is still there.
        var log = (await OperatorCommand.RunAsync(Service, "clan-log")).Output.Split('\n');
        // Without --by the actor column is just "operator". The last column is empty when the
        // entry concerns nobody else.
        Assert.Contains(log, l => l.EndsWith("\tdisbanded\toperator\t", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("\ttook over\tbob_n\t", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("\tremoved\toperator\tann_n", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("\tjoined\tbob_n\t", StringComparison.Ordinal));
    }
}
