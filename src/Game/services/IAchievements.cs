namespace Tallowick.Game.Services;

/// <summary>Awards an achievement by its id after a delay; nobody waits for the outcome.</summary>
public interface IAchievements
{
    void Award(string id, float delaySeconds);
}
