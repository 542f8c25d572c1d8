/*
 * Checks the encrypted request format from both sides: the frame SParamEncryptor builds, and the
 * JSON body EncryptedRequest puts into such a frame. The base class installs TestServerKey's
 * public half, so the tests can open a frame with the private half and compare the plain text. The
 * first class covers sizes, key drawing, the gzip variant and bad keys; the second covers how
 * common and business parameters are merged and written. Both work on static network state, so a
 * test sets the key or delegate before it encrypts.
 */
using System.Text;
using Network;
using Newtonsoft.Json.Linq;
using Service.Network;

namespace Game.Tests.Server;

public sealed class EncryptionFrameTests : ServerTestBase
{
    [Theory]
    [InlineData(0, 149)]
    [InlineData(2, 149)]
    [InlineData(15, 149)]
    [InlineData(16, 165)]
    [InlineData(17, 165)]
    [InlineData(100, 245)]
    public void Frame_size_follows_the_json_length(int jsonBytes, int frameBytes)
    {
        var json = jsonBytes == 2 ? "{}" : new string('x', jsonBytes);
        var text = SParamEncryptor.EncryptV3(json);
        var frame = Convert.FromBase64String(text);

        Assert.Equal(frameBytes, frame.Length);
        // One version byte, four length bytes, a 128-byte RSA-1024 block, then the AES text.
        // Padding always adds 1 to 16 bytes, so 15 bytes of JSON fill one block (149 in all) but
        // 16 need two (165).
        Assert.Equal(1 + 4 + 128 + 16 * (jsonBytes / 16 + 1), frame.Length);
        // The version 3, then the RSA block's length, 128, as a little-endian int.
        Assert.Equal(new byte[] { 0x03, 0x80, 0x00, 0x00, 0x00 }, frame[..5]);
        // These five fixed bytes settle the first six Base64 characters. The 149-byte frame makes
        // 50 groups of three, the last one padded, hence 200 characters.
        Assert.StartsWith("A4AAAA", text);
        if (json == "{}") Assert.Equal(200, text.Length);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"name\":\"Rp 1.000\",\"emoji\":\"\u00e9\u4e2d\"}")]
    public void Decrypting_the_frame_gives_the_key_letters_and_the_json(string json)
    {
        var (key, plain) = TestServerKey.Decrypt(SParamEncryptor.EncryptV3(json));

        Assert.Equal(16, key.Length);
        // The AES key is made of printable letters rather than arbitrary bytes, so each byte must
        // be found in the alphabet.
        Assert.All(key, b => Assert.Contains((char)b, SParamEncryptor.Alphabet));
        Assert.Equal(json, plain);
    }

    [Fact]
    public void Same_json_gives_different_frames()
    {
        var a = SParamEncryptor.EncryptV3("{\"a\":1}");
        var b = SParamEncryptor.EncryptV3("{\"a\":1}");
        Assert.NotEqual(a, b);
        // The key must differ too, as it also serves as the IV: a repeated key would give equal
        // JSON an equal AES part.
        Assert.NotEqual(TestServerKey.Decrypt(a).Key, TestServerKey.Decrypt(b).Key);
    }

    [Fact]
    public void Key_letters_are_drawn_without_modulo_bias()
    {
        // Every byte value once: those from 208 up would favour "a" to "V" and must be drawn again.
        var round = 0;
        // 208 is 4 * 52, so one pass over the accepted bytes 0 to 207 gives each of the 52 letters
        // exactly four times. The filler carries on counting from one call to the next, so the
        // result does not depend on the buffer size.
        var key = SParamEncryptor.GenerateRandomKey(208, buffer =>
        {
            for (var i = 0; i < buffer.Length; i++) buffer[i] = (byte)((round * buffer.Length + i) % 256);
            round++;
        });

        var counts = key.GroupBy(b => (char)b).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(52, counts.Count);
        Assert.All(counts.Values, c => Assert.Equal(4, c));
        Assert.Equal((byte)'a', key[0]);
        Assert.Equal((byte)'Z', key[51]);
    }

    [Fact]
    public void Key_drawing_skips_rejected_bytes()
    {
        var key = SParamEncryptor.GenerateRandomKey(2, buffer =>
        {
            // Every byte is 255 and so rejected, except two: 207 % 52 = 51 gives "Z" and 52 % 52 =
            // 0 gives "a", in buffer order.
            Array.Fill(buffer, (byte)255);
            buffer[3] = 207;
            buffer[7] = 52;
        });
        Assert.Equal("Za", Encoding.ASCII.GetString(key));
    }

    [Fact]
    public void Gzip_variant_decompresses_to_the_json()
    {
        // The plain bytes are a gzip stream, not text, so DecryptBytes is used; it also checks
        // that this variant carries the same version byte, 3.
        var (_, packed) = TestServerKey.DecryptBytes(SParamEncryptor.EncryptV2("{\"k\":\"v\"}"));
        using var gzip = new System.IO.Compression.GZipStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        Assert.Equal("{\"k\":\"v\"}", reader.ReadToEnd());
    }

    [Fact]
    public void Missing_or_broken_public_key_fails_the_encryption()
    {
        // The key is static and stays broken after this test; the base constructor applies a good
        // one before the next.
        SParamEncryptor.PublicKey = null;
        Assert.Throws<InvalidOperationException>(() => SParamEncryptor.EncryptV3("{}"));
        // Valid Base64 but no key structure, so the failure comes from the key import and has a
        // different exception type than a missing key.
        SParamEncryptor.PublicKey = Convert.ToBase64String(new byte[] { 1, 2, 3 });
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => SParamEncryptor.EncryptV3("{}"));
    }
}

