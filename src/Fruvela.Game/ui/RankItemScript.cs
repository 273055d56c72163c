using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The view of one leaderboard row: its first four labels (hidden ones included, in hierarchy order)
/// show number, name, masked e-mail and credit.
/// </summary>
public sealed class RankItemScript : Component
{
    /// <summary>Rows 1 to 3 show at most this many characters of a name before shortening it.</summary>
    public const int TopRowNameLimit = 16;

    public int _rankNo;
    public string _rankName = "";
    public string _rankEmail = "";
    public int _rankScore;
    public string _rankButtonTransfer = "";

    public Text? txtRankNo;
    public Text? txtRankName;
    public Text? txtRankEmail;
    public Text? txtRankScore;
    public Button? btnRankTransfer;

    /// <summary>The face of the player's own row: the table's violet, unlike every podium colour.</summary>
    public static readonly Color OwnRowColor = Color.FromRgb(0x6A4BFF, 0.9f);

    private Image? _face;
    private Color _usualColor;

    /// <summary>Whether the row is the logged-in player's own: see <see cref="IsOwnRow"/>.</summary>
    public bool IsOwn { get; private set; }

    /// <summary>
    /// Whether a row is the stored player's: the same name and the same e-mail, whole or as the board
    /// masks it (its first four characters hidden). A row carries no code the record keeps.
    /// </summary>
    public static bool IsOwnRow(string rowName, string rowEmail, Player record)
    {
        var mine = record.Email;
        if (mine.Length <= 4 || rowName != record.Name)
        {
            return false;
        }

        return string.Equals(rowEmail, mine, StringComparison.OrdinalIgnoreCase)
            || (rowEmail.Length == mine.Length && rowEmail.StartsWith("****", StringComparison.Ordinal) && string.Equals(rowEmail[4..], mine[4..], StringComparison.OrdinalIgnoreCase));
    }

    public int RankNo
    {
        get => _rankNo;
        set => _rankNo = value;
    }

    public string RankName
    {
        get => _rankName;
        set
        {
            _rankName = value;
            updateRankName();
        }
    }

    public string RankEmail
    {
        get => _rankEmail;
        set
        {
            _rankEmail = value;
            updateRankEmail();
        }
    }

    public int RankScore
    {
        get => _rankScore;
        set => _rankScore = value;
    }

    public string RankButtonTransfer
    {
        get => _rankButtonTransfer;
        set => _rankButtonTransfer = value;
    }

    /// <summary>A name as a row shows it: rows 1 to 3 shorten a name longer than 16 characters to 15 and "..".</summary>
    public static string ShownName(int no, string name) =>
        no is >= 1 and <= 3 && name.Length > TopRowNameLimit ? name[..(TopRowNameLimit - 1)] + ".." : name;

    /// <summary>"***" and the e-mail without its first four characters; a short one whole.</summary>
    public static string ShownEmail(string email) => "***" + (email.Length <= 4 ? email : email[4..]);

    /// <summary>A credit with the player's own thousands separator and no decimals.</summary>
    public static string ShownScore(long score) => score.ToString("#,0", CultureInfo.CurrentCulture);

    public void Initialize(int no, string name, string email, int score, string btnTransfer)
    {
        FindLabels();
        _rankNo = no;
        _rankName = name;
        _rankEmail = email;
        _rankScore = score;
        _rankButtonTransfer = btnTransfer;
        updateAll();
    }

    public void updateAll()
    {
        updateRankNo();
        updateRankName();
        updateRankEmail();
        updateRankScore();
        updateOwn();
    }

    /// <summary>Lights the row's face when it is the player's own, and gives a row back its colour when not.</summary>
    public void updateOwn()
    {
        IsOwn = _rankNo > 0 && IsOwnRow(_rankName, _rankEmail, StorageManager.player);
        _face?.color = IsOwn ? OwnRowColor : _usualColor;
    }

    public void updateRankNo() => SetText(txtRankNo, _rankNo.ToString(CultureInfo.InvariantCulture));

    public void updateRankName() => SetText(txtRankName, ShownName(_rankNo, _rankName));

    public void updateRankEmail() => SetText(txtRankEmail, ShownEmail(_rankEmail));

    public void updateRankScore() => SetText(txtRankScore, ShownScore(_rankScore));

    /// <summary>Empties the row's labels (a fixed row with no record in the latest answer).</summary>
    public void Blank()
    {
        FindLabels();
        _rankNo = 0;
        _rankName = _rankEmail = _rankButtonTransfer = "";
        _rankScore = 0;
        SetText(txtRankNo, "");
        SetText(txtRankName, "");
        SetText(txtRankEmail, "");
        SetText(txtRankScore, "");
        updateOwn();
    }

    protected override void Start() => FindLabels();

    private void FindLabels()
    {
        var labels = gameObject.GetComponentsInChildren<Text>(includeInactive: true);
        txtRankNo ??= labels.ElementAtOrDefault(0);
        txtRankName ??= labels.ElementAtOrDefault(1);
        txtRankEmail ??= labels.ElementAtOrDefault(2);
        txtRankScore ??= labels.ElementAtOrDefault(3);
        if (_face is null && GetComponent<Image>() is { } face)
        {
            _face = face;
            _usualColor = face.color;
        }

        btnRankTransfer ??= gameObject.GetComponentInChildren<btnRankItemEvent>(includeInactive: true)?.GetComponent<Button>();
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
