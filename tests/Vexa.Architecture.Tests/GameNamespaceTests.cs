/*
 * Checks the game's built assembly against the namespace order, and then checks the rules and the
 * reader that this rests on. The tests of the real game read its uses with NamespaceUses and hand
 * them to GameNamespaceRules or compare them with its known exceptions. The planted cases start
 * from the fixed list of Clean, which must itself report nothing, add a use or two and expect
 * exact results. The reader's own tests run it on this test assembly, where the Fixture namespaces
 * hold one sample per kind of use.
 */
using Vexa.Game.Data;

namespace Vexa.Architecture.Tests;

public sealed class GameNamespaceTests
{
    private const string FixtureRoot = "Vexa.Architecture.Tests.Fixture";
    /// <summary>
    /// High and Low end in a dot so that a type name can follow directly; FixtureRoot has none
    /// because it is also passed to the reader as the root.
    /// </summary>
    private const string High = FixtureRoot + ".High.";
    private const string Low = FixtureRoot + ".Low.";

    /// <summary>
    /// vx_DataBase serves only to find the game's assembly. The assembly is read anew on each call.
    /// </summary>
    private static IReadOnlyList<NamespaceUse> Built() => NamespaceUses.Read(typeof(vx_DataBase).Assembly, GameNamespaceRules.Root);

    /// <summary>
    /// A small game that keeps the order, one use per neighbouring pair of levels and a few within a
    /// level, for the planted cases to break one at a time. Fixed, so a real fault in the game fails
    /// only the tests that read the built assembly.
    /// </summary>
    private static List<NamespaceUse> Clean() =>
    [
        Use("Vexa.Game.Account.Service", "Vexa.Game.Ui.Kit", "vx_WardenDataBase", "KitTheme"),
        Use("Vexa.Game.Data", "Vexa.Game.Account.Service", "vx_DataBase", "AccountClient"),
        Use("Vexa.Game.Account", "Vexa.Game.Data", "vx_Warden", "vx_DataBase"),
        Use("Vexa.Game.Account.Hosting", "Vexa.Game.Account", "WardenHostSetup", "vx_Warden"),
        Use("Vexa.Game.Ads", "Vexa.Game.Account", "AdmobManagar", "vx_Warden"),
        Use("Vexa.Game.Shop", "Vexa.Game.Ads", "vx_ShopManager", "IAdRewardTaker"),
        Use("Vexa.Game.Community", "Vexa.Game.Shop", "vx_UserSupport", "LobbyWallet"),
        Use("Vexa.Game.Community.Windows", "Vexa.Game.Community", "RankingWindow", "vx_RankingPro"),
        Use("Vexa.Game.Clans", "Vexa.Game.Community", "ClanMenu", "vx_RankingPro"),
        Use("Vexa.Game.Match", "Vexa.Game.Clans", "MatchSource", "ClanMenu"),
        Use("Vexa.Game.Match.Look", "Vexa.Game.Match", "FighterLook", "MatchSource"),
        Use("Vexa.Game.Match.Play", "Vexa.Game.Match.Look", "MatchScene", "FighterLook"),
        Use("Vexa.Game.Match.Online", "Vexa.Game.Match.Play", "OnlineMatchScene", "MatchScene"),
        Use("Vexa.Game.Scenes", "Vexa.Game.Match.Online", "LobbyScene", "OnlineMatchScene"),
    ];

    /// <summary>
    /// Joins the two full type names with " -&gt; ", the form in which exceptions are compared. The
    /// rules take the levels from the first two arguments and never from this text, so both must
    /// name the same namespaces.
    /// </summary>
    private static NamespaceUse Use(string user, string used, string userType, string usedType) =>
        new(user, used, user + "." + userType + " -> " + used + "." + usedType);

    [Fact]
    public void The_games_namespaces_use_only_their_own_level_and_the_levels_below()
    {
        var violations = GameNamespaceRules.Violations(Built());

        // The message prints each violation with its pairs of types, so a failure names the code
        // to change.
        Assert.True(violations.Count == 0, "namespace order broken:\n" + string.Join('\n', violations));
    }

    [Fact]
    public void The_sub_namespaces_of_one_level_use_each_other_without_a_loop()
    {
        // Violations passes over uses inside one level, so a loop there would show up only here.
        var loops = GameNamespaceRules.Loops(Built());

        Assert.True(loops.Count == 0, "namespace loops:\n" + string.Join('\n', loops));
    }

