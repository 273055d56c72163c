using System.Collections;
using System.Globalization;
using System.Text.Json;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The game server client: one operation per request kind, each sent at once on the engine's web
/// requests; its answer handler runs on a later frame and reads the answer of its own request. Every
/// answer is read within the bounds of the settings, off the frame loop; one past them is unreadable.
/// </summary>
public sealed partial class RestAPI : Component
{
    public const string NoInternetLine = "Please check your internet connection and restart game again.";
    public const string TryLaterLine = "Please try again later.";

    /// <summary>The login line when the server's https certificate is not one this program trusts.</summary>
    public const string UntrustedServerLine = "The game server's certificate is not trusted.";

    public static RestAPI? Instance;

    /// <summary>The answer text of the request whose handler runs now; empty when none came back.</summary>
    public string json = "";

    /// <summary>The answer of the request whose handler runs now, read off the frame loop; none when it is unreadable.</summary>
    private JsonAnswer? _answer;

    /// <summary>The player's own public code from the last login or registration answer, kept for this run only.</summary>
    public string PublicCode { get; private set; } = "";

    public void UserRegister(string name, string email, string pass) =>
        Send("UserRegister", APIHelper.GET_PARAMS_USER_REGISTER(name, email, pass), UserRegisterResult);

    public void UserLogin(string email, string pass, string code) => UserLogin(email, pass, code, automatic: false);

    /// <summary>
    /// Folds today's date into the password or the code, unless the password is already a digest. The
    /// automatic login of the start is tried again when the server is busy (<see cref="LoginManager"/>).
    /// </summary>
    public void UserLogin(string email, string pass, string code, bool automatic)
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

