using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pool.League.Api;

/// <summary>A player's id and secret as the game makes them, and what the server keeps of the secret.</summary>
public static class Credentials
{
    public const int SecretBytes = 32;

    /// <summary>A Guid written "N": 32 lower-case hex digits.</summary>
    public static bool IsPlayerId(string? id)
    {
        if (id is not { Length: 32 }) return false;
        foreach (char c in id)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>32 bytes in base64url without padding (43 characters); false for anything else.</summary>
    public static bool TryReadSecret(string? text, out byte[] secret)
    {
        secret = [];
        if (text is not { Length: 43 }) return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        var b64 = new StringBuilder(44).Append(text).Replace('-', '+').Replace('_', '/').Append('=').ToString();
        var bytes = new byte[SecretBytes + 1];
        if (!Convert.TryFromBase64String(b64, bytes, out int n) || n != SecretBytes) return false;
        secret = bytes[..SecretBytes];
        // Only one spelling per secret: the last character's unused bits must be zero.
        return ToText(secret) == text;
    }

    public static byte[] FromText(string text) => TryReadSecret(text, out var secret) ? secret : throw new FormatException("not a secret");

    public static string ToText(byte[] secret) => Convert.ToBase64String(secret).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>SHA-256 of the secret's bytes, in lower-case hex: all the server stores.</summary>
    public static string Hash(byte[] secret) => Convert.ToHexStringLower(SHA256.HashData(secret));

    /// <summary>Whether <paramref name="secret"/> is the one <paramref name="storedHash"/> was made from, in time that does not depend on where they differ.</summary>
    public static bool Matches(byte[] secret, string storedHash)
    {
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(secret, actual);
        Span<byte> expected = stackalloc byte[SHA256.HashSizeInBytes];
        if (storedHash.Length != expected.Length * 2 || !TryHex(storedHash, expected)) return false;
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    static bool TryHex(string hex, Span<byte> into)
    {
        for (int i = 0; i < into.Length; i++)
            if (!byte.TryParse(hex.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out into[i])) return false;
        return true;
    }
}

/// <summary>The rules of a display name.</summary>
public static class DisplayName
{
    public const int MaxLength = 20;

    /// <summary>
    /// The name as kept (trimmed), or null with the reason it is refused: after trimming it must be 1 to 20
    /// characters (Unicode scalar values, so an emoji is one), each printable: no control or format character, no
    /// line or paragraph separator, no lone surrogate, nothing unassigned.
    /// </summary>
    public static string? Check(string? name, out string reason)
    {
        reason = "";
        if (name is null) { reason = "a name is required"; return null; }
        var trimmed = name.Trim();
        if (trimmed.Length == 0) { reason = "the name is empty"; return null; }
        int count = 0;
        for (int i = 0; i < trimmed.Length;)
        {
            if (Rune.DecodeFromUtf16(trimmed.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                reason = $"character {count + 1} is half of a surrogate pair";
                return null;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse)
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"character {count + 1} (U+{rune.Value:X4}) is not printable");
                return null;
            }
            count++;
            i += used;
        }
        if (count > MaxLength) { reason = $"the name is {count} characters long; at most {MaxLength}"; return null; }
        return trimmed;
    }
}

/// <summary>An idempotency key: 8 to 64 of A-Z, a-z, 0-9, '_' and '-'.</summary>
public static class IdempotencyKey
{
    public static bool IsValid(string? key)
    {
        if (key is null || key.Length is < 8 or > 64) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        return true;
    }
}