    [Fact]
    public void Each_known_exception_is_still_a_real_use_of_the_game()
    {
        var details = Built().Select(u => u.Detail).ToHashSet(StringComparer.Ordinal);

        // An entry must match a use letter for letter, so renaming either type also makes it count
        // as gone. With an empty list there is nothing to look up and the test passes.
        var gone = GameNamespaceRules.KnownExceptions.Where(e => !details.Contains(e)).ToList();
        Assert.True(gone.Count == 0, "cut already, so strike from the known exceptions: " + string.Join(", ", gone));
    }

    [Fact]
    public void The_fixed_small_game_keeps_the_order()
    {
        // The planted tests rely on this: a fault in Clean itself would add lines to their
        // reports.
        Assert.Empty(GameNamespaceRules.Violations(Clean()));
        Assert.Empty(GameNamespaceRules.Loops(Clean()));
    }

    /// <summary>
    /// A sub-namespace is judged by the entry that holds it: Match.Play counts as Match, level 10,
    /// so using Scenes, level 11, goes upward. Account.Service has its own entry at level 2, so
    /// even using Account, level 4, goes upward. A name outside the order gives the same kind of
    /// line whether it is the user or the used.
    /// </summary>
    public static TheoryData<string, string, string> PlantedUses => new()
    {
        // user, planted use of, the line the rules must report
        { "Vexa.Game.Data", "Vexa.Game.Account", "Vexa.Game.Data -> Vexa.Game.Account" },
        { "Vexa.Game.Data", "Vexa.Game.Shop", "Vexa.Game.Data -> Vexa.Game.Shop" },
        { "Vexa.Game.Ads", "Vexa.Game.Shop", "Vexa.Game.Ads -> Vexa.Game.Shop" },
        { "Vexa.Game.Shop", "Vexa.Game.Community", "Vexa.Game.Shop -> Vexa.Game.Community" },
        { "Vexa.Game.Account.Service", "Vexa.Game.Data", "Vexa.Game.Account.Service -> Vexa.Game.Data" },
        { "Vexa.Game.Account.Service", "Vexa.Game.Account", "Vexa.Game.Account.Service -> Vexa.Game.Account" },
        { "Vexa.Game.Ui.Kit", "Vexa.Game.Account.Service", "Vexa.Game.Ui.Kit -> Vexa.Game.Account.Service" },
        { "Vexa.Game.Community.Windows", "Vexa.Game.Scenes", "Vexa.Game.Community.Windows -> Vexa.Game.Scenes" },
        { "Vexa.Game.Community", "Vexa.Game.Clans", "Vexa.Game.Community -> Vexa.Game.Clans" },
        { "Vexa.Game.Clans", "Vexa.Game.Match", "Vexa.Game.Clans -> Vexa.Game.Match" },
        { "Vexa.Game.Match.Play", "Vexa.Game.Scenes", "Vexa.Game.Match.Play -> Vexa.Game.Scenes" },
        { "Vexa.Game.Account.Hosting", "Vexa.Game.Shop", "Vexa.Game.Account.Hosting -> Vexa.Game.Shop" },
        { "Vexa.Game.Lost", "Vexa.Game.Data", "Vexa.Game.Lost has no place in the game's namespace order" },
        { "Vexa.Game", "Vexa.Game.Data", "Vexa.Game has no place in the game's namespace order" },
        { "Vexa.Game.Scenes", "Vexa.Game.Lost", "Vexa.Game.Lost has no place in the game's namespace order" },
    };

    [Theory]
    [MemberData(nameof(PlantedUses))]
    public void A_use_planted_against_the_order_is_reported_once(string user, string used, string expected)
    {
        var uses = Clean().Append(Use(user, used, "Planted", "Target"));

        Assert.Equal([expected], GameNamespaceRules.Violations(uses).Select(v => v.Line));
        // A use across levels, or with an unplaced side, never becomes an edge in the loop search.
        Assert.Empty(GameNamespaceRules.Loops(uses));
    }

