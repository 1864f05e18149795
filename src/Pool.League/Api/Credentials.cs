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

    /// <summary>Why a name with nothing to see in it is refused.</summary>
    public const string NothingVisible = "a name needs at least one visible letter, digit or symbol";

    /// <summary>
    /// The name as kept (trimmed), or null with the reason it is refused: after trimming it must be 1 to 20
    /// characters (Unicode scalar values, so an emoji is one), each printable: no control or format character, no
    /// line or paragraph separator, no lone surrogate, nothing unassigned; and at least one of them must be seen
    /// on a board (<see cref="IsVisible"/>): a name of fillers, blanks and marks alone shows as nobody.
    /// </summary>
    public static string? Check(string? name, out string reason)
    {
        reason = "";
        if (name is null) { reason = "a name is required"; return null; }
        var trimmed = name.Trim();
        if (trimmed.Length == 0) { reason = name.Length == 0 ? "the name is empty" : NothingVisible; return null; }
        var runes = new List<Rune>(trimmed.Length);
        for (int i = 0; i < trimmed.Length;)
        {
            if (Rune.DecodeFromUtf16(trimmed.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                reason = $"character {runes.Count + 1} is half of a surrogate pair";
                return null;
            }
            runes.Add(rune);
            i += used;
        }
        // Said first: for a name that shows nothing, that is the whole story, whatever invisible characters it holds.
        if (!runes.Exists(IsVisible)) { reason = NothingVisible; return null; }
        for (int n = 0; n < runes.Count; n++)
        {
            var category = Rune.GetUnicodeCategory(runes[n]);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse)
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"character {n + 1} (U+{runes[n].Value:X4}) is not printable");
                return null;
            }
        }
        if (runes.Count > MaxLength) { reason = $"the name is {runes.Count} characters long; at most {MaxLength}"; return null; }
        return trimmed;
    }

    /// <summary>
    /// A character that leaves a mark of its own: a letter, digit, punctuation or symbol, but none of those drawn as
    /// nothing (the Hangul fillers, the blank Braille pattern) or meant to be ignored when shown. Spaces, format
    /// characters and combining marks (which only change the character before them) are not.
    /// </summary>
    public static bool IsVisible(Rune r)
    {
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber
                or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation
                or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol:
                return r.Value != 0x2800 && !IsDefaultIgnorable(r.Value);
            default:
                return false;
        }
    }

    /// <summary>Unicode's default-ignorable code points: shown as nothing by a font that has no glyph for them.</summary>
    static bool IsDefaultIgnorable(int c) => c is 0x00AD or 0x034F or 0x061C or (>= 0x115F and <= 0x1160) or (>= 0x17B4 and <= 0x17B5)
        or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F) or 0x3164
        or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3)
        or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);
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
