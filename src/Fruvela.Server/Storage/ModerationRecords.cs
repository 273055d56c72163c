namespace Fruvela.Server.Storage;

/// <summary>What an operator's moderation step found.</summary>
public enum ModerationOutcome
{
    Done,
    AlreadySo,
    NoSuchAccount,
}

/// <summary>Who ran a moderation step and when; the account is named by its e-mail hash only.</summary>
public sealed record ModerationBy(string Operator, long AtMs, string EmailHash);

/// <summary>One row of the moderation log.</summary>
public sealed record ModerationEntry(long AtMs, string Operator, string Action, long AccountId, string EmailHash);

/// <summary>The actions the moderation log names.</summary>
public static class ModerationActions
{
    public const string Hide = "hide";
    public const string Unhide = "unhide";
    public const string Remove = "remove";
}
