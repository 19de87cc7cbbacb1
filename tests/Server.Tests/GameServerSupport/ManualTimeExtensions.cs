/*
 * Sets the clock to an absolute time by advancing it the difference.
 */
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.GameServerSupport;

public static class ManualTimeExtensions
{
    public static void Set(this ManualTime time, DateTimeOffset at) => time.Advance(at - time.GetUtcNow());
}
