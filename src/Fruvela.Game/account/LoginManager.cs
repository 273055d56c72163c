using System.Collections;
using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Owns the login panel: logs in automatically at start with the stored record, and hides the panel
/// only once a login answer has set the login key of the current record. A busy server at the start
/// is asked again a few times, each wait longer; a session the server refused takes the login away.
/// </summary>
public sealed class LoginManager : Component
{
    /// <summary>Times the automatic login is tried again while the server answers busy.</summary>
    public const int BusyRetries = 4;

    /// <summary>Seconds before the first retry; each further wait is twice the one before.</summary>
    public const float FirstBusyWait = 2f;

    public static LoginManager? Instance;

    public string isLoginKey = "";

    private GameObject? _panel;
    private int _busyRetries;
    private Coroutine? _retry;

    /// <summary>The panel, found when the scene starts (none before that or without one).</summary>
    public GameObject? Panel => _panel;

    /// <summary>
    /// The key a login answer leaves for a record: the first three characters of its session, code and
    /// password; none when one of them is shorter than three.
    /// </summary>
    public static string? LoginKeyOf(Player record)
    {
        var session = record.Session ?? "";
        var code = record.Code ?? "";
        var pass = record.Pass ?? "";
        if (session.Length < 3 || code.Length < 3 || pass.Length < 3)
        {
            return null;
        }

        return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", session[..3], code[..3], pass[..3]);
    }

    public void autoLogin()
    {
        var record = StorageManager.player;
        if (string.IsNullOrWhiteSpace(record.Email))
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(record.Pass) && string.IsNullOrWhiteSpace(record.Code))
        {
            return;
        }

        autoLogin(record.Email, record.Pass ?? "", record.Code ?? "");
    }

    public void autoLogin(string email, string pass, string code) => RestAPI.Instance?.UserLogin(email, pass, code, automatic: true);

    /// <summary>The message line while the automatic login waits to be tried again.</summary>
    public static string BusyLine(int seconds, int retry) =>
        string.Format(CultureInfo.InvariantCulture, "The server is busy: trying again in {0} s ({1} of {2})", seconds, retry, BusyRetries);

    /// <summary>
    /// The automatic login was answered busy: tries it again after a wait, counting the wait down in
    /// the message line. False once the retries are used up (the line then shows the server's message).
    /// </summary>
    public bool RetryWhenBusy(Text line)
    {
        if (_busyRetries >= BusyRetries || _retry is not null)
        {
            return false;
        }

        var wait = FirstBusyWait * (1 << _busyRetries);
        _busyRetries++;
        GameLog.Write(FormattableString.Invariant($"login: the server is busy; the automatic login is tried again in {wait:0} s ({_busyRetries} of {BusyRetries})"));
        _retry = StartCoroutine(RetryAfter(line, wait, _busyRetries));
        return true;
    }

    /// <summary>A login or registration typed by the player takes over from a retry that is waiting.</summary>
    public void StopBusyRetry()
    {
        _retry?.Stop();
        _retry = null;
    }

    /// <summary>Title of the dialog that tells the player the session ended.</summary>
    public const string SessionEndedTitle = "SESSION ENDED";

    /// <summary>
    /// The server refused the session (a login elsewhere): the login key goes, so the panel stays until
    /// a new login; the panel shows with <paramref name="message"/> in its line, and a dialog over it
    /// says that and what was not saved.
    /// </summary>
    public void SessionEnded(string message, string notSaved)
    {
        isLoginKey = "";
        StopBusyRetry();

        // The player logs in again as the same player: the e-mail is there, the keyboard on the password.
        if (Helper.Find("txtUserEmail")?.GetComponent<InputField>() is { text.Length: 0 } email)
        {
            email.text = StorageManager.player.Email;
        }

        show();
        if (Helper.FindText("lblError") is { } line)
        {
            line.text = message;
        }

        DialogX.MessageBox(SessionEndedTitle, message + "\n" + notSaved, DialogX.DialogButton.OK, null);
    }

    /// <summary>The login panel's line after a log out.</summary>
    public const string LoggedOutLine = "Logged out: log in or register to play";

    /// <summary>
    /// Forgets the stored login (name, e-mail, password, code, session, in the file and in the stored
    /// preferences' fallback) and shows the login panel for another player. Refused while a game plays.
    /// </summary>
    public bool LogOut()
    {
        if (Scene1.Instance is { InPlay: true })
        {
            return false;
        }

        isLoginKey = "";
        StopBusyRetry();
        var old = StorageManager.player;
        StorageManager.SaveUser(new Player { Level = old.Level, Win = old.Win, Score = old.Score, Count = old.Count, iRunIndex = old.iRunIndex });
        Player.ForgetLogin(StorageManager.FallbackSlot);
        GameLog.Write("login: logged out; the stored login is forgotten");
        foreach (var field in _panel?.GetComponentsInChildren<InputField>(includeInactive: true) ?? [])
        {
            field.text = "";
        }

        show();
        if (Helper.FindText("lblError") is { } line)
        {
            line.text = LoggedOutLine;
        }

        return true;
    }

    public bool isLoginSuccess() => LoginKeyOf(StorageManager.player) is { } key && isLoginKey == key;

    public void show()
    {
        if (_panel is null)
        {
            return;
        }

        _panel.SetActive(true);
        FocusFirstField();
    }

    public void close()
    {
        if (_panel is not null && isLoginSuccess())
        {
            // The password leaves the screen with the panel; until then it stays for the login.
            if (_panel.activeSelf && _panel.Scene.Find("txtUserPass")?.GetComponent<InputField>() is { } pass)
            {
                pass.text = "";
            }

            _panel.SetActive(false);
        }
    }

    /// <summary>
    /// After a registration the panel stays: the message line says to log in, the typed password stays in
    /// its field, and the keyboard leaves the fields, so Enter presses LOGIN.
    /// </summary>
    public void registered(Text messageLine)
    {
        if (_panel is not { activeInHierarchy: true })
        {
            return;
        }

        messageLine.text = RegisteredLine;
        _panel.Scene.Input.Focus(null);
    }

    public const string RegisteredLine = "Registered. Press LOGIN (Enter) to log in.";

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        _panel = Helper.Find("PanelLogin");
        autoLogin();
        if (_panel is { activeInHierarchy: true })
        {
            FocusFirstField();
        }
    }

    private IEnumerator RetryAfter(Text line, float wait, int retry)
    {
        for (var left = wait; left > 0f; left -= 1f)
        {
            line.text = BusyLine((int)MathF.Ceiling(left), retry);
            yield return new WaitForSeconds(MathF.Min(1f, left));
        }

        _retry = null;
        if (_panel is { activeInHierarchy: true } && !isLoginSuccess())
        {
            autoLogin();
        }
    }

    /// <summary>The keyboard goes to the first empty field, top to bottom, or to the first one.</summary>
    private void FocusFirstField()
    {
        var fields = _panel?.GetComponentsInChildren<InputField>() ?? [];
        var target = fields.FirstOrDefault(f => f.interactable && f.text.Length == 0) ?? fields.FirstOrDefault();
        target?.ActivateInputField();
    }
}