public sealed class EncryptedBodyTests : ServerTestBase
{
    /// <summary>
    /// Supplies the common parameters a test chose, as a new copy on each call, and ignores the
    /// error callbacks.
    /// </summary>
    private sealed class FixedDelegate(IDictionary<string, object?> common) : INetWorkDelegate
    {
        public IDictionary<string, object?> GetCommonParams() => new OrderedDictionary<string, object?>(common);
        public void InvalidData(InvalidDataType type, string scene, string taskId, string content) { }
        public void ServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content) { }
    }

    /// <summary>
    /// Opens a request body the way a server would, insisting that "s" is its only member so that
    /// no field travels in the clear.
    /// </summary>
    private static string DecryptedBody(EncryptedRequest request)
    {
        var outer = JObject.Parse(Encoding.UTF8.GetString(request.GetRequestBody()));
        Assert.Equal(new[] { "s" }, outer.Properties().Select(p => p.Name));
        return TestServerKey.Decrypt((string)outer["s"]!).Json;
    }

    /// <summary>
    /// Replaces the static pipeline's delegate, so it must run before the request body is built.
    /// The stub handler keeps the transport off the real network.
    /// </summary>
    private static void UseCommon(IDictionary<string, object?> common)
        => NetworkUtil.Init(new HttpConfig(), new FixedDelegate(common), new HttpTransportEngine(new StubHandler()));

    [Fact]
    public void Common_parameters_win_in_the_business_fields_place_and_are_appended_otherwise()
    {
        UseCommon(new OrderedDictionary<string, object?> { ["activity_code"] = "x_ID", ["country"] = "ID" });
        // "country" is in both maps: it keeps its first place but takes the common value "ID",
        // while "activity_code" is new and goes last. Ordered maps make the exact text comparable.
        var business = new OrderedDictionary<string, object?> { ["country"] = "SG", ["ecpm"] = 0.0, ["day"] = 3 };

        var json = DecryptedBody(new EncryptedRequest(business));

        Assert.Equal("{\"country\":\"ID\",\"ecpm\":0.0,\"day\":3,\"activity_code\":\"x_ID\"}", json);
        Assert.Equal("ID", business["country"]); // the caller's own map keeps the merge
    }

    [Fact]
    public void Values_keep_their_json_types()
    {
        UseCommon(new OrderedDictionary<string, object?>());
        var json = DecryptedBody(new EncryptedRequest(new OrderedDictionary<string, object?>
        {
            ["ecpm"] = 0d, ["price"] = 12.5, ["coin_amount"] = 3f, ["day"] = 2, ["ad_ticket"] = true, ["s_v"] = "2", ["none"] = null,
        }));
        // Whole doubles and floats keep their ".0" and the int does not; the text "2" stays
        // quoted, and a null value is written rather than dropped.
        Assert.Equal("{\"ecpm\":0.0,\"price\":12.5,\"coin_amount\":3.0,\"day\":2,\"ad_ticket\":true,\"s_v\":\"2\",\"none\":null}", json);
    }

    [Theory]
    [InlineData(false, true, "{\"app_id\":\"a\"}")]
    [InlineData(true, false, "{\"ecpm\":1.0}")]
    [InlineData(false, false, "{}")]
    public void Missing_business_map_or_empty_common_parameters(bool withBusiness, bool withCommon, string expected)
    {
        UseCommon(withCommon ? new OrderedDictionary<string, object?> { ["app_id"] = "a" } : new OrderedDictionary<string, object?>());
        // Without business fields the request gets null, not an empty map, and must still produce
        // a valid object, "{}" at the least.
        var body = withBusiness ? new OrderedDictionary<string, object?> { ["ecpm"] = 1.0 } : null;
        Assert.Equal(expected, DecryptedBody(new EncryptedRequest(body)));
    }
}
