using System.Collections;
using System.Globalization;
using System.Text.Json;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The game server client: one operation per request kind, each sent at once on the engine's web
/// requests; its answer handler runs on a later frame and reads the answer of its own request.
/// </summary>
public sealed class RestAPI : Component
{
    public const string NoInternetLine = "Please check your internet connection and restart game again.";
    public const string TryLaterLine = "Please try again later.";

    public static RestAPI? Instance;

    /// <summary>The answer text of the request whose handler runs now; empty when none came back.</summary>
    public string json = "";

    /// <summary>The player's own public code from the last login or registration answer, kept for this run only.</summary>
    public string PublicCode { get; private set; } = "";

    public void UserRegister(string name, string email, string pass) =>
        Send(APIHelper.GET_PARAMS_USER_REGISTER(name, email, pass), UserRegisterResult);

    /// <summary>Folds today's date into the password or the code, unless the password is already a digest.</summary>
    public void UserLogin(string email, string pass, string code)
    {
        var today = Time.localNow.ToString("ddMMyyyy", CultureInfo.InvariantCulture);
        if (string.IsNullOrWhiteSpace(pass))
        {
            code = string.Format(CultureInfo.InvariantCulture, "{0}{1}", Encryption.MD5(today), code);
        }
        else if (!Encryption.isMD5(pass))
        {
            pass = Encryption.MD5(string.Format(CultureInfo.InvariantCulture, "{0}{1}", pass, today));
        }

        Send(APIHelper.GET_PARAMS_USER_LOGIN(email, pass, code), UserLoginResult);
    }

    public void ScoreSave(string session, string email, string score, string bonus) =>
        Send(APIHelper.GET_PARAMS_SCORE_SAVE(session, email, score, bonus), ScoreSaveResult, awaitedOnExit: true);

    public void ScoreHigh(int pageCount, int pageIndex)
    {
        RankManager.RANK_MAX_ITEM = pageCount;
        Send(APIHelper.GET_PARAMS_SCORE_HIGH(pageCount, pageIndex), ScoreHighResult);
    }

    public void ScoreTransfer(string session, string sender, string receiver, string transfer) =>
        Send(APIHelper.GET_PARAMS_SCORE_TRANSFER(session, sender, receiver, transfer), ScoreTransferResult, awaitedOnExit: true);

    public void AppLink() => Send(APIHelper.GET_PARAMS_APP_LINK(), AppLinkResult);

    public void UserInfo(string userId) => Send(APIHelper.GET_PARAMS_USER_INFO(userId), UserInfoResult);

    /// <summary>
    /// Posts the request text and calls back once: with no list when an HTTP answer came (whatever its
    /// status), with the facility's failure text when none did. <see cref="json"/> holds this request's
    /// answer while the callback runs.
    /// </summary>
    /// <remarks>A save (<paramref name="awaitedOnExit"/>) is given a moment to reach the server when the program quits.</remarks>
    public IEnumerator PostRequest(string url, string json, Action<List<string>?> callback, bool awaitedOnExit = false)
    {
        this.json = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            GameLog.Write("server: no usable server address (" + url + ")");
            callback([NoServerAddress]);
            yield break;
        }

