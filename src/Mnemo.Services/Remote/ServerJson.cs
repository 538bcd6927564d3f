using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mnemo.Services.Remote;

/// <summary>
/// The shapes of the game-ticket calls that the client sends to the server and reads from it (the
/// rest of the API's records are shared with the server, in Mnemo.Shared), with their JSON made at compile time
/// (property names in camel case, read without regard to case), so that nothing is looked up by
/// reflection and a trimmed build keeps what it needs.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(GameTickets.GameResult))]
[JsonSerializable(typeof(GameTickets.IssuedTicket))]
internal sealed partial class ServerJson : JsonSerializerContext;
