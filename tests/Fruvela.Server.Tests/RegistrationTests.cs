/*
 * Registers players through the game client on a started server and checks the status, message and
 * data of the answer. A refusal comes back as an answer with a negative status, not as an
 * exception, so the tests compare values instead of catching errors. The tests sit in an abstract
 * class, and its two nested classes inherit them and choose SQLite or PostgreSQL by overriding
 * NewStoreAsync. The refusing and accepting theories belong together: read side by side, their
 * rows mark out where the rules for email, password and name lie.
 */
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>
/// xunit runs no tests on an abstract class itself, so a test added here runs once for each nested
/// class and must hold on both databases.
/// </summary>
public abstract class RegistrationTests : ServerTests
{
    public sealed class OnSqlite : RegistrationTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : RegistrationTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    [SkippableFact]
    public async Task RegisterAnswersAnAccountRecordWithEveryKeyTheClientReads()
    {
        // A credit set by the test itself, so that the 250 checked below shows the option reaching
        // the new account.
        var (_, client) = await StartAsync(o => o.NewAccountCredit = 250);

        // The quotes in the name and the capitals in the email must come back just as typed, which
        // also exercises the escaping in the JSON.
        var a = await client.RegisterAsync("Jane \"JJ\" Doe", "Jane.Doe@example.com", "secret12");

        Assert.Equal(1, a.Status);
        var record = Assert.Single(a.Data);
        // Checks presence only, with the key as the failure message so that a failure names the
        // missing one.
        foreach (var key in new[] { "guser_name", "guser_email", "guser_pass", "guser_score", "guser_bonus", "guser_code", "session", "iRunIndex", "adsCountdown" })
        {
            Assert.True(record.TryGetProperty(key, out _), key);
        }

        Assert.Equal("Jane \"JJ\" Doe", a.Str(0, "guser_name"));
        Assert.Equal("Jane.Doe@example.com", a.Str(0, "guser_email"));
        Assert.Equal(250, a.Num(0, "guser_score"));
        Assert.Equal(0, a.Num(0, "guser_bonus"));
        Assert.Equal(7, a.Num(0, "adsCountdown"));
        Assert.Equal("0", a.Str(0, "iRunIndex"));
        // The returned pass is a login token, not the password.
        Assert.Matches("^[0-9a-f]{32}$", a.Str(0, "guser_pass"));
        // An MD5 in hex also fits the pattern above, so the pattern alone would let the password's
        // hash through as a token.
        Assert.NotEqual(GameClient.Md5("secret12"), a.Str(0, "guser_pass"));
        Assert.Matches("^[0-9a-f]{32}$", a.Str(0, "session"));
        Assert.True(a.Str(0, "guser_code").Length >= 3);
    }

    [SkippableTheory]
    [InlineData("a@b", "secret12", "Jane", "Your email is invalid")]
    [InlineData("jane@example.comma", "secret12", "Jane", "Your email is invalid")]
    [InlineData("jane@examplecom", "secret12", "Jane", "Your email is invalid")]
    [InlineData(" jane@example.com", "secret12", "Jane", "Your email is invalid")]
    [InlineData("jane@example.com", "1234", "Jane", "Your password is not secure")]
    [InlineData("jane@example.com", "", "Jane", "Your password is not secure")]
    [InlineData("jane@example.com", "secret12", "Jo", "Your name is invalid")]
    [InlineData("jane@example.com", "secret12", "Jo\u0007e", "Your name is invalid")]
    [InlineData("bad", "1", "J", "Your email is invalid")]
    [InlineData("jürgen@exämple.de", "secret12", "Jürgen", "Your email may only use the letters A to Z, digits and . _ - @")]
    [InlineData("jane@example.com", "secret12", "Jane\u202Eeod", "Your name is invalid")]
    [InlineData("jane@example.com", "secret12", "Ja\u200Bne", "Your name is invalid")]
    [InlineData("jane@example.com", "secret12", "Jane\u2028Doe", "Your name is invalid")]
    [InlineData("jane@example.com", "secret12", "Jane\u00A0Doe", "Your name is invalid")]
    [InlineData("jane@example.com", "secret12", "\uFEFFJane", "Your name is invalid")]
    [InlineData("jane@example.com", "secret12", "Jane\U000E0041", "Your name is invalid")]
    [InlineData("jane@example.com", "secret12", "Jane\U000F0000", "Your name is invalid")]
    public async Task RegisterRefusesWhatTheClientWouldRefuse(string email, string password, string name, string message)
    {
        var (_, client) = await StartAsync();

        var a = await client.RegisterAsync(name, email, password);

        Assert.True(a.Status < 0);
        Assert.Equal(message, a.Message);
        Assert.Empty(a.Data);
    }

