/*
 * Plays two accounts through four sessions on one loopback server and then asks that server
 * whether both players are still listed. Each Session wraps a table run and turns seeded random
 * choices into bets, double-ups, transfers and adverts. Nearly all play goes through Frame, which
 * steps the game once and waits for the server, so that game time and server time stay together.
 * The random source, the tally, the clock and the transport are shared by the sessions, so
 * changing one choice changes the play that follows it.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Api;

/// <summary>
/// Seeded honest play through the real table and client against the real server on loopback, its clock
/// running with the game's: many games with features and double-ups, transfers of win and back,
/// rewarded adverts, transfers both ways between two accounts, one score save in twenty lost on the
/// way, and a quit in the middle of a game. The server's honest-play bound marks none of it: both
/// players stay on the leaderboard.
/// </summary>
public sealed class HonestPlayOnTheServerTests
{
    /// <summary>
    /// One tally is shared by all four sessions. Its totals are checked at the end, so a run that
    /// never reached features, double-ups or adverts fails instead of passing without proof.
    /// </summary>
    private sealed class Tally
    {
        public int Games { get; set; }

        public int Features { get; set; }

        public int DoubleUps { get; set; }

        public int WinTransfers { get; set; }

        public int Rewards { get; set; }
    }

    /// <summary>
    /// Owns the run it is given and disposes it. The clock, the random source and the tally belong
    /// to the test and outlive the session.
    /// </summary>
    private sealed class Session(TableRun run, PlayClock clock, Random random, Tally tally) : IDisposable
    {
        public TableRun Run { get; } = run;

        private Scene1 Table => Run.Table;

        /// <summary>One frame; each request sent in it is answered before the next, so the server reads
        /// its clock at the frame the game sent it.</summary>
        public void Frame()
        {
            Run.Step();
            // The limit is in real time, because the answer comes over a socket while the game's
            // clock stands still.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (Run.Host.World.Web.Unanswered > 0)
            {
                Assert.True(DateTime.UtcNow < until, "a request was never answered");
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// The condition is tested before the first frame, so one that already holds costs no game
        /// time. The limit is game time: at 0.02 s a frame, 10 seconds allow about 500 frames.
        /// </summary>
        public void FramesUntil(Func<bool> condition, double seconds, string what)
        {
            for (var f = 0; !condition(); f++)
            {
                Assert.True(f < seconds / Run.Host.FrameTime, "never happened: " + what);
                Frame();
            }
        }

        public void Wait(double seconds)
        {
            // Part of a frame counts as a whole one, so the wait is never shorter than asked: 0.1
            // s at 0.04 s a frame takes three frames.
            for (var f = 0; f < seconds / Run.Host.FrameTime; f++)
            {
                Frame();
            }
        }

        public void Dispose() => Run.Dispose();

        public void Register(string name, string email, string pass)
        {
            Run.LoginLine();
            RestAPI.Instance!.UserRegister(name, email, pass);
            FramesUntil(() => StorageManager.player.Email == email && Run.Host.World.Web.InFlight == 0, 10, "the registration");
            Run.PastLogin();
        }

        public void LogIn(string email, string pass, string code = "")
        {
            Run.LoginLine();
            RestAPI.Instance!.UserLogin(email, pass, code);
            // When the same player logs in again the stored email matches from the start, and only
            // the check for requests in flight makes this wait.
            FramesUntil(() => StorageManager.player.Email == email && Run.Host.World.Web.InFlight == 0, 10, "the login");
            Run.PastLogin();
        }

        /// <summary>
        /// With no held frames the button is released in the same frame, with no game time between.
        /// </summary>
        private void Press(string button, int heldFrames = 0)
        {
            Run.Press(button);
            for (var f = 0; f < heldFrames; f++)
            {
                Frame();
            }

            Run.Release(button);
        }

        /// <summary>A rewarded advert watched to its end, its dialog closed.</summary>
        public void WatchAdvert()
        {
            // The first advert of a session is loaded but held back, and its release brings it up.
            // Later ones have to be asked for.
            if (Run.Ads.IsHeld(AdFormat.Rewarded))
            {
                Run.Ads.Release(AdFormat.Rewarded);
            }
            else
            {
                Run.Admob.showReward(1);
            }

            var before = Scene1.yourScore;
            // The advert's events come from another thread in real time. The short sleep gives it
            // a chance to run between frames, which would otherwise use up the limit too fast.
            FramesUntil(() => { Thread.Sleep(1); return Run.AdLayer.FullScreen is RewardedAd; }, 30, "the rewarded advert on screen");
            FramesUntil(() => { Thread.Sleep(1); return Scene1.yourScore > before; }, GameSettings.Current.RewardedSeconds + 30, "the reward");
            Assert.True(Run.AdLayer.CloseFullScreen());
            DialogX.Close();
            Frame();
            tally.Rewards++;
        }

        private void DoubleUp()
        {
            Press(random.Next(2) == 0 ? "btnBetSmall" : "btnBetBig");
            FramesUntil(() => Table.gameState != GameState.PLAYING_BET_SMALL_BIG, 10, "the draw settled");
            tally.DoubleUps++;
        }

        private void Stake()
        {
            var credit = Scene1.yourScore;
            // Tried about once in thirty stakes, and only with at least 24 credits.
            if (credit >= 24 && random.Next(30) == 0)
            {
                // The stakes that stop the light on lamp 3: its feature, on every game they are played.
                Run.Bet(0, 3);
                Run.Bet(1, 9);
                return;
            }

            var symbols = random.Next(1, 4);
            for (var i = 0; i < symbols && Scene1.yourScore > 0; i++)
            {
                // The upper bound is exclusive and uses the credit from before the first bet. A
                // credit of 100 gives 100 / 15 = 6, so one to five presses; below 45 it is always
                // one, and from 180 up it is at most eleven.
                Run.Bet(random.Next(8), random.Next(1, Math.Max(2, Math.Min(12, credit / 15))));
            }
        }

        /// <summary>One game as a player plays it, and what the player does with its win.</summary>
        public void PlayGame()
        {
            // Short of credit, the player first moves the win across, holding the button for three
            // seconds of game time. Only if that still leaves less than 3 is an advert watched.
            if (Scene1.yourScore < 3 && Scene1.yourWin > 0)
            {
                Press("btnTransfer", heldFrames: (int)(3 / Run.Host.FrameTime));
            }

            if (Scene1.yourScore < 3)
            {
                WatchAdvert();
            }

            // The random number is drawn only when there is a previous bet; two times in three
            // that bet is then replayed, if the credit covers it.
            var replay = Scene1.isPrevBet && random.Next(3) > 0 && Scene1.yourScore >= Scene1.YourBet;
            if (!replay)
            {
                Stake();
            }

            Run.PressPlay();
            // A press that started no game is not counted, and the caller goes on to its next
            // turn.
            if (Table.gameState != GameState.PLAYING_START)
            {
                return;
            }

            tally.Games++;
            var feature = false;
            FramesUntil(() =>
            {
                // Gathered on every frame, because the feature's state has passed by the time the
                // game ends.
                feature |= Table.gameState is >= GameState.PLAYING_START_SPECIAL2 and <= GameState.PLAYING_START_SPECIAL6;
                return Table.gameState is GameState.PLAYING_END or GameState.NORMAL;
            }, 120, "the game's end");
            tally.Features += feature ? 1 : 0;
            // One win in four is doubled during the end pause, while the table is not yet idle.
            if (Table.gameState == GameState.PLAYING_END && Scene1.yourWin > 0 && random.Next(4) == 0)
            {
                DoubleUp();
            }

            FramesUntil(() => Table.gameState == GameState.NORMAL, 30, "the end of the pause");
            // Of ten equal choices, 0 to 2 double the win, 3 to 7 move it to credit, and 8 and 9
            // leave it for the next game.
            var choice = random.Next(10);
            if (Scene1.yourWin > 0 && choice < 3)
            {
                DoubleUp();
                FramesUntil(() => Table.gameState == GameState.NORMAL, 5, "the table idle");
            }
            else if (Scene1.yourWin > 0 && choice < 8)
            {
                // Held until the win is all moved, as a player does.
                Run.Press("btnTransfer");
                FramesUntil(() => Scene1.yourWin == 0, 20, "the win moved");
                Run.Release("btnTransfer");
                tally.WinTransfers++;
                if (random.Next(8) == 0)
                {
                    Press("btnTransferLeft");
                }
            }

            // One time in four the player pauses for 0.5 to 3.9 seconds, otherwise for 0.1.
            Wait(random.Next(4) == 0 ? random.Next(5, 40) / 10.0 : 0.1);
        }

        /// <summary>Credit sent to another player by the client's own request; then the player logs in
        /// again, as the game shows the sender's credit only from the server's record.</summary>
        public void SendCredit(string receiverCode, int amount)
        {
            Wait(3.5);
            // Taken before the new login, which needs the email, password and code of the player
            // who is sending.
            var p = StorageManager.player;
            RestAPI.Instance!.ScoreTransfer(p.Session, p.Email, receiverCode, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            FramesUntil(() => Run.Host.World.Web.InFlight == 0, 10, "the transfer answered");
            Assert.False(Run.DialogShown("TRANSFER FAILED"), "the transfer was refused");
            LogIn(p.Email, p.Pass, p.Code);
        }

        /// <summary>The window closed mid-game: the game is played on unseen, at once, and saved.</summary>
        public void QuitMidGame()
        {
            Stake();
            Run.PressPlay();
            Assert.Equal(GameState.PLAYING_START, Table.gameState);
            tally.Games++;
            Wait(2.2);
            // From here the server's clock stands still, so the rest of the game reaches it as if
            // played in an instant, although frames are still stepped.
            clock.Freeze();
            FramesUntil(() => !FruvelaGame.InPlay, 120, "the game under way settled");
            Run.Host.Quit();
            // No frame is stepped after the quit, so the last save is waited for directly.
            Assert.True(Run.Host.World.Web.WaitForAnswers(TimeSpan.FromSeconds(10)), "the save on quit never went");
        }
    }

    [Fact]
    public async Task SeededHonestPlayOfTwoPlayersIsNeverMarked()
    {
        var clock = new PlayClock(DateTimeOffset.UtcNow);
        await using var server = new LoopbackServer { Time = clock };
        // The server is created here and not by a class fixture, so its start has to be called by
        // hand.
        await server.InitializeAsync();
        using var transport = new LossyTransport();
        var random = new Random(22);
        // PlayGame is called 125 times below and the quit adds one more game, so the 120 demanded
        // at the end leaves room for only six presses that start nothing.
        var tally = new Tally();
        // Fresh addresses on each run keep the registrations from meeting an account that already
        // exists.
        var (ann, bob) = (("Ann", "ann" + Guid.NewGuid().ToString("N")[..8] + "@example.com", "ann-secret"), ("Bob", "bob" + Guid.NewGuid().ToString("N")[..8] + "@example.com", "bob-secret"));
        string annCode, bobCode;
        // Raised with each table opened, so the four tables draw differently but repeatably.
        var seed = 100;

        Session Open()
        {
            var adverts = new ScriptedAdSource().Fill(AdFormat.Rewarded, reward: 10).Hold(AdFormat.Rewarded);
            var run = TableRun.Start(seed: seed++, transport: transport, serverAddress: server.Address, adverts: adverts);
            clock.Follow(run.Host.World, afterSeconds: 20);
            return new Session(run, clock, random, tally);
        }

        // Bob registers first, because Ann's transfer needs his public code.
        using (var s = Open())
        {
            s.Register(bob.Item1, bob.Item2, bob.Item3);
            bobCode = RestAPI.Instance!.PublicCode;
            for (var g = 0; g < 25; g++)
            {
                s.PlayGame();
            }
        }

        using (var s = Open())
        {
            s.Register(ann.Item1, ann.Item2, ann.Item3);
            annCode = RestAPI.Instance!.PublicCode;
            for (var g = 0; g < 40; g++)
            {
                s.PlayGame();
                // True for games 6, 19 and 32, so three adverts are watched however the credit
                // goes.
                if (g % 13 == 6)
                {
                    s.WatchAdvert();
                }
            }

            // A third of the credit, but at least 1 so that the transfer is never empty.
            s.SendCredit(bobCode, Math.Max(1, Scene1.yourScore / 3));
            for (var g = 0; g < 10; g++)
            {
                s.PlayGame();
            }

            // Has to be the session's last step, as it quits the host.
            s.QuitMidGame();
        }

        using (var s = Open())
        {
            s.LogIn(bob.Item2, bob.Item3);
            for (var g = 0; g < 15; g++)
            {
                s.PlayGame();
            }

            s.SendCredit(annCode, Math.Max(1, Scene1.yourScore / 2));
            for (var g = 0; g < 15; g++)
            {
                s.PlayGame();
            }
        }

        // Ann comes back after the quit, so this login takes up a record that includes the game
        // finished unseen and Bob's transfer.
        using (var s = Open())
        {
            s.LogIn(ann.Item2, ann.Item3);
            for (var g = 0; g < 20; g++)
            {
                s.PlayGame();
            }
        }

        // The play reached every kind of growth the bound allows for.
        Assert.True(tally.Games >= 120 && tally.Features >= 5 && tally.DoubleUps >= 8 && tally.WinTransfers >= 10 && tally.Rewards >= 3 && transport.Lost >= 2,
            $"games {tally.Games}, features {tally.Features}, double-ups {tally.DoubleUps}, win transfers {tally.WinTransfers}, rewards {tally.Rewards}, saves {transport.Saves} ({transport.Lost} lost)");

        // Never marked: both on the leaderboard, and both have a place.
        using var http = new HttpClient();
        async Task<JsonElement> AskAsync(string request)
        {
            using var answer = await http.PostAsync(server.Address + "/gdata/api.php", new StringContent(request, Encoding.UTF8, "application/json"));
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            // The document is disposed on return, so the element is cloned to stay readable.
            return json.RootElement.Clone();
        }

        var board = await AskAsync(APIHelper.GET_PARAMS_SCORE_HIGH(100, 0));
        Assert.Equal(
            new[] { annCode, bobCode }.Order(),
            board.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("guser_code").GetString()!).Where(c => c == annCode || c == bobCode).Order());
        // The leaderboard shows both players listed; this asks for each one's own record as well
        // and expects status 1.
        foreach (var code in new[] { annCode, bobCode })
        {
            Assert.Equal(1, (await AskAsync(APIHelper.GET_PARAMS_USER_INFO(code))).GetProperty("status").GetInt32());
        }
    }
}
