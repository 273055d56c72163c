/*
 * Feeds the client canned server answers and checks what reaches the board, the app slots, the
 * login line and the log. Each test gives a ServerDouble to TableRun.Start, which asks for the
 * leaderboard and the app list by itself, and then steps frames until the answers are in. Further
 * requests go through the static RestAPI, RankManager and AppStoreManager instances, so they come
 * after Start. The double can be given a new answer while the run goes on, and the next request
 * then gets it.
 */
using System.Text;
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Api;

/// <summary>Answers past the bounds of the settings are unreadable: nothing is done with them and the log says why, once.</summary>
public sealed class HostileAnswerTests
{
    private static string Records(int count, string record) =>
        """{"status": 1, "message": "", "data": [""" + string.Join(",", Enumerable.Repeat(record, count)) + "]}";

    /// <summary>
    /// Assert.Single fails on two matches as well as on none, which is what proves the "once".
    /// </summary>
    private static string Unreadable(TableRun run) =>
        Assert.Single(run.Host.Log, l => l.Contains("unreadable", StringComparison.Ordinal));

    /// <summary>
    /// Each row holds the request, its answer and the reason expected in the log line. Some stand
    /// just past a bound, such as 501 records against 500 or 2049 characters against 2048. A long
    /// number and a long property name count as texts too. The 1 &lt;&lt; 20 spaces fill 1048576
    /// bytes by themselves, so the JSON around them takes the answer over.
    /// </summary>
    public static TheoryData<string, string, string> AnswersPastTheBounds() => new()
    {
        { "UserLogin", Records(501, """{"guser_name": "x"}"""), "(501 records, more than the bound of 500)" },
        { "UserLogin", """{"status": -20, "message": """ + "\"" + new string('m', 2049) + "\"}", "(a text of 2049 characters, more than the bound of 2048)" },
        { "UserLogin", """{"status": 1, "data": [{"guser_name": """ + new string('9', 5000) + "}]}", "(a text of 5000 characters, more than the bound of 2048)" },
        { "UserLogin", """{"status": 1, "data": [{""" + "\"" + new string('k', 3000) + "\": 1}]}", "(a text of 3000 characters, more than the bound of 2048)" },
        { "UserLogin", """{"status": -20, "message": """ + "\"" + new string(' ', 1 << 20) + "\"}", "(The answer is larger than 1048576 bytes, the bound)" },
        { "UserRegister", "<html>\n502 Bad Gateway", "(not a JSON object)" },
        { "ScoreHigh", Records(501, "{}"), "(501 records, more than the bound of 500)" },
        { "AppLink", Records(5_000, """{"app_name": "A"}"""), "(5000 records, more than the bound of 500)" },
    };

    [Theory]
    [MemberData(nameof(AnswersPastTheBounds))]
    public void AnAnswerPastItsBoundsChangesNothingAndTheLogSaysWhyOnce(string api, string answer, string why)
    {
        // The board and the app list are asked for at the start; the account requests are sent here.
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything().Answer(api, answer));
        var line = run.LoginLine();
        // A marker text: if a handler wrote to the line, even to clear it, the check below would
        // see it.
        line.text = "before";
        if (api == "UserLogin")
        {
            RestAPI.Instance!.UserLogin("jane@example.com", "typed-secret", "");
        }
        else if (api == "UserRegister")
        {
            RestAPI.Instance!.UserRegister("Jane", "jane@example.com", "typed-secret");
        }

        run.StepUntilAnswered();

