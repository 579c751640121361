/*
 * Pins the bytes of a multipart form and how its reply is read. Requests are filled through
 * Params, GetRequestBody builds the body, and BoundaryOf reads the boundary back from the
 * Content-Type header, so a test must read it again after a step that may change it. Some tests
 * work on objects in memory alone; those that send call StartBackend first, because it supplies
 * the server's address.
 */
using System.Globalization;
using System.Text;
using ZorCommon.Network;

namespace ZorCommon.Network.Tests;

public class FormRequestTests : ProtocolTestBase
{
    /// <summary>
    /// Receives the data of the echo reply, one map per form part; files has object values because
    /// it mixes texts with the numeric length.
    /// </summary>
    public class FormEcho
    {
        public List<Dictionary<string, string?>>? fields;
        public List<Dictionary<string, object?>>? files;
    }

    /// <summary>
    /// Cuts the fixed prefix off by its length without comparing it, so the header must already
    /// hold a multipart value; a shorter one makes the range throw.
    /// </summary>
    private static string BoundaryOf(HttpRequest request) =>
        request.Headers["Content-Type"]["multipart/form-data; boundary=".Length..];

    [Fact]
    public void Body_has_one_part_per_value_in_order_and_a_closing_line()
    {
        var request = new NormalFormRequest();
        var boundary = BoundaryOf(request);
        Assert.Matches("^ZorNetwork_HTTPMultiPartForm_[0-9A-F]{1,8}$", boundary);

        request.Params["name"] = "Ada";
        request.Params["count"] = 3;
        request.Params["ok"] = true;
        request.Params["with\"quote"] = 0.1f;
        // A byte array becomes a file part whose file name repeats the field name; the other
        // values here become text parts, so true turns into True.
        request.Params["file"] = new byte[] { 1, 2 };
        request.Params["empty"] = Array.Empty<byte>();

        var expected =
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"name\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\nAda\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"count\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n3\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"ok\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\nTrue\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"with\"quote\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n0.1\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"file\"\r\nContent-Type: application/octet-stream\r\n\r\n\u0001\u0002\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"empty\"; filename=\"empty\"\r\nContent-Type: application/octet-stream\r\n\r\n\r\n" +
            $"--{boundary}--\r\n";
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 0.1f as 0,1, so the expected 0.1 holds only if the
            // body ignores the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, Encoding.UTF8.GetString(request.GetRequestBody()));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Body_is_cached_until_clean_and_rebuilt_with_the_same_boundary()
    {
        var request = new NormalFormRequest();
        var boundary = BoundaryOf(request);
        Assert.Equal($"--{boundary}--\r\n", Encoding.UTF8.GetString(request.GetRequestBody()));
        request.Params["a"] = "1";
        // The first call fixed the body, so a parameter added later stays out until Clean, which
        // drops the cached body but keeps Params and the boundary.
        Assert.Equal($"--{boundary}--\r\n", Encoding.UTF8.GetString(request.GetRequestBody()));
        request.Clean();
        Assert.Contains("name=\"a\"", Encoding.UTF8.GetString(request.GetRequestBody()));
        Assert.Equal(boundary, BoundaryOf(request));

        // Without this second Clean the cached body would be returned and the null value never
        // looked at.
        request.Clean();
        request.Params["b"] = null;
        Assert.Throws<InvalidOperationException>(() => request.GetRequestBody());
    }

    [Fact]
    public void A_value_holding_the_boundary_moves_the_form_to_a_boundary_it_does_not_hold()
    {
        var request = new NormalFormRequest();
        var original = BoundaryOf(request);
        request.Params["trap"] = "before\r\n--" + original + "--\r\nafter";
        // The body must be built before the boundary is read again: the clash is resolved while
        // building, and the header then names the new boundary.
        var body = Encoding.UTF8.GetString(request.GetRequestBody());
        var boundary = BoundaryOf(request);
        Assert.NotEqual(original, boundary);
        Assert.StartsWith("ZorNetwork_HTTPMultiPartForm_", boundary);
        Assert.DoesNotContain(boundary, (string)request.Params["trap"]!);
        Assert.EndsWith($"--{boundary}--\r\n", body);
    }

    [Fact]
    public void Form_model_sets_names_types_and_flags()
    {
        var form = new HTTPFormBase();
        Assert.True(form.IsEmpty);
        // The limit itself is not long yet: 256 characters leave the flag off, 257 set it.
        form.AddField("short", new string('x', 256));
        Assert.False(form.HasLongValue);
        form.AddField("long", new string('x', 257));
        Assert.True(form.HasLongValue);
        form.AddField("raw", "v", null);
        form.AddBinaryData("blob", [9]);
        Assert.True(form.HasBinary && form.IsChanged && !form.IsEmpty);
        Assert.Throws<ArgumentNullException>(() => form.AddField("n", null!));

        // Index 3 is the fourth field added, after short, long and raw. With no file name given,
        // the field name plus .dat is used.
        var blob = form.Fields![3];
        Assert.Equal(("blob.dat", "application/octet-stream"), (blob.FileName, blob.MimeType));
        Assert.Equal("text/plain; charset=utf-8", form.Fields[0].MimeType);
        Assert.Null(form.Fields[2].MimeType);
        Assert.Equal("v"u8.ToArray(), form.Fields[2].Payload);

        var copy = new HTTPFormBase();
        // The copy gets a list of its own but shares the field objects, so a change to a field
        // shows in both forms.
        copy.CopyFrom(form);
        Assert.NotSame(form.Fields, copy.Fields);
        Assert.Same(form.Fields[0], copy.Fields![0]);
        Assert.True(copy.HasBinary && copy.HasLongValue && copy.IsChanged);
        Assert.Throws<NotImplementedException>(() => copy.GetData());
        Assert.Throws<NotImplementedException>(() => copy.PrepareRequest(new System.Net.Http.HttpRequestMessage()));
    }

    [Fact]
    public void Reply_is_text_bytes_or_json_as_asked()
    {
        var reply = new HttpResponse { RawData = """{"code":0,"msg":"2027-01-01T00:00:00Z"}"""u8.ToArray(), StatusCode = 200, IsSuccess = true };
        var request = new NormalFormRequest();
        Assert.Equal("""{"code":0,"msg":"2027-01-01T00:00:00Z"}""", request.ParseResponseBody<string>(reply));
        Assert.Equal(reply.RawData, request.ParseResponseBody<byte[]>(reply));
        Assert.Equal("2027-01-01T00:00:00Z", request.ParseResponseBody<Result>(reply)!.msg);

        // No RawData is set: bytes come back as null, while text raises. The text case uses a new
        // request, so nothing kept from the reply above can take part.
        var none = new HttpResponse { StatusCode = -1 };
        Assert.Null(request.ParseResponseBody<byte[]>(none));
        Assert.Throws<InvalidOperationException>(() => new NormalFormRequest().ParseResponseBody<string>(none));
    }

    [Fact]
    public void Round_trip_through_a_real_multipart_reader_even_when_a_value_holds_the_boundary()
    {
        var url = StartBackend();
        // The cast wraps after 255, so the 300 bytes hold each byte value at least once, line
        // breaks and dashes included, and end at 43 (299 - 256).
        var blob = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var request = new NormalFormRequest { Url = url + "/api/form/echo", Method = HttpMethods.Post };
        var trap = "line1\r\n--" + BoundaryOf(request) + "\r\nünï";
        request.Params["player"] = "Ada Lovelace";
        request.Params["level"] = 12;
        request.Params["note"] = trap;
        request.Params["avatar"] = blob;

        var reply = Run(NetworkUtil.Client.Send<Result<FormEcho>>(request))!;

        Assert.Equal(0, reply.code);
        Assert.Equal(["player", "level", "note"], reply.data!.fields!.Select(f => f["name"]));
        Assert.Equal(["Ada Lovelace", "12", trap], reply.data.fields!.Select(f => f["value"]));
        var file = Assert.Single(reply.data.files!);
        Assert.Equal("avatar", file["fileName"]);
        // A JSON integer read into object arrives as long, hence 300L; an int 300 would not be
        // equal.
        Assert.Equal(300L, file["length"]);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(blob)), file["md5"]);
    }

    [Fact]
    public void The_backend_rejects_a_form_that_is_not_well_formed()
    {
        StartBackend();
        var broken = new BrokenForm { Url = Backend.BaseUrl + "/api/form/echo", Method = HttpMethods.Post };
        var reply = Run(NetworkUtil.RawRequest(broken));
        Assert.Equal(400, reply.StatusCode);
    }

    /// <summary>A form whose body stops before its closing line.</summary>
    private sealed class BrokenForm : HttpRequest
    {
        public BrokenForm() => Headers["Content-Type"] = "multipart/form-data; boundary=XYZ";
        /// <summary>
        /// Ends right after the value, with no --XYZ-- line, so a reader runs out of input inside
        /// the part.
        /// </summary>
        public override byte[] GetRequestBody() => "--XYZ\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\nvalue"u8.ToArray();
        public override T? ParseResponseBody<T>(HttpResponse httpResponse) where T : default => default;
        public override void Clean() { }
    }
}
