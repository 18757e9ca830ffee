/*
 * Packs typed values into a tag byte plus payload for the preference store and unpacks them again.
 * Single vectors, rotations and colours travel as short float arrays, and all the numeric arrays
 * share SetValue and GetValue, which size the block, check the tag and call a converter per
 * element. The converters work through a shared cursor and scratch block, so Initialize must run
 * before each pass and the components must be read in the order they were written. Setters answer
 * false when the store throws; array getters answer an empty array for a missing, damaged or
 * wrongly tagged key.
 */
using Velmora.Engine;
using Color = Velmora.Engine.Color;

/// <summary>
/// Booleans, longs, vectors, rotations, colours and arrays on top of the preference store, which
/// keeps only ints, floats and strings. Arrays are packed into bytes and kept as Base64 text; the
/// drift menu's wheel and smoke colours live in this form, so the byte layout is the saved game's
/// and must never change. A broken value never stops a read: it logs and reads as empty.
/// Main thread only in the game; the packing state is per thread so parallel tests stay apart.
/// </summary>
public static class PlayerPrefsX
{
    /// <summary>The first byte of every packed array.</summary>
    public enum ArrayType : byte
    {
        /// <summary>
        /// These numbers are written into saves, so renumbering one would make existing arrays fail
        /// their tag check.
        /// </summary>
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }

    // Byte picks that turn the machine's own order into little-endian: 0, 0 or 3, 1.
    [ThreadStatic] private static int endianDiff1;
    [ThreadStatic] private static int endianDiff2;
    /// <summary>
    /// The next byte to read or write in the packed array; every 4-byte conversion moves it on by
    /// 4, and string lengths move it by 1.
    /// </summary>
    [ThreadStatic] private static int idx;
    /// <summary>
    /// Scratch space for one value in machine order. Initialize creates it because a field
    /// initialiser on a thread-static field runs on one thread only.
    /// </summary>
    [ThreadStatic] private static byte[]? byteBlock;

    // Single values.

    public static bool SetBool(string name, bool value) => TryStore(() => PlayerPrefs.SetInt(name, value ? 1 : 0));

    /// <summary>
    /// Only a stored 1 counts as true; a 2 reads as false.
    /// </summary>
    public static bool GetBool(string name) => PlayerPrefs.GetInt(name) == 1;

    public static bool GetBool(string name, bool defaultValue) => PlayerPrefs.GetInt(name, defaultValue ? 1 : 0) == 1;

    /// <summary>
    /// The halves go under two derived keys and nothing is written under the key itself, so asking
    /// the store for the plain key does not find a long.
    /// </summary>
    public static bool SetLong(string key, long value)
    {
        int lowBits = 0, highBits = 0;
        SplitLong(value, ref lowBits, ref highBits);
        return TryStore(() =>
        {
            PlayerPrefs.SetInt(key + "_lowBits", lowBits);
            PlayerPrefs.SetInt(key + "_highBits", highBits);
        });
    }

    public static long GetLong(string key) => GetLong(key, 0L);

    /// <summary>
    /// The default is split as well, so each half falls back on its own when its key is missing.
    /// </summary>
    public static long GetLong(string key, long defaultValue)
    {
        int lowBits = 0, highBits = 0;
        SplitLong(defaultValue, ref lowBits, ref highBits);
        lowBits = PlayerPrefs.GetInt(key + "_lowBits", lowBits);
        highBits = PlayerPrefs.GetInt(key + "_highBits", highBits);
        // The cast to uint stops sign extension: low bits of -1 with high bits of 0 must give
        // 4294967295, whereas a signed low half would fill the upper 32 bits with ones.
        return ((long)highBits << 32) | (uint)lowBits;
    }

    public static void SplitLong(long input, ref int lowBits, ref int highBits)
    {
        // 4294967301 splits into low 5 and high 1; -1 splits into -1 and -1, because the right
        // shift keeps the sign.
        lowBits = unchecked((int)(uint)input);
        highBits = unchecked((int)(input >> 32));
    }

    /// <summary>
    /// Saved with the Float tag, not the Vector2 one, so GetVector2Array refuses this key while
    /// GetFloatArray reads it.
    /// </summary>
    public static bool SetVector2(string key, Vector2 vector) => SetFloatArray(key, [vector.X, vector.Y]);

