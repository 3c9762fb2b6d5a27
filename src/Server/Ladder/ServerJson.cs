using System.Text.Json.Serialization;

namespace BrickDuel.Server;

// The JSON the server writes, with generated metadata: the trimmed single-file build keeps no reflection to serialize with.
// Keys are the properties' names in camel case, in declaration order.

/// <summary>A row of the HTTP board (/leaderboard).</summary>
internal sealed record BoardRowJson(int Rank, string Name, double Rating, double Deviation, int Matches);

/// <summary>"rated" when the server will not rate this connection.</summary>
internal sealed record RatedRefusedJson(string Status);

/// <summary>"rated" with the player's standing; Change: what its last match moved its rating by.</summary>
internal sealed record RatedStandingJson(
    string Status, double Rating, double Deviation, bool Provisional, int? Rank, int Matches, double? Change);

/// <summary>A row of the client's board; You: the asking player's own row.</summary>
internal sealed record RankRowJson(int Rank, string Name, double Rating, double Deviation, int Matches, bool You);

/// <summary>"ranklist": the top of the board and the rows around the player.</summary>
internal sealed record RankListJson(IReadOnlyList<RankRowJson> Top, IReadOnlyList<RankRowJson> Around);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(IReadOnlyList<BoardRowJson>))]
[JsonSerializable(typeof(RatedRefusedJson))]
[JsonSerializable(typeof(RatedStandingJson))]
[JsonSerializable(typeof(RankListJson))]
internal sealed partial class ServerJsonContext : JsonSerializerContext;
