/*
 * Pins down how PlayerPrefsX turns arrays and single values into saved text, and what it answers
 * when a key is missing, damaged or refused. Layouts pairs a setter with its exact text and its
 * reader, while BrokenValues feeds bad text to the matching entry in Readers. Theories pass names
 * and look the delegates up in those tables, so the names must agree on both sides. A log listener
 * collects messages, which lets a test demand one particular error or complete silence. Keys are
 * reused between tests and others are expected to be missing, so a test relies on starting with an
 * empty store.
 */
using Velmora.Engine;
using Color = Velmora.Engine.Color;

namespace Velmora.Kandrel.Tests.Drift;

/// <summary>
/// xUnit creates a new instance for each test case, theory rows included, so the host and the log
/// list start fresh and Dispose runs after the case.
/// </summary>
public sealed class PlayerPrefsXTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<(LogLevel Level, string Message)> log = new();

    /// <summary>
    /// Messages are kept with their level and in order, so comparing the whole list also catches an
    /// extra or repeated message.
    /// </summary>
    public PlayerPrefsXTests() => host.Context.Log.Listener = (level, message) => log.Add((level, message));

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The expected error messages spell this key out as k, so changing it means changing them too.
    /// </summary>
    private const string Key = "k";

    // Every expected text below was worked out from the bytes written beside it: one type byte,
    // then little-endian 4-byte values (1.0f = 00 00 80 3f, 0.5f = 00 00 00 3f, 2.0f = 00 00 00 40).
    private static readonly Dictionary<string, (Func<bool> Store, string Text, Func<object> Read, object Expected)> Layouts = new()
    {
        // 00 | 00 00 c0 3f | 00 00 00 c0
        ["float array"] = (() => PlayerPrefsX.SetFloatArray(Key, [1.5f, -2f]), "AAAAwD8AAADA",
            () => PlayerPrefsX.GetFloatArray(Key), new[] { 1.5f, -2f }),
        // 01 | ff ff ff ff | 02 00 00 00
        ["int array"] = (() => PlayerPrefsX.SetIntArray(Key, [-1, 2]), "Af////8CAAAA",
            () => PlayerPrefsX.GetIntArray(Key), new[] { -1, 2 }),
        // 01 | 01 00 00 00 | 00 01 00 00
        ["int array with a second byte"] = (() => PlayerPrefsX.SetIntArray(Key, [1, 256]), "AQEAAAAAAQAA",
            () => PlayerPrefsX.GetIntArray(Key), new[] { 1, 256 }),
        // 01
        ["empty int array"] = (() => PlayerPrefsX.SetIntArray(Key, []), "AQ==",
            () => PlayerPrefsX.GetIntArray(Key), Array.Empty<int>()),
        // 02 | 03 00 00 00 | 05 (bits 0 and 2)
        ["bool array"] = (() => PlayerPrefsX.SetBoolArray(Key, [true, false, true]), "AgMAAAAF",
            () => PlayerPrefsX.GetBoolArray(Key), new[] { true, false, true }),
        // 02 | 08 00 00 00 | ff: eight flags fill six bytes
        ["bool array of eight"] = (() => PlayerPrefsX.SetBoolArray(Key, Enumerable.Repeat(true, 8).ToArray()), "AggAAAD/",
            () => PlayerPrefsX.GetBoolArray(Key), Enumerable.Repeat(true, 8).ToArray()),
        // 02 | 09 00 00 00 | 01 | 01: the ninth flag opens a seventh byte
        ["bool array of nine"] = (() => PlayerPrefsX.SetBoolArray(Key, [true, false, false, false, false, false, false, false, true]),
            "AgkAAAABAQ==", () => PlayerPrefsX.GetBoolArray(Key), new[] { true, false, false, false, false, false, false, false, true }),
        // 03 | 02 | 01, then the text
        ["string array"] = (() => PlayerPrefsX.SetStringArray(Key, ["ab", "c"]), "AwIB|abc",
            () => PlayerPrefsX.GetStringArray(Key), new[] { "ab", "c" }),
        // 03 | 03: only the first "|" separates
        ["string array holding a bar"] = (() => PlayerPrefsX.SetStringArray(Key, ["a|b"]), "AwM=|a|b",
            () => PlayerPrefsX.GetStringArray(Key), new[] { "a|b" }),
        // 03
        ["empty string array"] = (() => PlayerPrefsX.SetStringArray(Key, []), "Aw==|",
            () => PlayerPrefsX.GetStringArray(Key), Array.Empty<string>()),
        // 04 | 00 00 80 3f | 00 00 80 bf
        ["vector2 array"] = (() => PlayerPrefsX.SetVector2Array(Key, [new Vector2(1, -1)]), "BAAAgD8AAIC/",
            () => PlayerPrefsX.GetVector2Array(Key), new[] { new Vector2(1, -1) }),
        // 05 | 00 00 00 00 | 00 00 80 3f | 00 00 00 40
        ["vector3 array"] = (() => PlayerPrefsX.SetVector3Array(Key, [new Vector3(0, 1, 2)]), "BQAAAAAAAIA/AAAAQA==",
            () => PlayerPrefsX.GetVector3Array(Key), new[] { new Vector3(0, 1, 2) }),
        // 06 | 00 00 00 00 | 00 00 00 00 | 00 00 00 00 | 00 00 80 3f
        ["quaternion array"] = (() => PlayerPrefsX.SetQuaternionArray(Key, [Quaternion.Identity]), "BgAAAAAAAAAAAAAAAAAAgD8=",
            () => PlayerPrefsX.GetQuaternionArray(Key), new[] { Quaternion.Identity }),
        // 07 | 00 00 80 3f | 00 00 00 00 | 00 00 00 00 | 00 00 00 3f
        ["colour array"] = (() => PlayerPrefsX.SetColorArray(Key, [new Color(1, 0, 0, 0.5f)]), "BwAAgD8AAAAAAAAAAAAAAD8=",
            () => PlayerPrefsX.GetColorArray(Key), new[] { new Color(1, 0, 0, 0.5f) }),
        // 00 | 00 00 80 3f | 00 00 00 3f | 00 00 00 00 | 00 00 80 3f: one colour is a float array
        ["colour"] = (() => PlayerPrefsX.SetColor(Key, new Color(1, 0.5f, 0, 1)), "AAAAgD8AAAA/AAAAAAAAgD8=",
            () => PlayerPrefsX.GetColor(Key), new Color(1, 0.5f, 0, 1)),
        // 00 | 00 00 00 00 | 00 00 80 3f | 00 00 00 40
        ["vector3"] = (() => PlayerPrefsX.SetVector3(Key, new Vector3(0, 1, 2)), "AAAAAAAAAIA/AAAAQA==",
            () => PlayerPrefsX.GetVector3(Key), new Vector3(0, 1, 2)),
    };

    /// <summary>
    /// Hands the runner plain names, since delegates and boxed arrays do not serialise as theory
    /// data. A new entry in Layouts becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> LayoutNames => new(Layouts.Keys);

    /// <summary>
    /// The stored text is compared as well as the value read back. A round trip alone would still
    /// pass if writer and reader changed together, yet saves already on disk would no longer load.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutNames))]
    public void Each_kind_is_stored_as_its_exact_saved_game_text_and_reads_back(string kind)
    {
        var (store, text, read, expected) = Layouts[kind];

        Assert.True(store());
        Assert.Equal(text, PlayerPrefs.GetString(Key));
        // Both sides are typed as object, but xUnit compares arrays element by element, so one
        // assertion serves arrays and single values alike.
        Assert.Equal(expected, read());
        Assert.Empty(log);
    }

    /// <summary>
    /// The texts go in through PlayerPrefs directly, so the readers cannot lean on anything a
    /// setter left behind in memory.
    /// </summary>
    [Fact]
    public void Saved_texts_from_an_earlier_run_read_back_without_writing_them_first()
    {
        PlayerPrefs.SetString("wheel", "BwAAgD8AAAAAAAAAAAAAAD8=");
        PlayerPrefs.SetString("names", "AwIB|abc");
        // Nine flags in two bytes, 01 and 01: bit 0 of the first byte is flag 0 and bit 0 of the
        // second is flag 8, so just the first and last are true.
        PlayerPrefs.SetString("flags", "AgkAAAABAQ==");

        Assert.Equal([new Color(1, 0, 0, 0.5f)], PlayerPrefsX.GetColorArray("wheel"));
        Assert.Equal(["ab", "c"], PlayerPrefsX.GetStringArray("names"));
        Assert.Equal([true, false, false, false, false, false, false, false, true], PlayerPrefsX.GetBoolArray("flags"));
    }

    /// <summary>
    /// Exact equality is intended even for the rotation, because floats are stored as their raw
    /// four bytes and lose nothing on the way.
    /// </summary>
    [Fact]
    public void Single_values_round_trip()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f);
        Assert.True(PlayerPrefsX.SetVector2("v2", new Vector2(-3.5f, 8)));
        Assert.True(PlayerPrefsX.SetQuaternion("q", rotation));
        Assert.True(PlayerPrefsX.SetBool("on", true));
        Assert.True(PlayerPrefsX.SetBool("off", false));

        Assert.Equal(new Vector2(-3.5f, 8), PlayerPrefsX.GetVector2("v2"));
        Assert.Equal(rotation, PlayerPrefsX.GetQuaternion("q"));
        Assert.Equal(1, PlayerPrefs.GetInt("on"));
        Assert.True(PlayerPrefsX.GetBool("on"));
        // The default is true here, so a false answer can come only from the stored value.
        Assert.False(PlayerPrefsX.GetBool("off", true));
        Assert.False(PlayerPrefsX.GetBool("missing"));
        Assert.True(PlayerPrefsX.GetBool("missing", true));
    }

    /// <summary>
    /// The low half is the bottom 32 bits reinterpreted as an int. For 0x1_8000_0000 that is
    /// int.MinValue with a high half of 1; widening the low half with its sign would fill the upper
    /// 32 bits with ones and read back as -2147483648.
    /// </summary>
    [Theory]
    [InlineData(-1L, -1, -1)]
    [InlineData(0x1_0000_0002L, 2, 1)]
    [InlineData(0x1_8000_0000L, int.MinValue, 1)] // a low half with its top bit set must not sign-extend
    [InlineData(long.MinValue, 0, int.MinValue)]
    public void A_long_is_kept_as_two_signed_halves(long value, int low, int high)
    {
        Assert.True(PlayerPrefsX.SetLong("score", value));

        Assert.Equal(low, PlayerPrefs.GetInt("score_lowBits"));
        Assert.Equal(high, PlayerPrefs.GetInt("score_highBits"));
        Assert.Equal(value, PlayerPrefsX.GetLong("score"));
    }

    /// <summary>
    /// The halves live under separate keys, and each one falls back on its own part of the default.
    /// </summary>
    [Fact]
    public void A_missing_half_of_a_long_reads_as_that_half_of_the_default()
    {
        Assert.Equal(0L, PlayerPrefsX.GetLong("score"));
        Assert.Equal(0x7_0000_0009L, PlayerPrefsX.GetLong("score", 0x7_0000_0009L));

        // With only the low half stored, 5 replaces the default's 9 while the high half 7 still
        // comes from the default, giving 0x7_0000_0005.
        PlayerPrefs.SetInt("score_lowBits", 5);
        Assert.Equal(0x7_0000_0005L, PlayerPrefsX.GetLong("score", 0x7_0000_0009L));
    }

    /// <summary>
    /// Without a default, a missing rotation reads as identity, a colour as fully clear and an
    /// array as empty.
    /// </summary>
    [Fact]
    public void Missing_keys_read_as_the_defaults_or_as_default_shaped_values()
    {
        Assert.Equal(Vector2.Zero, PlayerPrefsX.GetVector2("none"));
        Assert.Equal(Vector3.Zero, PlayerPrefsX.GetVector3("none"));
        Assert.Equal(Quaternion.Identity, PlayerPrefsX.GetQuaternion("none"));
        Assert.Equal(new Color(0, 0, 0, 0), PlayerPrefsX.GetColor("none"));
        Assert.Equal(Color.Red, PlayerPrefsX.GetColor("none", Color.Red));
        Assert.Equal(Vector3.One, PlayerPrefsX.GetVector3("none", Vector3.One));
        Assert.Empty(PlayerPrefsX.GetFloatArray("none"));
        Assert.Empty(PlayerPrefsX.GetStringArray("none"));
        Assert.Empty(PlayerPrefsX.GetBoolArray("none"));

        // The last two arguments are the default element and the length, so 7 and 3 give three
        // sevens.
        Assert.Equal([7, 7, 7], PlayerPrefsX.GetIntArray("none", 7, 3));
        Assert.Equal(["x", "x"], PlayerPrefsX.GetStringArray("none", "x", 2));
        Assert.Equal([true], PlayerPrefsX.GetBoolArray("none", true, 1));
        Assert.Equal([Color.Blue, Color.Blue], PlayerPrefsX.GetColorArray("none", Color.Blue, 2));
        // A missing key is a normal case and stays silent, unlike a damaged value, which logs an
        // error.
        Assert.Empty(log);

        // A stored value wins over the default, even an empty one.
        PlayerPrefsX.SetIntArray("some", []);
        Assert.Empty(PlayerPrefsX.GetIntArray("some", 7, 3));
        PlayerPrefsX.SetColor("paint", Color.Green);
        Assert.Equal(Color.Green, PlayerPrefsX.GetColor("paint", Color.Red));
    }

    /// <summary>
    /// Columns are the stored text, the Readers entry and the expected message. The first two rows
    /// show that length is checked before type: the 16 bytes after the type byte divide by 4, so
    /// the int reader goes on to reject the type, but they do not divide by 12, so the vector3
    /// reader reports corruption.
    /// </summary>
    public static TheoryData<string, string, string> BrokenValues => new()
    {
        // a colour (type 0, 17 bytes) read as the wrong kind
        { "AAAAgD8AAAA/AAAAAAAAgD8=", "int array", "k is not a Int32 array" },
        { "AAAAgD8AAAA/AAAAAAAAgD8=", "vector3 array", "Corrupt preference file for k" },
        { "AQEAAAAAAQAA", "bool array", "k is not a boolean array" },
        { "AQ==|ab", "string array", "k is not a string array" },
        // lengths that do not fit the layout
        { "AQEAAAAAAQ==", "int array", "Corrupt preference file for k" },
        { "", "float array", "Corrupt preference file for k" },
        { "AgMA", "bool array", "Corrupt preference file for k" },
        { "Av////8=", "bool array", "Corrupt preference file for k" }, // a negative count
        { "Av///38=", "bool array", "Corrupt preference file for k" }, // two billion flags in no bytes
        { "AgoAAAD/", "bool array", "Corrupt preference file for k" }, // ten flags in eight bits
        { "AwIB|ab", "string array", "Corrupt preference file for k" }, // the text ends inside "c"
        { "abc|x", "string array", "Corrupt preference file for k" },
        { "AwIBabc", "string array", "Corrupt preference file for k" },
        // hand-edited text that is no Base64 at all
        { "not base64!", "float array", "Corrupt preference file for k" },
        { "not base64!", "bool array", "Corrupt preference file for k" },
        { "not base64!", "colour", "Corrupt preference file for k" },
        { "%%%%|ab", "string array", "Corrupt preference file for k" },
    };

    /// <summary>
    /// What each reader must return for a damaged value. The colour reader is given white as its
    /// default and still has to answer clear, because the default covers a missing key and not a
    /// broken one.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Read, object Empty)> Readers = new()
    {
        ["int array"] = (() => PlayerPrefsX.GetIntArray(Key), Array.Empty<int>()),
        ["float array"] = (() => PlayerPrefsX.GetFloatArray(Key), Array.Empty<float>()),
        ["vector3 array"] = (() => PlayerPrefsX.GetVector3Array(Key), Array.Empty<Vector3>()),
        ["bool array"] = (() => PlayerPrefsX.GetBoolArray(Key), Array.Empty<bool>()),
        ["string array"] = (() => PlayerPrefsX.GetStringArray(Key), Array.Empty<string>()),
        ["colour"] = (() => PlayerPrefsX.GetColor(Key, Color.White), new Color(0, 0, 0, 0)),
    };

    /// <summary>
    /// The bad text is written straight to the store, as no setter would produce it. The reader
    /// must then return normally, without an exception, and log exactly one error.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenValues))]
    public void A_broken_value_logs_one_error_and_reads_as_empty(string stored, string reader, string message)
    {
        PlayerPrefs.SetString(Key, stored);
        var (read, empty) = Readers[reader];

        Assert.Equal(empty, read());
        Assert.Equal([(LogLevel.Error, message)], log);
    }

    /// <summary>
    /// Three floats form a valid float array, so decoding succeeds and nothing is logged. A colour
    /// needs four, and the wrong count gives clear.
    /// </summary>
    [Fact]
    public void A_colour_saved_with_three_values_reads_as_clear()
    {
        PlayerPrefsX.SetFloatArray(Key, [1, 1, 1]);

        Assert.Equal(new Color(0, 0, 0, 0), PlayerPrefsX.GetColor(Key));
        Assert.Empty(log);
    }

    /// <summary>
    /// The layout keeps one length byte per string, so 255 is the largest length it can hold. An
    /// empty string is allowed and takes length 0.
    /// </summary>
    [Fact]
    public void Strings_longer_than_255_characters_are_refused_and_nothing_is_written()
    {
        string longest = new('w', 255);
        Assert.True(PlayerPrefsX.SetStringArray("fits", [longest, ""]));
        Assert.Equal([longest, ""], PlayerPrefsX.GetStringArray("fits"));

        // The first entry is valid and the second is one character too long. The missing key
        // afterwards shows that one bad entry refuses the whole array, with no partial write.
        Assert.False(PlayerPrefsX.SetStringArray("long", ["ok", new string('w', 256)]));
        Assert.False(PlayerPrefs.HasKey("long"));
        Assert.Equal([(LogLevel.Error, "Strings cannot be longer than 255 characters when setting long")], log);
    }

    /// <summary>
    /// The null comes after a valid entry, so this also checks that the old value is not replaced
    /// by the part that was acceptable.
    /// </summary>
    [Fact]
    public void A_null_string_is_refused_and_the_key_keeps_its_previous_value()
    {
        PlayerPrefsX.SetStringArray(Key, ["old"]);

        Assert.False(PlayerPrefsX.SetStringArray(Key, ["new", null!]));
        Assert.Equal(["old"], PlayerPrefsX.GetStringArray(Key));
        Assert.Equal([(LogLevel.Error, "Can't save null entries in the string array when setting k")], log);
    }

    /// <summary>
    /// The null key makes the write fail although the data is valid. The caller must learn of it
    /// from the false result, not from an exception or a log entry; the string setter is tried too
    /// because its text has a layout of its own.
    /// </summary>
    [Fact]
    public void A_store_that_refuses_the_write_makes_the_setter_answer_false_without_a_log()
    {
        Assert.False(PlayerPrefsX.SetColorArray(null!, [Color.Red]));
        Assert.False(PlayerPrefsX.SetStringArray(null!, ["a"]));
        Assert.Empty(log);
    }

    /// <summary>
    /// The kind is reported at Info level. Three calls leave two messages, because a missing key
    /// logs nothing.
    /// </summary>
    [Fact]
    public void Show_array_type_names_the_stored_kind()
    {
        PlayerPrefsX.SetColorArray("paint", [Color.Red]);
        PlayerPrefsX.SetStringArray("names", ["a"]);

        PlayerPrefsX.ShowArrayType("paint");
        PlayerPrefsX.ShowArrayType("names");
        PlayerPrefsX.ShowArrayType("missing");

        Assert.Equal([(LogLevel.Info, "paint is a Color array"), (LogLevel.Info, "names is a String array")], log);
    }
}
