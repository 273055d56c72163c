using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The table controller: counters, stakes, the ring's views and the state machine that carries one game
/// from the play press to its end. Its operations live in one file per subsystem.
/// </summary>
public sealed partial class Scene1 : Component
{
    /// <summary>
    /// The values double as image indexes in LightSpriteNumber and CellStateSpriteNumber, so the
    /// colours stay clear of the shades 1 to 5. NONE matches no case there and gets the unlit
    /// image.
    /// </summary>
    public enum LightColor
    {
        DEFAULT = 0,
        ORANGE = 91,
        PURPLE = 92,
        GREEN = 93,
        NONE = 100,
    }

    // Class-wide table state: one copy for the program's run.
    public static Scene1? Instance;
    public static Canvas? canvas0;
    public static List<LightScript> lstLights = new(24);
    public static List<CellStateScript> lstCellStates = new(24);
    public static int yourScore = 100;
    public static int yourWin;
    public static int PlayedCount;
    public static int adsCountdown = AdvertPlacementPolicy.DefaultCountdown;
    public static bool isPrevBet;
    public static int[] lstBets = new int[8];
    public static int yourBetNumber;
    public static GameBetType yourBetType = GameBetType.NONE;
    public static int yourTransfer;
    public static int _lightIndex;
    public static int _cellStateIndex;
    public static float timer;
    public static int iStep;
    public static int flagSpecial3 = -1;

    // Per-object state.
    public GameState gameState = GameState.NORMAL;
    public AudioSource? sBonus;
    public AudioSource? sWinSmall;
    public AudioSource? sWinBig1;
    public AudioSource? sWinBig2;
    public AudioSource? sEnd;
    public AudioSource? sBonusFailed;
    public AudioSource? sJumpFailed;
    public AudioSource? sJump5Big1;
    public AudioSource? sJumpShotStart;
    public AudioSource? sJumpShotEnd;
    public GameObject? effect_light_win;
    public Text? txtCentralScore;
    private readonly WonLampKeys _won = new();

    /// <summary>The keys of the lamps paid in this game, in order ("|05|17").</summary>
    public string strWonGoalIndex
    {
        get => _won.Text;
        set => _won.Text = value;
    }

    public bool isSaveScheduled;

    /// <summary>Lamp images light_color_0..23, set in the scene.</summary>
    public Sprite?[] light_color = new Sprite?[24];

    /// <summary>Marker images cell_color_0..10, set in the scene.</summary>
    public Sprite?[] cell_color = new Sprite?[11];

    public LightColor lightColor = LightColor.DEFAULT;
    /// <summary>
    /// Seconds before each opening step, indexed by iRunIndex; runGame1 relies on there being
    /// exactly nine.
    /// </summary>
    public float[] timeset = [0.24f, 0.28f, 0.23f, 0.19f, 0.16f, 0.135f, 0.115f, 0.105f, 0.095f];
    /// <summary>
    /// Seconds for the closing steps, indexed by the steps still to go, so the first entry is the
    /// wait on arrival.
    /// </summary>
    public float[] timesetEnd = [0.41f, 0.32f, 0.26f, 0.226f, 0.2f, 0.18f, 0.165f, 0.155f];
    public int iCell;
    public int iLastIndex = 3;
    public int iRunIndex;
    /// <summary>
    /// Full laps added to each chase; one more makes it 24 steps longer without moving the goal.
    /// </summary>
    public int maxRound = 2;
    public int template = 2;
    /// <summary>
    /// Colour theme for the lamp and marker images, 0 at first and then 1 to 7 as games are played.
    /// </summary>
    public int level;
    public int iRunGoal = 10;
    /// <summary>
    /// Lamps a feature will go on to; null when the jump draw gave no prize.
    /// </summary>
    public int[]? iRunGoalSpecial;
    public int randGoalIndex;

    /// <summary>Holds the game while a full-screen advert is up.</summary>
    public AdvertHold AdvertHold { get; } = new();

    /// <summary>What the table tells its listeners; one set per table.</summary>
    public TableEvents Events { get; } = new();

    /// <summary>The light is running: the chase or a feature's show.</summary>
    public bool LightRunning => gameState is GameState.PLAYING_START or (>= GameState.PLAYING_START_SPECIAL2 and <= GameState.PLAYING_START_SPECIAL6);

