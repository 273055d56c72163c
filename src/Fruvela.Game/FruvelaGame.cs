using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>What a host needs to run the game: its title and the builder of its one scene.</summary>
public static class FruvelaGame
{
    public const string Title = "Fruvela";

    /// <summary>Builds the whole table into an empty scene; the host then starts the scene.</summary>
    public static void Build(Scene scene) => FruvelaScene.Build(scene);

    /// <summary>Draws the pictures and makes the sounds on other threads, so a host can open its window meanwhile.</summary>
    public static Task PrepareAssets() => Task.Run(() =>
    {
        TableArt.Shared.DrawAll();
        TableSounds.Shared.RenderAll();
    });

    /// <summary>
    /// Whether a game is under way (from the play press to the end of its pause) or a double-up draw is
    /// running. A host that is asked to quit steps the scene on, unseen, until this is false, so the
    /// game or the draw is settled and saved.
    /// </summary>
    public static bool InPlay => Scene1.Instance?.InPlay ?? false;

    /// <summary>What the table shows, for a host that writes it down.</summary>
    public static Func<TableSnapshot>? DescribeState { get; set; } = TableSnapshot.Take;
}
