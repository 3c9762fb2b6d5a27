using System.Security.Cryptography;
using System.Text.Json;

namespace BrickDuel.Server.Tests;

/// <summary>A client with a ladder id: says hello and reads its standing lines.</summary>
public sealed class LadderBot(TestClient client, string name, string? id = null, string? secret = null)
{
    public TestClient Client { get; } = client;
    public string Name { get; } = name;
    public string Id { get; } = id ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    public string Secret { get; } = secret ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string HelloLine(string id, string name, string secret) =>
        "hello" + JsonSerializer.Serialize(new { id, name, secret });

    /// <summary>Says hello and returns the standing (or refusal) the server answers with.</summary>
    public async Task<JsonElement> HelloAsync()
    {
        await Client.SendAsync(HelloLine(Id, Name, Secret));
        return await NextRatedAsync();
    }

    /// <summary>The next "rated" line's object; the lines before it are returned in <paramref name="skipped"/>.</summary>
    public async Task<JsonElement> NextRatedAsync(List<string>? skipped = null)
    {
        while (true)
        {
            var line = await Client.ReadLineAsync();
            Assert.NotNull(line);
            if (line.StartsWith("rated", StringComparison.Ordinal)) return JsonDocument.Parse(line["rated".Length..]).RootElement.Clone();
            skipped?.Add(line);
        }
    }

    public async Task<string> NextStartingAsync(string prefix)
    {
        while (true)
        {
            var line = await Client.ReadLineAsync();
            Assert.NotNull(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
    }
}
