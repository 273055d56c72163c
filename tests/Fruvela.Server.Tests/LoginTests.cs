/*
 * Checks how the server answers logins by password, by stored pass and by account code, and what a
 * login does to passes, sessions and failed-login limits. Each test starts a server with
 * StartAsync, registers players through the game client, then logs in or saves and compares the
 * answer's status and fields. Tests that need time to pass advance Clock instead of waiting, and
 * those that log in afterwards send the moved time as the device date, since a date too far from
 * the server's is refused. The nested classes only choose the store, so the same scenarios run on
 * SQLite and PostgreSQL.
 */
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class itself. The nested classes inherit the tests, so one added
/// here runs once per store.
/// </summary>
public abstract class LoginTests : ServerTests
{
    public sealed class OnSqlite : LoginTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : LoginTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    /// <summary>
    /// The accepted window is one day either way: offsets -1, 0 and 1 log in, while -2 and 2 are
    /// refused although the password is right.
    /// </summary>
    [SkippableTheory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(-2, false)]
    [InlineData(2, false)]
    public async Task PasswordLoginAcceptsTheDeviceDateWithinADayOfTheServer(int deviceDayOffset, bool accepted)
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        // The e-mail differs in case from the registered one, so the accepted cases also need the
        // account lookup to ignore case. The empty code makes this a password login.
        var a = await client.LoginAsync("JANE@example.com", "secret12", "", Start.AddDays(deviceDayOffset));

