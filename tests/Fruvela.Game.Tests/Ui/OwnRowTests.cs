/*
 * Tests how the leaderboard recognises the player's own row and colours it. The first test calls
 * the comparison directly, and the second feeds a made-up board of six rows through the server
 * double, opens the panel and then resets it to see the colours return.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

/// <summary>The player's own row on the leaderboard stands out from every other row.</summary>
public sealed class OwnRowTests
{
    [Theory]
    [InlineData("Jane", "****@example.com", true)]
    [InlineData("Jane", "jane@example.com", true)]
    [InlineData("Jane", "JANE@Example.com", true)]
    [InlineData("Jane", "****@example.org", false)]
    [InlineData("Jane", "****x@example.com", false)]
    [InlineData("Janet", "****@example.com", false)]
    [InlineData("", "****@example.com", false)]
    public void ARowIsOwnWithTheSameNameAndTheSameEMailWholeOrMasked(string name, string email, bool own)
    {
        var record = new Player { Name = "Jane", Email = "jane@example.com" };
        Assert.Equal(own, RankItemScript.IsOwnRow(name, email, record));
        Assert.False(RankItemScript.IsOwnRow(name, email, new Player { Name = name }), "a record without an e-mail owns no row");
    }

    /// <summary>
    /// Builds the server's answer with scores that fall from 1,000 in steps of 100, so the order of
    /// the arguments is also the order of the places.
    /// </summary>
    private static string Rows(params (string Name, string Email)[] rows) =>
        "{\"status\": 1, \"data\": [" + string.Join(", ", rows.Select((r, i) =>
            $"{{\"guser_name\": \"{r.Name}\", \"guser_email\": \"{r.Email}\", \"guser_score\": {(10 - i) * 100}, \"guser_code\": \"C{i}\"}}")) + "]}";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void OnlyTheOwnRowWearsTheHighlightAndAnotherBoardGivesTheColourBack(int place)
    {
        // Only the row at the tested place carries the record's name and address; the others get a
        // digit after the mask.
        var rows = Enumerable.Range(1, 6).Select(i => i == place ? ("Jane", "****@example.com") : ("Player " + i, "****" + i + "@example.com")).ToArray();
        using var run = TableRun.Start(
            server: ServerDouble.AnsweringEverything().Answer("ScoreHigh", Rows(rows)),
            record: new Player { Name = "Jane", Email = "jane@example.com", Score = 100, Count = 5 });
        // Read before the board is filled, as the colours the first three rows must have again at
        // the end.
        Color[] podium = [.. Enumerable.Range(1, 3).Select(i => run.Host.Get<Image>("RankItem" + i).color)];
        run.StepUntilAnswered();
        run.PutLoginAway();
        run.Host.Click("btnRank");
        run.StepUntilAnswered();
        run.Step(3);

        // Rows without a place are left out, so only those that hold a player are counted.
        var views = run.Host.Object("RankContent").Children.Select(r => r.GetComponent<RankItemScript>()).OfType<RankItemScript>().Where(v => v.RankNo > 0).ToList();
        Assert.Equal(6, views.Count);
        Assert.Equal([place], views.Where(v => v.IsOwn).Select(v => v.RankNo));
        foreach (var v in views)
        {
            // Checks both directions: the own row has the colour and no other row does.
            Assert.Equal(v.IsOwn, v.GetComponent<Image>()!.color == RankItemScript.OwnRowColor);
        }

        // The next board blanks the fixed rows first: each gets its podium colour back.
        RankManager.Instance!.resetBoard();
        Assert.Equal(podium, Enumerable.Range(1, 3).Select(i => run.Host.Get<Image>("RankItem" + i).color));
    }
}
