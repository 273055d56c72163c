using Fruvela.Server.Api;
using Fruvela.Server.Security;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>
/// "UserLogin": p1 e-mail and one of the client's forms: p2 = MD5(password + date); p2 = the login
/// token this server returned as "guser_pass"; p2 = a typed password that is itself 32 hexadecimal
/// digits; or p2 empty and p3 = MD5(date) followed by the login code. Each login starts a new
/// session and ends the one before (one session per player).
/// </summary>
internal sealed class UserLogin(IGameStore store, SecretBox box, FruvelaServerOptions options, TimeProvider time, FailedLoginLimiter limiter) : IApiHandler
{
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
        if (limiter.IsBlocked(key, caller.Address))
        {
            return ApiAnswer.Refuse(ApiStatus.TooManyFailedLogins, "Too many failed logins. Please wait a few minutes and try again.");
        }

        var nowUtc = time.GetUtcNow();
        var now = nowUtc.ToUnixTimeMilliseconds();
        var account = await store.FindForLoginAsync(key, ct).ConfigureAwait(false);
        string? loginCode = null;
        string? presentedToken = null;
        var accepted = false;
        if (account is not null)
        {
            loginCode = box.Open(account.LoginCodeSealed, key);
            if (string.IsNullOrWhiteSpace(p2))
            {
                accepted = loginCode is not null && LoginDigest.MatchesCode(p3, loginCode, nowUtc);
            }
            else if (Secrets.IsHex32(p2))
            {
                if (await store.IsLoginTokenValidAsync(account.Id, Secrets.Hash(p2), now, ct).ConfigureAwait(false))
                {
                    accepted = true;
                    presentedToken = p2.ToLowerInvariant();
                }
                else if (box.Open(account.PasswordSealed, key) is { } password)
                {
                    accepted = LoginDigest.MatchesPasswordDigest(p2, password, nowUtc) | Secrets.FixedTimeEquals(p2, password);
                }
            }
        }

        if (!accepted || account is null || loginCode is null)
        {
            limiter.RecordFailure(key, caller.Address);
            return ApiAnswer.Refuse(ApiStatus.LoginFailed, "Your email or password is incorrect");
        }

        var session = Secrets.NewHex32();
        var token = presentedToken ?? Secrets.NewHex32();
        await store.StartSessionAsync(account.Id, Secrets.Hash(session), now.Plus(options.SessionLifetime),
            Secrets.Hash(token), presentedToken is null, now.Plus(options.LoginTokenLifetime), now, ct).ConfigureAwait(false);
        return ApiAnswer.Ok("Logged in", AccountRecord.Write(account.Name, account.Email, token, account.Score, account.Bonus, loginCode, session, account.RunIndex, options.AdsCountdown, account.PublicCode));
    }
}