        Send("UserLogin", APIHelper.GET_PARAMS_USER_LOGIN(email, pass, code), errors => AccountResult(errors, login: true, automatic));
    }

    /// <summary>Sends the counters, unless the server has already refused this session (a login elsewhere).</summary>
    public void ScoreSave(string session, string email, string score, string bonus)
    {
        if (IsRefused(session))
        {
            return;
        }

        var sent = SaveSent(score, bonus);
        Send("ScoreSave", APIHelper.GET_PARAMS_SCORE_SAVE(session, email, score, bonus), errors => ScoreSaveResult(errors, session, sent), awaitedOnExit: true);
    }

    public void ScoreHigh(int pageCount, int pageIndex)
    {
        RankManager.RANK_MAX_ITEM = pageCount;
        Send("ScoreHigh", APIHelper.GET_PARAMS_SCORE_HIGH(pageCount, pageIndex), ScoreHighResult);
    }

    public void ScoreTransfer(string session, string sender, string receiver, string transfer) =>
        Send("ScoreTransfer", APIHelper.GET_PARAMS_SCORE_TRANSFER(session, sender, receiver, transfer), errors => ScoreTransferResult(errors, session), awaitedOnExit: true);

    public void AppLink() => Send("AppLink", APIHelper.GET_PARAMS_APP_LINK(), AppLinkResult);

    public void UserInfo(string userId) => Send("UserInfo", APIHelper.GET_PARAMS_USER_INFO(userId), UserInfoResult);

    /// <summary>
    /// Posts the request text and calls back once: with no list when an HTTP answer came (whatever its
    /// status), with the facility's failure text when none did. <see cref="json"/> holds this request's
    /// answer while the callback runs.
    /// </summary>
    /// <remarks>A save (<paramref name="awaitedOnExit"/>) is given a moment to reach the server when the program quits.</remarks>
    public IEnumerator PostRequest(string url, string json, Action<List<string>?> callback, bool awaitedOnExit = false) =>
        Post("request", url, json, callback, awaitedOnExit);

    /// <summary>The failure text of a request that had no server address to go to.</summary>
    public const string NoServerAddress = "No game server address is set";

    protected override void Awake() => Instance = this;

    /// <summary>
    /// <see cref="PostRequest"/> for the request kind <paramref name="api"/>. An answer past the bounds
    /// (too long, too many records, too long a text) is handed on as unreadable, with one log line.
    /// </summary>
    private IEnumerator Post(string api, string url, string text, Action<List<string>?> callback, bool awaitedOnExit)
    {
        json = "";
        _answer = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            GameLog.Write("server: no usable server address (" + LogText.Quote(url) + ")");
            callback([NoServerAddress]);
            yield break;
        }

        var bounds = GameSettings.Current;
        var request = WebRequest.Post(uri.AbsoluteUri, text);
        request.SetRequestHeader("Content-Type", "application/json");
        request.awaitedOnExit = awaitedOnExit;
        request.maxAnswerBytes = bounds.MaxAnswerBytes;
        var maxRecords = bounds.MaxAnswerRecords;
        var maxText = bounds.MaxAnswerText;
        request.answerReader = body => AnswerRead.Of(body, maxRecords, maxText);
        yield return request.SendWebRequest();
        if (request.error is { } error && !WebRequest.IsTooLarge(error))
        {
            // A host that cannot be reached is told to the player; any other failure (a time-out) only here.
            if (error != WebRequest.CannotConnect)
            {
                GameLog.Write($"server: no answer to {api} ({LogText.Quote(error)})");
            }

            json = "";
            _answer = null;
            callback([error]);
            yield break;
        }

        var read = request.readAnswer as AnswerRead;
        if (read?.Unreadable is { } why)
        {
            GameLog.Write($"server: the answer to {api} is unreadable ({why}); nothing is done with it");
        }
        else if (request.error is { } tooLarge)
        {
            GameLog.Write($"server: the answer to {api} is unreadable ({tooLarge}, the bound); nothing is done with it");
        }

        json = read?.Answer is null ? "" : read.Text;
        _answer = read?.Answer;
        callback(null);
    }

    private void Send(string api, string text, Action<List<string>?> handler, bool awaitedOnExit = false) =>
        StartCoroutine(Post(api, GameSettings.Current.ApiUrl, text, handler, awaitedOnExit));

    private static bool NotReachable => Application.internetReachability == NetworkReachability.NotReachable;

    private static bool CannotConnect(List<string>? errors) => errors is { Count: > 0 } && errors[0] == WebRequest.CannotConnect;

    private void UserRegisterResult(List<string>? stringArray) => AccountResult(stringArray, login: false, automatic: false);

    private void AccountResult(List<string>? errors, bool login, bool automatic)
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

        if (errors is [WebRequest.CertificateRefused, ..])
        {
            lblError.text = UntrustedServerLine;
            return;
        }

        // Without a server the panel can never close; the player is told why instead of nothing.
        if (errors is [NoServerAddress, ..])
        {
            lblError.text = NoServerAddress;
            return;
        }

        if (_answer is not { } answer)
        {
            return;
        }

        if (answer.status < 0)
        {
            // A busy server at the start: the automatic login is tried again a few times before the line says so.
            if (!(automatic && answer.status == BusyStatus && LoginManager.Instance?.RetryWhenBusy(lblError) == true))
            {
                lblError.text = answer.message;
            }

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
        ServerHolds(record);
        StorageManager.SaveUser(record);
        Scene1.Instance?.reloadUser();
        KeptReward.PayIntoInstalledRecord();
        SceneManager.Instance?.showGameScene();
        if (!login)
        {
            LoginManager.Instance?.registered(lblError);
        }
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

    /// <summary>
    /// Besides the network failures, the answer is read for one thing: a save refused because its
    /// session ended (a login on another device) ends the play here until the player logs in again.
    /// </summary>
    private void ScoreSaveResult(List<string>? stringArray, string session, SentSave sent)
    {
        if (ShowNetworkFailure(stringArray) || _answer is not { } answer)
        {
            return;
        }

        if (answer.status == SessionRefusedStatus)
        {
            SessionRefused(session);
        }
        else if (answer.status >= 0)
        {
            SaveAcknowledged(sent);
        }
    }

    private void ScoreHighResult(List<string>? stringArray)
    {
        if (ShowNetworkFailure(stringArray) || _answer is not { status: 1 } answer)
        {
            return;
        }

        // Each answer replaces the rows of the one before, so every rank number shows once; the rows
        // are made a few a frame (RankManager).
        var rows = answer.data;
        var made = new List<RankRow>(rows.Count);
        foreach (var row in rows)
        {
            made.Add(new RankRow(JsonAnswer.Text(row, "guser_name"), JsonAnswer.Text(row, "guser_email"), JsonAnswer.Int(row, "guser_score"), JsonAnswer.Text(row, "guser_code")));
        }

        RankManager.Instance?.putRows(made);
    }

    private void ScoreTransferResult(List<string>? stringArray, string session)
    {
        if (ShowNetworkFailure(stringArray) || _answer is not { } answer)
        {
            return;
        }

        if (answer.status == SessionRefusedStatus && session.Length > 0)
        {
            SessionRefused(session);
        }
        else if (answer.status < 0)
        {
            DialogX.MessageBox("TRANSFER FAILED", answer.message, DialogX.DialogButton.OK, null);
        }
    }

    private void AppLinkResult(List<string>? stringArray)
    {
        if (NotReachable || CannotConnect(stringArray) || _answer is not { } answer || answer.status < 0)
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
        if (_answer is { status: 1, data: [var first, ..] } && JsonAnswer.Has(first, "rank") && JsonAnswer.Has(first, "players"))
        {
            RankManager.Instance?.setYourPlace(JsonAnswer.Int(first, "rank"), JsonAnswer.Int(first, "players"));
        }
    }
}
