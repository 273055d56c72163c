namespace Fruvela.Engine;

/// <summary>A request for an advert; the default one asks for no targeting, keywords or test devices.</summary>
public sealed class AdRequest
{
    private AdRequest()
    {
    }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner's size in the network's own units.</summary>
public sealed record AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched rewarded advert pays.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>One advert as the network's source delivers it, picture decoded.</summary>
public sealed record AdCreative(string Title, Sprite Picture, string Link, double RewardAmount = 0, string RewardType = "");

/// <summary>Thrown by a source that has no advert for a unit; its message reaches failed-to-load.</summary>
public sealed class AdLoadException(string message) : Exception(message);

/// <summary>
/// Where adverts come from. Called on the thread that loads; it must not block it (await the network). A
/// failure throws, its message reaching failed-to-load.
/// </summary>
public interface IAdSource
{
    Task<AdCreative> LoadAsync(AdFormat format, string unitId, AdRequest request, CancellationToken cancel);
}
