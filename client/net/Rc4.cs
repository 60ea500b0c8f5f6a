using System.Text;
using Base;
using Engine.Core;
using Protocol;

/// <summary>
/// The client's one cipher: RC4 applied in place, with a fresh key schedule for every call so each piece
/// starts at the beginning of the keystream. Also holds the built-in key that protects the build settings
/// file, server frames until Lua sets another key, and the enciphered archives. The cipher itself and the build's
/// key are the protocol library's, shared with the game server stand-in; the checks that log and the stored setting
/// that may replace the key are the client's.
/// </summary>
public static class Rc4
{
    /// <summary>Stored setting that replaces the build's key, as hexadecimal digits.</summary>
    public const string KeySetting = "ClientCipherKey";

    /// <summary>Name of the build value that carries the default key.</summary>
    public const string BuildKeyName = CipherKey.BuildName;

    /// <summary>The working state of one call: the keystream indices and the permutation table they run in.</summary>
    public struct rc4_state
    {
        public int x;
        public int y;
        public int[] m;
    }

    private static volatile byte[] s_key = ChooseKey(null, CipherKey.BuildText);

    /// <summary>A copy of the built-in key, so no caller can change the key the others rely on.</summary>
    public static byte[] key => (byte[])s_key.Clone();

    /// <summary>Length of the built-in key, without copying it.</summary>
    public static int KeyLength => s_key.Length;

    /// <summary>
    /// Deciphers (<paramref name="Type"/> non-zero) or enciphers the first <paramref name="datalen"/> bytes of
    /// <paramref name="In"/> in place with the first <paramref name="keylen"/> bytes of <paramref name="Key"/>;
    /// <paramref name="Out"/> becomes <paramref name="In"/> itself. False, and nothing changed, when the
    /// counts do not fit the arrays or the key is empty.
    /// </summary>
    public static bool rc4_go(ref byte[] Out, byte[] In, long datalen, byte[] Key, int keylen, byte Type)
    {
        Out = In;
        if (!LengthsFit(In, datalen, Key, keylen))
        {
            return false;
        }

        Transform(Key, In, keylen, (int)datalen);
        return true;
    }

    /// <summary>Enciphers in place with the built-in key; used where the caller must never see the key.</summary>
    public static bool CryptWithBuiltInKey(byte[] data, int length)
    {
        var output = data;
        var builtIn = s_key;
        return rc4_go(ref output, data, length, builtIn, builtIn.Length, 1);
    }

    /// <summary>Enciphers the first <paramref name="data_len"/> bytes in place; counts that do not fit the arrays, or an empty key, change nothing and are logged.</summary>
    public static void rc4_encrypt(byte[] key, ref byte[] data, int key_length, int data_len)
    {
        if (LengthsFit(data, data_len, key, key_length))
        {
            Transform(key, data, key_length, data_len);
        }
    }

    /// <summary>The same operation as <see cref="rc4_encrypt"/>.</summary>
    public static void rc4_decrypt(byte[] key, ref byte[] data, int key_length, int data_len) =>
        rc4_encrypt(key, ref data, key_length, data_len);

