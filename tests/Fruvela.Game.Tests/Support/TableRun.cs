using Fruvela.Engine;
using Fruvela.Engine.Hosting;

namespace Fruvela.Game.Tests.Support;

/// <summary>A headless run of the whole table, with steps named as a player would take them.</summary>
public sealed class TableRun : IDisposable
{
    public const string TestServer = "http://server.test";

    private TableRun(HeadlessHost host, ServerDouble server, ScriptedAdSource ads)
    {
        Host = host;
        Server = server;
        Ads = ads;
        Scene1.Instance?.Events.Paid += Paid.Add;
    }

    /// <summary>Every lamp the table told it paid in this run, in order.</summary>
    public List<LampPaid> Paid { get; } = [];

    public HeadlessHost Host { get; }

    /// <summary>What stands in for the game server unless the test brings its own transport.</summary>
    public ServerDouble Server { get; }

    public ScriptedAdSource Ads { get; }

    public Scene1 Table => Scene1.Instance!;

    public string Root => Host.Root;

    /// <summary>
    /// Starts the table; <paramref name="prepare"/> may lay files into the run's folder first. Adverts come
    /// from <see cref="Ads"/> unless <paramref name="houseAds"/> asks for the server's house adverts. The
    /// folder has seen the first-run hint unless <paramref name="firstRun"/> says it is new to the game.
    /// </summary>
    public static TableRun Start(int seed = 1, float frameTime = 1f / 60f, int screenWidth = 720, Action<string>? prepare = null, IWebTransport? transport = null, string serverAddress = TestServer, ServerDouble? server = null, bool houseAds = false, ScriptedAdSource? adverts = null, Player? record = null, bool firstRun = false)
    {
        if (!firstRun)
        {
            var lay = prepare;
            prepare = root =>
            {
                lay?.Invoke(root);

                // A test that put a file where the data folder goes keeps it so.
                var data = Path.Combine(root, "data");
                if (!File.Exists(data))
                {
                    FirstRunRecord.WriteIn(data);
                }
            };
        }

        if (record is not null)
        {
            var lay = prepare;
            prepare = root =>
            {
                Directory.CreateDirectory(Path.Combine(root, "data"));
                File.WriteAllBytes(Path.Combine(root, "data", "lib.bin"), PlayerFile.Write(record));
                lay?.Invoke(root);
            };
        }

        GameSettings.Current = new GameSettings { ServerAddress = serverAddress };
        server ??= ServerDouble.AnsweringEverything();
        var root = Path.Combine(Path.GetTempPath(), "fruvela-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        prepare?.Invoke(root);
        var ads = adverts ?? new ScriptedAdSource();
        var host = new HeadlessHost(
            scene =>
            {
                FruvelaGame.Build(scene);
                if (!houseAds)
                {
                    scene.World.Ads.Source = ads;
                }
            },
            new HeadlessOptions
        {
            Seed = seed,
            FrameTime = frameTime,
            Root = root,
            ScreenWidth = screenWidth,
            ScreenHeight = screenWidth * 16 / 9,
            Transport = transport ?? server,
        });
        return new TableRun(host, server, ads);
    }

    /// <summary>A stored record with these counters, as an earlier run of the game would have left it.</summary>
    public static Player Record(int credit = 100, int win = 0) => new() { Score = credit, Win = win, Count = 5 };

    /// <summary>The run's random source, steerable: the next goal or the next draws can be chosen.</summary>
    public SteeredRandom Random
    {
        get
        {
            if (Host.World.Random is not SteeredRandom steered)
            {
                steered = new SteeredRandom(Host.World.Random);
                Host.World.Random = steered;
            }

            return steered;
        }
    }

    /// <summary>The stakes that force every goal onto this lamp (BAR on the lamp's number, 9 on 77).</summary>
    public static int[] ForcedGoalStakes(int lamp) => lamp switch
    {
        9 => [5, 9, 0, 0, 0, 0, 0, 0],
        21 => [6, 9, 0, 0, 0, 0, 0, 0],
        >= 1 and <= 23 and not 5 and not 6 => [lamp, 9, 0, 0, 0, 0, 0, 0],
        _ => throw new ArgumentOutOfRangeException(nameof(lamp), lamp, "no stakes force this lamp"),
    };

    /// <summary>Stakes each symbol by pressing its button as often as the stake says.</summary>
    public void BetStakes(IReadOnlyList<int> stakes)
    {
        for (var symbol = 0; symbol < stakes.Count; symbol++)
        {
            Bet(symbol, stakes[symbol]);
        }
    }

    /// <summary>Takes the login panel away, as a login would, so keys reach the table and its own panels.</summary>
    public TableRun PastLogin()
    {
        Host.Object("PanelLogin").SetActive(false);
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public void PressBet(int symbol) => Host.Press("btnBet" + symbol);

    public void ReleaseBet(int symbol) => Host.Release("btnBet" + symbol);

    public void Bet(int symbol, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            PressBet(symbol);
            ReleaseBet(symbol);
        }
    }

    public void PressPlay()
    {
        Host.Press("btnPlay");
        Host.Release("btnPlay");
    }

    /// <summary>
    /// Steps frames until the condition holds, letting the ad network's threads run between frames;
    /// fails the test when it does not hold within a generous time.
    /// </summary>
    public void StepUntilAds(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "never happened: " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until every advert load has finished and its events were handled.</summary>
    public void StepUntilAdsSettle() =>
        StepUntilAds(() => Host.World.Ads.LoadsInFlight == 0 && Host.World.Ads.EventsInFlight == 0 && Admob.PendingEvents == 0, "the adverts settled");

    /// <summary>Steps until every advert load but the held ones has finished and its events were handled.</summary>
    public void StepUntilAdsSettleExceptHeld()
    {
        var held = Enum.GetValues<AdFormat>().Count(Ads.IsHeld);
        StepUntilAds(() => Host.World.Ads.LoadsInFlight <= held && Host.World.Ads.EventsInFlight == 0 && Admob.PendingEvents == 0, "the adverts settled");
    }

    public AdmobManager Admob => AdmobManager.Instance!;

    public WinCelebration Celebration => Host.Object("WinCelebration").GetComponent<WinCelebration>()!;

    public GameHistory History => Host.Object("GameHistory").GetComponent<GameHistory>()!;

    public AdOverlay AdLayer => Host.World.Ads.Overlay!;

    /// <summary>Steps until the game is back to idle; fails the test if it never gets there.</summary>
    public void StepUntilIdle(int maxFrames = 20_000)
    {
        Assert.True(Host.StepUntil(() => Table.gameState == GameState.NORMAL, maxFrames), $"game still in {Table.gameState}");
    }

    public void Press(string name) => Host.Press(name);

    public void Release(string name) => Host.Release(name);

    /// <summary>Score saves the table has sent to the server so far.</summary>
    public int ServerSaves => Server.SentOf("ScoreSave").Count;

    /// <summary>Whether the latest score save sent to the server carried these counters (no one logged in).</summary>
    public bool LastServerSaveCarried(int score, int win) =>
        Server.SentOf("ScoreSave")[^1].Body.Contains(Encryption.Encrypt($"|{score}|{win}"), StringComparison.Ordinal);

    /// <summary>The player record as the local file holds it now.</summary>
    public Player SavedRecord() => Assert.IsType<Player>(new StorageHandler().LoadData("lib"));

    /// <summary>Starts a game on a goal lamp of the test's choice and plays it to the end of its pause.</summary>
    public void PlayOntoLamp(int lamp, int stakeSymbol, int stake)
    {
        Bet(stakeSymbol, stake);
        Random.GoalOn(lamp);
        PressPlay();
        StepUntilIdle();
    }

    /// <summary>Steps until a running double-up draw has settled; fails the test if it never does.</summary>
    public void StepUntilDrawSettles() =>
        Assert.True(Host.StepUntil(() => Table.gameState != GameState.PLAYING_BET_SMALL_BIG, 2000), "the double-up draw never settled");

    public LightScript Lamp(int i) => Scene1.lstLights[i];

    public string Text(string name) => Host.TextOf(name);

    public void Dispose()
    {
        Host.Dispose();
        GameSettings.Current = new GameSettings();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        Server.AssertNoUnexpected();
    }
}
