/*
 * Checks credit transfers between players through the client, with the same tests run against
 * SQLite and Postgres. A typical test starts a server, makes new players, who begin with 100
 * credit, tries one transfer, then reads the status and the balances. Refusals are checked by
 * balance as well as by status, because a refused transfer must leave the sender's credit alone.
 * The tests are skippable, so a run can pass over them when a store is not available.
 */
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>
/// Being abstract, this class is not run itself. The nested classes inherit the tests and differ
/// only in the store they supply, so a test added here runs on both.
/// </summary>
public abstract class TransferTests : ServerTests
{
    public sealed class OnSqlite : TransferTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : TransferTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    [SkippableFact]
    public async Task ATransferMovesTheAmountToThePlayerWithThatPublicCode()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");

        // The code is sent in lower case to show that its case does not matter. The amount goes as
        // text, the form in which this overload takes it.
        var a = await client.TransferAsync(jane.Session, jane.Email, joe.PublicCode.ToLowerInvariant(), "30");

        Assert.Equal(1, a.Status);
        // From 100 each, moving 30 leaves 70 and 130, so the sum stays 200.
        Assert.Equal(70, await client.CreditAsync(jane));
        Assert.Equal(130, await client.CreditAsync(joe));
    }

    [SkippableFact]
    public async Task TheWholeCreditCanBeMoved()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");

        // The limit includes the full balance: 100 out of 100 is allowed and leaves zero.
        Assert.Equal(1, (await client.TransferAsync(jane, joe, 100)).Status);

        Assert.Equal(0, await client.CreditAsync(jane));
        Assert.Equal(200, await client.CreditAsync(joe));
    }

    [SkippableFact]
    public async Task CannotTransferMoreThanCreditAndNothingMoves()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");

        // One more than the balance, the smallest amount that must fail for lack of credit.
        var a = await client.TransferAsync(jane, joe, 101);

        Assert.Equal(ApiStatus.NotEnoughCredit, a.Status);
        Assert.Equal("You do not have enough credit for this transfer.", a.Message);
        Assert.Equal(100, await client.CreditAsync(jane));
        Assert.Equal(100, await client.CreditAsync(joe));
    }

    /// <summary>
    /// Covers zero, a negative, a fraction, no text and a number beyond `int.MaxValue`. The last is
    /// also more than Jane owns, yet the answer must be `BadAmount`, not `NotEnoughCredit`.
    /// </summary>
    [SkippableTheory]
    [InlineData("0", ApiStatus.BadAmount)]
    [InlineData("-5", ApiStatus.BadAmount)]
    [InlineData("1.5", ApiStatus.BadAmount)]
    [InlineData("", ApiStatus.BadAmount)]
    [InlineData("99999999999", ApiStatus.BadAmount)]
    public async Task AnAmountThatIsNotAWholeNumberFromOneIsRefused(string amount, int status)
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");

        // Uses the text overload, as amounts such as "1.5" or an empty one could not be passed as
        // whole numbers.
        var a = await client.TransferAsync(jane.Session, jane.Email, joe.PublicCode, amount);

        Assert.Equal(status, a.Status);
        Assert.Equal(100, await client.CreditAsync(jane));
        Assert.Equal(100, await client.CreditAsync(joe));
    }

    [SkippableFact]
    public async Task ATransferToAnUnknownCodeIsRefusedAndTheSenderKeepsTheCredit()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");

        // Jane can afford 10, so the unknown code is the only ground for refusal.
        var a = await client.TransferAsync(jane.Session, jane.Email, "NOSUCHCODE", "10");

        Assert.Equal(ApiStatus.NoSuchReceiver, a.Status);
        Assert.Equal(100, await client.CreditAsync(jane));
    }

    [SkippableFact]
    public async Task ATransferToOneselfIsRefused()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");

        var a = await client.TransferAsync(jane, jane, 10);

        Assert.Equal(ApiStatus.SameAccount, a.Status);
        // An unchanged balance rules out both a lost debit and a doubled credit.
        Assert.Equal(100, await client.CreditAsync(jane));
    }

    [SkippableFact]
    public async Task ATransferFromAnotherPlayersAccountIsRefused()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");

        // Joe's session, Jane named as the sender.
        var a = await client.TransferAsync(joe.Session, jane.Email, joe.PublicCode, "50");

        // The amount is within Jane's credit and the receiver exists, so the refusal comes from
        // the session not matching the named sender.
        Assert.Equal(ApiStatus.SessionRefused, a.Status);
        Assert.Equal(100, await client.CreditAsync(jane));
        Assert.Equal(100, await client.CreditAsync(joe));
    }

    [SkippableFact]
    public async Task ATransferThatWouldOverflowTheReceiverIsRefused()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");
        // Puts Joe at 2147483637, ten below the largest `int`. A transfer of 11 would reach
        // 2147483648, one too many, while 10 would land exactly on the maximum.
        await client.SaveAsync(joe.Session, joe.Email, int.MaxValue - 10, 0);

        var a = await client.TransferAsync(jane, joe, 11);

        Assert.Equal(ApiStatus.ReceiverFull, a.Status);
        // The receiver's limit must not cost the sender anything: Jane keeps all 100, though she
        // could afford the 11.
        Assert.Equal(100, await client.CreditAsync(jane));
    }
}