    public static void rc4_setup(ref rc4_state s, byte[] key, int length)
    {
        CheckTable(s.m);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, key.Length);
        Rc4Cipher.Setup(s.m, key.AsSpan(0, length));
        s.x = 0;
        s.y = 0;
    }

    public static void rc4_crypt(ref rc4_state s, ref byte[] data, int length)
    {
        CheckTable(s.m);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);
        Crypt(ref s, data.AsSpan(0, length));
    }

    /// <summary>The keystream from the state on, exclusive-or'ed into <paramref name="data"/> in place; the indices are stored back.</summary>
    internal static void Crypt(ref rc4_state s, Span<byte> data) => Rc4Cipher.Crypt(s.m, ref s.x, ref s.y, data);

    public static void addbyte(byte[] buffer, ref ushort offset, byte value) => Write(buffer, ref offset, value, 1);

    public static void addint16(byte[] buffer, ref ushort offset, short value) => Write(buffer, ref offset, (ushort)value, 2);

    public static void addint32(byte[] buffer, ref ushort offset, int value) => Write(buffer, ref offset, (uint)value, 4);

    /// <summary>Writes the text's UTF-16LE byte count as 16 bits, then those bytes.</summary>
    public static void addstring(byte[] buffer, ref ushort offset, string text)
    {
        var bytes = Encoding.Unicode.GetBytes(text);
        if (bytes.Length > short.MaxValue || offset + 2 + bytes.Length > buffer.Length)
        {
            Debugger.LogError("rc4: no room for a string of " + bytes.Length + " bytes at " + offset);
            return;
        }

        addint16(buffer, ref offset, (short)bytes.Length);
        bytes.CopyTo(buffer, offset);
        offset += (ushort)bytes.Length;
    }

    /// <summary>Writes a 16-bit value into bytes 0 and 1.</summary>
    public static void addsize(byte[] buffer, ushort size)
    {
        ushort start = 0;
        Write(buffer, ref start, size, 2);
    }

    public static byte getbyte(byte[] buffer, ref ushort offset) => (byte)Read(buffer, ref offset, 1);

    public static short getint16(byte[] buffer, ref ushort offset) => (short)Read(buffer, ref offset, 2);

    public static int getint32(byte[] buffer, ref ushort offset) => (int)Read(buffer, ref offset, 4);

    /// <summary>Reads a signed 16-bit byte count, then that many bytes as UTF-16LE; empty when they are not there.</summary>
    public static string getstring(byte[] buffer, ref ushort offset)
    {
        var start = offset;
        var count = getint16(buffer, ref offset);
        if (count < 0 || offset + count > buffer.Length)
        {
            Debugger.LogError("rc4: string of " + count + " bytes at " + start + " runs past " + buffer.Length);
            offset = start;
            return string.Empty;
        }

        var text = Encoding.Unicode.GetString(buffer, offset, count);
        offset += (ushort)count;
        return text;
    }

    /// <summary>Spells each UTF-16 code unit as "//u" and four upper-case hexadecimal digits.</summary>
    public static string StringToUnicode(string text)
    {
        var result = new StringBuilder(text.Length * 7);
        foreach (var unit in text)
        {
            result.Append("//u").Append(((int)unit).ToString("X4"));
        }

        return result.ToString();
    }

    /// <summary>Parses a key written as hexadecimal digits; null when it is empty or not hexadecimal.</summary>
    public static byte[]? ParseKey(string? hex) => CipherKey.Parse(hex);

    /// <summary>The keystream loop reads and writes the table through a pointer without bounds checks.</summary>
    private static void CheckTable(int[]? m)
    {
        if (m is not { Length: >= 256 })
        {
            throw new ArgumentException("the working state's permutation table must hold 256 entries", nameof(m));
        }
    }

    private static bool LengthsFit(byte[] data, long dataLength, byte[] key, int keyLength)
    {
        if (dataLength >= 0 && dataLength <= data.Length && keyLength > 0 && keyLength <= key.Length)
        {
            return true;
        }

        Debugger.LogError("rc4: bad lengths (data " + dataLength + " of " + data.Length + ", key " + keyLength + " of " + key.Length + ")");
        return false;
    }

    private static void Transform(byte[] key, byte[] data, int keyLength, int dataLength) =>
        Rc4Cipher.Apply(key.AsSpan(0, keyLength), data.AsSpan(0, dataLength));

    private static void Write(byte[] buffer, ref ushort offset, uint value, int size)
    {
        if (offset + size > buffer.Length)
        {
            Debugger.LogError("rc4: no room for " + size + " bytes at " + offset + " in " + buffer.Length);
            return;
        }

        for (var i = 0; i < size; i++)
        {
            buffer[offset + i] = (byte)(value >> (8 * i));
        }

        offset += (ushort)size;
    }

    private static uint Read(byte[] buffer, ref ushort offset, int size)
    {
        if (offset + size > buffer.Length)
        {
            Debugger.LogError("rc4: " + size + " bytes at " + offset + " run past " + buffer.Length);
            return 0;
        }

        uint value = 0;
        for (var i = 0; i < size; i++)
        {
            value |= (uint)buffer[offset + i] << (8 * i);
        }

        offset += (ushort)size;
        return value;
    }

    /// <summary>The stored setting's key when it holds a valid one, else the build's; a stored value that is not a key is reported.</summary>
    internal static byte[] ChooseKey(string? stored, string? built)
    {
        var buildKey = ParseKey(built) ?? throw new InvalidOperationException("the build carries no valid " + BuildKeyName);
        if (string.IsNullOrEmpty(stored))
        {
            return buildKey;
        }

        var storedKey = ParseKey(stored);
        if (storedKey is null)
        {
            Debugger.LogError("rc4: the stored setting " + KeySetting + " is not a key in hexadecimal digits; using the build's key");
            return buildKey;
        }

        return storedKey;
    }

    /// <summary>
    /// Puts the key of the stored setting, when it holds one, in place of the build's. The start-up calls it once,
    /// inside the running engine and before anything is enciphered; the settings are not read on first use of the
    /// class because that may happen on any thread, before the engine runs.
    /// </summary>
    public static void ApplyStoredKey()
    {
        try
        {
            s_key = ChooseKey(StoredSettings.GetString(KeySetting, string.Empty), CipherKey.BuildText);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("rc4: stored settings unreadable (" + ex.Message + "); using the build's key");
        }
    }
}
