using System.Collections.Concurrent;
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>
/// Concurrent transfers between a few players for a fixed time, with score saves on other players
/// at the same time. Afterwards no credit was made or lost, no balance is below zero, and every
/// transfer answered with status 1 moved exactly its amount.
/// </summary>
public abstract class BankTests : ServerTests
{
    public sealed class OnSqlite : BankTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : BankTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    /// <summary>
    /// Sixteen workers share these six accounts, so transfers often compete for the same ones.
    /// </summary>
    private const int BankPlayers = 6;
    private const int Transferers = 16;
    private const int Savers = 8;
    private static readonly TimeSpan RunFor = TimeSpan.FromSeconds(3);

    [SkippableFact]
    public async Task ConcurrentTransfersKeepTheTotalAndMoveExactlyWhatTheyAcknowledge()
    {
        var (_, client) = await StartAsync();
        var bank = new List<Player>();
        for (var i = 0; i < BankPlayers; i++)
        {
            bank.Add(await client.NewPlayerAsync($"Bank{i}", $"bank{i}@example.com"));
        }

        var savers = new List<Player>();
        for (var i = 0; i < Savers; i++)
        {
            savers.Add(await client.NewPlayerAsync($"Saver{i}", $"saver{i}@example.com"));
        }

        var acknowledged = new ConcurrentQueue<(int From, int To, long Amount)>();
        var lastSaved = new long[Savers];
        var statuses = new ConcurrentDictionary<int, int>();
        using var stop = new CancellationTokenSource(RunFor);

        var transferTasks = Enumerable.Range(0, Transferers).Select(w => Task.Run(async () =>
        {
            var random = new Random(w);
            while (!stop.IsCancellationRequested)
            {
                var from = random.Next(BankPlayers);
                var to = (from + 1 + random.Next(BankPlayers - 1)) % BankPlayers;
                // Now and then more than anyone holds, so refusals race with moves.
                var amount = random.Next(10) == 0 ? 1000 : random.Next(1, 60);
                var a = await client.TransferAsync(bank[from], bank[to], amount);
                statuses.AddOrUpdate(a.Status, 1, (_, n) => n + 1);
                if (a.Status == 1)
                {
                    acknowledged.Enqueue((from, to, amount));
                }
                else
                {
                    Assert.Equal(ApiStatus.NotEnoughCredit, a.Status);
                }
            }
        })).ToList();
        var saveTasks = Enumerable.Range(0, Savers).Select(s => Task.Run(async () =>
        {
            // Credit plus win stays at the 100 the account began with: saves as fast as a loop can send
            // them are no growth, so the honest-play bound never marks these players.
            long n = 0;
            while (!stop.IsCancellationRequested)
            {
                n++;
                var score = 100 - (n % 101);
                var a = await client.SaveAsync(savers[s].Session, savers[s].Email, score, 100 - score);
                Assert.Equal(1, a.Status);
                lastSaved[s] = score;
            }
        })).ToList();
        await Task.WhenAll(transferTasks.Concat(saveTasks));

        var expected = Enumerable.Repeat(100L, BankPlayers).ToArray();
        foreach (var (from, to, amount) in acknowledged)
        {
            expected[from] -= amount;
            expected[to] += amount;
        }

        var actual = new long[BankPlayers];
        for (var i = 0; i < BankPlayers; i++)
        {
            actual[i] = await client.CreditAsync(bank[i]);
        }

        Assert.True(acknowledged.Count > 50, $"only {acknowledged.Count} transfers went through");
        Assert.True(statuses.ContainsKey(ApiStatus.NotEnoughCredit), "no transfer was refused");
        Assert.Equal(100L * BankPlayers, actual.Sum());
        Assert.All(actual, credit => Assert.True(credit >= 0));
        Assert.Equal(expected, actual);
        for (var s = 0; s < Savers; s++)
        {
            Assert.Equal(lastSaved[s], await client.CreditAsync(savers[s]));
        }
    }
}
