using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// A short note over the table when something the player asked for could not be done outside the game:
/// a web page or folder the system could not open, a share that failed. It names what failed and the
/// address; C copies the address while the note shows. It waits out a full-screen advert, which covers it.
/// </summary>
public sealed class FailureNote : Component
{
    public const float NoteSeconds = 12f;
    public const string CopyKey = "C";
    public const string CopyHint = "(C copies it)";

    public static FailureNote? Instance;

    private Text? _text;
    private float _left;

    /// <summary>The address the note offers to copy, or empty.</summary>
    public string Address { get; private set; } = "";

    public bool Showing => gameObject.activeSelf;

    /// <summary>Shows what failed and the address it was about.</summary>
    public void Show(string what, string address)
    {
        Address = address;
        if (_text is not null)
        {
            _text.text = address.Length > 0 ? $"{what}:\n{address} {CopyHint}" : what;
        }

        GameLog.Write("note: " + what + (address.Length > 0 ? ": " + address : ""));
        _left = NoteSeconds;
        gameObject.SetActive(true);
    }

    /// <summary>What the player reads when the system could not open an address or folder.</summary>
    public static string OpenFailedLine(string target) =>
        target.StartsWith("http", StringComparison.Ordinal) ? "No web browser could be started for" : "No file manager could be started for";

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        _text = GetComponentInChildren();
        World.Current.OpenFailed += target => Show(OpenFailedLine(target), target);
        gameObject.Scene.Input.UnhandledKey += (key, modifiers) =>
        {
            if (key == CopyKey && modifiers == KeyModifiers.None && Showing && Address.Length > 0)
            {
                World.Current.Clipboard.SetText(Address);
                if (_text is not null)
                {
                    _text.text = "Copied: " + Address;
                }
            }
        };
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (AdvertHold.AdvertUp)
        {
            return;
        }

        _left -= Time.deltaTime;
        if (_left <= 0f)
        {
            gameObject.SetActive(false);
        }
    }

    private Text? GetComponentInChildren() => gameObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault();
}
