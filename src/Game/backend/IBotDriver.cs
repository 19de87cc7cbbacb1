namespace Tallowick.Game.Backend;

/// <summary>What the backend client tells the unattended bot-account driver.</summary>
public interface IBotDriver
{
    /// <summary>Called once per frame while the driver exists.</summary>
    void Advance();

    void DidGetUserGames(List<GameInfo> games);

    void DidGetRandomOpponent();

    /// <summary>The match screen reached the account's turn.</summary>
    void ReadyToMakeAMove() { }

    /// <summary>The computer move was submitted, or there was nothing to offer.</summary>
    void DidMakeMove() { }
}
