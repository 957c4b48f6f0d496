using System.Text.Json.Serialization;

namespace Vexa.AccountService.Storage;

/// <summary>The JSON the match servers and the service exchange, read and written without reflection.
/// A key given twice is refused rather than read as the last one, as the forms refuse repeated fields:
/// whatever signed or checked the first must not see a different call from the one applied.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(IReadOnlyList<RunningMatch>))]
[JsonSerializable(typeof(Endpoints.HeartbeatBody))]
[JsonSerializable(typeof(Endpoints.ResultsBody))]
[JsonSerializable(typeof(Endpoints.FleetAnswer))]
public sealed partial class FleetJson : JsonSerializerContext;
