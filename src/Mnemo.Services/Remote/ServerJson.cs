using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mnemo.Services.Remote;

/// <summary>
/// The shapes the client sends to the server and reads from it, with their JSON made at compile time
/// (property names in camel case, read without regard to case), so that nothing is looked up by
/// reflection and a trimmed build keeps what it needs.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RemoteGameServices.Credentials))]
[JsonSerializable(typeof(RemoteGameServices.ScoreBody))]
[JsonSerializable(typeof(RemoteGameServices.SignInAnswer))]
[JsonSerializable(typeof(RemoteGameServices.TopAnswer))]
[JsonSerializable(typeof(RemoteCloudAuth.CodeBody))]
[JsonSerializable(typeof(GameTickets.GameResult))]
[JsonSerializable(typeof(GameTickets.IssuedTicket))]
[JsonSerializable(typeof(RecordSync.RecordWrite))]
internal sealed partial class ServerJson : JsonSerializerContext;
