using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>What a host needs to run the game: its title and the builder of its one scene.</summary>
public static class FruvelaGame
{
    public const string Title = "Fruvela";

    /// <summary>Builds the whole table into an empty scene; the host then starts the scene.</summary>
    public static void Build(Scene scene) => TableSceneBuilder.Build(scene);

    public static Func<IReadOnlyDictionary<string, object?>>? DescribeState { get; set; }
}
