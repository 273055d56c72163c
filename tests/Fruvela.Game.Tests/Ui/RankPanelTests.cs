/*
 * Tests the leaderboard panel on a headless scene built by hand under the object names the tests
 * look up. Board makes the scene, Rows feeds numbered players to RankManager.createRank, and
 * Labels and Copies read back what the rows show. Players 1 to 3 go into fixed rows, and a new row
 * after those is an active copy of the hidden template. The manager is reached through a static
 * Instance, so Board has to run before Manager is used.
 */
using System.Globalization;
using System.Numerics;
using Fruvela.Engine;
using Fruvela.Engine.Hosting;

namespace Fruvela.Game.Tests.Ui;

public class RankPanelTests
{
    /// <summary>
    /// The leaderboard's objects by name, the second rectangle <paramref name="listHeight"/> high:
    /// panel, list, its top edge, the content holding rows 1 to 3, the own-credit labels, and a
    /// hidden row template with four labels and a transfer control.
    /// </summary>
    private static HeadlessHost Board(float listHeight = 1000)
    {
        return new HeadlessHost(scene =>
        {
            // Instance is static and would still hold the manager of an earlier board.
            RankManager.Instance = null;
            var panel = scene.CreateObject("PanelHighscore");
            var list = scene.CreateObject("RankList", panel);
            list.transform.sizeDelta = new Vector2(600, listHeight);
            var top = scene.CreateObject("RankListTop", list);
            top.transform.localPosition = new Vector2(0, -listHeight / 2);
            var content = scene.CreateObject("RankContent", top);
            content.transform.sizeDelta = new Vector2(600, listHeight);
            // The two offsets cancel out: at height 1000 the top edge sits at -500 and the content
            // at +500 from it, so the content starts centred on the list.
            content.transform.localPosition = new Vector2(0, listHeight / 2);
            for (var i = 1; i <= 3; i++)
            {
                Row(scene, "RankItem" + i, content);
            }

            scene.CreateObject("RankYourScore", panel).AddComponent<Text>();
            scene.CreateObject("RankYourPlace", panel).AddComponent<Text>();
            var close = scene.CreateObject("btnRankClose", panel);
            close.AddComponent<Button>();
            close.AddComponent<RankEvent>();
            var template = Row(scene, "RankTemplate", null);
            template.SetActive(false);
            scene.CreateObject("RankManager").AddComponent<RankManager>().rankTemplate = template;
        }, new HeadlessOptions { MemoryPreferences = true });

        static GameObject Row(Scene scene, string name, GameObject? parent)
        {
            var row = scene.CreateObject(name, parent);
            row.transform.sizeDelta = new Vector2(600, 96);
            row.transform.pinnedToTop = true;
            row.AddComponent<Image>();
            row.AddComponent<RankItemScript>();
            foreach (var label in new[] { "No", "Name", "Email", "Score" })
            {
                scene.CreateObject(name + label, row).AddComponent<Text>();
            }

            var transfer = scene.CreateObject(name + "Transfer", row);
            transfer.AddComponent<Button>().interactable = false;
            transfer.AddComponent<btnRankItemEvent>();
            // Created after the four labels, so that Labels can leave it out by taking the first
            // four texts.
            transfer.AddComponent<Text>().text = "not a row label";
            return row;
        }
    }

    private static RankManager Manager => RankManager.Instance!;

    /// <summary>
    /// Adds count players numbered upwards from the given number. The credit is a thousand times
    /// the number, so player 3 has 3000, and the tag marks names so that a second answer can be
    /// told from the first.
    /// </summary>
    private static void Rows(int count, int from = 1, string tag = "")
    {
        for (var no = from; no < from + count; no++)
        {
            Manager.createRank(no, $"Player {no}{tag}", $"player{no}@example.com", "", no * 1000, "", "CODE" + no, "CODE" + no);
        }
    }

    private static string[] Labels(GameObject row) =>
        [.. row.GetComponentsInChildren<Text>(includeInactive: true).Take(4).Select(t => t.text)];

    /// <summary>
    /// Copies keep the template's name, so being active is what tells them from the hidden
    /// template.
    /// </summary>
    private static List<GameObject> Copies(HeadlessHost host) =>
        [.. host.Scene.AllObjects.Where(o => o.name == "RankTemplate" && o.activeSelf)];