    /// <summary>
    /// Holds the near side of the limits, and characters a stricter name check would wrongly
    /// refuse. The ë passes both as one character and as e with a combining mark, and the heart
    /// keeps its variation selector. The name starting with U+20BB7 has three characters but four
    /// UTF-16 units.
    /// </summary>
    [SkippableTheory]
    [InlineData("jane@example.com", "12345", "Joe")]
    [InlineData("j_a-n.e@mail.example.co", "pass word", "Jane Doe")]
    [InlineData("jane@[10.0.0.1]", "secret12", "Jane")]
    [InlineData("jane@example.123", "secret12", "Jane")]
    [InlineData("jurgen@example.de", "pässwörd", "Jürgen")]
    [InlineData("lucky@example.com", "secret12", "Lucky \U0001F3B0")]
    [InlineData("yu@example.com", "secret12", "\U00020BB7\u91CE\u5BB6")]
    [InlineData("zoe@example.com", "secret12", "Zo\u00EB Ann")]
    [InlineData("zoe@example.com", "secret12", "Zoe\u0308 Ann")]
    [InlineData("ab@example.com", "secret12", "A B")]
    [InlineData("heart@example.com", "secret12", "Ann \u2764\uFE0F")]
    [InlineData("dots@example.com", "secret12", "...")]
    public async Task RegisterAcceptsWhatTheClientAccepts(string email, string password, string name)
    {
        var (_, client) = await StartAsync();

        var a = await client.RegisterAsync(name, email, password);

        // Passes the answer's text as the message, so a failure shows why the server refused.
        Assert.True(a.Status == 1, a.Text);
    }

    /// <summary>
    /// The names here have at least three characters, as many as the accepted "Joe", so it is not
    /// their length that gets them refused but what they show or hide.
    /// </summary>
    [SkippableTheory]
    [InlineData("   ")]                          // spaces alone
    [InlineData("\u3164\u3164\u3164")]           // Hangul filler
    [InlineData("\uFFA0\uFFA0\uFFA0")]           // halfwidth Hangul filler
    [InlineData("\u115F\u115F\u115F")]           // Hangul choseong filler
    [InlineData("\u1160Ann")]                    // Hangul jungseong filler beside letters
    [InlineData("\u2800\u2800\u2800\u2800")]     // the blank braille pattern
    [InlineData("\u0301\u0301\u0301")]           // combining marks with no base
    [InlineData(" \u0308\u0308 ")]              // combining marks on a space
    [InlineData("\u0308Ann")]                    // a combining mark before the first letter
    [InlineData("\u17B4\u17B5\u17B4")]           // Khmer inherent vowels, drawn as nothing
    [InlineData("A\u034F\u034F")]               // a letter and two grapheme joiners
    [InlineData("Ann\u180B")]                    // a Mongolian variation selector
    [InlineData("\u3164 \u2800")]               // fillers between spaces
    public async Task RegisterRefusesANameThatShowsNothingOrHidesCharacters(string name)
    {
        var (_, client) = await StartAsync();

        var a = await client.RegisterAsync(name, "blank@example.com", "secret12");

        Assert.Equal((ApiStatus.InvalidInput, "Your name is invalid"), (a.Status, a.Message));
    }

    /// <summary>
    /// One value per row is too long and the other two are ordinary, so the refusal can be put down
    /// to that one.
    /// </summary>
    [SkippableTheory]
    [InlineData(255, 8, 5)]
    [InlineData(20, 129, 5)]
    [InlineData(20, 8, 41)]
    public async Task RegisterRefusesOverlongValues(int emailLength, int passwordLength, int nameLength)
    {
        var (_, client) = await StartAsync();
        // For a length of 255 this gives 243 letters and the 12 characters of the domain. A length
        // below 12 would make the string constructor throw.
        var email = new string('a', emailLength - "@example.com".Length) + "@example.com";

        var a = await client.RegisterAsync(new string('n', nameLength), email, new string('p', passwordLength));

        Assert.Equal(ApiStatus.InvalidInput, a.Status);
    }

    [SkippableFact]
    public async Task AnEmailRegistersOnceWhateverItsCase()
    {
        var (_, client) = await StartAsync();
        Assert.Equal(1, (await client.RegisterAsync("Jane", "jane@example.com", "secret12")).Status);

        // Name and password differ from the first registration, so only the email, equal but for
        // its case, can cause the refusal.
        var again = await client.RegisterAsync("Other", "JANE@Example.COM", "another1");

        Assert.Equal(ApiStatus.EmailTaken, again.Status);
        Assert.Contains("already registered", again.Message, StringComparison.Ordinal);
        // The leaderboard lists the accounts, so a single row shows that the refused attempt left
        // none behind.
        var board = await client.HighAsync(20, 0);
        Assert.Single(board.Data);
    }
}