    public static Vector2 GetVector2(string key)
    {
        var f = GetFloatArray(key);
        // Missing, broken and short arrays all end here as zero; components beyond the second are
        // ignored.
        return f.Length < 2 ? Vector2.Zero : new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// The default stands in only for an absent key. One that is present but broken gives zero, and
    /// the other single-value overloads built on HasKey follow the same rule.
    /// </summary>
    public static Vector2 GetVector2(string key, Vector2 defaultValue) =>
        PlayerPrefs.HasKey(key) ? GetVector2(key) : defaultValue;

    public static bool SetVector3(string key, Vector3 vector) => SetFloatArray(key, [vector.X, vector.Y, vector.Z]);

    public static Vector3 GetVector3(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 3 ? Vector3.Zero : new Vector3(f[0], f[1], f[2]);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) =>
        PlayerPrefs.HasKey(key) ? GetVector3(key) : defaultValue;

    public static bool SetQuaternion(string key, Quaternion vector) =>
        SetFloatArray(key, [vector.X, vector.Y, vector.Z, vector.W]);

    public static Quaternion GetQuaternion(string key)
    {
        var f = GetFloatArray(key);
        // Falls back to the identity because four zeros would not be a rotation.
        return f.Length < 4 ? Quaternion.Identity : new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) =>
        PlayerPrefs.HasKey(key) ? GetQuaternion(key) : defaultValue;

    /// <summary>
    /// Four floats make 17 bytes with the tag, which is 24 characters of Base64.
    /// </summary>
    public static bool SetColor(string key, Color color) => SetFloatArray(key, [color.R, color.G, color.B, color.A]);

    /// <summary>A missing or broken colour reads as clear (0, 0, 0, 0).</summary>
    public static Color GetColor(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 4 ? new Color(0, 0, 0, 0) : new Color(f[0], f[1], f[2], f[3]);
    }

    public static Color GetColor(string key, Color defaultValue) =>
        PlayerPrefs.HasKey(key) ? GetColor(key) : defaultValue;

    // Bool arrays: a count, then the flags eight to a byte, lowest bit first.

    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        // Five header bytes, the tag and a 4-byte count, then the flags rounded up to whole bytes:
        // 10 flags take 2 + 5 = 7 bytes.
        var bytes = new byte[(boolArray.Length + 7) / 8 + 5];
        bytes[0] = (byte)ArrayType.Bool;
        // Flag 9 goes to byte 6, bit 1. The flags are placed by index and do not use the shared
        // cursor.
        for (int k = 0; k < boolArray.Length; k++)
            if (boolArray[k])
                bytes[5 + k / 8] |= (byte)(1 << (k % 8));
        Initialize();
        // Lands in bytes 1 to 4, since Initialize has just set the cursor past the tag.
        ConvertInt32ToBytes(boolArray.Length, bytes);
        return SaveBytes(key, bytes);
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return [];
        // Anything under 5 bytes cannot hold the tag and count, and empty text decodes to no bytes
        // at all.
        if (!TryDecode(PlayerPrefs.GetString(key), out var bytes) || bytes.Length < 5)
            return Corrupt<bool>(key);
        if (bytes[0] != (byte)ArrayType.Bool)
        {
            Debug.LogError(key + " is not a boolean array");
            return [];
        }
        Initialize();
        int count = ConvertBytesToInt32(bytes);
        // The count is only believed as far as the flag bytes go: a damaged count must not
        // ask for gigabytes.
        long storedBits = (bytes.Length - 5) * 8L;
        // Seven bytes hold 16 flag bits, so a count of 10 passes and 17 is refused. The exact
        // count has to be stored because the last byte may have unused bits.
        if (count < 0 || count > storedBits) return Corrupt<bool>(key);
        var result = new bool[count];
        for (int k = 0; k < count; k++)
            result[k] = (bytes[5 + k / 8] & (1 << (k % 8))) != 0;
        return result;
    }

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetBoolArray(key) : Filled(defaultValue, defaultSize);

    // String arrays: the lengths packed, a "|", then the strings themselves as plain text.

