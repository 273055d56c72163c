using Fruvela.Engine;

namespace Fruvela.Game.Tests.Support;

/// <summary>The widgets of panels that answer handlers write to, found by name as the handlers find them.</summary>
public static class Panels
{
    /// <summary>The login panel's message line, shown; made bare when the scene has no login panel.</summary>
    public static Text LoginLine(this TableRun run)
    {
        if (Helper.FindInActiveObjectByName("lblError") is not { } line)
        {
            var panel = Helper.FindInActiveObjectByName("PanelLogin") ?? run.Host.Scene.CreateObject("PanelLogin");
            line = run.Host.Scene.CreateObject("lblError", panel);
            line.AddComponent<Text>();
        }

        for (var o = line; o is not null; o = o.Parent)
        {
            o.SetActive(true);
        }

        return line.GetComponent<Text>()!;
    }

    /// <summary>The table as a logged-in player has it: the login panel closed.</summary>
    public static void PastLogin(this TableRun run) => Helper.FindInActiveObjectByName("PanelLogin")?.SetActive(false);

    public static GameObject LoginPanel(this TableRun run)
    {
        run.LoginLine();
        return Helper.FindInActiveObjectByName("PanelLogin")!;
    }

    /// <summary>Whether a message with this title was put before the player: on a shown text or in the log.</summary>
    public static bool DialogShown(this TableRun run, string title) =>
        run.Host.Scene.AllObjects.Any(o => o.activeInHierarchy && o.GetComponent<Text>()?.text == title)
        || run.Host.Log.Any(l => l.StartsWith("dialog: " + title + ":", StringComparison.Ordinal));

    /// <summary>Steps until every request has its answer handled.</summary>
    public static void StepUntilAnswered(this TableRun run) =>
        Assert.True(run.Host.StepUntilRequestsDone(TimeSpan.FromSeconds(30)), "requests still in flight");
}