    [Fact]
    public void A_report_line_names_every_pair_of_types_behind_it()
    {
        // Both uses share one pair of namespaces, so they fall under one line. They are added in
        // reverse on purpose: the details must come back in ordinal order, vx_DataBase before
        // vx_ShopUserData.
        var uses = Clean()
            .Append(Use("Vexa.Game.Data", "Vexa.Game.Shop", "vx_ShopUserData", "vx_ShopData"))
            .Append(Use("Vexa.Game.Data", "Vexa.Game.Shop", "vx_DataBase", "LobbyWallet"));

        var violation = Assert.Single(GameNamespaceRules.Violations(uses));
        Assert.Equal(
            ["Vexa.Game.Data.vx_DataBase -> Vexa.Game.Shop.LobbyWallet", "Vexa.Game.Data.vx_ShopUserData -> Vexa.Game.Shop.vx_ShopData"],
            violation.Details);
    }

    // A fixed exception for the rules' own tests, whatever the game's list holds today: one use
    // against the order, and one inside a level that would close a loop.
    private const string UpwardException = "Vexa.Game.Match.Play.MatchScene -> Vexa.Game.Scenes.LobbyScene";
    /// <summary>
    /// Clean already has Online using Play and Play using Look, so Look using Online closes a ring
    /// of three.
    /// </summary>
    private const string LoopException = "Vexa.Game.Match.Look.FighterLook -> Vexa.Game.Match.Online.OnlineMatchScene";

    [Fact]
    public void A_known_exception_is_not_reported_but_another_use_of_the_same_namespaces_is()
    {
        // The namespaces are cut from the exception's own text, so the use and its detail cannot
        // disagree.
        var known = UpwardException.Split(" -> ");
        var exception = new NamespaceUse(NamespaceOf(known[0]), NamespaceOf(known[1]), UpwardException);

        Assert.Empty(GameNamespaceRules.Violations(Clean().Append(exception), [UpwardException]));
        // The same use with an empty exception list is reported, which shows that the list
        // silenced it above.
        Assert.Equal([exception.User + " -> " + exception.Used], GameNamespaceRules.Violations(Clean().Append(exception), []).Select(v => v.Line));
        // Same namespaces and same user type, but another used type: an exception excuses one pair
        // of types, not the pair of namespaces.
        var other = new NamespaceUse(exception.User, exception.Used, known[0] + " -> " + NamespaceOf(known[1]) + ".PlayerOptions");
        Assert.Equal([exception.User + " -> " + exception.Used], GameNamespaceRules.Violations(Clean().Append(exception).Append(other), [UpwardException]).Select(v => v.Line));
    }

    [Fact]
    public void A_known_exception_inside_a_level_closes_no_loop_but_another_use_of_the_same_namespaces_does()
    {
        var known = LoopException.Split(" -> ");
        var exception = new NamespaceUse(NamespaceOf(known[0]), NamespaceOf(known[1]), LoopException);

        // An excepted use is dropped before the edges are built, so the ring stays open.
        Assert.Empty(GameNamespaceRules.Loops(Clean().Append(exception), [LoopException]));
        var other = new NamespaceUse(exception.User, exception.Used, known[0] + " -> " + NamespaceOf(known[1]) + ".LocalRoom");
        // The other use draws the same edge, Look to Online, under a detail that is not excepted,
        // so the ring closes once.
        Assert.Single(GameNamespaceRules.Loops(Clean().Append(exception).Append(other), [LoopException]));
    }

    /// <summary>
    /// A loop is written from its first namespace in ordinal order, along a shortest way back. In
    /// the second row Match uses Play, Play uses Look and Look uses Match; Online uses Play too,
    /// but nothing leads back to Online, so it stays out of the loop.
    /// </summary>
    public static TheoryData<string, string, string> PlantedLoops => new()
    {
        // user, planted use of, the loop the rules must report
        { "Vexa.Game.Match.Look", "Vexa.Game.Match.Online", "Vexa.Game.Match.Look -> Vexa.Game.Match.Online -> Vexa.Game.Match.Play -> Vexa.Game.Match.Look" },
        { "Vexa.Game.Match", "Vexa.Game.Match.Play", "Vexa.Game.Match -> Vexa.Game.Match.Play -> Vexa.Game.Match.Look -> Vexa.Game.Match" },
        { "Vexa.Game.Community", "Vexa.Game.Community.Windows", "Vexa.Game.Community -> Vexa.Game.Community.Windows -> Vexa.Game.Community" },
        { "Vexa.Game.Account", "Vexa.Game.Account.Hosting", "Vexa.Game.Account -> Vexa.Game.Account.Hosting -> Vexa.Game.Account" },
    };