    public static bool SetStringArray(string key, string[] stringArray)
    {
        var bytes = new byte[stringArray.Length + 1];
        bytes[0] = (byte)ArrayType.String;
        Initialize();
        // Every entry is checked before anything is stored, so a refused array leaves the key's
        // earlier value in place.
        for (int k = 0; k < stringArray.Length; k++)
        {
            var s = stringArray[k];
            if (s is null)
            {
                Debug.LogError("Can't save null entries in the string array when setting " + key);
                return false;
            }
            // Each length must fit in one byte. It counts UTF-16 units, the same unit Substring
            // uses on the way back.
            if (s.Length > 255)
            {
                Debug.LogError("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            bytes[idx++] = (byte)s.Length;
        }
        // The array "ab", "c" packs as bytes 3, 2, 1 and is stored as "AwIB|abc".
        string text = Convert.ToBase64String(bytes) + "|" + string.Concat(stringArray);
        return TryStore(() => PlayerPrefs.SetString(key, text));
    }

    public static string[] GetStringArray(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return [];
        string complete = PlayerPrefs.GetString(key);
        // Base64 never contains "|", so the first one is the separator even when the strings hold
        // more of them.
        int separator = complete.IndexOf('|');
        // The shortest non-empty Base64 text has 4 characters; this also catches the -1 of a
        // missing separator.
        if (separator < 4) return Corrupt<string>(key);
        if (!TryDecode(complete[..separator], out var bytes) || bytes.Length < 1)
            return Corrupt<string>(key);
        if (bytes[0] != (byte)ArrayType.String)
        {
            Debug.LogError(key + " is not a string array");
            return [];
        }
        Initialize();
        var result = new string[bytes.Length - 1];
        int start = separator + 1;
        for (int k = 0; k < result.Length; k++)
        {
            int length = bytes[idx++];
            // Text that ends before the lengths are used up discards the whole array, so no partly
            // filled result gets out. Extra text at the end is ignored.
            if (start + length > complete.Length) return Corrupt<string>(key);
            result[k] = complete.Substring(start, length);
            start += length;
        }
        return result;
    }

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetStringArray(key) : Filled(defaultValue, defaultSize);

    // Value arrays: every component as a little-endian 4-byte value.

    public static bool SetIntArray(string key, int[] intArray) =>
        SetValue(key, intArray, ArrayType.Int32, 1, static (v, b) => ConvertInt32ToBytes(v, b));

    public static bool SetFloatArray(string key, float[] floatArray) =>
        SetValue(key, floatArray, ArrayType.Float, 1, static (v, b) => ConvertFloatToBytes(v, b));

    /// <summary>
    /// The component count sizes the buffer, so it must equal the number of floats the converter
    /// writes.
    /// </summary>
    public static bool SetVector2Array(string key, Vector2[] vector2Array) =>
        SetValue(key, vector2Array, ArrayType.Vector2, 2, static (v, b) =>
        {
            ConvertFloatToBytes(v.X, b);
            ConvertFloatToBytes(v.Y, b);
        });

    public static bool SetVector3Array(string key, Vector3[] vector3Array) =>
        SetValue(key, vector3Array, ArrayType.Vector3, 3, static (v, b) =>
        {
            ConvertFloatToBytes(v.X, b);
            ConvertFloatToBytes(v.Y, b);
            ConvertFloatToBytes(v.Z, b);
        });

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) =>
        SetValue(key, quaternionArray, ArrayType.Quaternion, 4, static (v, b) =>
        {
            ConvertFloatToBytes(v.X, b);
            ConvertFloatToBytes(v.Y, b);
            ConvertFloatToBytes(v.Z, b);
            ConvertFloatToBytes(v.W, b);
        });

    public static bool SetColorArray(string key, Color[] colorArray) =>
        SetValue(key, colorArray, ArrayType.Color, 4, static (v, b) =>
        {
            ConvertFloatToBytes(v.R, b);
            ConvertFloatToBytes(v.G, b);
            ConvertFloatToBytes(v.B, b);
            ConvertFloatToBytes(v.A, b);
        });

    public static int[] GetIntArray(string key) =>
        GetValue(key, ArrayType.Int32, 1, static b => ConvertBytesToInt32(b));

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetIntArray(key) : Filled(defaultValue, defaultSize);

    public static float[] GetFloatArray(string key) =>
        GetValue(key, ArrayType.Float, 1, static b => ConvertBytesToFloat(b));

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetFloatArray(key) : Filled(defaultValue, defaultSize);

    /// <summary>
    /// C# evaluates arguments from left to right, so the first read is X. The wider types below
    /// rely on this too.
    /// </summary>
    public static Vector2[] GetVector2Array(string key) =>
        GetValue(key, ArrayType.Vector2, 2, static b => new Vector2(ConvertBytesToFloat(b), ConvertBytesToFloat(b)));

    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetVector2Array(key) : Filled(defaultValue, defaultSize);

    public static Vector3[] GetVector3Array(string key) =>
        GetValue(key, ArrayType.Vector3, 3, static b =>
            new Vector3(ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b)));

    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetVector3Array(key) : Filled(defaultValue, defaultSize);

