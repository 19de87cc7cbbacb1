using System.Numerics;

namespace Tallowick.Game.Services;

/// <summary>
/// The services the match rules call without waiting for a result. Each starts as a do-nothing
/// implementation; the composition root (or a test) replaces them with the real ones.
/// </summary>
public sealed class MatchServices
{
    public ISoundEffects Sounds { get; set; } = Silent.Instance;
    public IAchievements Achievements { get; set; } = Silent.Instance;
    public IMatchEffects Effects { get; set; } = Silent.Instance;
    public IWordReports WordReports { get; set; } = Silent.Instance;
    public IDiagnosticLog DiagnosticLog { get; set; } = Silent.Instance;

    /// <summary>The services new match screens start with.</summary>
    public static MatchServices Default { get; set; } = new();

    private sealed class Silent : ISoundEffects, IAchievements, IMatchEffects, IWordReports, IDiagnosticLog
    {
        public static readonly Silent Instance = new();
        public void Play(string name) { }
        public void Award(string id, float delaySeconds) { }
        public void Gold(Vector2 at) { }
        public void Leaves(Vector2 at) { }
        public void Feathers(Vector2 at) { }
        public void UpdateBestWord(string word, int points) { }
        public void UpdateBestWordB(string word, int plainPoints) { }
        public void TakeWord(string word, string language, int plainPoints, bool puzzle) { }
        public void AddToLog(string text) { }
    }
}
