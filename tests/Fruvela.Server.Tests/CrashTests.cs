/*
 * Kills a child server while savers and transferers are writing to it, restarts it on the same
 * data folder and compares the accounts with what the clients were told. Workers note each write
 * before sending it and again once it is answered, which bounds what the restarted server may
 * hold. A saver's credit must lie between its last answered and last sent score. The bank's
 * balances must equal the answered transfers plus some subset of the unanswered ones, which
 * MatchesSomeInFlight searches for. The credits read after one round are the starting point of the
 * next.
 */
using System.Text;
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>
/// Kills the server process (SIGKILL) in the middle of score saves and transfers, several times,
/// and restarts it: every write answered with status 1 is there afterwards and no credit was
/// made or lost. A write in flight at the kill may or may not have landed, but wholly or not at all.
/// </summary>
public abstract class CrashTests : ServerTests
{
    public sealed class OnSqlite : CrashTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : CrashTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    private const int Kills = 3;
    private const int Savers = 4;
    private const int BankPlayers = 4;
    /// <summary>
    /// Each transferer has at most one transfer unanswered at the kill, so the subset search tries
    /// at most 2^6 = 64 combinations. Raising this number doubles that work with each step.
    /// </summary>
    private const int Transferers = 6;

    [SkippableFact]
    public async Task AcknowledgedWritesSurviveTheProcessBeingKilled()
    {
        var store = await EnsureStoreAsync();
        var options = store.NewOptions();
        var settings = new List<string> { "--Fruvela:RequestsPerSecondPerAddress=0" };
        if (options.Storage == StorageProvider.Postgres)
        {
            settings.Add("--Fruvela:Storage=Postgres");
            settings.Add("--Fruvela:ConnectionString=" + options.ConnectionString);
        }

        var log = new StringBuilder();
        var secrets = new List<string>();
        var server = await ChildServer.StartAsync(options.DataDir, settings, log);
        var client = new GameClient(server.Address);
        var savers = new List<Player>();
        var bank = new List<Player>();
        for (var i = 0; i < Savers; i++)
        {
            savers.Add(await client.NewPlayerAsync($"Saver{i}", $"saver{i}@example.com", "saver-password-" + i));
        }

        for (var i = 0; i < BankPlayers; i++)
        {
            bank.Add(await client.NewPlayerAsync($"Bank{i}", $"bank{i}@example.com", "bank-password-" + i));
        }

        secrets.AddRange(savers.Concat(bank).SelectMany(p => new[] { p.Password, p.Session, p.Token, p.Code }));
        // The checks take it that a new account starts with 100 credits. The four bank players
        // therefore hold 400 between them in every round, since transfers only move credit.
        var balances = Enumerable.Repeat(100L, BankPlayers).ToArray();
        var saved = Enumerable.Repeat(100L, Savers).ToArray();
        var random = new Random(4);

        for (var round = 0; round < Kills; round++)
        {
            // Both arrays start at the stored score, so a saver that sends nothing before the kill
            // must still have exactly that score. Each saver writes only its own slot, and the
            // slots are read after the tasks have ended, so no lock is needed.
            var lastAcked = (long[])saved.Clone();
            var lastSent = (long[])saved.Clone();
            var acked = new List<(int From, int To, long Amount)>();
            var inFlight = new (int From, int To, long Amount)?[Transferers];
            using var stop = new CancellationTokenSource();

            var saveTasks = Enumerable.Range(0, Savers).Select(s => Task.Run(async () =>
            {
                var score = saved[s];
                while (!stop.IsCancellationRequested)
                {
                    score++;
                    // Noted before the request leaves, because the save may land although its
                    // answer is lost. With 107 answered and 108 sent, both 107 and 108 are right
                    // after the restart.
                    lastSent[s] = score;
                    Answer a;
                    try
                    {
                        a = await client.SaveAsync(savers[s].Session, savers[s].Email, score, 0);
                    }
                    catch (HttpRequestException)
                    {
                        return;
                    }

                    Assert.Equal(1, a.Status);
                    lastAcked[s] = score;
                }
            })).ToList();
            var transferTasks = Enumerable.Range(0, Transferers).Select(w => Task.Run(async () =>
            {
                // Random must not be shared between threads, so each worker has its own, with a
                // seed that differs by worker and round.
                var r = new Random(round * 100 + w);
                while (!stop.IsCancellationRequested)
                {
                    var from = r.Next(BankPlayers);
                    // The offset from the payer is 1 to 3, so payer and receiver always differ:
                    // from 3 with a draw of 1 gives (3 + 1 + 1) % 4 = 1.
                    var to = (from + 1 + r.Next(BankPlayers - 1)) % BankPlayers;
                    var amount = r.Next(1, 30);
                    inFlight[w] = (from, to, amount);
                    Answer a;
                    try
                    {
                        a = await client.TransferAsync(bank[from], bank[to], amount);
                    }
                    catch (HttpRequestException)
                    {
                        // The slot in inFlight stays filled here, which marks this transfer as one
                        // that may or may not have landed.
                        return;
                    }

                    Assert.True(a.Status is 1 or ApiStatus.NotEnoughCredit, a.Text);
                    if (a.Status == 1)
                    {
                        lock (acked)
                        {
                            acked.Add((from, to, amount));
                        }
                    }

                    // An answered transfer is no longer in doubt: it is either in acked or was
                    // refused for lack of credit and moved nothing.
                    inFlight[w] = null;
                }
            })).ToList();

            await Task.Delay(TimeSpan.FromMilliseconds(400 + random.Next(600)));
            // The kill comes before the cancel so that it hits workers still sending. Cancelling
            // first would let them finish their requests and leave nothing in flight.
            await server.KillAsync();
            await stop.CancelAsync();
            await Task.WhenAll(saveTasks.Concat(transferTasks));

            // The restarted server listens on a new port, so a new client is needed, while the
            // players keep the sessions they got before the kill.
            server = await ChildServer.StartAsync(options.DataDir, settings, log);
            client = new GameClient(server.Address);

            for (var s = 0; s < Savers; s++)
            {
                var credit = await client.CreditAsync(savers[s]);
                Assert.InRange(credit, lastAcked[s], lastSent[s]);
                saved[s] = credit;
            }

            var expected = (long[])balances.Clone();
            foreach (var (from, to, amount) in acked)
            {
                expected[from] -= amount;
                expected[to] += amount;
            }

            var actual = new long[BankPlayers];
            for (var i = 0; i < BankPlayers; i++)
            {
                actual[i] = await client.CreditAsync(bank[i]);
            }

            // Without an answered transfer the balance checks would prove little, so such a round
            // fails.
            Assert.True(acked.Count > 0, $"no transfer went through before the kill; saves acknowledged up to {string.Join(",", lastAcked)}, sent {string.Join(",", lastSent)}");
            Assert.Equal(100L * BankPlayers, actual.Sum());
            Assert.All(actual, c => Assert.True(c >= 0));
            // OfType drops the empty slots and leaves only the transfers that were never answered.
            Assert.True(MatchesSomeInFlight(expected, actual, inFlight.OfType<(int, int, long)>().ToList()),
                $"balances [{string.Join(", ", actual)}] are not the acknowledged ones [{string.Join(", ", expected)}] plus some of the transfers in flight");
            balances = actual;
        }

        await server.DisposeAsync();
        var output = log.ToString();
        // Shows that output was really captured; the search for secrets would also pass on an
        // empty log.
        Assert.Contains("Now listening on", output, StringComparison.Ordinal);
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, output, StringComparison.Ordinal));
    }

    /// <summary>True when actual = expected plus some subset of the transfers that were in flight.</summary>
    private static bool MatchesSomeInFlight(long[] expected, long[] actual, List<(int From, int To, long Amount)> inFlight)
    {
        // Each bit of the mask says whether one transfer landed. With two in flight the masks run
        // from 0 (neither) to 3 (both), and mask 2 applies only the second.
        for (var mask = 0; mask < 1 << inFlight.Count; mask++)
        {
            var candidate = (long[])expected.Clone();
            for (var i = 0; i < inFlight.Count; i++)
            {
                if ((mask & (1 << i)) != 0)
                {
                    candidate[inFlight[i].From] -= inFlight[i].Amount;
                    candidate[inFlight[i].To] += inFlight[i].Amount;
                }
            }

            if (candidate.SequenceEqual(actual))
            {
                return true;
            }
        }

        return false;
    }
}
