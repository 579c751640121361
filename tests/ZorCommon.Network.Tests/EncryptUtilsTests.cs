/*
 * Pins down what EncryptUtils returns and raises for MD5, AES, XOR scrambling and number parsing.
 * XOR comes in two forms: one works on text units, the other, the "safe" one, gives Base64 of
 * XORed UTF-8 bytes and uses a default key if none is given. Scramble and Unscramble pick the
 * typed call from a value's run-time type for the round-trip test. The network client is static
 * state that one test sets up, so it is reset both before and after each test, and tests that
 * change the culture restore it in a finally block.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameEngine;
using Zor.TestSupport;
using ZorCommon.Network;

namespace ZorCommon.Network.Tests;

public class EncryptUtilsTests : EngineHarness
{
    private const string Key16 = "0123456789abcdef";

    public EncryptUtilsTests() => NetworkUtil.ResetForTests();

    [Fact]
    public void Md5_hashes_ascii_with_question_marks_for_other_characters()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", EncryptUtils.CalculateMD5("abc"));
        // Each character outside ASCII becomes a single "?" before hashing, so texts that differ
        // only in such characters share a hash.
        Assert.Equal(EncryptUtils.CalculateMD5("a?c"), EncryptUtils.CalculateMD5("aéc"));
        Assert.Equal(EncryptUtils.CalculateMD5("aéc"), EncryptUtils.CalculateMD5("a中c"));

        var file = Path.Combine(TempFolder, "f.bin");
        File.WriteAllBytes(file, "abc"u8.ToArray());
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", EncryptUtils.CalculateMD5FromFile(file));
        Assert.Throws<FileNotFoundException>(() => EncryptUtils.CalculateMD5FromFile(file + ".missing"));
    }

    [Fact]
    public void Aes_is_ecb_pkcs7_under_the_key_bytes_and_round_trips()
    {
        var cipher = EncryptUtils.AesEncrypt("héllo wörld", Key16);
        // Decrypting with the platform's own Aes proves the format: the key is the UTF-8 bytes of
        // the text with no derivation, and no IV is stored before the data.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        Assert.Equal("héllo wörld", Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(cipher), PaddingMode.PKCS7)));
        Assert.Equal("héllo wörld", EncryptUtils.AesDecrypt(cipher, Key16));

        // 16 bytes already fill a block, and PKCS7 then adds a whole block of padding, hence 32
        // bytes.
        Assert.Equal(32, EncryptUtils.AesEncrypt(new byte[16], Key16).Length);
        Assert.Equal("x", EncryptUtils.AesDecrypt(EncryptUtils.AesEncrypt("x", new string('k', 32)), new string('k', 32)));
    }

    [Fact]
    public void Aes_checks_data_then_key_then_key_size()
    {
        // Data and key are both empty here, and the message is the one about the plaintext, which
        // shows that the data is checked first. The three messages say that plaintext, ciphertext
        // and key must not be empty.
        Assert.Equal("明文不得为空", Assert.Throws<ArgumentException>(() => EncryptUtils.AesEncrypt("", "")).Message);
        Assert.Equal("密文不得为空", Assert.Throws<ArgumentException>(() => EncryptUtils.AesDecrypt("", Key16)).Message);
        Assert.Equal("密钥不得为空", Assert.Throws<ArgumentException>(() => EncryptUtils.AesEncrypt("x", "")).Message);
        Assert.Throws<ArgumentNullException>(() => EncryptUtils.AesEncrypt((byte[])null!, Key16));
        Assert.Throws<CryptographicException>(() => EncryptUtils.AesEncrypt("x", "0123456789"));
        Assert.Throws<FormatException>(() => EncryptUtils.AesDecrypt("not base64!", Key16));
        var cipher = EncryptUtils.AesEncrypt("secret text", Key16);
        // A wrong key shows only as bad padding, which is not certain for every pair of key and
        // text; these inputs are fixed, so the outcome is the same on each run.
        Assert.Throws<CryptographicException>(() => EncryptUtils.AesDecrypt(cipher, "fedcba9876543210"));
    }

    [Fact]
    public void Xor_over_text_units_is_its_own_inverse_and_needs_a_key_only_for_input()
    {
        Assert.Equal("", EncryptUtils.XorEncryption("", ""));
        var scrambled = EncryptUtils.XorEncryption("hello", "hi");
        // The key repeats as h, i, h, i, h: 'h'^'h' is 0, 'e'^'i' is 0x0C, 'l'^'h' is 4, 'l'^'i'
        // is 5 and 'o'^'h' is 7.
        Assert.Equal("\0\u000c\u0004\u0005\u0007", scrambled);
        Assert.Equal("hello", EncryptUtils.XorDecrypt(scrambled, "hi"));
        // An empty key fails only when there is a character to combine with it; the empty text
        // above never reaches the key.
        Assert.Throws<IndexOutOfRangeException>(() => EncryptUtils.XorEncryption("a", ""));
    }

    [Fact]
    public void Stored_form_is_base64_of_utf8_bytes_xored_with_the_cycled_key()
    {
        // The number is turned into its text first. The bytes 2D 31 32, XORed with 61 62 61, give
        // 4C 53 53, which is "TFNT" in Base64.
        var expected = Convert.ToBase64String("-12"u8.ToArray().Select((b, i) => (byte)(b ^ "ab"[i % 2])).ToArray());
        Assert.Equal(expected, EncryptUtils.XorSafeEncryption(-12, "ab"));
        Assert.Equal(-12, EncryptUtils.XorSafeDecrypt<int>(expected, "ab"));
    }

    [Fact]
    public void The_default_xor_key_is_the_settings_value_and_never_changes()
    {
        var file = ProtocolSettings.Load(Path.Combine(AppContext.BaseDirectory, ProtocolSettings.RelativePath));
        Assert.Equal(ProtocolSettings.DefaultXorKey, file.XorKey);
        Assert.Equal(ProtocolSettings.DefaultKeySeparator, file.KeySeparator);
        // Written out as a literal so that changing the constant and the settings file together
        // still fails: values scrambled under the old key could not be read with a new one. For
        // the same reason Parse refuses settings with another key or separator.
        Assert.Equal("Krwmp", EncryptUtils.XorKey);
        Assert.Equal(EncryptUtils.XorSafeEncryption("order", "Krwmp"), EncryptUtils.XorSafeEncryption("order"));
        Assert.Throws<FormatException>(() => ProtocolSettings.Parse("""{"xorKey":"abc"}"""));
        Assert.Throws<FormatException>(() => ProtocolSettings.Parse("""{"keySeparator":"::"}"""));
        // The text form of the settings must leave the client secret out.
        Assert.DoesNotContain(file.DemoClientSecret!, file.ToString());
    }

    /// <summary>
    /// Chosen for the edges: numbers at the limits of their types, and fractions such as 0.1f and
    /// 1.0 / 3.0 that come back equal only if enough digits are written.
    /// </summary>
    public static TheoryData<object> RoundTripValues() =>
        [-1, int.MaxValue, long.MinValue, ulong.MaxValue, true, false, "text with ünïcode", 0.1f, 3.4028235E+38f, 1.0 / 3.0, -0.0001];

    [Theory]
    [MemberData(nameof(RoundTripValues))]
    public void Scramblers_round_trip_every_value_under_any_culture(object value)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Written under German and read under French rules, both with a decimal comma, so it
            // passes only if number text does not depend on the culture in a way that changes the
            // value.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var safe = Scramble(value, safe: true);
            var plain = Scramble(value, safe: false);
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(value, Unscramble(value.GetType(), safe, safe: true));
            Assert.Equal(value, Unscramble(value.GetType(), plain, safe: false));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" True ", true)]
    [InlineData("false", false)]
    public void Bool_reads_any_letter_case(string text, bool expected) =>
        Assert.Equal(expected, EncryptUtils.XorDecrypt<bool>(EncryptUtils.XorEncrypt(text, "key"), "key"));

    [Fact]
    public void Typed_reads_raise_for_bad_text_except_int_which_logs_and_falls_back()
    {
        // This unscrambles cleanly to "abc", so what fails is the parsing: int falls back to 0,
        // while long and bool raise. Text that is not Base64 raises for int too, because decoding
        // comes before parsing. An enum is not a supported target type.
        var notNumber = EncryptUtils.XorSafeEncryption("abc");
        Assert.Equal(0, EncryptUtils.XorSafeDecrypt<int>(notNumber));
        Assert.Throws<FormatException>(() => EncryptUtils.XorSafeDecrypt<long>(notNumber));
        Assert.Throws<FormatException>(() => EncryptUtils.XorSafeDecrypt<bool>(notNumber));
        Assert.Throws<OverflowException>(() => EncryptUtils.XorSafeDecrypt<ulong>(EncryptUtils.XorSafeEncryption("-1")));
        Assert.Throws<InvalidCastException>(() => EncryptUtils.XorSafeDecrypt<DayOfWeek>(EncryptUtils.XorSafeEncryption("Monday")));
        Assert.Throws<FormatException>(() => EncryptUtils.XorSafeDecrypt<int>("%%% not base64"));
        Assert.Throws<ArgumentNullException>(() => EncryptUtils.XorSafeEncryption<string?>(null));
    }

    [Fact]
    public void ToInt_never_raises_and_logs_through_the_engine_before_the_client_exists()
    {
        Assert.Equal(7, EncryptUtils.ToInt("seven", 7));
        Assert.Equal(-42, EncryptUtils.ToInt("  -42  ", 7));
        Assert.Equal(3, EncryptUtils.ToInt(null!, 3));
        Assert.Equal(0, EncryptUtils.ToInt("99999999999"));
        var errors = Capture.Lines(EngineLogLevel.Error);
        // The three lines come from "seven", null and 99999999999, which is above the int limit of
        // 2,147,483,647. "  -42  " parses in spite of its spaces and logs nothing.
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("[ZorCommon.Network]string to int error,str is seven, msg is ", errors[0]);

        NetworkUtil.Init(new HttpConfig { EnableLog = true });
        Assert.Equal(1, EncryptUtils.ToInt("x", 1));
        Assert.StartsWith("[ZorCommon.Network]string to int error,str is x", Capture.Lines(EngineLogLevel.Error)[^1]);
    }

    [Fact]
    public void Float_parsers_use_the_invariant_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Under German rules the comma would be the decimal sign and the point a group sign;
            // the invariant culture reads 1234.5.
            Assert.Equal(1234.5, EncryptUtils.ToDouble("1,234.5"));
            Assert.Equal(0.25f, EncryptUtils.ToFloat("0.25"));
            Assert.Throws<FormatException>(() => EncryptUtils.ToFloat("abc"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    public override void Dispose()
    {
        NetworkUtil.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The switch gives each call its static type; passing the object itself would make the type
    /// argument object. A new type in RoundTripValues needs an arm here.
    /// </summary>
    private static string Scramble(object value, bool safe) => value switch
    {
        int v => safe ? EncryptUtils.XorSafeEncryption(v) : EncryptUtils.XorEncrypt(v, "Kw"),
        long v => safe ? EncryptUtils.XorSafeEncryption(v) : EncryptUtils.XorEncrypt(v, "Kw"),
        ulong v => safe ? EncryptUtils.XorSafeEncryption(v) : EncryptUtils.XorEncrypt(v, "Kw"),
        bool v => safe ? EncryptUtils.XorSafeEncryption(v) : EncryptUtils.XorEncrypt(v, "Kw"),
        float v => safe ? EncryptUtils.XorSafeEncryption(v) : EncryptUtils.XorEncrypt(v, "Kw"),
        double v => safe ? EncryptUtils.XorSafeEncryption(v) : EncryptUtils.XorEncrypt(v, "Kw"),
        string v => safe ? EncryptUtils.XorSafeEncryption(v) : EncryptUtils.XorEncrypt(v, "Kw"),
        _ => throw new ArgumentException(value.GetType().Name),
    };

    private static object Unscramble(Type type, string text, bool safe)
    {
        // The type is known only at run time, so the generic method is found by reflection; Single
        // fails if a second generic overload with that name appears.
        var method = typeof(EncryptUtils).GetMethods()
            .Single(m => m.Name == (safe ? nameof(EncryptUtils.XorSafeDecrypt) : nameof(EncryptUtils.XorDecrypt)) && m.IsGenericMethodDefinition)
            .MakeGenericMethod(type);
        // A null key selects the default one, matching Scramble, which passes none for the safe
        // form. An exception from the call would arrive wrapped in a TargetInvocationException.
        return method.Invoke(null, [text, safe ? null : "Kw"])!;
    }
}
