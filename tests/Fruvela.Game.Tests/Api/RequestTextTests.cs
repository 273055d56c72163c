/*
 * Compares, character for character, the request strings that APIHelper builds with hand-written
 * ones, and parses some back as JSON to check field order and escaping. The builders take the
 * application code from the static GameSettings.Current, so the constructor and Dispose each
 * install a fresh object, and a test that changes the code leaves nothing behind for the next.
 * Texts calls the builders while the theory data is being made, outside a test instance, so its
 * rows rely on the default settings being current at that moment.
 */
using System.Text.Json;

namespace Fruvela.Game.Tests.Api;

public sealed class RequestTextTests : IDisposable
{
    /// <summary>
    /// Spacing is part of the comparison: none after the colon of type, one space after those of
    /// app and os. VELMORA must equal the AppCode of a new GameSettings.
    /// </summary>
    private const string Head = "\"type\":\"POST\", \"app\": \"VELMORA\", \"os\": \"UNKNOWN\"";

    public RequestTextTests() => GameSettings.Current = new GameSettings();

    public void Dispose() => GameSettings.Current = new GameSettings();

    /// <summary>
    /// The ScoreSave and ScoreTransfer rows encrypt the joined plain text themselves, so they check
    /// the order of the parts and the bars between them, and need Encrypt to give equal output for
    /// equal input.
    /// </summary>
    public static TheoryData<string, string> Texts() => new()
    {
        { APIHelper.GET_PARAMS_USER_INFO("P12345"), "{ \"api\":\"UserInfo\", " + Head + ", \"p1\": \"P12345\"}" },
        { APIHelper.GET_PARAMS_USER_REGISTER("Jane", "jane@example.com", "secret1"), "{ \"api\":\"UserRegister\", " + Head + ", \"p1\": \"jane@example.com\", \"p2\": \"secret1\", \"p3\": \"Jane\"}" },
        { APIHelper.GET_PARAMS_USER_LOGIN("jane@example.com", "", ""), "{ \"api\":\"UserLogin\", " + Head + ", \"p1\": \"jane@example.com\", \"p2\": \"\", \"p3\": \"\"}" },
        { APIHelper.GET_PARAMS_SCORE_SAVE("s1", "jane@example.com", "1500", "20"), "{ \"api\":\"ScoreSave\", " + Head + ", \"p1\": \"s1\", \"p2\": \"" + Encryption.Encrypt("jane@example.com|1500|20") + "\"}" },
        { APIHelper.GET_PARAMS_SCORE_SAVE("", "", "100", "0"), "{ \"api\":\"ScoreSave\", " + Head + ", \"p1\": \"\", \"p2\": \"" + Encryption.Encrypt("|100|0") + "\"}" },
        { APIHelper.GET_PARAMS_SCORE_HIGH(20, 0), "{ \"api\":\"ScoreHigh\", " + Head + ", \"p1\": 20, \"p2\": 0}" },
        { APIHelper.GET_PARAMS_SCORE_HIGH(-3, int.MaxValue), "{ \"api\":\"ScoreHigh\", " + Head + ", \"p1\": -3, \"p2\": 2147483647}" },
        { APIHelper.GET_PARAMS_SCORE_TRANSFER("s1", "jane@example.com", "P999", "50"), "{ \"api\":\"ScoreTransfer\", " + Head + ", \"p1\": \"s1\", \"p2\": \"" + Encryption.Encrypt("jane@example.com|P999|50") + "\"}" },
        { APIHelper.GET_PARAMS_APP_LINK(), "{ \"api\":\"AppLink\", " + Head + "}" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void EachBuilderMakesItsTextExactly(string built, string expected) => Assert.Equal(expected, built);

    [Fact]
    public void TheAppListRequestCarriesExactlyFourFields()
    {
        using var d = JsonDocument.Parse(APIHelper.GET_PARAMS_APP_LINK());
        Assert.Equal(["api", "type", "app", "os"], d.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Theory]
    [InlineData("Bo \"Q\" Smith", "Bo \\\"Q\\\" Smith")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("tab\tnew\nline\r", "tab\\tnew\\nline\\r")]
    [InlineData("\u0001\u001f", "\\u0001\\u001f")]
    [InlineData("Zoë ☃ </>", "Zoë ☃ </>")]
    public void TextValuesAreEscapedAsJsonAndOtherwiseCopied(string name, string written)
    {
        var text = APIHelper.GET_PARAMS_USER_REGISTER(name, "e@x.org", "pass1");
        // The name is the first argument but is written last, as p3, so the closing brace can be
        // part of the match.
        Assert.EndsWith(", \"p3\": \"" + written + "\"}", text, StringComparison.Ordinal);
        using var d = JsonDocument.Parse(text);
        Assert.Equal(name, d.RootElement.GetProperty("p3").GetString());
    }

    [Fact]
    public void TheApplicationCodeIsASetting()
    {
        GameSettings.Current = new GameSettings { AppCode = "OTHER" };
        Assert.Equal("{ \"api\":\"AppLink\", \"type\":\"POST\", \"app\": \"OTHER\", \"os\": \"UNKNOWN\"}", APIHelper.GET_PARAMS_APP_LINK());
    }
}
