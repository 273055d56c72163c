using System.Security.Cryptography;
using System.Text;
using Fruvela.Server.Api;
using Fruvela.Server.Operations;
using Fruvela.Server.Security;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>
/// "UserLogin": p1 e-mail and one of the client's forms: p2 = MD5(password + date); p2 = the login
/// token this server returned as "guser_pass"; p2 = a typed password that is itself 32 hexadecimal
/// digits; or p2 empty and p3 = MD5(date) followed by the login code. Each login starts a new
/// session and ends the one before (one session per player).
/// <para>
/// A typed password is a guess: before it is checked it reserves a slot of the e-mail's and the
/// address's failed-login counts, and is refused unchecked when either is spent. The automatic
/// logins (token and code) are never refused by those counts; their failures count for the address.
/// </para>
/// </summary>
internal sealed partial class UserLogin(
    IGameStore store, SecretBox box, LoginTokens tokens, FruvelaServerOptions options, TimeProvider time, ILoginLimiter limiter, ServerMetrics metrics, ILogger<UserLogin> logger) : IApiHandler
{
    private const string Refusal = "Your email or password is incorrect";

    public string Api => "UserLogin";

    public async Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct)
    {
        if (!request.TryText("p1", out var email) || !request.TryText("p2", out var p2) || !request.TryText("p3", out var p3))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "UserLogin needs the text parameters p1 (e-mail), p2 (password) and p3 (code).");
        }

        if (email.Length > InputRules.MaxEmailLength || p2.Length > InputRules.MaxPasswordLength || p3.Length > 256)
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "A login parameter is too long.");
        }

        var key = InputRules.EmailKey(email);
        var nowUtc = time.GetUtcNow();
        var now = nowUtc.ToUnixTimeMilliseconds();
        var emailHash = EmailHash(key);
        var addressKey = "a:" + caller.Address;
        var kind = string.IsNullOrWhiteSpace(p2) ? LoginKind.Code : tokens.IsIssuedShape(p2) ? LoginKind.Token : LoginKind.Password;

        var tokenHash = Secrets.IsHex32(p2) ? Secrets.Hash(p2) : null;
        LimitLease? lease = null;
        LoginAccount? account;
        if (kind == LoginKind.Password)
        {
            (lease, account) = await limiter.TryReserveAndFindAsync(
                [new LimitKey("e:" + emailHash, options.FailedLoginsPerEmail), new LimitKey(addressKey, options.FailedLoginsPerAddress)], store, key, tokenHash, now, ct).ConfigureAwait(false);
            if (!lease.Granted)
            {
                LogLimited(emailHash, caller.Address);
                metrics.LoginLimited();
                var minutes = Math.Max(1, (int)Math.Ceiling((lease.BlockedUntilMs - now) / 60_000.0));
                return ApiAnswer.Refuse(ApiStatus.TooManyFailedLogins,
                    $"Too many failed logins. Please try again in {minutes} minute{(minutes == 1 ? "" : "s")}.");
            }
        }
        else
        {
            account = await store.FindForLoginAsync(key, tokenHash, now, ct).ConfigureAwait(false);
        }

        Verdict verdict;
        try
        {
            verdict = Check(kind, account, key, p2, tokenHash, p3, nowUtc);
        }
        catch when (lease is not null)
        {
            // The check did not finish: its slots are free again.
            await limiter.CompleteAsync(lease, failed: false, now, CancellationToken.None).ConfigureAwait(false);
            throw;
        }

        if (verdict.Account is not { } accepted || verdict.LoginCode is not { } loginCode)
        {
            if (lease is not null)
            {
                await limiter.CompleteAsync(lease, failed: true, now, CancellationToken.None).ConfigureAwait(false);
            }
            else
            {
                // A failed automatic login counts for the address.
                await limiter.CountAsync([addressKey], now, ct).ConfigureAwait(false);
            }

            LogFailed(kind, emailHash, caller.Address);
            return ApiAnswer.Refuse(ApiStatus.LoginFailed, Refusal);
        }

        var session = Secrets.NewHex32();
        var token = verdict.PresentedToken ?? tokens.NewToken();
        var start = new SessionStart(accepted.Id, Secrets.Hash(session), now.Plus(options.SessionLifetime),
            Secrets.Hash(token), verdict.PresentedToken is null, accepted.TokensToPrune, accepted.OldestTokenToReplace, now.Plus(options.LoginTokenLifetime), now);
        if (lease is not null)
        {
            await limiter.CompleteWithSessionAsync(lease, store, start, ct).ConfigureAwait(false);
        }
        else
        {
            await store.StartSessionAsync(start, ct).ConfigureAwait(false);
        }

        return ApiAnswer.Ok("Logged in", AccountRecord.Write(accepted.Name, accepted.Email, token, accepted.Score, accepted.Bonus, loginCode, session, accepted.RunIndex, options.AdsCountdown, accepted.PublicCode));
    }

    /// <summary>The account when the login is accepted (null otherwise), its login code, and the
    /// stored token the login presented, if any.</summary>
    private readonly record struct Verdict(LoginAccount? Account, string? LoginCode, string? PresentedToken);

    private Verdict Check(LoginKind kind, LoginAccount? account, string key, string p2, byte[]? tokenHash, string p3, DateTimeOffset nowUtc)
    {
        var loginCode = account is null ? null : box.Open(account.LoginCodeSealed, key);
        if (account is null || loginCode is null)
        {
            return default;
        }

        switch (kind)
        {
            case LoginKind.Code:
                return LoginDigest.MatchesCode(p3, loginCode, nowUtc) ? new Verdict(account, loginCode, null) : default;
            case LoginKind.Token:
                return account.TokenValid ? new Verdict(account, loginCode, p2.ToLowerInvariant()) : default;
            default:
                // Tokens issued before they carried a MAC are still honoured.
                if (account.TokenValid)
                {
                    return new Verdict(account, loginCode, p2.ToLowerInvariant());
                }

                // The client digests a typed password unless it is itself 32 hexadecimal digits.
                return box.Open(account.PasswordSealed, key) is { } password
                    && (LoginDigest.MatchesPasswordDigest(p2, password, nowUtc) | (tokenHash is not null && Secrets.FixedTimeEquals(p2, password)))
                    ? new Verdict(account, loginCode, null)
                    : default;
        }
    }

    /// <summary>The e-mail as the logs and the counts name it: the first 16 hex digits of its SHA-256.</summary>
    public static string EmailHash(string emailKey) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(emailKey)))[..16];

    private enum LoginKind
    {
        Password,
        Token,
        Code,
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Login failed: {Kind} login, e-mail {EmailHash}, address {Address}")]
    private partial void LogFailed(LoginKind kind, string emailHash, string address);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Login refused unchecked: Password login, failed-login limit reached, e-mail {EmailHash}, address {Address}")]
    private partial void LogLimited(string emailHash, string address);
}
