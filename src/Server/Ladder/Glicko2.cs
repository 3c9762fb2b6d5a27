namespace BrickDuel.Server;

/// <summary>A player's skill on the Glicko-2 scale: rating, rating deviation and volatility.</summary>
public readonly record struct Skill(double Rating, double Deviation, double Volatility)
{
    public static readonly Skill New = new(1500, 350, 0.06);
}

/// <summary>One game of a rating period: the opponent's skill before it, our score (1 won, 0.5 draw, 0 lost) and its weight (1 a full game).</summary>
public readonly record struct GameResult(Skill Opponent, double Score, double Weight = 1);

/// <summary>
/// Glickman's Glicko-2 update of one player over one rating period. A game of weight w counts as w of a game
/// (a fraction of its information), which is how repeated games against one opponent are made to count less.
/// </summary>
public static class Glicko2
{
    /// <summary>The system constant: how much volatility may change in a period.</summary>
    public const double Tau = 0.5;
    private const double Scale = 173.7178;
    private const double Epsilon = 0.000001;

    public static Skill Update(Skill player, IReadOnlyList<GameResult> games, double tau = Tau)
    {
        double mu = (player.Rating - 1500) / Scale;
        double phi = player.Deviation / Scale;
        double sigma = player.Volatility;
        if (games.Count == 0 || games.All(g => g.Weight <= 0))
            return player with { Deviation = Math.Sqrt(phi * phi + sigma * sigma) * Scale };

        double inverseV = 0, sum = 0;
        foreach (var game in games)
        {
            if (game.Weight <= 0) continue;
            double muJ = (game.Opponent.Rating - 1500) / Scale;
            double g = G(game.Opponent.Deviation / Scale);
            double e = 1 / (1 + Math.Exp(-g * (mu - muJ)));
            inverseV += game.Weight * g * g * e * (1 - e);
            sum += game.Weight * g * (game.Score - e);
        }
        double v = 1 / inverseV;
        double delta = v * sum;

        double newSigma = NewVolatility(phi, sigma, v, delta, tau);
        double phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        double newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double newMu = mu + newPhi * newPhi * sum;
        return new Skill(newMu * Scale + 1500, newPhi * Scale, newSigma);
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    // Step 5 of the algorithm: the root of f by the Illinois variant of regula falsi.
    private static double NewVolatility(double phi, double sigma, double v, double delta, double tau)
    {
        double a = Math.Log(sigma * sigma);
        double F(double x)
        {
            double ex = Math.Exp(x);
            double d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }

        double lo = a, hi;
        if (delta * delta > phi * phi + v) hi = Math.Log(delta * delta - phi * phi - v);
        else
        {
            int k = 1;
            while (F(a - k * tau) < 0) k++;
            hi = a - k * tau;
        }
        double fLo = F(lo), fHi = F(hi);
        for (int i = 0; i < 200 && Math.Abs(hi - lo) > Epsilon; i++)
        {
            double c = lo + (lo - hi) * fLo / (fHi - fLo);
            double fC = F(c);
            if (fC * fHi <= 0) (lo, fLo) = (hi, fHi);
            else fLo /= 2;
            (hi, fHi) = (c, fC);
        }
        return Math.Exp(lo / 2);
    }
}
