using System.Text.Json;
using System.Text.Json.Serialization;

namespace Snowguard.Contracts;

/// <summary>The JSON of every call between the game and the server, generated at build time (the game is
/// compiled ahead of time and trimmed). Names are camelCase and read regardless of case, absent members are not
/// written, a number sent as a string is refused: the wire as it has always been, which old games and
/// stored runs rely on. A member marked <see cref="JsonRequiredAttribute"/> that is missing, or a null where the
/// record allows none, is a <see cref="JsonException"/> when read, never a null further on. Metadata only (no
/// generated fast path for writing): the same JSON, with less code in the game's binary.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    MaxDepth = 8,
    NumberHandling = JsonNumberHandling.Strict,
    RespectNullableAnnotations = true,
    GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(SignUpRequest))]
[JsonSerializable(typeof(SignUpResponse))]
[JsonSerializable(typeof(AccountResponse))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(DisplayNameResponse))]
[JsonSerializable(typeof(LinkCodeResponse))]
[JsonSerializable(typeof(CodeRequest))]
[JsonSerializable(typeof(RecoveryCodeResponse))]
[JsonSerializable(typeof(DeviceResponse))]
[JsonSerializable(typeof(List<DeviceResponse>))]
[JsonSerializable(typeof(DeviceNameRequest))]
[JsonSerializable(typeof(SlotResponse))]
[JsonSerializable(typeof(CommitRequest))]
[JsonSerializable(typeof(CommitResponse))]
[JsonSerializable(typeof(ConflictCopyResponse))]
[JsonSerializable(typeof(List<ConflictCopyResponse>))]
[JsonSerializable(typeof(RestoreRequest))]
[JsonSerializable(typeof(ScoreReportRequest))]
[JsonSerializable(typeof(ScoreReportResponse))]
[JsonSerializable(typeof(EntryResponse))]
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(StandingResponse))]
[JsonSerializable(typeof(RunTicketResponse))]
[JsonSerializable(typeof(RunStatusResponse))]
[JsonSerializable(typeof(SimulationResponse))]
[JsonSerializable(typeof(DailyTicketResponse))]
[JsonSerializable(typeof(DailyStatusResponse))]
public sealed partial class WireJson : JsonSerializerContext;
