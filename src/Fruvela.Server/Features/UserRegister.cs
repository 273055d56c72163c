/*
 * Creates an account and logs it in with the same store call, which receives the new session and
 * login token as hashes. Input is validated first, then the secrets are made once, and only the
 * public code is drawn again if it collides. The client gets the plain session, token and login
 * code in the same record that UserLogin returns.
 */
using Fruvela.Server.Api;
using Fruvela.Server.Security;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>"UserRegister": p1 e-mail, p2 password as typed, p3 name. Registers and logs in.</summary>
internal sealed class UserRegister(IGameStore store, SecretBox box, LoginTokens tokens, FruvelaServerOptions options, TimeProvider time, LeaderboardCache leaderboard) : IApiHandler
{
    public string Api => "UserRegister";

    public async Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct)
    {
        if (!request.TryText("p1", out var email) || !request.TryText("p2", out var password) || !request.TryText("p3", out var name))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "UserRegister needs the text parameters p1 (e-mail), p2 (password) and p3 (name).");
        }

        // IsSealable only picks the message, telling a forbidden character apart from an otherwise
        // invalid address.
        if (!InputRules.IsValidEmail(email))
        {
            return ApiAnswer.Refuse(ApiStatus.InvalidInput, InputRules.IsSealable(email)
                ? "Your email is invalid"
                : "Your email may only use the letters A to Z, digits and . _ - @");
        }

        if (!InputRules.IsValidPassword(password))
        {
            return ApiAnswer.Refuse(ApiStatus.InvalidInput, password.Length > InputRules.MaxPasswordLength
                ? $"Your password is longer than {InputRules.MaxPasswordLength} characters"
                : "Your password is not secure");
        }

        if (!InputRules.IsValidName(name))
        {
            return ApiAnswer.Refuse(ApiStatus.InvalidInput, "Your name is invalid");
        }

        // UserLogin opens both sealed values with this same e-mail key, so a change to how
        // EmailKey normalises would leave existing accounts unable to log in.
        var key = InputRules.EmailKey(email);
        var loginCode = Secrets.NewLoginCode();
        var token = tokens.NewToken();
        var session = Secrets.NewHex32();
        var now = time.NowMs();
        // Sealed rather than hashed, because UserLogin needs the plain password back to check a
        // digest of password and date.
        var sealedPassword = box.Seal(password, key);
        var sealedCode = box.Seal(loginCode, key);
        // Each pass draws a fresh public code while session, token and sealed values stay the
        // same. Eight collisions in a row end in the exception below.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var account = new NewAccount(email, key, name, sealedPassword, sealedCode, Secrets.NewPublicCode(),
                options.NewAccountCredit, 0, options.NewAccountRunIndex, now);
            var outcome = await store.CreateAccountAsync(account, Secrets.Hash(session), now.Plus(options.SessionLifetime),
                Secrets.Hash(token), now.Plus(options.LoginTokenLifetime), ct).ConfigureAwait(false);
            switch (outcome)
            {
                case CreateOutcome.Created:
                    // A new player can appear on the leaderboard at once with the starting credit.
                    leaderboard.Invalidate();
                    return ApiAnswer.Ok("Registered", AccountRecord.Write(name, email, token, account.Score, account.Bonus, loginCode, session, account.RunIndex, options.AdsCountdown, account.PublicCode));
                case CreateOutcome.EmailTaken:
                    return ApiAnswer.Refuse(ApiStatus.EmailTaken, "This email is already registered");
                // Here continue applies to the for loop, not the switch, and starts the next
                // attempt.
                case CreateOutcome.PublicCodeTaken:
                    continue;
            }
        }

        throw new InvalidOperationException("No free public player code was found.");
    }
}
