using System.Text.Json.Serialization;

namespace Vexa.AccountService.Storage;

/// <summary>The JSON the match servers and the service exchange, read and written without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(IReadOnlyList<RunningMatch>))]
[JsonSerializable(typeof(Endpoints.HeartbeatBody))]
[JsonSerializable(typeof(Endpoints.ResultsBody))]
[JsonSerializable(typeof(Endpoints.FleetAnswer))]
public sealed partial class FleetJson : JsonSerializerContext;
