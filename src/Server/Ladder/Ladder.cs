using System.Security.Cryptography;
using System.Text;

namespace BrickDuel.Server;

/// <summary>What the ladder keeps of a player: the salted hash of its secret, never the secret itself.</summary>
public sealed record LadderEntry(string Id, string Name, Skill Skill, int Matches, Credential Credential);

/// <summary>One row of the board; rank 1 is the highest rating among the players the board lists.</summary>
public readonly record struct LadderRow(int Rank, string Id, string Name, double Rating, double Deviation, int Matches);

/// <summary>Where a player stands: its skill, matches rated, and its rank (null while provisional).</summary>
public readonly record struct Standing(Skill Skill, int Matches, int? Rank);

/// <summary>Both players' skills before and after one rated match.</summary>
public readonly record struct MatchRating(Skill FirstBefore, Skill FirstAfter, Skill SecondBefore, Skill SecondAfter);

/// <summary>A salted SHA-256 of a player's secret. The secret is 256 random bits, so a fast hash is enough.</summary>
public sealed record Credential(byte[] Salt, byte[] Hash)
{
    public static Credential For(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new Credential(salt, HashOf(salt, secret));
    }

    public bool Matches(string secret) => CryptographicOperations.FixedTimeEquals(Hash, HashOf(Salt, secret));

    private static byte[] HashOf(byte[] salt, string secret) => SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes(secret)]);
}

/// <summary>The ladder's rules: who is listed, which ends are rated, and how a match moves both ratings.</summary>
public static class Ladder
{
    /// <summary>A player whose deviation is this or more is provisional: shown as "?" and not listed on the board.</summary>
    public const double ListedBelowDeviation = 110;

    /// <summary>Matches between the same two players within this count less each time.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromDays(1);

    /// <summary>What each earlier match of the pair within <see cref="RepeatWindow"/> multiplies the next one's weight by.</summary>
    public const double RepeatFactor = 0.5;

    /// <summary>Rows of the page and of GET /leaderboard.</summary>
    public const int BoardRows = 100;

    public static bool IsListed(Skill s) => s.Deviation < ListedBelowDeviation;

    /// <summary>A player id: 32 lowercase hex digits.</summary>
    public static bool IsValidId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower);

    /// <summary>A secret: 64 lowercase hex digits.</summary>
    public static bool IsValidSecret(string? secret) => secret is { Length: 64 } && secret.All(char.IsAsciiHexDigitLower);

    /// <summary>Both players after a match the first scored <paramref name="firstScore"/> in, given how many the pair played within the window before.</summary>
    public static (Skill First, Skill Second) Rate(Skill first, Skill second, double firstScore, int earlierPairMatches)
    {
        double weight = Math.Pow(RepeatFactor, earlierPairMatches);
        return (Glicko2.Update(first, [new GameResult(second, firstScore, weight)]),
                Glicko2.Update(second, [new GameResult(first, 1 - firstScore, weight)]));
    }

    /// <summary>
    /// The first player's score in a versus match the server decided so, or null when it is not rated: co-op, a
    /// dispute, or an end the players did not cause (a shutdown, a node or Redis lost, both gone).
    /// </summary>
    public static double? FirstScore(MatchType type, MatchDecision decision, bool firstWon, bool secondWon)
    {
        if (type != MatchType.Pvp) return null;
        return decision switch
        {
            // both reported, and the results agree: a winner, or a draw
            MatchDecision.Agreed => firstWon ? 1 : secondWon ? 0 : 0.5,
            // a player left or stayed away: the server decided the winner
            MatchDecision.Forfeit when firstWon || secondWon => firstWon ? 1 : 0,
            _ => null,
        };
    }

    /// <summary>A versus result as the reporter's own: 1 won, -1 lost, 0 draw.</summary>
    public static int? Claim(string? result) => result switch
    {
        "win" or "youwin" => 1,
        "lose" or "youlose" => -1,
        "draw" => 0,
        _ => null,
    };
}
