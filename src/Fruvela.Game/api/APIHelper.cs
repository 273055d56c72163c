/*
 * Builds the JSON body of each server request, which RestAPI passes on to PostRequest. A request
 * method chains three stages: Open starts the object with the members shared by all requests, Text
 * and Number add parameters, and Close ends it and returns the string. Each added member brings
 * its own leading comma, so it can only follow Open, and nothing may follow Close. The app code is
 * read from the current settings at each call.
 */
using System.Globalization;
using System.Text;

namespace Fruvela.Game;

/// <summary>The request texts of the game server, built by plain concatenation in a fixed order.</summary>
public static class APIHelper
{
    /// <summary>The device platform's name, taken once.</summary>
    public static readonly string APP_OS = UtilApp.DeviceOS.ToString();

    public static string GET_PARAMS_USER_INFO(string userId) =>
        Open("UserInfo").Text("p1", userId).Close();

    /// <summary>
    /// The argument order differs from the wire order: name comes first here but is sent last, as
    /// p3.
    /// </summary>
    public static string GET_PARAMS_USER_REGISTER(string name, string email, string pass) =>
        Open("UserRegister").Text("p1", email).Text("p2", pass).Text("p3", name).Close();

    /// <summary>
    /// Sends pass and code as given; RestAPI.UserLogin has already mixed the date digest into one
    /// of them where needed.
    /// </summary>
    public static string GET_PARAMS_USER_LOGIN(string email, string pass, string code) =>
        Open("UserLogin").Text("p1", email).Text("p2", pass).Text("p3", code).Close();

    /// <summary>
    /// Only the session stays readable; email, score and bonus travel together in p2, in that
    /// order.
    /// </summary>
    public static string GET_PARAMS_SCORE_SAVE(string session, string email, string score, string bonus) =>
        Open("ScoreSave").Text("p1", session).Text("p2", Seal(email, score, bonus)).Close();

    public static string GET_PARAMS_SCORE_HIGH(int pageCount, int pageIndex) =>
        Open("ScoreHigh").Number("p1", pageCount).Number("p2", pageIndex).Close();

    public static string GET_PARAMS_SCORE_TRANSFER(string session, string sender, string receiver, string transfer) =>
        Open("ScoreTransfer").Text("p1", session).Text("p2", Seal(sender, receiver, transfer)).Close();

    public static string GET_PARAMS_APP_LINK() => Open("AppLink").Close();

    public static string GET_PARAMS_AD_SERVE(string unitId, string appId) =>
        Open("AdServe").Text("p1", unitId).Text("p2", appId).Close();

    /// <summary>The three values joined by vertical bars and sealed.</summary>
    private static string Seal(string a, string b, string c) => Encryption.Encrypt(string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", a, b, c));

    /// <summary>
    /// Leaves the object without its closing brace. The api name goes in unescaped, so pass only
    /// plain literals.
    /// </summary>
    private static StringBuilder Open(string api) =>
        new StringBuilder("{ \"api\":\"").Append(api).Append("\", \"type\":\"POST\"")
            .Text("app", GameSettings.Current.AppCode)
            .Text("os", APP_OS);

    /// <summary>
    /// Only the value is escaped, not the name. An empty value gives "", while null throws in the
    /// escaping loop.
    /// </summary>
    private static StringBuilder Text(this StringBuilder sb, string name, string value)
    {
        sb.Append(", \"").Append(name).Append("\": \"");
        AppendEscaped(sb, value);
        return sb.Append('"');
    }

    /// <summary>
    /// Written without quotes, so 20 under p1 becomes , "p1": 20.
    /// </summary>
    private static StringBuilder Number(this StringBuilder sb, string name, int value) =>
        sb.Append(", \"").Append(name).Append("\": ").Append(value.ToString(CultureInfo.InvariantCulture));

    private static string Close(this StringBuilder sb) => sb.Append('}').ToString();

    /// <summary>JSON string content: the quotation mark, the backslash and control characters escaped, the rest as it is.</summary>
    private static void AppendEscaped(StringBuilder sb, string value)
    {
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case < ' ':
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
    }
}
