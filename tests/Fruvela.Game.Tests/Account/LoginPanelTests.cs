/*
 * Exercises the login panel as a player meets it: the checks on the typed values, where the
 * keyboard goes, and when the panel may close. Most tests start a table against the server double,
 * fill or type into the fields, press a button or Enter, and compare the message line with the
 * requests sent. Closing hangs on a key that LoginManager derives from the current player record,
 * so a test that swaps StorageManager.player also changes whether the panel counts as logged in.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Account;

public class LoginPanelTests
{
    /// <summary>
    /// The rows fix the edges of the pattern. The last part is two to four ASCII letters or one to
    /// three digits, so abcd and 123 pass while abcde and 1234 fail. Accented letters pass before
    /// it but not in it, and a closing bracket needs no opening one. One trailing newline passes,
    /// as with the $ of a .NET pattern, while a trailing space fails.
    /// </summary>
    [Theory]
    [InlineData("a@b.cd", true)]
    [InlineData("john.doe@mail.example.com", true)]
    [InlineData("x-y_z@sub-domain.co.uk", true)]
    [InlineData("a..b@c.de", true)]
    [InlineData("A@B.COM", true)]
    [InlineData("a@b.abcd", true)]
    [InlineData("a@b.123", true)]
    [InlineData("a@1.2.3.4", true)]
    [InlineData("a@[1.2.3.4]", true)]
    [InlineData("a@b.com]", true)]
    [InlineData("ünï@exämple.de", true)]
    [InlineData("a@b.com\n", true)]
    [InlineData("a@bcom", false)]
    [InlineData("a@b.abcde", false)]
    [InlineData("a@b.museum", false)]
    [InlineData("a@b.c", false)]
    [InlineData("a@b.1234", false)]
    [InlineData("a@b.c123", false)]
    [InlineData("a@b.üü", false)]
    [InlineData("@b.com", false)]
    [InlineData("a+b@c.de", false)]
    [InlineData("a b@c.de", false)]
    [InlineData("a@b.de ", false)]
    [InlineData(" a@b.de", false)]
    [InlineData("", false)]
    public void TheEmailPatternIsDotNetsReadingOfTheClassicPattern(string address, bool valid) =>
        Assert.Equal(valid, btnRegister.isValidEmail(address));

    /// <summary>
    /// Address comes first, then password, then name, and the name counts only for btnRegister. A
    /// password needs five characters and a name three; spaces count, so "    x" and a name of
    /// three blanks pass. The first row breaks both address and password and shows only the address
    /// message.
    /// </summary>
    [Theory]
    [InlineData("btnLogin", "bad", "abc", "", btnRegister.EmailInvalid, false)]
    [InlineData("btnLogin", "a@b.cd", "abcd", "", btnRegister.PasswordNotSecure, false)]
    [InlineData("btnLogin", "a@b.cd", "abcde", "", "earlier", true)]
    [InlineData("btnLogin", "a@b.cd", "    x", "x", "earlier", true)]
    [InlineData("btnRegister", "bad", "abcd", "x", btnRegister.EmailInvalid, false)]
    [InlineData("btnRegister", "a@b.cd", "abcd", "x", btnRegister.PasswordNotSecure, false)]
    [InlineData("btnRegister", "a@b.cd", "abcde", "ab", btnRegister.NameInvalid, false)]
    [InlineData("btnRegister", "a@b.cd", "abcde", "   ", "earlier", true)]
    [InlineData("btnRegister", "a@b.cd", "abcde", "Zoë", "earlier", true)]
    public void TheChecksRunInOrderAndTheFirstFailureIsShown(string button, string email, string pass, string name, string message, bool sent)
    {
        using var run = TableRun.Start();
        var host = run.Host;
        host.Get<InputField>("txtUserEmail").text = email;
        host.Get<InputField>("txtUserPass").text = pass;
        host.Get<InputField>("txtUserName").text = name;
        // A marker text: if it is still there after the press, no check complained.
        host.Get<Text>("lblError").text = "earlier";
        host.Press(button);
        host.Release(button);

        // Read before the server's answer is stepped in, so the line can only hold what the checks
        // wrote.
        Assert.Equal(message, host.TextOf("lblError"));

        // The typed values stay, sent or refused: the password leaves only with the panel, at a login.
        Assert.Equal(pass, host.Get<InputField>("txtUserPass").text);
        run.StepUntilAnswered();
        Assert.Equal(sent ? 1 : 0, run.Server.Sent.Count(r => r.Api is "UserLogin" or "UserRegister"));
        Assert.Equal((email, name), (host.Get<InputField>("txtUserEmail").text, host.Get<InputField>("txtUserName").text));
    }

    [Fact]
    public void ThePanelCoversTheTableAtStartAndTakesTheKeyboard()
    {
        using var run = TableRun.Start();
        var host = run.Host;
        run.Step();
        Assert.True(host.Object("PanelLogin").activeInHierarchy);
        Assert.True(host.Get<InputField>("txtUserEmail").isFocused);
        // Kept to show later that none of the keys and taps below changed the credit.
        var credit = Scene1.yourScore;

        host.Type("1");
        host.Key("1");
        host.Key("Escape");
        host.Key("Enter");
        // The field holds a single 1 although the digit came both as text and as a key: only Type
        // adds characters. Enter then submitted that 1 as an address, which gave the message.
        Assert.Equal(("1", btnRegister.EmailInvalid), (host.Get<InputField>("txtUserEmail").text, host.TextOf("lblError")));

        // A press beside the fields takes the keyboard from them; the table under the panel hears nothing.
        host.TapObject("btnBet0");
        host.TapObject("btnPlay");
        host.Key("1");
        host.Key("Escape");
        Assert.Equal((credit, 0, GameState.NORMAL), (Scene1.yourScore, Scene1.lstBets[0], run.Table.gameState));
        Assert.True(host.Object("PanelLogin").activeSelf);
        Assert.Null(host.Scene.Input.Focused);

        // A player tabs back to the address, types it, tabs to the password and presses Enter: the login goes out.
        host.Key("Tab");
        // Removes the 1 left from the first typing, which would otherwise stand in front of the
        // address.
        host.Key("Backspace");
        host.Type("player@example.com");
        host.Key("Tab");
        host.Type("hunter22");
        Assert.Equal("********", host.Get<InputField>("txtUserPass").DisplayText);
        host.Key("Enter");
        Assert.Equal("hunter22", host.Get<InputField>("txtUserPass").text);
        run.StepUntilAnswered();
        Assert.Single(run.Server.SentOf("UserLogin"));
        // The old complaint stays, since neither passing the checks nor this answer writes to the
        // line.
        Assert.Equal(btnRegister.EmailInvalid, host.TextOf("lblError"));
        Assert.Equal(0, Scene1.lstBets[0]);

        host.TapObject("txtUserName");
        Assert.True(host.Get<InputField>("txtUserName").isFocused);
        // The tab order goes round: after the name comes the address again.
        host.Key("Tab");
        Assert.True(host.Get<InputField>("txtUserEmail").isFocused);
    }

    [Fact]
    public void ThePanelClosesOnlyForTheLoginKeyOfTheCurrentRecord()
    {
        using var run = TableRun.Start();
        var host = run.Host;
        var login = LoginManager.Instance!;
        var panel = host.Object("PanelLogin");

        // A registration installs a record but leaves no key.
        StorageManager.player = new Player { Email = "a@b.cd", Session = "sess1", Code = "code1", Pass = "token1" };
        login.close();
        Assert.True(panel.activeSelf);
        Assert.False(login.isLoginSuccess());

        login.isLoginKey = LoginManager.LoginKeyOf(StorageManager.player)!;
        // The key joins the first three characters of session, code and password: sess1, code1 and
        // token1 give ses, cod and tok.
        Assert.Equal("sescodtok", login.isLoginKey);
        Assert.True(login.isLoginSuccess());
        login.close();
        Assert.False(panel.activeSelf);

        // Shown again by a dialog, the key still holds, so the next close hides it again.
        login.show();
        Assert.True(panel.activeSelf);
        Assert.True(host.Get<InputField>("txtUserEmail").isFocused);
        login.close();
        Assert.False(panel.activeSelf);

        // A session of two characters is too short for its share of the key, so there is none to
        // derive. The key set earlier is still in isLoginKey, but it no longer fits the current
        // record.
        StorageManager.player = new Player { Email = "a@b.cd", Session = "se", Code = "code1", Pass = "token1" };
        Assert.Null(LoginManager.LoginKeyOf(StorageManager.player));
        Assert.False(login.isLoginSuccess());
    }

    [Fact]
    public void ARegistrationSaysToLogInKeepsThePasswordAndEnterLogsInWithIt()
    {
        // One answer serves both calls. Its session, code and password are long enough for a login
        // key, so the panel can close after the login.
        const string account = """{"status": 1, "message": "ok", "data": [{"guser_name": "Zoe", "guser_email": "zoe@example.com", "guser_pass": "0123456789abcdef", "guser_score": 100, "guser_bonus": 0, "guser_code": "CODE77", "session": "SESSION1"}]}""";
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything().Answer("UserRegister", account).Answer("UserLogin", account));
        var host = run.Host;
        run.Step();
        // Puts a refusal on the line first, so the checks below show that the registration
        // replaces it and that the line is not left in the warning colour.
        host.Get<Text>("lblError").text = btnRegister.NameInvalid;
        host.Get<InputField>("txtUserEmail").text = "zoe@example.com";
        host.Get<InputField>("txtUserPass").text = "hunter22";
        host.Get<InputField>("txtUserName").text = "Zoe";
        host.TapObject("btnRegister");
        run.StepUntilAnswered();
        run.Step();

        // The panel stays, says what to do next, keeps the password, and the keyboard is on LOGIN.
        Assert.True(host.Object("PanelLogin").activeSelf);
        Assert.Equal(LoginManager.RegisteredLine, host.TextOf("lblError"));
        Assert.NotEqual(host.Get<Text>("lblError").color, host.Get<MessageLineLook>("lblError").warning);
        Assert.Equal("hunter22", host.Get<InputField>("txtUserPass").text);
        Assert.Null(host.Scene.Input.Focused);

        host.Key("Enter");
        run.StepUntilAnswered();
        Assert.Single(run.Server.SentOf("UserLogin"));
        Assert.False(host.Object("PanelLogin").activeSelf);
        Assert.Equal("", host.Get<InputField>("txtUserPass").text);
    }
}