    [Theory]
    [MemberData(nameof(PlantedLoops))]
    public void A_loop_planted_inside_a_level_is_reported_once(string user, string used, string expected)
    {
        var uses = Clean().Append(Use(user, used, "Planted", "Target"));

        Assert.Equal([expected], GameNamespaceRules.Loops(uses));
        // Both ends are on one level, which the order allows, so only the loop search may report
        // the planted use.
        Assert.Empty(GameNamespaceRules.Violations(uses));
    }

    /// <summary>
    /// The numbers are positions in GameNamespaceRules.Order, counted from 0, so a level inserted
    /// there shifts those after it. Account.Service.Wire fits both Account (4) and Account.Service
    /// (2), and the longer entry wins. AccountExtras fits none, because an entry must be followed
    /// by a dot, and Vexa.Game holds entries but is held by none.
    /// </summary>
    [Theory]
    [InlineData("Vexa.Game.Account", 4)]
    [InlineData("Vexa.Game.Account.Hosting", 4)]
    [InlineData("Vexa.Game.Account.Service", 2)]
    [InlineData("Vexa.Game.Account.Service.Wire", 2)]
    [InlineData("Vexa.Game.AccountExtras", -1)]
    [InlineData("Vexa.Game.Match.Play", 10)]
    [InlineData("Vexa.Game.Setup", 1)]
    [InlineData("Vexa.Game", -1)]
    public void A_namespace_belongs_to_the_longest_entry_that_holds_it(string name, int level)
    {
        Assert.Equal(level, GameNamespaceRules.LevelOf(name));
    }

    /// <summary>
    /// The first name is a type of the High fixture, the second the Low type it must be seen to
    /// use. A new kind of use needs a sample there and a row here.
    /// </summary>
    public static TheoryData<string, string> UsesTheReaderSees => new()
    {
        { "ByBase", "LowBase" },
        { "ByInterface", "ILowContract" },
        { "ByAttribute", "LowMarkAttribute" },
        { "ByField", "LowThing" },
        { "ByProperty", "LowThing" },
        { "ByParameter", "LowThing" },
        { "ByGenericArgument", "LowHandle" },
        { "ByNewInBody", "LowThing" },
        { "ByStaticCall", "LowTools" },
        { "ByStaticField", "LowTools" },
        { "ByLambda", "LowHandle" },
        { "ByIterator", "LowTools" },
        { "ByAsync", "LowTools" },
        { "ByTypeOf", "LowThing" },
        { "ByTypeTest", "LowHandle" },
        { "ByLocal", "LowThing" },
    };

    [Theory]
    [MemberData(nameof(UsesTheReaderSees))]
    public void The_reader_sees_a_use_in_compiled_code(string user, string used)
    {
        var uses = NamespaceUses.Read(typeof(GameNamespaceTests).Assembly, FixtureRoot);

        // Asks for this use among the others found, so further uses by the same type would not
        // fail the test.
        Assert.Contains(new NamespaceUse(FixtureRoot + ".High", FixtureRoot + ".Low", High + user + " -> " + Low + used), uses);
    }

    [Fact]
    public void The_reader_reports_only_uses_across_namespaces_under_the_root()
    {
        var uses = NamespaceUses.Read(typeof(GameNamespaceTests).Assembly, FixtureRoot);

        // Samples also use framework types such as List and Task; those lie outside the root and
        // must not appear.
        Assert.All(uses, u => Assert.Equal((FixtureRoot + ".High", FixtureRoot + ".Low"), (u.User, u.Used)));
        // The space after the name marks its end before the arrow, so a longer name that begins
        // the same way would not match.
        Assert.DoesNotContain(uses, u => u.Detail.StartsWith(High + "Clean ", StringComparison.Ordinal));
        Assert.DoesNotContain(uses, u => u.Detail.StartsWith(High + "ByConstantOnly ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Drops the last dot and the type name: "Vexa.Game.Match.Play.MatchScene" gives
    /// "Vexa.Game.Match.Play". A name without a dot throws.
    /// </summary>
    private static string NamespaceOf(string typeName) => typeName[..typeName.LastIndexOf('.')];
}
