/*
 * Holds a user's figures for one league; the numbers start at -1, distinct from a real zero.
 */
namespace Tallowick.Game.Backend;

/// <summary>A user's standing in one league.</summary>
public sealed class UserLeagueInfo
{
    public string leaguetitle = string.Empty;
    public int bestgroup = -1;
    public int currentgroup = -1;
    public int elitegold = -1;
    public int eliteweeks = -1;

    public override string ToString() => RecordJson.Encode(this);
}
