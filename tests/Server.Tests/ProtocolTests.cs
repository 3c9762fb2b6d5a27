/*
 * Pins down which LineKind Protocol.Classify gives a line's UTF-8 bytes, one row a case, with no
 * server involved.
 */
namespace BrickDuel.Server.Tests;

public sealed class ProtocolTests
{
    /// <summary>
    /// Near misses fix the edges: pvematch is a request but pvematchx is Unknown, and mmr-5 is a
    /// Rating while mmr and mmr12a are not; endballmovex, with its tail, is still Relay.
    /// </summary>
    [Theory]
    [InlineData("pvematch", "MatchRequestPve")]
    [InlineData("pvpmatch", "MatchRequestPvp")]
    [InlineData("pvematchx", "Unknown")]
    [InlineData("mmr120", "Rating")]
    [InlineData("mmr-5", "Rating")]
    [InlineData("mmr", "Unknown")]
    [InlineData("mmr12a", "Unknown")]
    [InlineData("matchcancel", "MatchCancel")]
    [InlineData("win", "Result")]
    [InlineData("lose", "Result")]
    [InlineData("draw", "Result")]
    [InlineData("youwin", "Result")]
    [InlineData("youlose", "Result")]
    [InlineData("winner", "Unknown")]
    [InlineData("youwindisconnect", "Unknown")]
    [InlineData("enemydisconnected", "EnemyDisconnected")]
    [InlineData("quit", "Quit")]
    [InlineData("live!!", "DebugPing")]
    [InlineData("endballmovex", "Relay")]
    [InlineData("resume1", "Relay")]
    [InlineData("", "Unknown")]
    [InlineData("hello{}", "Hello")]
    [InlineData("ranks", "Ranks")]
    [InlineData("ranksx", "Unknown")]
    public void LinesAreClassifiedByExactTextOrRelayedPrefix(string line, string expected)
    {
        // A name that LineKind lacks throws in the parse, so renaming a kind fails its rows.
        Assert.Equal(Enum.Parse<LineKind>(expected), Protocol.Classify(System.Text.Encoding.UTF8.GetBytes(line), out _));
    }
}
