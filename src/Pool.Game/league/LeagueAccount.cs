using System.Security.Cryptography;
using Pool.Engine;

namespace Pool.Game.League;

/// <summary>
/// Who the player is to the league: a player id (a Guid written "N") and a secret of 32 random bytes (base64url,
/// no padding), made on the first run and kept in the prefs store. The league knows the secret only by its hash;
/// the game sends it as the bearer token <c>playerId.secret</c> and never logs it or shows it (this record's text
/// form leaves it out).
/// </summary>
public sealed record LeagueAccount
{
    public const string PlayerIdKey = "League_PlayerId", SecretKey = "League_Secret";
    public const int SecretBytes = 32;

    public LeagueAccount(string playerId, string secret)
    {
        if (!IsPlayerId(playerId)) throw new ArgumentException("a player id is 32 lower-case hex digits", nameof(playerId));
        if (!IsSecret(secret)) throw new ArgumentException("a secret is 32 bytes in base64url, 43 characters", nameof(secret));
        PlayerId = playerId;
        Secret = secret;
    }

    public string PlayerId { get; }
    public string Secret { get; }

    /// <summary>What the Authorization header carries after "Bearer ".</summary>
    public string Token => PlayerId + "." + Secret;

    /// <summary>The request that registers this account.</summary>
    public RegisterRequest Registration => new(PlayerId, Secret);

    public override string ToString() => $"player {PlayerId}";

    /// <summary>A new account: a fresh Guid and 32 bytes from the system's cryptographic random source.</summary>
    public static LeagueAccount Create() =>
        new(Guid.NewGuid().ToString("N"), Base64Url(RandomNumberGenerator.GetBytes(SecretBytes)));

    /// <summary>
    /// The account kept in <paramref name="prefs"/>, made and kept there first when there is none (or what is kept
    /// is damaged). Read and written in one step of the store, so two games opening one folder agree on one account.
    /// </summary>
    public static LeagueAccount LoadOrCreate(IPrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        LeagueAccount? account = null;
        prefs.Update(p =>
        {
            string id = p.GetString(PlayerIdKey), secret = p.GetString(SecretKey);
            if (IsPlayerId(id) && IsSecret(secret))
            {
                account = new LeagueAccount(id, secret);
                return;
            }
            account = Create();
            p.SetString(PlayerIdKey, account.PlayerId);
            p.SetString(SecretKey, account.Secret);
        });
        return account!;
    }

    public static bool IsPlayerId(string? id) =>
        id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static bool IsSecret(string? secret) =>
        secret is { Length: 43 } && secret.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_');

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
