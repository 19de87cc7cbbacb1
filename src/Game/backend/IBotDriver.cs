namespace Tallowick.Game.Backend;

/// <summary>What the backend client tells the unattended bot-account driver.</summary>
public interface IBotDriver
{
    /// <summary>Called once per frame while the driver exists.</summary>
    void Advance();

    void DidGetUserGames(List<GameInfo> games);

    void DidGetRandomOpponent();
}
