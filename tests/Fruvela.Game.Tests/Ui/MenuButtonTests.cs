/*
 * Tests that menu commands run on release and that an open panel keeps input from the menu and the
 * table beneath. One test adds its own button through AddButton, so that it can try any type; the
 * other uses the scene's own buttons. Both wait for the start's requests to be answered and put
 * the login away first, since a late request would upset the counts and the login would be in the
 * way.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

/// <summary>The menu buttons beside the table: each runs its command when released.</summary>
public class MenuButtonTests
{
    /// <summary>A bare menu button added to the built table, with the command given (or none set).</summary>
    private static void AddButton(TableRun run, string name, string? type)
    {
        var o = run.Host.Scene.CreateObject(name, run.Host.Object("Canvas0"));
        o.transform.sizeDelta = new System.Numerics.Vector2(10, 10);
        o.AddComponent<Button>();
        var command = o.AddComponent<Scene1ButtonEvent>();
        // With null the type is left untouched, which tests the component's own default.
        if (type is not null)
        {
            command.type = type;
        }

        run.Step();
    }

    [Theory]
    [InlineData(null, "ScoreHigh")]
    [InlineData("RANK", "ScoreHigh")]
    [InlineData("rank", null)]
    [InlineData("APP_MORE", null)]
    [InlineData("SOMETHING", null)]
    public void ACommandRunsOnReleaseAndAnUnsetOneIsTheLeaderboard(string? type, string? sent)
    {
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything());
        run.StepUntilAnswered();
        run.PutLoginAway();
        AddButton(run, "btnMenuUnderTest", type);
        var before = run.Server.Sent.Count;

        // Held down, nothing happens.
        run.Press("btnMenuUnderTest");
        run.StepUntilAnswered();
        Assert.Equal(before, run.Server.Sent.Count);
        Assert.False(run.Host.Object("PanelApp").activeSelf);

        run.Release("btnMenuUnderTest");
        run.StepUntilAnswered();
        // Skipping the earlier requests leaves just those sent by the release, so a doubled
        // ScoreHigh fails as surely as a missing one.
        Assert.Equal(sent is null ? [] : [sent], run.Server.Sent.Skip(before).Select(r => r.Api));
        Assert.Equal(sent is not null, run.Host.Object("PanelHighscore").activeSelf);
        Assert.Equal(type == "APP_MORE", run.Host.Object("PanelApp").activeSelf);
    }

    [Theory]
    [InlineData("btnRank", "PanelHighscore")]
    [InlineData("btnAppMore", "PanelApp")]
    public void APanelIsModalAndEscapeClosesIt(string button, string panel)
    {
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything());
        run.StepUntilAnswered();
        run.PutLoginAway();
        run.Host.Click(button);
        run.StepUntilAnswered();
        Assert.True(run.Host.Object(panel).activeSelf);

        // Neither a click on the menu beneath nor the table's keys reach the table.
        var other = button == "btnRank" ? "btnAppMore" : "btnRank";
        var before = run.Server.Sent.Count;
        // The table gets credit to stake, so that the key 1 would lower it from 10 if it got
        // through.
        Scene1.yourScore = 10;
        run.Host.TapObject(other);
        // The other button is tried by its key as well as by a tap, and neither may open its
        // panel.
        run.Host.Key(other == "btnRank" ? "R" : "O");
        run.Host.Key("1");
        run.StepUntilAnswered();
        Assert.Equal(before, run.Server.Sent.Count);
        Assert.Equal(10, Scene1.yourScore);
        Assert.False(run.Host.Object(other == "btnRank" ? "PanelHighscore" : "PanelApp").activeSelf);

        run.Host.Key(Keys.Escape);
        run.Step();
        Assert.False(run.Host.Object(panel).activeSelf);
    }
}
