namespace Fruvela.Game;

/// <summary>
/// The whole return to player of each goal table at one credit on every symbol, bonus lamps included.
/// The bonus lamps' payments depend on the features' own draws, so this figure comes from the payout
/// report (10,000,000 games per table, seed 7); a test plays the tables again and checks it still holds.
/// </summary>
public static class ReturnFigures
{
    public const long Games = 10_000_000;

    public const int Seed = 7;

    /// <summary>Half-width of the 95 % confidence interval of each figure.</summary>
    public const double HalfWidth = 0.0010;

    /// <summary>Simulated return with the bonus lamps, by goal table selector.</summary>
    public static double Simulated(string selector) => selector switch
    {
        "1" => 0.762442,
        "2" => 0.731379,
        "3" => 0.668851,
        _ => 0.873685,
    };
}
