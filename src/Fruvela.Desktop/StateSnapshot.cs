using System.Text.Json;
using Fruvela.Game;

namespace Fruvela.Desktop;

/// <summary>What the window was and did: its size, focus, frames, input and costs.</summary>
public sealed record DesktopSnapshot
{
    public long Frames { get; init; }

    public long FramesDrawn { get; init; }

    /// <summary>The step whose frame was drawn last (<see cref="Frames"/> counts the steps).</summary>
    public long LastDrawnFrame { get; init; }

    public long FramesMinimised { get; init; }

    public long FramesUnfocused { get; init; }

    public long FramesDrawnUnfocused { get; init; }

    public double SecondsUnfocused { get; init; }

    public int WindowWidth { get; init; }

    public int WindowHeight { get; init; }

    public int AreaWidth { get; init; }

    public int AreaHeight { get; init; }

    public float ScaleFactor { get; init; }

    public bool Borderless { get; init; }

    public bool AudioDevice { get; init; }

    public bool Muted { get; init; }

    public int InputPolls { get; init; }

    public double LongestInputGapMs { get; init; }

    public int PointerDowns { get; init; }

    public int PointerUps { get; init; }

    public int KeyDowns { get; init; }

    /// <summary>"trusted", "listening" or "none": how presses are heard besides the window's own events.</summary>
    public string PointerTap { get; init; } = "none";

    public bool CloseRequested { get; init; }

    public string? Notice { get; init; }

    public double? AllocatedBytesPerFrameAtRest { get; init; }

    public double? AllocatedBytesPerFrameInPlay { get; init; }

    public double? MainThreadCpuMsPerSecondAtRest { get; init; }

    /// <summary>Frames a quit stepped, unseen, to finish the game under way (written on exit only).</summary>
    public int? FramesSettled { get; init; }
}

/// <summary>The state file: the table as the game describes it, and the window under "desktop".</summary>
public sealed record StateSnapshot : TableSnapshot
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    public StateSnapshot(TableSnapshot table, DesktopSnapshot desktop)
        : base(table)
    {
        Desktop = desktop;
    }

    [System.Text.Json.Serialization.JsonConstructor]
    private StateSnapshot()
    {
    }

    /// <summary>Last in the file, after the table's own values.</summary>
    [System.Text.Json.Serialization.JsonPropertyOrder(1)]
    public DesktopSnapshot Desktop { get; init; } = new();

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>The state written in <paramref name="json"/>, or none when it is not a whole state (half written).</summary>
    public static StateSnapshot? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize<StateSnapshot>(json, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
