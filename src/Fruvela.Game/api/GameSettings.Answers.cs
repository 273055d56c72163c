namespace Fruvela.Game;

/// <summary>
/// The bounds of what a server may send, by kind. A real server's answers fit many times over: a login
/// or a leaderboard page is a few kilobytes with 20 records at most and short texts, an icon 128 pixels
/// square. An answer past a bound is not used, and the log says why.
/// </summary>
public sealed partial class GameSettings
{
    /// <summary>The longest answer to a request of the server's API, in bytes.</summary>
    public long MaxAnswerBytes { get; set; } = 1L << 20;

    /// <summary>The most records ("data" elements) an API answer may hold.</summary>
    public int MaxAnswerRecords { get; set; } = 500;

    /// <summary>The longest text (a name, a message, a link) an API answer may hold, in characters.</summary>
    public int MaxAnswerText { get; set; } = 2048;

    /// <summary>The longest picture (an app's icon, an advert) read, in bytes.</summary>
    public long MaxPictureBytes { get; set; } = 4L << 20;

    /// <summary>The most pixels a picture may have; a larger one is not decoded.</summary>
    public long MaxPicturePixels { get; set; } = 2048L * 2048;
}