    public static Quaternion[] GetQuaternionArray(string key) =>
        GetValue(key, ArrayType.Quaternion, 4, static b =>
            new Quaternion(ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b)));

    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetQuaternionArray(key) : Filled(defaultValue, defaultSize);

    public static Color[] GetColorArray(string key) =>
        GetValue(key, ArrayType.Color, 4, static b =>
            new Color(ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b)));

    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetColorArray(key) : Filled(defaultValue, defaultSize);

    /// <summary>Says in the information log which kind of array a key holds.</summary>
    public static void ShowArrayType(string key)
    {
        string text = PlayerPrefs.GetString(key);
        int separator = text.IndexOf('|');
        if (separator >= 0) text = text[..separator]; // a string array's own text follows its lengths
        if (!TryDecode(text, out var bytes))
        {
            Corrupt<byte>(key);
            return;
        }
        // Empty text decodes to no bytes and logs nothing; a tag outside the enum is shown as its
        // number.
        if (bytes.Length > 0)
            Debug.Log(key + " is a " + ((ArrayType)bytes[0]).ToString() + " array");
    }

    // Packing.

    private static bool SetValue<T>(string key, T[] array, ArrayType type, int components, Action<T, byte[]> convert)
    {
        // Two Vector3 values need 1 + 4 * 3 * 2 = 25 bytes.
        var bytes = new byte[1 + 4 * components * array.Length];
        bytes[0] = (byte)type;
        Initialize();
        foreach (var value in array)
            convert(value, bytes);
        return SaveBytes(key, bytes);
    }

    private static T[] GetValue<T>(string key, ArrayType type, int components, Func<byte[], T> convert)
    {
        if (!PlayerPrefs.HasKey(key)) return [];
        // The payload must be a whole number of elements. Zero bytes give -1 % 4 = -1 and count as
        // corrupt, so the tag read below has a byte to look at; a lone tag passes as an empty
        // array. A single Vector3 read as Vector2 leaves 12 % 8 = 4 and is reported as corrupt
        // before its tag is compared.
        if (!TryDecode(PlayerPrefs.GetString(key), out var bytes) || (bytes.Length - 1) % (4 * components) != 0)
            return Corrupt<T>(key);
        if (bytes[0] != (byte)type)
        {
            Debug.LogError(key + " is not a " + type.ToString() + " array");
            return [];
        }
        Initialize();
        var result = new T[(bytes.Length - 1) / (4 * components)];
        for (int k = 0; k < result.Length; k++)
            result[k] = convert(bytes);
        return result;
    }

    private static bool SaveBytes(string key, byte[] bytes)
    {
        string text = Convert.ToBase64String(bytes);
        return TryStore(() => PlayerPrefs.SetString(key, text));
    }

    // The store may refuse a write (a full disk, a bad key); the caller just hears false.
    private static bool TryStore(Action write)
    {
        // Covers the store's own write only. Packing is finished by then, so an exception from it,
        // such as for a null array, still reaches the caller.
        try
        {
            write();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    // Text that is not Base64 at all (a hand-edited file) reads as a corrupt value.
    private static bool TryDecode(string text, out byte[] bytes)
    {
        try
        {
            bytes = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            bytes = [];
            return false;
        }
    }

    private static T[] Corrupt<T>(string key)
    {
        Debug.LogError("Corrupt preference file for " + key);
        return [];
    }

    private static T[] Filled<T>(T value, int size)
    {
        // A negative size gives an empty array instead of an exception.
        var result = new T[Math.Max(0, size)];
        Array.Fill(result, value);
        return result;
    }

    private static void Initialize()
    {
        if (BitConverter.IsLittleEndian)
        {
            endianDiff1 = 0;
            endianDiff2 = 0;
        }
        else
        {
            endianDiff1 = 3;
            endianDiff2 = 1;
        }
        byteBlock ??= new byte[4];
        // Skips the tag byte. Without this reset a pass would carry on from where the previous one
        // stopped.
        idx = 1;
    }

    private static void ConvertFloatToBytes(float value, byte[] bytes)
    {
        // Copies the raw bits, so a float comes back exactly: 1 is packed as 0, 0, 128, 63.
        BitConverter.TryWriteBytes(byteBlock, value);
        ConvertTo4Bytes(bytes);
    }

    private static void ConvertInt32ToBytes(int value, byte[] bytes)
    {
        BitConverter.TryWriteBytes(byteBlock, value);
        ConvertTo4Bytes(bytes);
    }

    private static float ConvertBytesToFloat(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return BitConverter.ToSingle(byteBlock!, 0);
    }

    private static int ConvertBytesToInt32(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return BitConverter.ToInt32(byteBlock!, 0);
    }

    private static void ConvertTo4Bytes(byte[] bytes)
    {
        var b = byteBlock!;
        // On a little-endian machine the picks are 0, 1, 2, 3 and on a big-endian one 3, 2, 1, 0,
        // so 258 is stored as 2, 1, 0, 0 on both.
        bytes[idx] = b[endianDiff1];
        bytes[idx + 1] = b[1 + endianDiff2];
        bytes[idx + 2] = b[2 - endianDiff2];
        bytes[idx + 3] = b[3 - endianDiff1];
        idx += 4;
    }

    private static void ConvertFrom4Bytes(byte[] bytes)
    {
        var b = byteBlock!;
        // The same picks as in ConvertTo4Bytes with the sides swapped, which rebuilds machine
        // order; the two methods must change together.
        b[endianDiff1] = bytes[idx];
        b[1 + endianDiff2] = bytes[idx + 1];
        b[2 - endianDiff2] = bytes[idx + 2];
        b[3 - endianDiff1] = bytes[idx + 3];
        idx += 4;
    }
}
