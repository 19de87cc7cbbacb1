namespace Tallowick.Server.Bots;

/// <summary>
/// Picks the word a bot plays out of its candidates. Candidates are ordered from weakest to strongest
/// (longer first, then rarer: a word that players seldom find looks cleverer); the difficulty, 0 to
/// 100, says how far up that order the bot reaches, with a little noise so a bot is not predictable.
/// </summary>
public sealed class BotWordChooser
{
    private readonly Random random;

    public BotWordChooser(Random random) => this.random = random;

    /// <param name="takeCounts">how often each word was played in the language; missing = never</param>
    public string Choose(IReadOnlyList<string> candidates, int difficulty, IReadOnlyDictionary<string, long> takeCounts)
    {
        if (candidates.Count == 0) throw new ArgumentException("no candidates", nameof(candidates));
        var ordered = candidates
            .Distinct()
            .OrderBy(w => w.Length)
            .ThenByDescending(w => takeCounts.GetValueOrDefault(w))
            .ThenBy(w => w, StringComparer.Ordinal)
            .ToList();
        var d = Math.Clamp(difficulty, 0, 100) / 100.0;
        var target = d * (ordered.Count - 1);
        // the extremes are exact: an easy bot always plays its weakest word, a hard one its strongest
        if (difficulty is > 0 and < 100) target += random.NextDouble() - 0.5;
        var index = (int)Math.Round(Math.Clamp(target, 0, ordered.Count - 1), MidpointRounding.AwayFromZero);
        return ordered[index];
    }
}
