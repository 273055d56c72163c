using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Owns the login panel: logs in automatically at start with the stored record, and hides the panel
/// only once a login answer has set the login key of the current record.
/// </summary>
public sealed class LoginManager : Component
{
    public static LoginManager? Instance;

    public string isLoginKey = "";

    private GameObject? _panel;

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

    public void autoLogin(string email, string pass, string code) => RestAPI.Instance?.UserLogin(email, pass, code);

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

    /// <summary>The keyboard goes to the first empty field, top to bottom, or to the first one.</summary>
    private void FocusFirstField()
    {
        var fields = _panel?.GetComponentsInChildren<InputField>() ?? [];
        var target = fields.FirstOrDefault(f => f.interactable && f.text.Length == 0) ?? fields.FirstOrDefault();
        target?.ActivateInputField();
    }
}