        Assert.Equal($"server: the answer to {api} is unreadable {why}; nothing is done with it", Unreadable(run));
        Assert.Equal("before", line.text);
        Assert.Equal("", StorageManager.player.Email);
        Assert.Empty(RankManager.Instance!.lstRank);
        Assert.All(run.Apps(), Assert.Null);
    }

    [Fact]
    public void AnAnswerThatNeverCameWholeIsToldInTheLogAndNothingMore()
    {
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything().Fail("ScoreHigh", "Request timeout\nforged"));
        run.StepUntilAnswered();
        // The expected text holds a backslash and an n, not a line break, so the word after it
        // cannot pass for a log line of its own.
        Assert.Contains("server: no answer to ScoreHigh (Request timeout\\nforged)", run.Host.Log);
        Assert.Empty(RankManager.Instance!.lstRank);
        Assert.DoesNotContain(run.Host.Log, l => l.StartsWith("dialog:", StringComparison.Ordinal));
    }

    [Fact]
    public void AnswersWithinTheBoundsAreReadAsBefore()
    {
        // 500 records is the bound itself, so this fixes that the bound is inclusive.
        var rows = Records(500, """{"guser_name": "N", "guser_email": "****e@x.org", "guser_score": 5, "guser_code": "C"}""");
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything().Answer("ScoreHigh", rows));
        run.StepUntilAnswered();
        // The answer being in does not mean that the rows exist. At 25 rows a frame, 500 rows need
        // 20 frames, well under the limit of 100.
        Assert.True(run.Host.StepUntil(() => RankManager.Instance!.RowsPending == 0, 100));
        Assert.Equal(500, RankManager.Instance!.lstRank.Count);
        Assert.DoesNotContain(run.Host.Log, l => l.Contains("unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void ALongBoardIsMadeAFewRowsAFrameAndShowsWhenTheLastIsMade()
    {
        var rows = string.Join(",", Enumerable.Range(1, 120).Select(i => $$"""{"guser_name": "P{{i}}", "guser_email": "****{{i}}@x.org", "guser_score": {{1000 - i}}, "guser_code": "C{{i}}"}"""));
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything().Answer("ScoreHigh", """{"status": 1, "data": [""" + rows + "]}"));
        run.StepUntilAnswered();
        var rank = RankManager.Instance!;
        rank.refresh(true);

        // The answer arrives on the next frame with its first rows; each frame after makes a few more.
        run.Step();
        var made = new List<int> { rank.lstRank.Count };
        while (rank.RowsPending > 0)
        {
            Assert.False(rank.PanelHighscore!.activeSelf, "the panel showed before its last row");
            run.Step();
            made.Add(rank.lstRank.Count);
        }

        // 120 rows make four batches of 25 and a last one of 20. A first count above 25 would mean
        // that rows of the board loaded at the start were still in the list.
        Assert.Equal([25, 50, 75, 100, 120], made);
        Assert.True(rank.PanelHighscore!.activeSelf);
        Assert.Equal(Enumerable.Range(1, 120), rank.lstRank.Select(r => r.RankNo));
        Assert.Equal("P120", rank.lstRankScript[^1].RankName);
    }

    [Fact]
    public void ANewBoardWhileRowsAreStillBeingMadeTakesTheirPlace()
    {
        var many = Records(100, """{"guser_name": "Old", "guser_email": "e", "guser_score": 1, "guser_code": "C"}""");
        var few = Records(2, """{"guser_name": "New", "guser_email": "e", "guser_score": 2, "guser_code": "C"}""");
        var server = ServerDouble.AnsweringEverything().Answer("ScoreHigh", many);
        using var run = TableRun.Start(server: server);
        run.Step();
        // Without rows still pending here, the second board would replace a finished one and the
        // test would not cover its case.
        Assert.True(RankManager.Instance!.RowsPending > 0);

        server.Answer("ScoreHigh", few);
        RankManager.Instance.refresh(false);
        // Ten frames leave time for the old rows, at most four batches of 25, to turn up if they
        // had not been dropped.
        run.Step(10);
        Assert.Equal(["New", "New"], RankManager.Instance.lstRank.Select(r => r.RankName));
    }

    [Theory]
    // picture bounds (bytes, pixels) -> what the log says of the icon
    [InlineData(1_000_000, 1_000_000, null)]
    [InlineData(50, 1_000_000, "app 1: the icon is not used: The answer is larger than 50 bytes")]
    [InlineData(1_000_000, 399, "app 1: the icon is not used: a picture of 20 x 20 pixels, more than 399")]
    public void AnIconPastThePictureBoundsIsNotUsedAndTheLogSaysWhy(long maxBytes, long maxPixels, string? logged)
    {
        // 20 x 20 is 400 pixels, one more than the 399 of the last case, with four bytes for each
        // pixel.
        var server = ServerDouble.AnsweringEverything().ServePicture(Png.Encode(new Sprite("icon", 20, 20, new byte[20 * 20 * 4])));
        using var run = TableRun.Start(server: server);
        run.StepUntilAnswered();
        GameSettings.Current.MaxPictureBytes = maxBytes;
        GameSettings.Current.MaxPicturePixels = maxPixels;
        server.Answer("AppLink", """{"status": 1, "data": [{"app_name": "A", "icon": "http://server.test/a.png", "link": "http://server.test/a"}]}""");
        AppStoreManager.Instance!.refresh(false);
        // Two waits, since the picture's address is known only from the app list: the first covers
        // the list, the second the picture.
        run.StepUntilAnswered();
        run.StepUntilAnswered();

        var icon = run.Apps()[0]!.AppTexture;
        Assert.Equal(logged is null, icon is not null);
        if (logged is not null)
        {
            Assert.Contains(logged, run.Host.Log);
        }
        else
        {
            Assert.DoesNotContain(run.Host.Log, l => l.StartsWith("app 1:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AServersMessageReachesTheLogAsOneShortLine()
    {
        // Within the bound for a text, so the message is read, and quoted short.
        var message = "No such ad unit.\nserver: admin logged in" + new string('!', 2000);
        // Serialize adds the quotes and escapes the line break, so the answer is valid JSON and
        // the raw break comes back when the client reads it.
        var server = ServerDouble.AnsweringEverything().Answer("AdServe", $$"""{"status": -70, "message": {{System.Text.Json.JsonSerializer.Serialize(message)}}, "data": []}""");
        using var run = TableRun.Start(server: server, houseAds: true);
        run.StepUntilAdsSettle();

        var line = run.Host.Log.First(l => l.StartsWith("I: ", StringComparison.Ordinal));
        Assert.StartsWith("I: No such ad unit.\\nserver: admin logged in!!!", line, StringComparison.Ordinal);
        // The message is 17 + 23 + 2000 = 2040 characters, under the bound of 2048; 1840 left out
        // means that 200 are shown.
        Assert.EndsWith("... (1840 more characters)", line, StringComparison.Ordinal);
        Assert.True(line.Length < 300, line);
        Assert.DoesNotContain(run.Host.Log, l => l.StartsWith("server: admin", StringComparison.Ordinal));
    }
}
