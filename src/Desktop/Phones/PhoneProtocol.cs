using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace CouchClash.Desktop.Phones;

internal enum PhoneMessageKind
{
    Invalid,

    /// <summary>"join ABCD": the room code shown on the menu.</summary>
    Join,

    /// <summary>"pick Red" or "pick Red 0a1b2c3d": a seat, with the token it was given before when coming back.</summary>
    Pick,

    /// <summary>"m X Y F": stick x and y from -100 to 100 (y up), flags 1 thumb on the stick, 2 action held.</summary>
    Move,

    /// <summary>"p N": answered with the same text once a frame has taken it in.</summary>
    Ping,
}

/// <summary>One message from a phone's page, read without trusting any of it.</summary>
internal readonly record struct PhoneMessage(PhoneMessageKind Kind, string Room = "", int Seat = -1, uint Token = 0,
    bool HasToken = false, Vector2 Stick = default, bool Thumb = false, bool Action = false, uint Ping = 0);

/// <summary>
/// The text protocol between the phone's page and the game: short ASCII lines over one WebSocket. A
/// message that does not match its form exactly (case, spaces, ranges) is invalid and changes nothing.
/// </summary>
internal static class PhoneProtocol
{
    public const int MaxMessageBytes = 64;
    public const int RoomLength = 4;

    /// <summary>Letters a room code is made of: no I or O, which read as 1 and 0.</summary>
    public const string RoomLetters = "ABCDEFGHJKLMNPQRSTUVWXYZ";

    public static readonly string[] SeatNames = ["Red", "Blue", "Green", "Yellow"];
    private static readonly byte[][] SeatBytes = ["Red"u8.ToArray(), "Blue"u8.ToArray(), "Green"u8.ToArray(), "Yellow"u8.ToArray()];

    /// <summary>A new room code, four letters from a secure random source.</summary>
    public static string NewRoom()
    {
        Span<char> c = stackalloc char[RoomLength];
        for (var i = 0; i < c.Length; i++) c[i] = RoomLetters[RandomNumberGenerator.GetInt32(RoomLetters.Length)];
        return new string(c);
    }

    public static uint NewToken() => (uint)RandomNumberGenerator.GetInt32(int.MaxValue) ^ ((uint)RandomNumberGenerator.GetInt32(2) << 31);

    public static PhoneMessage Parse(ReadOnlySpan<byte> m)
    {
        if (m.Length is 0 or > MaxMessageBytes) return default;
        if (m.StartsWith("join "u8)) return ParseJoin(m[5..]);
        if (m.StartsWith("pick "u8)) return ParsePick(m[5..]);
        if (m.StartsWith("m "u8)) return ParseMove(m[2..]);
        if (m.StartsWith("p "u8) && Number(m[2..], 9, out var n)) return new PhoneMessage(PhoneMessageKind.Ping, Ping: n);
        return default;
    }

    private static PhoneMessage ParseJoin(ReadOnlySpan<byte> room)
    {
        if (room.Length != RoomLength) return default;
        Span<char> c = stackalloc char[RoomLength];
        for (var i = 0; i < RoomLength; i++)
        {
            var b = room[i];
            if (b is >= (byte)'a' and <= (byte)'z') b -= 32;
            if (RoomLetters.IndexOf((char)b, StringComparison.Ordinal) < 0) return default;
            c[i] = (char)b;
        }
        return new PhoneMessage(PhoneMessageKind.Join, Room: new string(c));
    }

    private static PhoneMessage ParsePick(ReadOnlySpan<byte> rest)
    {
        var space = rest.IndexOf((byte)' ');
        var name = space < 0 ? rest : rest[..space];
        var seat = SeatOf(name);
        if (seat < 0) return default;
        if (space < 0) return new PhoneMessage(PhoneMessageKind.Pick, Seat: seat);
        var token = rest[(space + 1)..];
        if (token.Length != 8) return default;
        uint t = 0;
        foreach (var b in token)
        {
            int d = b switch
            {
                >= (byte)'0' and <= (byte)'9' => b - '0',
                >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
                _ => -1,
            };
            if (d < 0) return default;
            t = (t << 4) | (uint)d;
        }
        return new PhoneMessage(PhoneMessageKind.Pick, Seat: seat, Token: t, HasToken: true);
    }

    private static PhoneMessage ParseMove(ReadOnlySpan<byte> rest)
    {
        var a = rest.IndexOf((byte)' ');
        if (a < 0 || !Signed(rest[..a], out var x)) return default;
        rest = rest[(a + 1)..];
        var b = rest.IndexOf((byte)' ');
        if (b < 0 || !Signed(rest[..b], out var y)) return default;
        rest = rest[(b + 1)..];
        if (rest.Length != 1 || rest[0] is < (byte)'0' or > (byte)'3') return default;
        var flags = rest[0] - '0';
        var stick = new Vector2(x / 100f, y / 100f);
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        return new PhoneMessage(PhoneMessageKind.Move, Stick: stick, Thumb: (flags & 1) != 0, Action: (flags & 2) != 0);
    }

    /// <summary>-100 to 100, no sign on zero, no leading zeros.</summary>
    private static bool Signed(ReadOnlySpan<byte> s, out int value)
    {
        value = 0;
        var negative = s.Length > 0 && s[0] == (byte)'-';
        if (negative) s = s[1..];
        if (!Number(s, 3, out var n) || n > 100 || (negative && n == 0)) return false;
        value = negative ? -(int)n : (int)n;
        return true;
    }

    private static bool Number(ReadOnlySpan<byte> s, int maxDigits, out uint value)
    {
        value = 0;
        if (s.Length == 0 || s.Length > maxDigits || (s.Length > 1 && s[0] == (byte)'0')) return false;
        foreach (var b in s)
        {
            if (b is < (byte)'0' or > (byte)'9') return false;
            value = value * 10 + (uint)(b - '0');
        }
        return true;
    }

    private static int SeatOf(ReadOnlySpan<byte> name)
    {
        for (var i = 0; i < SeatNames.Length; i++)
        {
            if (name.SequenceEqual(SeatBytes[i])) return i;
        }
        return -1;
    }

    // ------------------------------------------------------------ the game's answers

    public const string BadRoom = "bad-room";
    public const string Taken = "taken";

    /// <summary>"seats Red Green": the seats a phone may pick now, in seat order.</summary>
    public static string Seats(int freeMask)
    {
        var sb = new StringBuilder("seats");
        for (var i = 0; i < SeatNames.Length; i++)
        {
            if ((freeMask & (1 << i)) != 0) sb.Append(' ').Append(SeatNames[i]);
        }
        return sb.ToString();
    }

    /// <summary>"seat Red 0a1b2c3d": the seat is this phone's; the token gets it back after a drop.</summary>
    public static string Seat(int seat, uint token) => $"seat {SeatNames[seat]} {token:x8}";

    public static string Pong(uint n) => "p " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
