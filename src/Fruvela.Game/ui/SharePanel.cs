/*
 * Fills and shows the share panel that UtilStore opens once it has written a screenshot. Start
 * finds the scene widgets by name and wires the three buttons; show then fills the widgets and
 * keeps the path, which copyPath and openFolder act on later. A lookup may find nothing, and each
 * use of a widget tolerates null.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The game's own share sheet: the shared picture with its subject and text, and the ways a desktop
/// player passes it on: copy the picture's path, open its folder, close.
/// </summary>
public sealed class SharePanel : Component
{
    public static SharePanel? Instance;

    public GameObject? PanelShare;

    /// <summary>The picture on offer, or empty when nothing was shared yet.</summary>
    public string picturePath = "";

    private RawImage? _picture;
    private Text? _subject;
    private Text? _text;
    private Text? _path;

    public bool isOpen => PanelShare is { activeSelf: true };

    public void show(string path, byte[] png, string subject, string text)
    {
        picturePath = path;
        if (_picture is not null)
        {
            try
            {
                _picture.texture = Png.Decode(ShareFileLabel(path), png);
            }
            catch (InvalidDataException)
            {
                // Bytes that cannot be decoded leave the picture blank, while the texts and the
                // path are still shown.
                _picture.texture = null;
            }
        }

        SetText(_subject, subject);
        SetText(_text, text);
        SetText(_path, path);
        PanelShare?.SetActive(true);
    }

    public void copyPath()
    {
        if (picturePath.Length > 0)
        {
            World.Current.Clipboard.SetText(picturePath);
        }
    }

    public void openFolder()
    {
        // A bare file name has an empty directory part, so nothing opens; "cache/share_game.png"
        // opens "cache".
        if (Path.GetDirectoryName(picturePath) is { Length: > 0 } folder)
        {
            Application.OpenFolder(folder);
        }
    }

    public void close() => PanelShare?.SetActive(false);

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        PanelShare = Helper.Find("PanelShare");
        _picture = Helper.FindRawImage("imgSharePicture");
        _subject = Helper.FindText("txtShareSubject");
        _text = Helper.FindText("txtShareText");
        _path = Helper.FindText("txtSharePath");
        Listen("btnShareCopy", copyPath);
        Listen("btnShareFolder", openFolder);
        Listen("btnShareClose", close);
        // Has to follow the lookup, because close does nothing while PanelShare is null.
        close();
    }

    private static void Listen(string name, Action action) => Helper.Find(name)?.GetComponent<Button>()?.onClick.AddListener(action);

    private static void SetText(Text? t, string value)
    {
        if (t is not null)
        {
            t.text = value;
        }
    }

    /// <summary>
    /// "cache/share_game.png" becomes "share:share_game.png", so the label does not depend on the
    /// folder.
    /// </summary>
    private static string ShareFileLabel(string path) => "share:" + Path.GetFileName(path);
}