        if (accepted)
        {
            Assert.Equal(1, a.Status);
            Assert.Equal("Jane", a.Str(0, "guser_name"));
            Assert.Equal(jane.Code, a.Str(0, "guser_code"));
            // Registration already opened a session; a login must open another one, not hand back
            // the first.
            Assert.NotEqual(jane.Session, a.Str(0, "session"));
        }
        else
        {
            Assert.Equal(ApiStatus.LoginFailed, a.Status);
            Assert.Empty(a.Data);
        }
    }

    [SkippableFact]
    public async Task TheReturnedPassLogsInWhenSentBackUnchanged()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        // The device date below moves along with the clock, so a refusal could only come from the
        // pass, not from the date.
        Clock.Advance(TimeSpan.FromDays(30));

        var a = await client.LoginAsync(jane.Email, jane.Token, jane.Code, Clock.GetUtcNow());

        Assert.Equal(1, a.Status);
        // A login by pass gives back the same pass. Only a password login makes a new one, as the
        // next test shows.
        Assert.Equal(jane.Token, a.Str(0, "guser_pass"));
    }

    [SkippableFact]
    public async Task APasswordLoginReturnsANewPassAndTheOldOneStillLogsIn()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        // The password login comes first so that a newer pass exists when the registration pass is
        // tried. The variable first is the login with the first pass, not the first login made.
        var second = await client.LoginAsync(jane.Email, "secret12", "", Start);
        var first = await client.LoginAsync(jane.Email, jane.Token, "", Start);

        Assert.NotEqual(jane.Token, second.Str(0, "guser_pass"));
        Assert.Equal(1, first.Status);
    }

    [SkippableFact]
    public async Task OnlyTheNewestPassesOfAnAccountAreKept()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        var passes = new List<string> { jane.Token };
        // Registration gave one pass and the loop adds KeepPerAccount more, which is one too many.
        // If the limit were 5 there would be six: passes[0] is dropped and passes[1] is the oldest
        // kept.
        for (var i = 0; i < Storage.LoginTokenLimits.KeepPerAccount; i++)
        {
            // Gives each pass its own time of issue, so that which one is oldest is not left to
            // chance.
            Clock.Advance(TimeSpan.FromMinutes(1));
            passes.Add((await client.LoginAsync(jane.Email, "secret12", "", Clock.GetUtcNow())).Str(0, "guser_pass"));
        }

        // Logging in by pass issues no new pass, so these two checks do not push out anything
        // themselves.
        var oldest = await client.LoginAsync(jane.Email, passes[0], "", Clock.GetUtcNow());
        var oldestKept = await client.LoginAsync(jane.Email, passes[1], "", Clock.GetUtcNow());

        Assert.Equal(ApiStatus.LoginFailed, oldest.Status);
        Assert.Equal(1, oldestKept.Status);
    }

    /// <summary>
    /// Passes that have expired but were issued within the limit must not change the outcome: only
    /// the newest KeepPerAccount passes may work at the end.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task PastTheLimitEachNewPassTakesTheOldestOnesPlace(int expiredAmongThem)
    {
        var keep = Storage.LoginTokenLimits.KeepPerAccount;
        var (_, client) = await StartAsync(o => o.LoginTokenLifetime = TimeSpan.FromDays(10));
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        var passes = new List<string> { jane.Token };
        async Task LogInAsync(TimeSpan after)
        {
            Clock.Advance(after);
            passes.Add((await client.LoginAsync(jane.Email, "secret12", "", Clock.GetUtcNow())).Str(0, "guser_pass"));
        }

        // The first passes a day apart, so that some of them can expire together.
        for (var i = 1; i < keep; i++)
        {
            // With expiredAmongThem at 3, passes 1 to 3 follow registration a minute apart, and
            // each later one comes a day and a minute after the one before.
            await LogInAsync(TimeSpan.FromDays(i <= expiredAmongThem ? 0 : 1) + TimeSpan.FromMinutes(1));
        }

        // Brings the time since registration to 10 days, 1 hour and keep - 1 minutes. The
        // registration pass and the next expiredAmongThem passes are then past their 10 days,
        // while the pass after them is only about 9 days old.
        Clock.Advance(TimeSpan.FromDays(10) - TimeSpan.FromDays(keep - 1 - expiredAmongThem) + TimeSpan.FromHours(1));
        // More logins than the limit, so every pass from before this loop has to give way, whether
        // expired or not.
        for (var i = 0; i < keep + 3; i++)
        {
            await LogInAsync(TimeSpan.FromMinutes(1));
        }

        var accepted = new List<int>();
        // The passes expected to work are tried last, after keep + 3 refusals, so the test also
        // needs those refusals not to block them.
        for (var i = 0; i < passes.Count; i++)
        {
            if ((await client.LoginAsync(jane.Email, passes[i], "", Clock.GetUtcNow())).Status == 1)
            {
                accepted.Add(i);
            }
        }

        // There are 2 * keep + 3 passes by now, so the accepted indexes must run from keep + 3 to
        // the end.
        Assert.Equal(Enumerable.Range(passes.Count - keep, keep), accepted);
    }

    [SkippableFact]
    public async Task AnExpiredPassIsRefused()
    {
        var (_, client) = await StartAsync(o => o.LoginTokenLifetime = TimeSpan.FromDays(10));
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        Clock.Advance(TimeSpan.FromDays(11));

        var a = await client.LoginAsync(jane.Email, jane.Token, "", Clock.GetUtcNow());

        Assert.Equal(ApiStatus.LoginFailed, a.Status);
    }

    /// <summary>
    /// An empty password together with a code selects the code login. It tolerates a device date
    /// one day off, like the password login, and refuses one three days off.
    /// </summary>
    [SkippableTheory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public async Task CodeLoginWithAnEmptyPasswordFoldsTheDateIntoTheCode(int deviceDayOffset, bool accepted)
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        var a = await client.LoginAsync(jane.Email, "", jane.Code, Start.AddDays(deviceDayOffset));

        Assert.Equal(accepted ? 1 : ApiStatus.LoginFailed, a.Status);
    }

    [SkippableFact]
    public async Task CodeLoginWithAnotherCodeIsRefused()
    {
        var (_, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        // Joe's code is a real one, so the refusal shows that a code must belong to the e-mail it
        // is sent with.
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com", "secret12");

        var a = await client.LoginAsync("jane@example.com", "", joe.Code, Start);

        Assert.Equal(ApiStatus.LoginFailed, a.Status);
    }

    [SkippableFact]
    public async Task ATypedPasswordOf32HexDigitsIsSentAsItIsAndAccepted()
    {
        var (_, client) = await StartAsync();
        // This password has the shape of an MD5 digest, in mixed case. Registration and login must
        // both treat it the same way, or the login below fails.
        var password = "0123456789ABCDEF0123456789abcdef";
        await client.NewPlayerAsync("Hexa", "hexa@example.com", password);

        var a = await client.LoginAsync("hexa@example.com", password, "", Start);

        Assert.Equal(1, a.Status);
    }

    /// <summary>
    /// A wrong password, an unknown e-mail and an empty password without a code get the same status
    /// and message, so the answer does not tell which part was wrong.
    /// </summary>
    [SkippableTheory]
    [InlineData("jane@example.com", "wrong-pass")]
    [InlineData("nobody@example.com", "secret12")]
    [InlineData("jane@example.com", "")]
    public async Task WrongCredentialsAreRefusedWithAMessage(string email, string password)
    {
        var (_, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        var a = await client.LoginAsync(email, password, "", Start);

        Assert.Equal(ApiStatus.LoginFailed, a.Status);
        Assert.Equal("Your email or password is incorrect", a.Message);
    }

    [SkippableFact]
    public async Task ARawPasswordThatIsNotADigestIsRefused()
    {
        var (_, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        // Builds the request by hand so that the password goes out as typed. It is the right
        // password, but not in the form the server accepts.
        var a = await client.PostAsync(client.Text("UserLogin", "jane@example.com", "secret12", ""));

        Assert.Equal(ApiStatus.LoginFailed, a.Status);
    }

    [SkippableFact]
    public async Task FailedLoginsPerEmailAreLimitedEvenForTheRightPasswordAfterwards()
    {
        var (_, client) = await StartAsync(o => o.FailedLoginsPerEmail = 3);
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        await client.NewPlayerAsync("Joe", "joe@example.com", "secret12");
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(ApiStatus.LoginFailed, (await client.LoginAsync("jane@example.com", "guess" + i, "", Start)).Status);
        }

        // The three guesses used up the limit, so even the right password is turned away. The
        // different case shows that the count belongs to the account's e-mail however it is
        // written.
        var right = await client.LoginAsync("Jane@example.com", "secret12", "", Start);
        var other = await client.LoginAsync("joe@example.com", "secret12", "", Start);

        Assert.Equal(ApiStatus.TooManyFailedLogins, right.Status);
        Assert.Contains("Too many failed logins", right.Message, StringComparison.Ordinal);
        Assert.Equal(1, other.Status);
    }

    [SkippableFact]
    public async Task FailedLoginsPerAddressAreLimitedAcrossEmails()
    {
        var (_, client) = await StartAsync(o => o.FailedLoginsPerAddress = 4);
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        // Each failure uses another e-mail, so no single e-mail gathers more than one and only the
        // count per address can reach 4.
        for (var i = 0; i < 4; i++)
        {
            await client.LoginAsync($"guess{i}@example.com", "secret12", "", Start);
        }

        var a = await client.LoginAsync("jane@example.com", "secret12", "", Start);

        Assert.Equal(ApiStatus.TooManyFailedLogins, a.Status);
    }

    [SkippableFact]
    public async Task SessionsAreSingleALaterLoginEndsTheEarlierSession()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        var later = await client.LoginAsync(jane.Email, jane.Token, "", Start);

        Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
        // The old session is tried first. Had its save been stored, the order would still end at
        // 600, so the refused status is what proves that the session ended.
        var withOld = await client.SaveAsync(jane.Session, jane.Email, 500, 0);
        var withNew = await client.SaveAsync(later.Str(0, "session"), jane.Email, 600, 0);

        Assert.Equal(ApiStatus.SessionRefused, withOld.Status);
        Assert.Equal(1, withNew.Status);
        Assert.Equal(600, await client.CreditAsync(jane));
    }

    [SkippableFact]
    public async Task AnExpiredSessionIsRefused()
    {
        var (_, client) = await StartAsync(o => o.SessionLifetime = TimeSpan.FromHours(2));
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 150, 0)).Status);
        // Now 2.5 hours after registration but only 1.5 hours after the last save. The refusal
        // shows that saving does not extend the 2-hour session.
        Clock.Advance(TimeSpan.FromHours(1.5));

        var a = await client.SaveAsync(jane.Session, jane.Email, 200, 0);

        Assert.Equal(ApiStatus.SessionRefused, a.Status);
        Assert.Contains("log in again", a.Message, StringComparison.Ordinal);
        Assert.Equal(150, await client.CreditAsync(jane));
    }

    [SkippableFact]
    public async Task LoginAnswersTheStoredCreditAndWin()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        await client.SaveAsync(jane.Session, jane.Email, 1500, 20);

        var a = await client.LoginAsync(jane.Email, "secret12", "", Start);

        // The saved credit comes back as guser_score and the win as guser_bonus.
        Assert.Equal(1500, a.Num(0, "guser_score"));
        Assert.Equal(20, a.Num(0, "guser_bonus"));
        Assert.Equal("jane@example.com", a.Str(0, "guser_email"));
    }
}
