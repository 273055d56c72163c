using Fruvela.Server.Features;

namespace Fruvela.Server.Tests;

public sealed class CompactRankOrderTests
{
    [Theory]
    [InlineData(10, 200, 1)]
    [InlineData(3_000, 20_000, 2)]
    [InlineData(20_000, 60_000, 3)]
    public void RandomChangesKeepTheSameOrderAsASortedList(int accounts, int changes, int seed)
    {
        // Few distinct credits, so that long ties split and merge blocks too.
        var random = new Random(seed);
        var model = new Dictionary<long, long>();
        var builder = new CompactRankOrder.Builder();
        for (long id = 1; id <= accounts; id++)
        {
            var credit = random.Next(0, 50);
            model[id] = credit;
            builder.Add(credit, id);
        }

        var order = builder.Build();
        for (var i = 0; i < changes; i++)
        {
            var id = random.Next(1, (accounts * 3 / 2) + 1);
            if (random.Next(6) == 0)
            {
                order.Remove(id);
                model.Remove(id);
            }
            else
            {
                // Credits drift upwards, so the lower blocks drain while the upper ones fill.
                var credit = random.Next(0, 50 + (i * 50 / changes));
                order.Set(id, credit);
                model[id] = credit;
            }
        }

        var expected = model.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Select(p => (p.Value, p.Key)).ToList();
        Assert.Equal(expected, order.Entries().ToList());
        Assert.Equal(model.Count, order.Count);
        for (var place = 0; place < expected.Count; place += Math.Max(1, expected.Count / 97))
        {
            var (credit, id) = expected[place];
            Assert.Equal((place + 1L, (long)expected.Count), order.Place(credit, id));
        }
    }

    [Theory]
    // Ann (1) 500, Bob (2) 300, Cat (3) 300 in the order; the credit asked about may be newer.
    [InlineData(1, 500, 1, 3)]
    [InlineData(2, 300, 2, 3)]
    [InlineData(3, 300, 3, 3)]
    [InlineData(3, 900, 1, 3)]   // Cat's new credit leads; her old entry is not a player ahead of her
    [InlineData(1, 100, 3, 3)]   // nor is Ann's own old entry, nor a second Ann
    [InlineData(4, 300, 4, 4)]   // a player not in the order yet is counted in
    [InlineData(4, 400, 2, 4)]
    public void APlaceCountsThePlayersOwnEntryNeitherAheadNorTwice(long id, long credit, long rank, long players)
    {
        var builder = new CompactRankOrder.Builder();
        builder.Add(300, 3);
        builder.Add(500, 1);
        builder.Add(300, 2);
        var order = builder.Build();

        Assert.Equal((rank, players), order.Place(credit, id));
    }

    [Fact]
    public void CreditPastTheCapRanksAsTheCapAndARemovedAccountLeaves()
    {
        var order = new CompactRankOrder.Builder().Build();
        order.Set(7, long.MaxValue);
        order.Set(5, CompactRankOrder.MaxCredit);
        order.Set(9, 10);
        order.Remove(9);
        order.Remove(12);

        Assert.Equal([(CompactRankOrder.MaxCredit, 5L), (CompactRankOrder.MaxCredit, 7L)], order.Entries().ToList());
        Assert.Equal(-1, order.CreditOf(9));
        Assert.Equal(-1, order.CreditOf(1L << 40));
    }
}
