/*
 * Checks the hint shown on a first run: when it appears, what closes it, and that having been seen
 * is recorded in the data folder. Fresh starts a table as a first run, Give sends the closing
 * input, and Up and Recorded read the outcome from the scene and from disk. A restart is imitated
 * by copying the data folder of one run into the root of the next. Open pairs a cover with the
 * action that removes it, so one test body serves several covers.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public sealed class FirstRunHintTests
{
    private static bool Up(TableRun run) => run.Host.Object(FirstRunHint.ObjectName).activeInHierarchy;

    private static bool Recorded(TableRun run) => FirstRunRecord.SeenIn(Path.Combine(run.Root, "data"));

    /// <summary>
    /// With record true the run starts from a saved credit of 100. A test whose data folder cannot
    /// exist passes false, so that no record is supplied.
    /// </summary>
    private static TableRun Fresh(Action<string>? prepare = null, ScriptedAdSource? adverts = null, bool record = true) =>
        TableRun.Start(firstRun: true, record: record ? TableRun.Record(credit: 100) : null, prepare: prepare, adverts: adverts);

    /// <summary>The player's first input on the hint: a table key, or a press routed to what lies on top at a table button.</summary>
    private static void Give(TableRun run, string input)
    {
        if (input.StartsWith("tap ", StringComparison.Ordinal))
        {
            // Cuts off the four characters of "tap ", so "tap btnBet0" presses btnBet0.
            run.Host.TapObject(input[4..]);
        }
        else
        {
            run.Host.Key(input);
        }

        run.Step();
    }

    [Theory]
    [InlineData("1")]
    [InlineData(Keys.Space)]
    [InlineData(Keys.Enter)]
    [InlineData("F1")]
    [InlineData("tap btnBet0")]
    [InlineData("tap btnPlay")]
    public void OnAFreshFolderTheHintShowsOverTheTableAndItsClosingInputReachesNothingElse(string input)
    {
        using var run = Fresh();
        run.Step(10);
        Assert.False(Up(run), "the hint shows under the login panel");

        run.PastLogin();
        run.Step();
        Assert.True(Up(run));
        Assert.Equal("Press any key", run.Text("FirstRunHintFoot"));
        Assert.Equal(["1 - 8", "ENTER · SPACE", "S · B", "← · →", "BKSP", "F1"], Enumerable.Range(0, 6).Select(i => run.Text("FirstRunHintKey" + i + "Text")));

        Give(run, input);
        Assert.False(Up(run));
        Assert.True(Recorded(run));
        // Had key 1 or btnBet0 also reached the table, this would read 99 and 1. The next two
        // asserts catch a START that got through with no stakes, and a panel opened by F1.
        Assert.Equal((100, 0, GameState.NORMAL), (Scene1.yourScore, Scene1.YourBet, run.Table.gameState));
        Assert.False(run.Host.Object("TableHint").activeInHierarchy, "START heard the closing input");
        Assert.Null(PanelWindow.OpenName);

        // From now on the same input reaches the table.
        run.Host.Key("1");
        Assert.Equal(1, Scene1.YourBet);
    }

    [Fact]
    public void AfterARestartOnTheSameFolderTheHintStaysAway()
    {
        var copy = Path.Combine(Path.GetTempPath(), "fruvela-hint-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The copy is taken inside this block, before the run is disposed, so it does not
            // depend on the first root outliving its run.
            using (var first = Fresh().PastLogin())
            {
                first.Step();
                Give(first, "Escape");
                CopyFolder(Path.Combine(first.Root, "data"), copy);
            }

            // Disposed at the end of the try block, before the finally deletes the copy.
            using var again = Fresh(prepare: root => CopyFolder(copy, Path.Combine(root, "data"))).PastLogin();
            again.Step(30);
            Assert.False(Up(again));
            again.Host.Key("1");
            Assert.Equal(1, Scene1.YourBet);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    public static TheoryData<string> Covers => new() { "login panel", "help panel", "message dialog", "interstitial" };

    [Theory]
    [MemberData(nameof(Covers))]
    public void TheHintWaitsWhileSomethingCoversTheTableAndShowsOnceItHasGone(string cover)
    {
        // Every case starts with an interstitial on screen. The other cases close it further down,
        // so that only the cover under test is left to hold the hint back.
        using var run = Fresh(adverts: new ScriptedAdSource().Fill(AdFormat.Interstitial));
        run.StepUntilAdsSettle();
        // Choosing an arm already does work: Open puts its cover up and passes the login at once,
        // and only the closing action is kept for later. The login arm returns a bare action
        // instead, so its panel stays up until uncover runs.
        Action uncover = cover switch
        {
            "login panel" => () => run.PastLogin(),
            "help panel" => Open(run, () => run.Host.Get<PanelWindow>("PanelHelp").Show(), () => run.Host.Key(Keys.Escape)),
            "message dialog" => Open(run, () => DialogX.MessageBox("T", "M", DialogX.DialogButton.OK, null), () => run.Host.Key(Keys.Enter)),
            _ => Open(run, null, () => Assert.True(run.AdLayer.CloseFullScreen())),
        };
        if (cover == "interstitial")
        {
            Assert.NotNull(run.AdLayer.FullScreen);
        }
        else
        {
            Assert.True(run.AdLayer.CloseFullScreen());
        }

        run.StepSeconds(1);
        Assert.False(Up(run), "the hint shows under the " + cover);

        uncover();
        run.StepSeconds(1);
        Assert.True(Up(run), "no hint once the " + cover + " has gone");
    }

    /// <summary>The table put past its login with <paramref name="open"/> over it; returns what takes it away.</summary>
    private static Action Open(TableRun run, Action? open, Action close)
    {
        // The cover opens before the login panel goes, so the table is not left bare between the
        // two. It is null for the interstitial, which is already showing.
        open?.Invoke();
        run.PastLogin();
        return close;
    }

    [Fact]
    public void AFolderThatTakesNoRecordStillClosesTheHintAndTheGameGoesOn()
    {
        // A plain file where the data folder goes: nothing can be written there.
        using var run = Fresh(prepare: root => File.WriteAllText(Path.Combine(root, "data"), "in the way"), record: false).PastLogin();
        run.Step();
        Assert.True(Up(run));

        Give(run, "1");
        Assert.False(Up(run));
        Assert.Contains(run.Host.Log, l => l.StartsWith("first-run hint: cannot record it as seen", StringComparison.Ordinal));
        run.Bet(7);
        run.PressPlay();
        run.StepUntilIdle();
        // A whole game is played to its end, which shows that the failed write stopped neither
        // staking nor START.
        Assert.Equal(1, Scene1.PlayedCount);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Copies only the files directly in the folder; subfolders are not followed.
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }
}
