using Fruvela.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Fruvela.Server.Tests.Harness;

/// <summary>Waits on the players' order's own feed rather than on the clock.</summary>
public static class RankWaits
{
    internal static PlayerRanks Ranks(FruvelaServer server) => server.Services.GetRequiredService<PlayerRanks>();

    /// <summary>Until a read of the feed that began after this call has ended: every change
    /// committed before the call is then in the order.</summary>
    internal static async Task NextFeedReadAsync(PlayerRanks ranks)
    {
        var begun = ranks.ReadsBegun;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (ranks.ReadsDone <= begun)
        {
            Assert.True(DateTime.UtcNow < until, $"no read of the players' order's changes ended within 30 s (begun {ranks.ReadsBegun}, done {ranks.ReadsDone})");
            await Task.Delay(10);
        }
    }
}