    [Fact]
    public void ThreeRecordsFillTheFixedRowsAndCopyNothing()
    {
        using var host = Board();
        var before = host.Scene.AllObjects.Count;
        Rows(3);

        Assert.Equal(before, host.Scene.AllObjects.Count);
        // The e-mail loses "play" and gains three stars. The credit goes through ShownScore
        // because its separator depends on the current culture.
        Assert.Equal(["1", "Player 1", "***er1@example.com", RankItemScript.ShownScore(1000)], Labels(host.Object("RankItem1")));
        Assert.Equal("3", Labels(host.Object("RankItem3"))[0]);
        Assert.Equal(3, Manager.lstRank.Count);
        Assert.Equal("CODE2", Manager.lstRankScript[1].RankButtonTransfer);
        Assert.NotNull(Manager.lstRankScript[0].btnRankTransfer);
    }

    [Fact]
    public void FurtherRowsAreStackedBelowByTheBoardsArithmetic()
    {
        using var host = Board(listHeight: 1000);
        var content = host.Object("RankContent").transform;
        Rows(3);

        // Each figure counts upwards in the arithmetic; the canvas's y grows downwards, so -120 is 120 here.
        var expected = new (int No, float RowY, float ContentHeight, float ContentY)[]
        {
            (4, 120, 1000, 500),
            (5, 225, 1000, 500),
            (6, 330, 1000, 500),
            (7, 435, 1000, 500),
            (8, 525, 1030, 515),
        };
        // Measured from the list's top edge, a row is at ContentY + RowY: 620 for row 4, then 105
        // more each time. Row 8 lands at 515 + 525 = 1040, since growing the content by 30 moves
        // its centre down by 15 and the row's own offset shrinks by as much.
        foreach (var (no, rowY, height, contentY) in expected)
        {
            var row = Manager.createRank(no, "P" + no, $"p{no}@example.com", "", no, "", "C", "C");
            Assert.NotNull(row);
            Assert.Same(content.gameObject, row!.Parent);
            Assert.True(row.activeSelf);
            Assert.Equal(rowY, row.transform.localPosition.Y, 0.01);
            Assert.Equal(height, content.sizeDelta.Y, 0.01);
            Assert.Equal(contentY, content.localPosition.Y, 0.01);
        }

        Assert.Equal(5, Copies(host).Count);
        Assert.Equal(["4", "P4", "***xample.com", "4"], Labels(Copies(host)[0]));
    }

    /// <summary>
    /// Sixteen letters still fit. At seventeen, rows 1 and 3 keep the first fifteen and add two
    /// dots, while row 4 shows the name whole.
    /// </summary>
    [Theory]
    [InlineData(1, "ABCDEFGHIJKLMNOP", "ABCDEFGHIJKLMNOP")]
    [InlineData(1, "ABCDEFGHIJKLMNOPQ", "ABCDEFGHIJKLMNO..")]
    [InlineData(3, "ABCDEFGHIJKLMNOPQ", "ABCDEFGHIJKLMNO..")]
    [InlineData(4, "ABCDEFGHIJKLMNOPQ", "ABCDEFGHIJKLMNOPQ")]
    [InlineData(2, "", "")]
    public void OnlyTheTopThreeRowsShortenLongNames(int no, string name, string shown) =>
        Assert.Equal(shown, RankItemScript.ShownName(no, name));

    /// <summary>
    /// Only an address longer than four characters is cut: "abcd" stays whole behind the stars and
    /// "abcde" keeps just its last letter. An address already masked with four stars loses those
    /// and gets three.
    /// </summary>
    [Theory]
    [InlineData("abcd", "***abcd")]
    [InlineData("abcde", "***e")]
    [InlineData("", "***")]
    [InlineData("****.doe@example.com", "***.doe@example.com")]
    public void EmailsLoseTheirFirstFourCharacters(string email, string shown) =>
        Assert.Equal(shown, RankItemScript.ShownEmail(email));

    [Theory]
    [InlineData(",", 0, "0")]
    [InlineData(",", 1234567, "1,234,567")]
    [InlineData(",", 999, "999")]
    [InlineData(".", 1234567, "1.234.567")]
    public void CreditsAreGroupedWithThePlayersSeparator(string separator, int score, string shown) =>
        WithSeparator(separator, () => Assert.Equal(shown, RankItemScript.ShownScore(score)));