        var request = WebRequest.Post(uri.AbsoluteUri, json);
        request.SetRequestHeader("Content-Type", "application/json");
        request.awaitedOnExit = awaitedOnExit;
        yield return request.SendWebRequest();
        if (request.error is { } error)
        {
            this.json = "";
            callback([error]);
        }
        else
        {
            this.json = request.text;
            callback(null);
        }
    }

    /// <summary>The failure text of a request that had no server address to go to.</summary>
    public const string NoServerAddress = "No game server address is set";

    protected override void Awake() => Instance = this;

    private void Send(string text, Action<List<string>?> handler, bool awaitedOnExit = false) =>
        StartCoroutine(PostRequest(GameSettings.Current.ApiUrl, text, handler, awaitedOnExit));

    private static bool NotReachable => Application.internetReachability == NetworkReachability.NotReachable;

    private static bool CannotConnect(List<string>? errors) => errors is { Count: > 0 } && errors[0] == WebRequest.CannotConnect;

    private void UserRegisterResult(List<string>? stringArray) => AccountResult(stringArray, login: false);

    private void UserLoginResult(List<string>? stringArray) => AccountResult(stringArray, login: true);

    private void AccountResult(List<string>? errors, bool login)
    {
        // Only the login panel's own message line, and only while the panel shows.
        var lblError = World.Current.Scene?.Find("lblError")?.GetComponent<Text>();
        if (lblError is null)
        {
            return;
        }

        if (NotReachable)
        {
            lblError.text = NoInternetLine;
            return;
        }

        if (CannotConnect(errors))
        {
            lblError.text = login ? WebRequest.CannotConnect : TryLaterLine;
            return;
        }

        // Without a server the panel can never close; the player is told why instead of nothing.
        if (errors is [NoServerAddress, ..])
        {
            lblError.text = NoServerAddress;
            return;
        }

        if (JsonAnswer.Parse(json) is not { } answer)
        {
            return;
        }

        if (answer.status < 0)
        {
            lblError.text = answer.message;
            return;
        }

        if (answer.data is not [var first, ..])
        {
            return;
        }

        var record = new Player
        {
            Name = JsonAnswer.Text(first, "guser_name"),
            Email = JsonAnswer.Text(first, "guser_email"),
            Pass = JsonAnswer.Text(first, "guser_pass"),
            Score = JsonAnswer.Int(first, "guser_score"),
            Win = JsonAnswer.Int(first, "guser_bonus"),
            Code = JsonAnswer.Text(first, "guser_code"),
            Session = JsonAnswer.Text(first, "session"),
            iRunIndex = JsonAnswer.Text(first, "iRunIndex"),
        };

        if (JsonAnswer.Has(first, "adsCountdown") && JsonAnswer.Int(first, "adsCountdown") is var countdown && AdvertPlacementPolicy.TakesCountdown(countdown))
        {
            Scene1.adsCountdown = countdown;
        }

        if (login)
        {
            if (record.Session.Length < 3 || record.Code.Length < 3 || record.Pass.Length < 3)
            {
                return;
            }

            var key = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", record.Session[..3], record.Code[..3], record.Pass[..3]);
            if (LoginManager.Instance is { } loginManager)
            {
                loginManager.isLoginKey = key;
            }
        }

        // The public code names the player to the server's other calls; it is not part of the stored record.
        PublicCode = JsonAnswer.Text(first, "guser_id");
        StorageManager.SaveUser(record);
        Scene1.Instance?.reloadUser();
        SceneManager.Instance?.showGameScene();
    }

    /// <summary>The dialog for a failure no answer came back from; true when one was shown.</summary>
    private static bool ShowNetworkFailure(List<string>? errors)
    {
        if (NotReachable)
        {
            Scene1.Instance?.showDialog(DialogType.NO_INTERNET);
            return true;
        }

        if (CannotConnect(errors))
        {
            Scene1.Instance?.showDialog(DialogType.NOT_REACH_DESTINATION_HOST);
            return true;
        }

        return false;
    }

    private void ScoreSaveResult(List<string>? stringArray) => ShowNetworkFailure(stringArray);

    private void ScoreHighResult(List<string>? stringArray)
    {
        if (ShowNetworkFailure(stringArray) || JsonAnswer.Parse(json) is not { status: 1 } answer)
        {
            return;
        }

        // Each answer replaces the rows of the one before, so every rank number shows once.
        var rank = RankManager.Instance;
        rank?.clear();
        var rows = answer.data;
        for (var i = 0; i < rows.Count; i++)
        {
            var code = JsonAnswer.Text(rows[i], "guser_code");
            rank?.createRank(i + 1, JsonAnswer.Text(rows[i], "guser_name"), JsonAnswer.Text(rows[i], "guser_email"), "", JsonAnswer.Int(rows[i], "guser_score"), "", code, code);
        }

        if (rank is { isDisplay: true })
        {
            rank.showPanel(true);
        }
    }

    private void ScoreTransferResult(List<string>? stringArray)
    {
        if (ShowNetworkFailure(stringArray) || JsonAnswer.Parse(json) is not { } answer)
        {
            return;
        }

        if (answer.status < 0)
        {
            DialogX.MessageBox("TRANSFER FAILED", answer.message, DialogX.DialogButton.OK, null);
        }
    }

    private void AppLinkResult(List<string>? stringArray)
    {
        if (NotReachable || CannotConnect(stringArray) || JsonAnswer.Parse(json) is not { } answer || answer.status < 0)
        {
            return;
        }

        if (answer.status == 1)
        {
            var apps = answer.data;
            for (var i = 0; i < apps.Count && i < 6; i++)
            {
                UtilStore.Instance?.SetApp(i + 1, JsonAnswer.Text(apps[i], "app_name"), JsonAnswer.Text(apps[i], "icon"), JsonAnswer.Text(apps[i], "link"));
            }
        }
        else if (AppStoreManager.Instance is { isDisplay: true } store)
        {
            store.showPanel(true);
        }
    }

    /// <summary>The player's own place for the leaderboard; an answer without one (an older server) shows nothing.</summary>
    private void UserInfoResult(List<string>? stringArray)
    {
        if (JsonAnswer.Parse(json) is { status: 1, data: [var first, ..] } && JsonAnswer.Has(first, "rank") && JsonAnswer.Has(first, "players"))
        {
            RankManager.Instance?.setYourPlace(JsonAnswer.Int(first, "rank"), JsonAnswer.Int(first, "players"));
        }
    }
}
