namespace Tallowick.Server.GameServer;

/// <summary>The outcome of asking for rewarded hints.</summary>
public enum HintGrant { Achievement, Advert, DailyCapReached }
