using System.Collections;
using Fruvela.Engine;

namespace Fruvela.Game;

public enum DialogType
{
    NO_INTERNET = -1,
    NOT_REACH_DESTINATION_HOST = -2,
}

/// <summary>
/// The game's one modal message box: a title, a message, three buttons and an action run on confirm.
/// It lives on an object of its own so that its per-frame step, which finishes a close, runs while the
/// dialog's root is hidden.
/// </summary>
public sealed class DialogX : Component
{
    public enum DialogButton
    {
        YES_NO = 0,
        OK_CANCEL = 1,
        OK = 2,
        CLOSE = 3,
        CUSTOM = 4,
    }

    public static DialogX? Instance;

    public static bool isHiding;

    public static float timer = 0.5f;

    public GameObject? mainCanvas;
    public GameObject? dialogPanel;
    public GameObject? dialogShadow;
    public Animator? anim;
    public Text? txtTitle;
    public Text? txtMessage;
    public Button? btnCancel;
    public Button? btnOk;
    public Button? btnClose;
    public Action? m_action;
    public string ShadowCanvasName1 = "";
    public string ShadowCanvasName2 = "";

    private string _title = "";
    private string _message = "";
    private bool _showWhenStarted;

    /// <summary>
    /// Opens the dialog. With no dialog in the scene the message only reaches the log; a dialog that has
    /// not found its widgets yet shows it as soon as it has.
    /// </summary>
    public static void MessageBox(string title, string msg, DialogButton buttons, Action? action)
    {
        if (Instance is not { } dialog)
        {
            World.TryLog("dialog (no dialog in the scene): " + title + ": " + msg);
            return;
        }

        dialog.Init(title, msg, action);
        dialog.show();
    }

    public static void Close() => Instance?.close();

    public void Init(string title, string msg, Action? action)
    {
        _title = title;
        _message = msg;
        m_action = action;
        if (txtTitle is not null)
        {
            txtTitle.text = title;
        }

        if (txtMessage is not null)
        {
            txtMessage.text = msg;
        }
    }

    public void show()
    {
        if (!Started)
        {
            _showWhenStarted = true;
            return;
        }

        // A close still pending would hide this dialog when its timer ran out.
        isHiding = false;
        timer = 0.5f;
        active(mainCanvas);
        active(dialogShadow);
        active(dialogPanel);
        if (anim is not null)
        {
            anim.enabled = true;
        }
    }

    public void close()
    {
        isHiding = true;
        inactive(mainCanvas);
    }

    public void yes() => doAction();

    public void doAction()
    {
        if (m_action is not null)
        {
            m_action();
        }
        else
        {
            close();
        }
    }

    public void btnCancelClicked() => close();

    public void btnOKClicked()
    {
        doAction();
        close();
    }

    public void btnCloseClicked() => close();

    public void active(GameObject? obj) => obj?.SetActive(true);

    public void inactive(GameObject? obj) => obj?.SetActive(false);

    /// <summary>Fades the two layers named in the scene to transparent over two seconds.</summary>
    public void shadowCanvas()
    {
        foreach (var name in new[] { ShadowCanvasName1, ShadowCanvasName2 })
        {
            if (string.IsNullOrWhiteSpace(name))
            {
                continue;
            }

            if (gameObject.Scene.Find(name)?.GetComponent<CanvasGroup>() is { } group)
            {
                StartCoroutine(Utils.FadeCanvas(group, 1f, 0f, 2f));
            }
            else
            {
                World.TryLog("dialog: no fading layer named " + name);
            }
        }
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        mainCanvas = Utils.FindInActiveObjectByName("DCanvas");
        dialogPanel = Utils.FindInActiveObjectByName("DialogXPanel");
        dialogShadow = Utils.FindInActiveObjectByName("DialogXShadow");
        anim = dialogPanel?.GetComponent<Animator>();
        var texts = dialogPanel?.GetComponentsInChildren<Text>() ?? [];
        txtTitle = texts.Count > 0 ? texts[0] : null;
        txtMessage = texts.Count > 1 ? texts[1] : null;
        btnCancel = Utils.FindInActiveObjectByName("DialogXButton1")?.GetComponent<Button>();
        btnOk = Utils.FindInActiveObjectByName("DialogXButton2")?.GetComponent<Button>();
        btnClose = Utils.FindInActiveObjectByName("DialogXButton3")?.GetComponent<Button>();
        btnCancel?.onClick.AddListener(btnCancelClicked);
        btnOk?.onClick.AddListener(btnOKClicked);
        btnClose?.onClick.AddListener(btnCloseClicked);
        Init(_title, _message, m_action);
    }

    /// <summary>Shows a message that came early; finishes a close half a second after it started, and readies the opening animation for the next show.</summary>
    protected override void Update()
    {
        // A message asked for before the widgets were found shows on the first frame, once the scene has hidden the dialog's layers.
        if (_showWhenStarted)
        {
            _showWhenStarted = false;
            show();
        }

        if (!isHiding || dialogPanel is not { activeSelf: true } || anim is null)
        {
            return;
        }

        timer -= Time.deltaTime;
        if (timer <= 0f)
        {
            anim.Rebind();
            inactive(dialogPanel);
            inactive(dialogShadow);
            inactive(mainCanvas);
            isHiding = false;
            timer = 0.5f;
        }
    }

    public static class Utils
    {
        /// <summary>Fades a group's opacity from one value to another, one unit per <paramref name="duration"/>.</summary>
        public static IEnumerator FadeCanvas(CanvasGroup group, float startAlpha, float endAlpha, float duration)
        {
            var start = Time.time;
            var end = start + duration;
            group.alpha = startAlpha;
            while (true)
            {
                var now = Time.time;
                if (now > end)
                {
                    group.alpha = endAlpha;
                    yield break;
                }

                var x = (now - start) / duration;
                group.alpha = startAlpha > endAlpha ? startAlpha - x : startAlpha + x;
                yield return new WaitForEndOfFrame();
            }
        }

        public static GameObject? FindInActiveObjectByName(string name) => Helper.FindInActiveObjectByName(name);
    }
}
