/*
 * Drives the game table in a headless host by sending pointer and key events through
 * WindowInputFeed, so hit testing and shortcuts are covered along with the table's rules. The
 * constructor builds and steps the scene, closes the login panel and makes the letterbox; Click
 * and Deliver then turn a button's name or a key into events. Results are read from Scene1's
 * static fields, which outlive a single test, so the class joins the table-state collection and
 * does not run in parallel with the others in it.
 */
using System.Numerics;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Engine;
using Fruvela.Engine.Hosting;
using Fruvela.Game;
using Raylib_cs;

namespace Fruvela.Desktop.Tests;

/// <summary>The table driven through the window's own input routing: its hit test and its key shortcuts.</summary>
[Collection(TableStateCollection.Name)]
public sealed class InputRoutingTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    // A player who has seen the first-run hint: the input goes to the table.
    private readonly HeadlessHost _host = new(
        scene =>
        {
            FirstRunRecord.WriteIn(Application.persistentDataPath);
            FruvelaGame.Build(scene);
        },
        new HeadlessOptions { MemoryPreferences = true, ScreenWidth = Width, ScreenHeight = Height });
    private readonly WindowInputFeed _router;
    private readonly Letterbox _box;

    public InputRoutingTests()
    {
        _host.Step();

        // The table as a logged-in player has it: the login panel over it has closed.
        LoginManager.Instance!.Panel!.SetActive(false);
        _router = new WindowInputFeed(_host.Scene);
        _box = Letterbox.For(Width, Height, _host.Get<Canvas>("Canvas0").scaleFactor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartWithTooLittleCreditForTheReplayClearsTheStakesThoughTheButtonIsDisabled(bool byKey)
    {
        var clicks = 0;
        _host.Get<Button>("btnPlay").onClick.AddListener(() => clicks++);
        // Five stakes on symbol 0 and two on symbol 3 make a bet of 7, so the credit of 6 set
        // below is one short of a replay.
        for (var i = 0; i < 5; i++)
        {
            Click("btnBet0");
        }

        Click("btnBet3");
        Click("btnBet3");
        Click("btnPlay");
        Assert.Equal(GameState.PLAYING_START, Scene1.Instance!.gameState);
        Assert.True(_host.StepUntil(() => Scene1.Instance.gameState == GameState.NORMAL, 20_000));
        Scene1.yourScore = 6;
        _host.Step();
        Assert.False(_host.Get<Button>("btnPlay").interactable);
        // Counts only the press under test from here. It must stay 0: the stakes are cleared
        // although the disabled button never raises onClick.
        clicks = 0;

        if (byKey)
        {
            Deliver(InputKind.KeyDown, Vector2.Zero, KeyboardKey.Enter);
            Deliver(InputKind.KeyUp, Vector2.Zero, KeyboardKey.Enter);
        }
        else
        {
            Click("btnPlay");
        }

        _host.Step();
        Assert.Equal((GameState.NORMAL, 6, 0, false), (Scene1.Instance.gameState, Scene1.yourScore, Scene1.YourBet, Scene1.isPrevBet));
        Assert.Equal(("0", "0"), (_host.TextOf("DisplayBet0Text"), _host.TextOf("DisplayBet3Text")));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TheArrowKeysHoldTheTransferButtonsAndSAndBStartADoubleUp()
    {
        Scene1.yourWin = 2000;
        Deliver(InputKind.KeyDown, Vector2.Zero, KeyboardKey.Left);
        // Left held for one second moves 190 out of the win. The tap on Right, with no step
        // between down and up, still brings one back: 1811 and 189.
        _host.StepSeconds(1);
        Deliver(InputKind.KeyUp, Vector2.Zero, KeyboardKey.Left);
        Assert.Equal(2000 - 190, Scene1.yourWin);
        Deliver(InputKind.KeyDown, Vector2.Zero, KeyboardKey.Right);
        Deliver(InputKind.KeyUp, Vector2.Zero, KeyboardKey.Right);
        Assert.Equal((2000 - 189, 189), (Scene1.yourWin, Scene1.yourTransfer));

        Deliver(InputKind.KeyDown, Vector2.Zero, KeyboardKey.B);
        Deliver(InputKind.KeyUp, Vector2.Zero, KeyboardKey.B);
        Assert.Equal((GameState.PLAYING_BET_SMALL_BIG, GameBetType.BIG), (Scene1.Instance!.gameState, Scene1.yourBetType));
    }

    public void Dispose() => _host.Dispose();

    private void Click(string name)
    {
        // WorldRect gives a corner and a size in canvas units, so half the size is added to reach
        // the centre before mapping to window pixels.
        var (x, y, w, h) = _host.Object(name).transform.WorldRect;
        var at = _box.CanvasToWindow(new Vector2(x + (w / 2), y + (h / 2)));
        Deliver(InputKind.PointerDown, at, KeyboardKey.Null);
        Deliver(InputKind.PointerUp, at, KeyboardKey.Null);
    }

    private void Deliver(InputKind kind, Vector2 at, KeyboardKey key)
    {
        // Handlers run inside Deliver, so this host's world has to be the current one first.
        _host.World.MakeCurrent();
        _router.Deliver(new InputEvent(kind, at, key, 0, 0), _box);
    }
}
