/*
 * Runs operator commands against a loopback service, then reads the audit trail straight from its
 * database and compares it with the expected rows. Each test first makes the players, ticket or
 * clans its commands act on, and checks every exit code before it looks at the trail. The trail
 * comes back newest first, so the expected rows stand in the reverse order of the commands. A
 * command added in the middle of a test needs its row at the mirrored place.
 */
using Vexa.AccountService.Audit;
using Vexa.AccountService.Tests.Clans;
using Vexa.AccountService.Tests.Operations;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Console;

/// <summary>The operator CLI's changes land in the same audit trail as the console's.</summary>
public sealed class CliAuditTests : LoopbackServiceTest
{
    [Fact]
    public async Task Role_ban_unban_and_reply_are_recorded_with_the_system_user_and_the_values()
    {
        var player = await Service.NewPlayerAsync("helper");
        // The reply below and the target "ticket #1" both count on this being the first ticket of
        // a fresh service.
        Assert.Equal("success", await Service.SupportAsync(player, 1, ("title", "help"), ("content", "please")));

        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "role", "helper", "moderator")).Exit);
        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "ban", "--name", "helper", "--reason", "spam")).Exit);
        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "ban", "--address", "192.0.2.7", "--reason", "bots")).Exit);
        // Lifts the ban by name and leaves the one by address alone, which is why the old value
        // reads "1 ban(s)" though two were placed.
        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "unban", "--name", "helper")).Exit);
        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "reply", "1", "on", "it")).Exit);
        // A command that changes nothing leaves no line.
        Assert.Equal(1, (await OperatorCommand.RunAsync(Service, "role", "nobody", "admin")).Exit);

        var (rows, _) = await Service.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(), 0, 20));
        // Assert.All passes on an empty list, so it is the exact comparison below that proves the
        // rows are there.
        Assert.All(rows, r => Assert.Equal(("cli:" + Environment.UserName, AuditTrail.FromCli), (r.Actor, r.Source)));
        Assert.Equal(
            [
                ("ticket-answer", "ticket #1 (helper_n)", "", "on it"),
                ("unban", "helper", "1 ban(s)", ""),
                ("ban", "address 192.0.2.7", "", "bots"),
                ("ban", "helper", "", "spam"),
                ("role", "helper", "Player", "Moderator"),
            ],
            rows.Select(r => (r.Action, r.Target, r.OldValue, r.NewValue)));
    }

    [Fact]
    public async Task Clan_rename_remove_and_disband_are_recorded_with_what_became_of_the_clan()
    {
        var ann = await Service.NewPlayerAsync("ann");
        var bob = await Service.NewPlayerAsync("bob");
        await Service.JoinAsync(bob, await Service.CreateClanAsync(ann, "Night Owls", "OWL"));
        await Service.CreateClanAsync(await Service.NewPlayerAsync("cat"), "Wolves", "WLF");

        // The order matters: the rename comes first, so later rows carry the new name, and ann
        // goes before the disband, which then counts one member, bob. Cat is alone in her clan, so
        // removing her disbands it.
        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "clan-rename", "OWL", "Day", "Owls")).Exit);
        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "clan-remove", "OWL", "ann_n")).Exit);
        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "clan-remove", "WLF", "cat_n")).Exit);
        Assert.Equal(0, (await OperatorCommand.RunAsync(Service, "clan-disband", "OWL")).Exit);
        // Refused changes leave no line: a taken name, a member of no such clan, a clan gone.
        Assert.Equal(1, (await OperatorCommand.RunAsync(Service, "clan-rename", "WLF", "day owls")).Exit);
        Assert.Equal(1, (await OperatorCommand.RunAsync(Service, "clan-remove", "OWL", "bob_n")).Exit);
        Assert.Equal(1, (await OperatorCommand.RunAsync(Service, "clan-disband", "OWL")).Exit);

        var (rows, _) = await Service.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(), 0, 20));
        Assert.All(rows, r => Assert.Equal(("cli:" + Environment.UserName, AuditTrail.FromCli), (r.Actor, r.Source)));
        Assert.Equal(
            [
                ("clan-disband", "[OWL] Day Owls", "1 member(s)", "disbanded"),
                ("clan-remove", "cat", "Leader of [WLF] Wolves", "removed; the clan is disbanded, empty"),
                ("clan-remove", "ann", "Leader of [OWL] Day Owls", "removed; bob_n leads the clan"),
                ("clan-rename", "[OWL] Night Owls", "Night Owls", "Day Owls"),
            ],
            rows.Select(r => (r.Action, r.Target, r.OldValue, r.NewValue)));
        // Equal to the millisecond because the row is stamped from the service's clock, which this
        // test does not advance.
        Assert.Equal(Service.Clock.GetUtcNow().ToUnixTimeMilliseconds(), rows[0].At);
    }
}
