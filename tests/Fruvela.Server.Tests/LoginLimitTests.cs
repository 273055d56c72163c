/*
 * Sends good and bad logins from one loopback address and checks which are tried, which are
 * refused unchecked and what gets logged, on SQLite and on PostgreSQL. Two counts are at work, one
 * per e-mail and one per address, and a typed password that fails adds to both. A failed automatic
 * login, made with a stored token or code, adds to the address count only. Tests lower a limit
 * through the options when they need to reach it quickly, and the clock stands still unless
 * advanced, so no window ends by accident.
 */
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>Failed-login limits: guesses are counted before they are checked, the owner's automatic
/// logins are never locked out, and what happens is logged.</summary>
public abstract class LoginLimitTests : ServerTests
{
    public sealed class OnSqlite : LoginLimitTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : LoginLimitTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    [SkippableFact]
    public async Task GuessesSentTogetherGetNoMorePasswordChecksThanTheLimitsAllow()
    {
        var (_, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        // 300 wrong guesses at one e-mail at once, then 190 at as many e-mails from the same address.
        var atOne = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => client.LoginAsync("jane@example.com", "guess" + i, "", Start)));
        // This batch starts only after the first has finished, so the address count already stands
        // at 5. The e-mails have no account, and each is used once, so only the address limit can
        // stop these guesses.
        var atMany = await Task.WhenAll(Enumerable.Range(0, 190).Select(i => client.LoginAsync($"guess{i}@example.com", "secret12", "", Start)));

