/*
 * Checks that logging out wipes the login from both places it can be stored, the record file and
 * the fallback slot in the preferences, and that the next player can then log in. LoggedIn brings
 * a table to the state every test begins with: Jane logged in, the panel closed and both stores
 * filled. The tests then log out through the settings panel or call LoginManager directly, and
 * read the stores back from disk.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Account;

/// <summary>Log out in the settings panel: the stored login goes, the login panel comes back for the next player.</summary>
public sealed class LogOutTests
{
    private const string Email = "jane@example.com";
    private const string PassHash = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single braces stay part of
    /// the JSON.
    /// </summary>
    private static string Account(string name, string email, string session, int score) =>
        $$"""{"status": 1, "message": "", "data": [{"guser_name": "{{name}}", "guser_email": "{{email}}", "guser_pass": "{{PassHash}}", "guser_score": {{score}}, "guser_bonus": 3, "guser_code": "CODE77", "session": "{{session}}"}]}""";

    /// <summary>
    /// The caller owns the returned run and has to dispose it.
    /// </summary>
    private static TableRun LoggedIn()
    {
        var run = TableRun.Start(server: ServerDouble.AnsweringEverything().Answer("UserLogin", Account("Jane", Email, "SESSION1", 640)));
        run.StepUntilAnswered();
        RestAPI.Instance!.UserLogin(Email, "secret1", "");
        run.StepUntilAnswered();
        Assert.False(run.Host.Object("PanelLogin").activeSelf, "the login did not close the panel");

        // The fallback slot holds the login too, as after a save the file refused.
        StorageManager.player.SaveUser(StorageManager.FallbackSlot);
        PlayerPrefs.Save();
        // Proves that the key really is in the file first; without this, the later check that it
        // is gone could pass on a slot never written.
        Assert.Contains("SaveSlot_9999_Session", File.ReadAllText(Path.Combine(run.Root, "preferences.json")), StringComparison.Ordinal);
        return run;
    }

    [Theory]
    [InlineData("click")]
    [InlineData("key")]
    public void LogOutForgetsTheStoredLoginEverywhereAndShowsTheLoginPanel(string how)
    {
        using var run = LoggedIn();
        run.Host.Key("F2");
        run.Step();
        Assert.Equal("Logged in as Jane", run.Text("SettingsPlayer"));
        if (how == "click")
        {
            run.Host.Click("btnLogOut");
        }
        else
        {
            run.Host.Key("L");
        }

        run.Step();
        Assert.False(run.Host.Object("PanelSettings").activeSelf);
        Assert.True(run.Host.Object("PanelLogin").activeInHierarchy);
        Assert.Equal(LoginManager.LoggedOutLine, run.Text("lblError"));
        Assert.False(LoginManager.Instance!.isLoginSuccess());

        var saved = run.SavedRecord();
        Assert.Equal(("", "", "", "", ""), (saved.Name, saved.Email, saved.Pass, saved.Code, saved.Session));
        // Only the identity is cleared. The score of 640 and the win of 3, which came as
        // guser_bonus, stay in the record.
        Assert.Equal((640, 3), (saved.Score, saved.Win));
        var raw = File.ReadAllText(Path.Combine(run.Root, "preferences.json"));
        Assert.DoesNotContain("SaveSlot_9999_Session", raw, StringComparison.Ordinal);
        Assert.DoesNotContain("SaveSlot_9999_Pass", raw, StringComparison.Ordinal);
        Assert.All(run.Host.Object("PanelLogin").GetComponentsInChildren<InputField>(), f => Assert.Equal("", f.text));
    }

    [Fact]
    public void AnotherPlayerLogsInAfterTheLogOutAndTheSettingsNameThem()
    {
        using var run = LoggedIn();
        run.Host.Key("F2");
        run.Host.Click("btnLogOut");
        // Replaces Jane's answer, which the double would otherwise give to Omar's login too.
        run.Server.Answer("UserLogin", Account("Omar", "omar@example.com", "SESSION2", 90));
        RestAPI.Instance!.UserLogin("omar@example.com", "secret2", "");
        run.StepUntilAnswered();
        Assert.False(run.Host.Object("PanelLogin").activeSelf);
        Assert.Equal((90, "SESSION2"), (Scene1.yourScore, run.SavedRecord().Session));
        run.Host.Key("F2");
        run.Step();
        Assert.Equal("Logged in as Omar", run.Text("SettingsPlayer"));
    }

    [Fact]
    public void WhileAGamePlaysLogOutIsRefused()
    {
        using var run = LoggedIn();
        run.Bet(0, 2);
        run.PressPlay();
        run.Step();
        run.Host.Key("F2");
        run.Step();
        Assert.False(run.Host.Get<Button>("btnLogOut").interactable);
        // Calls the method past the disabled button, so the refusal is shown to sit in LogOut
        // itself and not only in the panel.
        Assert.False(LoginManager.Instance!.LogOut());
        Assert.Equal("SESSION1", run.SavedRecord().Session);
        Assert.True(LoginManager.Instance.isLoginSuccess());
    }
}