    /// <summary>A game is under way: from the play press to the end of its end pause.</summary>
    public bool InGame => LightRunning || gameState == GameState.PLAYING_END;

    /// <summary>A game or a double-up draw is under way: the table takes no new game and must be settled before a quit.</summary>
    public bool InPlay => InGame || gameState == GameState.PLAYING_BET_SMALL_BIG;

    public static int YourScore => yourScore;

    public static int YourWin => yourWin;

    public static int YourBet
    {
        // Summed afresh at each read, so it follows any change to lstBets.
        get
        {
            var sum = 0;
            foreach (var b in lstBets)
            {
                sum += b;
            }

            return sum;
        }
    }

    public static int YourBetNumber => yourBetNumber;

    public static GameBetType YourBetType => yourBetType;

    public static int YourTransfer => yourTransfer;

    /// <summary>Counters from the player record, after a login or registration was stored.</summary>
    public void reloadUser()
    {
        yourScore = StorageManager.player.Score;
        yourWin = StorageManager.player.Win;
    }

    /// <summary>Screen width over the 720-wide reference canvas, but never above 1.3.</summary>
    public float getScale()
    {
        // A 360-wide screen gives 0.5 and 720 gives 1; the cap takes hold above 936, so 1080 gives
        // 1.3 instead of 1.5.
        var scale = Screen.width / 720f;
        return scale > 1.3f ? 1.3f : scale;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        canvas0 = Helper.Find("Canvas0")?.GetComponent<Canvas>();
        effect_light_win = Helper.FindInActiveObjectByName("effect_light_win");
        txtCentralScore = Helper.FindText("txtCentralScore");
        for (var i = 0; i < 24; i++)
        {
            // List position must equal lamp number, because the chase indexes both lists by iCell.
            lstLights.Add(Helper.Find("Light" + i)!.GetComponent<LightScript>()!);
            lstCellStates.Add(Helper.Find("Cell" + i + "State")!.GetComponent<CellStateScript>()!);
        }

        canvas0!.scaleFactor = getScale();

        // A resized or fullscreen window refits the table by the same rule.
        World.Current.ScreenResized += () => canvas0!.scaleFactor = getScale();
        var record = StorageManager.player;
        yourScore = record.Score;
        yourWin = record.Win;
        // An empty credit is topped up to 100 only while Count is 4 or less. Count goes up after
        // this test, so a record at 4 still qualifies and the next start, at 5, does not.
        if (yourScore == 0 && record.Count <= 4)
        {
            yourScore = 100;
        }

        record.Count++;
    }

    protected override void Update()
    {
        if (AdvertHold.Step(gameObject.Scene))
        {
            return;
        }

        switch (gameState)
        {
            case GameState.PLAYING_START:
                txtCentralScore!.text = "000";
                effect_light_win?.SetActive(false);
                runGame1();
                break;
            case GameState.PLAYING_START_SPECIAL2:
                runGameSpecial2();
                break;
            case GameState.PLAYING_START_SPECIAL3:
                runGameSpecial3();
                break;
            case GameState.PLAYING_START_SPECIAL4:
                runGameSpecial4();
                break;
            case GameState.PLAYING_START_SPECIAL5:
                runGameSpecial5();
                break;
            case GameState.PLAYING_START_SPECIAL6:
                runGameSpecial6();
                break;
            case GameState.PLAYING_END:
                endOfGameStep();
                break;
            default:
                break;
        }
    }

    private void endOfGameStep()
    {
        iRunIndex = 0;
        effect_light_win?.SetActive(true);
        if (sEnd is not null && !sEnd.isPlaying)
        {
            sEnd.Play();
        }

        timer -= Time.deltaTime;
        if (timer > 0)
        {
            return;
        }

        gameState = GameState.NORMAL;
        if (AdvertPlacementPolicy.AtGameEnd(PlayedCount, adsCountdown))
        {
            AdvertPlacementPolicy.Ask(AdmobManager.Instance);
        }

        var m = PlayedCount % 80;
        if (m is 10 or 20 or 30 or 40 or 50 or 60 or 70)
        {
            level = m / 10;
        }

        StorageManager.SaveAll(0);
        Events.RaiseSettledOnce(new GameSettled(yourScore, yourWin));
    }
}
