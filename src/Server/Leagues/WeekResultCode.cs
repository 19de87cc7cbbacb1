namespace Tallowick.Server.Leagues;

/// <summary>The week's result as the league table shows it.</summary>
public static class WeekResultCode
{
    public const int KeptPlace = 0;
    public const int WonGroup = 1;
    public const int MovedDown = 2;
    public const int WonGold = 4;
}