        // Each -20 is a password check that failed; the rest were refused unchecked.
        Assert.Equal(5, atOne.Count(a => a.Status == ApiStatus.LoginFailed));
        // The concurrent guesses must end in one of these two ways. Counting a guess only after
        // its password check would let many pass the limit together, and the exact count of 5
        // would break.
        Assert.All(atOne, a => Assert.True(a.Status is ApiStatus.LoginFailed or ApiStatus.TooManyFailedLogins, a.Text));
        // The address allows 20 failures and the first batch used 5, which leaves 15 to be checked
        // here.
        Assert.Equal(20 - 5, atMany.Count(a => a.Status == ApiStatus.LoginFailed));
        Assert.All(atMany, a => Assert.True(a.Status is ApiStatus.LoginFailed or ApiStatus.TooManyFailedLogins, a.Text));
    }

    [SkippableFact]
    public async Task TheRefusalSaysWhenToTryAgainAndTheLimitEndsWithItsWindow()
    {
        var (_, client) = await StartAsync(o => o.FailedLoginsPerEmail = 2);
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        await client.LoginAsync("jane@example.com", "guess1", "", Start);
        await client.LoginAsync("jane@example.com", "guess2", "", Start);

        // The password is right, yet the login is refused, because the limit is applied before the
        // password is looked at.
        var refused = await client.LoginAsync("jane@example.com", "secret12", "", Start);
        Clock.Advance(TimeSpan.FromMinutes(3));
        // The refused attempts must not prolong the window: 3 minutes in, 2 of the 5 remain, and
        // at 5 minutes the login is accepted. The date sent follows the clock, since the server
        // checks it against its own.
        var stillRefused = await client.LoginAsync("jane@example.com", "secret12", "", Clock.GetUtcNow());
        Clock.Advance(TimeSpan.FromMinutes(2));
        var accepted = await client.LoginAsync("jane@example.com", "secret12", "", Clock.GetUtcNow());

        Assert.Equal(ApiStatus.TooManyFailedLogins, refused.Status);
        Assert.Equal("Too many failed logins. Please try again in 5 minutes.", refused.Message);
        Assert.Equal("Too many failed logins. Please try again in 2 minutes.", stillRefused.Message);
        Assert.Equal(1, accepted.Status);
    }

    [SkippableFact]
    public async Task SuccessfulLoginsUseUpNothing()
    {
        var (_, client) = await StartAsync(o => o.FailedLoginsPerEmail = 2);
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        // With a limit of 2, the third login would already be refused if successes were counted.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(1, (await client.LoginAsync("jane@example.com", "secret12", "", Start)).Status);
        }

        // One real failure leaves one attempt of the two, which is enough for the correct login
        // that follows.
        await client.LoginAsync("jane@example.com", "guess", "", Start);

        Assert.Equal(1, (await client.LoginAsync("jane@example.com", "secret12", "", Start)).Status);
    }

    [SkippableFact]
    public async Task TypedPasswordFailuresNeverLockTheOwnerOutOfTheAutomaticLogins()
    {
        // The five guesses at Jane's e-mail and the three at other e-mails add up to 8, so both
        // the e-mail limit and the address limit are reached before the final logins.
        var (_, client) = await StartAsync(o => o.FailedLoginsPerAddress = 8);
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        for (var i = 0; i < 5; i++)
        {
            await client.LoginAsync("jane@example.com", "guess" + i, "", Start);
        }

        for (var i = 0; i < 3; i++)
        {
            await client.LoginAsync($"other{i}@example.com", "guess", "", Start);
        }

        // The refused password login proves that the limits are in force. The two logins after it
        // use the token and code that registration gave Jane, and must still pass.
        Assert.Equal(ApiStatus.TooManyFailedLogins, (await client.LoginAsync("jane@example.com", "secret12", "", Start)).Status);
        Assert.Equal(1, (await client.LoginAsync(jane.Email, jane.Token, jane.Code, Start)).Status);
        Assert.Equal(1, (await client.LoginAsync(jane.Email, "", jane.Code, Start)).Status);
    }

    [SkippableFact]
    public async Task FailedAutomaticLoginsCountForTheAddressButNotForTheEmail()
    {
        var (_, client) = await StartAsync(o =>
        {
            // Six leaves room for the five stale tokens and one wrong code, so the address limit
            // is reached exactly at the last step. The token lifetime of one day makes the token
            // stale once the clock moves two days.
            o.FailedLoginsPerAddress = 6;
            o.LoginTokenLifetime = TimeSpan.FromDays(1);
        });
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        Clock.Advance(TimeSpan.FromDays(2));

        // Stale tokens and wrong codes: five is the e-mail limit, so these must not spend it.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(ApiStatus.LoginFailed, (await client.LoginAsync(jane.Email, jane.Token, "", Clock.GetUtcNow())).Status);
        }

        // Five failures would have used up the e-mail limit if they counted there, so this success
        // shows that they didn't.
        var typed = await client.LoginAsync(jane.Email, "secret12", "", Clock.GetUtcNow());
        // This is the sixth failure from the address. It is still checked and answered as failed,
        // and only the next typed login is refused.
        Assert.Equal(ApiStatus.LoginFailed, (await client.LoginAsync(jane.Email, "", "0123456789abcdef", Clock.GetUtcNow())).Status);
        var overAddress = await client.LoginAsync(jane.Email, "secret12", "", Clock.GetUtcNow());

        Assert.Equal(1, typed.Status);
        Assert.Equal(ApiStatus.TooManyFailedLogins, overAddress.Status);
    }

    [SkippableFact]
    public async Task FailedLoginsAndLimitsAreLoggedWithAnEmailHashAndTheAddress()
    {
        var (_, client) = await StartAsync(o => o.FailedLoginsPerEmail = 1);
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        await client.LoginAsync("jane@example.com", "guess", "", Start);
        // The same guess gets a different log line the second time: with a limit of 1, the first
        // is checked and fails, and this one meets the limit.
        await client.LoginAsync("jane@example.com", "guess", "", Start);

        var lines = Log.Lines;
        var hash = Features.UserLogin.EmailHash("jane@example.com");
        Assert.Contains(lines, l => l.StartsWith("Information", StringComparison.Ordinal) && l.Contains("Login failed: Password login", StringComparison.Ordinal) && l.Contains(hash, StringComparison.Ordinal) && l.Contains("127.0.0.1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Password login, failed-login limit reached", StringComparison.Ordinal) && l.Contains(hash, StringComparison.Ordinal) && l.Contains("127.0.0.1", StringComparison.Ordinal));
        // The log covers the whole test, registration included, so the plain e-mail must be
        // missing from those lines too, not just from the login ones.
        Assert.DoesNotContain(lines, l => l.Contains("jane@example.com", StringComparison.Ordinal));
    }
}