    /// <summary>Runs with a locale whose thousands separator is the given one.</summary>
    private static void WithSeparator(string separator, Action test)
    {
        var old = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only; its clone can be changed.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberGroupSeparator = separator;
        CultureInfo.CurrentCulture = culture;
        try
        {
            test();
        }
        finally
        {
            // Runs even when an assertion in the test throws, so the changed culture does not leak
            // into what follows.
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void ARefreshReplacesTheRowsSoEachRankShowsOnce()
    {
        using var host = Board(listHeight: 600);
        var content = host.Object("RankContent").transform;
        Rows(12);
        // Twelve players less the three fixed rows.
        Assert.Equal(9, Copies(host).Count);
        var grown = content.sizeDelta.Y;
        Assert.True(grown > 600);

        // The next answer has five players: the board is built afresh from it.
        Manager.resetBoard();
        Rows(5, tag: " again");
        host.Step();

        Assert.Equal(2, Copies(host).Count);
        Assert.Equal(["4", "Player 4 again"], Labels(Copies(host)[0])[..2]);
        // One script for each player of the second answer, in order, with none left from the first
        // twelve.
        Assert.Equal([1, 2, 3, 4, 5], Manager.lstRankScript.Select(s => s.RankNo));
        // Back to the figures of a fresh board of height 600: row 4 at 120, the content at 600 / 2
        // = 300 and its height no longer grown.
        Assert.Equal(120, Copies(host)[0].transform.localPosition.Y, 0.01);
        Assert.Equal(300, content.localPosition.Y, 0.01);
        Assert.Equal(600, content.sizeDelta.Y, 0.01);

        // An answer of one player leaves rows 2 and 3 blank.
        Manager.resetBoard();
        Rows(1);
        Assert.Equal(["", "", "", ""], Labels(host.Object("RankItem2")));
        // No step has run since the reset, so the two copies must already be removed or inactive.
        Assert.Empty(Copies(host));
    }

    [Fact]
    public void ClearEmptiesTheTwoListsAndLeavesTheRowObjects()
    {
        using var host = Board(listHeight: 600);
        Rows(6);
        var copies = Copies(host);
        var size = host.Object("RankContent").transform.sizeDelta;

        // Unlike resetBoard, clear drops only the records and scripts: the copies, the label texts
        // and the content's size stay.
        Manager.clear();
        host.Step();

        Assert.Empty(Manager.lstRank);
        Assert.Empty(Manager.lstRankScript);
        Assert.Equal(copies, Copies(host));
        Assert.Equal(["2", "Player 2"], Labels(host.Object("RankItem2"))[..2]);
        Assert.Equal(size, host.Object("RankContent").transform.sizeDelta);
    }

    [Fact]
    public void ARowIsUpdatedInPlaceOnlyPastTheRowLimitAndForTheSameEmail()
    {
        using var host = Board();
        RankManager.RANK_MAX_ITEM = 2;
        Rows(3);

        // Three records exceed the limit of 2, so a call with the number and e-mail of a listed
        // player rewrites that row and its record and returns null, as no new row was made.
        Assert.Null(Manager.createRank(2, "Renamed", "player2@example.com", "", 7, "", "X", "Y"));
        Assert.Equal(["2", "Renamed", "***er2@example.com", "7"], Labels(host.Object("RankItem2")));
        Assert.Equal("Renamed", Manager.lstRank[1].RankName);
        Assert.Equal(3, Manager.lstRank.Count);

        // Another e-mail under that number is a new row.
        Assert.NotNull(Manager.createRank(2, "Other", "other@example.com", "", 7, "", "X", "Y"));
        Assert.Equal(4, Manager.lstRank.Count);
    }

    [Fact]
    public void ThePanelShowsTheCreditOfTheMomentAndThePlayersPlace()
    {
        using var host = Board();
        WithSeparator(",", () =>
        {
            Assert.False(host.Object("PanelHighscore").activeSelf);
            Scene1.yourScore = 2500;
            // The credit is read as the panel opens, so it is set first.
            Manager.showPanel(true);
            Assert.True(host.Object("PanelHighscore").activeSelf);
            Assert.Equal("2,500", host.TextOf("RankYourScore"));

            Manager.setYourPlace(1234, 5678);
            Assert.Equal("#1,234 of 5,678", host.TextOf("RankYourPlace"));
            // Zero for both gives a blank label instead of "#0 of 0".
            Manager.setYourPlace(0, 0);
            Assert.Equal("", host.TextOf("RankYourPlace"));

            // Closing keeps the display flag, so a later list shows the panel again.
            Manager.isDisplay = true;
            host.Click("btnRankClose");
            Assert.False(host.Object("PanelHighscore").activeSelf);
            Assert.True(Manager.isDisplay);
        });
        Scene1.yourScore = 0;
    }
}
