/*
 * Checks what becomes of a reward credited through Scene1.setScore when a login answer replaces
 * the local counters. Before a login the amount goes into the saved record and also into a file of
 * its own; once the answer has installed its score, the kept amount is added on top, sent to the
 * server, and the file is removed. The tests share one canned answer with a score of 640, so a
 * reward of 10 ends at 650 in each of them.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Gamble;

/// <summary>A watched reward is saved at once and survives the login that installs the server's counters, and a restart.</summary>
public sealed class KeptRewardTests
{
    private const string Login = """{"status": 1, "message": "ok", "data": [{"guser_name": "Jane", "guser_email": "jane@example.com", "guser_pass": "0123456789abcdef", "guser_score": 640, "guser_bonus": 12, "guser_code": "CODE77", "session": "SESSION1"}]}""";

    private static string KeptFile(TableRun run) => Path.Combine(run.Root, "data", KeptReward.FileName);

    /// <summary>
    /// Both calls get the same canned answer, so registering has to pick up the kept amount just as
    /// logging in does.
    /// </summary>
    [Theory]
    [InlineData("UserLogin")]
    [InlineData("UserRegister")]
    public void ARewardBeforeAnyLoginIsKeptAsideAndAddedOnceTheAnswerInstalledTheRecord(string api)
    {
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything().Answer(api, Login));
        run.LoginLine();
        Assert.True(Scene1.setScore(Encryption.EncryptS2("10")));

        // Saved at once, locally only: no one is logged in yet.
        Assert.Equal(110, run.SavedRecord().Score);
        // The file holds the bare amount earned, 10, and not the credit of 110, so it can be added
        // to whatever score the answer brings.
        Assert.Equal("10", File.ReadAllText(KeptFile(run)));
        run.StepUntilAnswered();
        Assert.Equal(0, run.ServerSaves);

        if (api == "UserLogin")
        {
            RestAPI.Instance!.UserLogin("jane@example.com", "typed-secret", "");
        }
        else
        {
            RestAPI.Instance!.UserRegister("Jane", "jane@example.com", "typed-secret");
        }

        run.StepUntilAnswered();
        // 640 from the answer plus the kept 10; the local 110 is replaced, not added, and the win
        // is the answer's 12.
        Assert.Equal((650, 12), (Scene1.yourScore, Scene1.yourWin));
        Assert.Equal(650, run.SavedRecord().Score);
        Assert.Contains(Encryption.Encrypt("jane@example.com|650|12"), run.Server.SentOf("ScoreSave")[^1].Body, StringComparison.Ordinal);
        Assert.False(File.Exists(KeptFile(run)));
    }

    [Fact]
    public void ARewardAfterALoginIsSavedOnTheServerAtOnceAndKeptNowhere()
    {
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything().Answer("UserLogin", Login));
        run.LoginLine();
        RestAPI.Instance!.UserLogin("jane@example.com", "typed-secret", "");
        run.StepUntilAnswered();
        // Counted after the login has settled, so the one further save below comes from the
        // reward.
        var saves = run.ServerSaves;

        Assert.True(Scene1.setScore(Encryption.EncryptS2("10")));
        Assert.Equal(650, run.SavedRecord().Score);
        run.StepUntilAnswered();
        Assert.Equal(saves + 1, run.ServerSaves);
        Assert.False(File.Exists(KeptFile(run)));
    }

    [Fact]
    public void ARewardThenAQuitKeepsTheCreditAfterARestartAndTheNextLoginStillAddsIt()
    {
        var copy = Path.Combine(Path.GetTempPath(), "fruvela-kept-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var first = TableRun.Start())
            {
                Scene1.setScore(Encryption.EncryptS2("10"));
                // Copied while the first run is still open; the second run has its own root and
                // gets these files through prepare.
                CopyFolder(Path.Combine(first.Root, "data"), copy);
            }

            using var again = TableRun.Start(prepare: root => CopyFolder(copy, Path.Combine(root, "data")), server: ServerDouble.AnsweringEverything().Answer("UserLogin", Login));
            Assert.Equal(110, Scene1.yourScore);
            again.LoginLine();
            RestAPI.Instance!.UserLogin("jane@example.com", "typed-secret", "");
            again.StepUntilAnswered();
            Assert.Equal(650, Scene1.yourScore);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }
}
