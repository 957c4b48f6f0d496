/*
 * Maps the full name of a static to the reason it may be shared. The keys have the form that
 * StaticStateRule.Check builds from reflection: NameOf for the type, a dot, then the member, with
 * nested types also joined by a dot. Check takes names alone, so the reasons are for the reader
 * and change no verdict. A name that matches no mutable static comes back from Check as unused, so
 * when a static is renamed, removed or made immutable, its entry has to follow.
 */
namespace Vexa.Architecture.Tests;

/// <summary>
/// The only statics allowed to hold state for the whole process, each with why sharing it is
/// safe. Everything else long-lived belongs to a world (<c>World.Services</c>). Each entry names
/// one static: a whole type would let a static added to it later pass unseen.
/// </summary>
internal static class ProcessWideState
{
    /// <summary>
    /// Keys are matched exactly, case included, as the endings written and s_defaultOptions show.
    /// An auto-property goes under the property's own name, not that of its backing field: a static
    /// property Shared on a type is listed as the type's name and then Shared. A key ending in .*
    /// covers nothing and is itself reported by Check as a violation. Each indexer line sets its
    /// key, so a second line for the same name would replace the first reason without an error.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Allowed = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Vexa.Engine.World.Ambient"] =
            "The current world of each async flow: a slot per flow, so flows side by side see only their own world.",
        ["Vexa.Engine.Logging.Log.Ambient"] =
            "The logger of each async flow (a test's capture sink): a slot per flow, like the current world.",
        ["Vexa.Engine.Logging.Log.Default"] =
            "The program's own sinks (console, rotating file), added once at start; a flow with its own logger never writes there.",
        ["Vexa.Engine.Http.HttpClientTransport.Shared"] =
            "One socket pool for the process, as HttpClient wants; it keeps no per-request or per-world state.",
        ["Vexa.Engine.Core.TraitTypeInfo.Cache"] =
            "Which hooks a trait type overrides: worked out once per type from the type itself, the same for every world.",
        ["Vexa.Engine.Core.MethodLookup.Cache"] =
            "Methods found by name on a type: derived from the type alone, the same for every world.",
        ["Vexa.Engine.Copying.TreeCopier.FieldCache"] =
            "The copied fields of a type: derived from the type alone, the same for every world.",
        ["Vexa.Engine.Settings.SettingsMember.Cache"] =
            "The settings members of a type: derived from the type alone, the same for every world.",
        ["Vexa.Engine.Http.ReplyText.ForgivingByCodePage"] =
            "One forgiving decoder per code page; encodings are read-only once made.",
        ["Vexa.Engine.Http.ReplyText.StrictByCodePage"] =
            "One strict decoder per code page; encodings are read-only once made.",
        ["Vexa.Engine.Settings.SettingsAssets.IndentedOutput"] =
            "Serializer options, which lock themselves at first use; never changed after.",
        ["Vexa.Desktop.Automation.AutomationJson.Options"] =
            "Serializer options, which lock themselves at first use; never changed after.",
        ["Vexa.AccountService.Storage.FleetJson.Default"] =
            "The generated JSON context of the match servers' calls: made once, its options lock themselves at first use.",
        ["Vexa.AccountService.Storage.FleetJson.s_defaultOptions"] =
            "The generated context's serializer options, which lock themselves at first use; never changed after.",
        ["Vexa.Match.Room.SideBySide.Shared"] =
            "The helpers on the cores that step a host's matches side by side: one batch at a time for the process (a second host meanwhile steps its matches on its own thread), and nothing kept from one batch to the next.",
        ["Vexa.MatchServer.FleetWire.Default"] =
            "The generated JSON context of the beats and reports: made once, its options lock themselves at first use.",
        ["Vexa.MatchServer.FleetWire.s_defaultOptions"] =
            "The generated context's serializer options, which lock themselves at first use; never changed after.",
        ["Vexa.Template.Ads.AdLoadRequest.Plain"] =
            "A request with no targeting; requests copy their lists when built and never change after.",
        ["Vexa.AccountService.Mail.OutboxMailSender.written"] =
            "A running number for unique outbox file names, only ever moved on with Interlocked.",
        ["Vexa.Desktop.Input.GlfwEventTap.Tap"] =
            "The window library calls back into plain functions with no user data, so the tap of the one window keeps its queue and the library's own callbacks here, under its lock.",
    };
}
