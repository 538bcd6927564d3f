using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Mnemo.Shared.Api;

/// <summary>
/// The JSON of the API's records, made at compile time (property names in camel case, read without
/// regard to case, numbers only as numbers), so that nothing is looked up by reflection and a trimmed build keeps what it
/// needs. The server answers with it and the game's client reads and writes with it.
/// </summary>
// Numbers are numbers: "12" is not a score.
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(Credentials))]
[JsonSerializable(typeof(SignInAnswer))]
[JsonSerializable(typeof(AuthCodeAnswer))]
[JsonSerializable(typeof(CodeBody))]
[JsonSerializable(typeof(CloudSession))]
[JsonSerializable(typeof(RecordAnswer))]
[JsonSerializable(typeof(RecordWrite))]
[JsonSerializable(typeof(WriteAnswer))]
[JsonSerializable(typeof(WriteConflict))]
[JsonSerializable(typeof(ScoreBody))]
[JsonSerializable(typeof(TopAnswer))]
[JsonSerializable(typeof(StandingAnswer))]
[JsonSerializable(typeof(GameTicketAnswer))]
[JsonSerializable(typeof(GameResult))]
[JsonSerializable(typeof(GameVerdict))]
[JsonSerializable(typeof(GameVerifying))]
[JsonSerializable(typeof(JsonNode))]
[JsonSerializable(typeof(JsonElement))]
public sealed partial class ApiJson : JsonSerializerContext;
