namespace Fruvela.Game;

/// <summary>The game's own settings with their defaults; a host replaces <see cref="Current"/> before the scene is built.</summary>
public sealed partial class GameSettings
{
    public static GameSettings Current { get; set; } = new();

    /// <summary>Scheme and host of the game server, e.g. "http://127.0.0.1:5080"; empty until a host sets it.</summary>
    public string ServerAddress { get; set; } = "";

    /// <summary>Path of the server's one endpoint under <see cref="ServerAddress"/>.</summary>
    public string ApiPath { get; set; } = "/gdata/api.php";

    /// <summary>Sent in every request's "app" field.</summary>
    public string AppCode { get; set; } = "VELMORA";

    /// <summary>Pass phrase of the sealed request parameters; must equal the server's.</summary>
    public string PassPhrase { get; set; } = "Drum#Vilok";

    /// <summary>The 8-bit mask of the reward-credit scramble.</summary>
    public int S2Mask { get; set; } = 0x5A;

    /// <summary>The four characters the reward-credit scramble appends.</summary>
    public string S2Suffix { get; set; } = "fv26";

    public string ApiUrl => ServerAddress.TrimEnd('/') + ApiPath;
}
