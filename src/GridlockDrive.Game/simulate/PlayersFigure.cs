namespace GridlockDrive.Game.Simulate;

/// <summary>
/// What N seeded simulated players made of one level file, as one line: `--simulate` prints it and the editor,
/// which cannot run a second game in its own process, reads it back from a child.
/// </summary>
public sealed record PlayersFigure(double difficulty, double winRate, int players, int attempts)
{
    private const string Head = "players: difficulty ";

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Head}{difficulty:F1}, win rate {winRate * 100:F0}% ({players} players, {attempts} attempts)");

    /// <summary>The figure in a line <see cref="ToLine"/> wrote; null for anything else.</summary>
    public static PlayersFigure? Parse(string? line)
    {
        if (line == null || !line.StartsWith(Head, StringComparison.Ordinal))
        {
            return null;
        }
        var parts = line[Head.Length..].Split([", win rate ", "% (", " players, ", " attempts)"], StringSplitOptions.None);
        var inv = CultureInfo.InvariantCulture;
        return parts.Length == 5 && parts[4].Length == 0
            && double.TryParse(parts[0], NumberStyles.Float, inv, out var d)
            && double.TryParse(parts[1], NumberStyles.Float, inv, out var w)
            && int.TryParse(parts[2], NumberStyles.None, inv, out var p)
            && int.TryParse(parts[3], NumberStyles.None, inv, out var a)
            ? new PlayersFigure(d, w / 100, p, a)
            : null;
    }

    /// <summary>
    /// Each player tries the level until a win or out of tries, as the forge's `simulate` plays a level. Opens
    /// the headless game for the run: one per process.
    /// </summary>
    public static PlayersFigure Simulate(string assets, string file, int players, long seed)
    {
        var attempts = new List<Attempt>();
        using (var host = new PlayHost(assets))
        {
            for (var p = 0; p < players; p++)
            {
                attempts.AddRange(SimulatedPlayers.PlayJob(host, seed, LevelSet.Main, 1, p, file));
            }
        }
        var wins = attempts.Count(a => a.won);
        return new PlayersFigure(SimulatedPlayers.Difficulty(attempts.Sum(a => a.taps), wins), wins / (double)attempts.Count, players, attempts.Count);
    }
}
