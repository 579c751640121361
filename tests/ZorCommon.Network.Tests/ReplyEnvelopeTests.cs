using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network.Tests;

/// <summary>
/// The streaming reading of a reply's envelope gives what a token tree of the whole reply gives: the same "code"
/// and "msg" texts, and an error for every text the tree refuses, in strict JSON (read in place) and in the forms
/// only the serializer's lenient reader takes.
/// </summary>
public class ReplyEnvelopeTests
{
    [Theory]
    [InlineData("""{"code":0,"msg":"ok"}""")]
    [InlineData("""{"code":"10402"}""")]
    [InlineData("""{"code":10402.0,"msg":null}""")]
    [InlineData("""{"code":1e3,"msg":12.50}""")]
    [InlineData("""{"code":-0,"msg":true}""")]
    [InlineData("""{"code":99999999999999999999,"msg":false}""")]
    [InlineData("""{"code":null}""")]
    [InlineData("""{"code":[1, 2 ,{"a" : [] }],"msg":{"k":"v\"w"}}""")]
    [InlineData("""{"code":1,"code":2,"msg":"a","msg":"b\nc"}""")]
    [InlineData("""{"co\u0064e":5,"m\u0073g":"\u00e9"}""")]
    [InlineData("""{"Code":1,"MSG":"no"}""")]
    [InlineData("""{"data":{"code":9},"x":[[[]]]}""")]
    [InlineData("""{"msg":"✓ 😀","code":"\ud83d\ude00"}""")]
    // Forms only the lenient reader takes.
    [InlineData("""{'code':7,msg:'single'}""")]
    [InlineData("""{"code":/* c */ 8, "msg":[1,/*x*/2]} // end""")]
    [InlineData("""{"code":NaN,"msg":undefined}""")]
    public void Code_and_msg_read_as_the_token_tree_reads_them(string text)
    {
        var tree = (JObject)NetworkJson.Parse(text);
        // In place over the bytes (or the lenient reader), and over the strict form of the text.
        foreach (var envelope in new[] { ReplyEnvelope.Read(text, Encoding.UTF8.GetBytes(text)), ReplyEnvelope.ReadNormalized(text) })
        {
            Assert.Equal(tree.ContainsKey("code"), envelope.HasCode);
            Assert.Equal(tree.TryGetValue("code", StringComparison.Ordinal, out var code) ? TextOf(code) : "", envelope.CodeText);
            Assert.Equal(tree.ContainsKey("msg"), envelope.HasMsg);
            Assert.Equal(tree.TryGetValue("msg", StringComparison.Ordinal, out var msg) ? TextOf(msg) : "", envelope.MsgText);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("\"code\"")]
    [InlineData("""{"code":1""")]
    [InlineData("""{"code":1} x""")]
    [InlineData("""{"code":1}{"code":2}""")]
    [InlineData("""{"code":1,"x":[1,2}""")]
    [InlineData("""{"code":1,"x":tru}""")]
    [InlineData(" \uFEFF{\"code\":3}")]
    public void Text_the_token_tree_refuses_raises(string text)
    {
        Assert.ThrowsAny<Exception>(() => (JObject)NetworkJson.Parse(text));
        Assert.ThrowsAny<Exception>(() => ReplyEnvelope.Read(text, Encoding.UTF8.GetBytes(text)));
        Assert.ThrowsAny<Exception>(() => ReplyEnvelope.ReadNormalized(text));
    }

    // The text form the interceptors used with the token tree.
    private static string TextOf(JToken token) => token switch
    {
        JValue { Value: null } => "",
        JValue { Value: string s } => s,
        JValue { Value: IFormattable f } => f.ToString(null, CultureInfo.InvariantCulture),
        JValue v => v.ToString(CultureInfo.InvariantCulture),
        _ => token.ToString(Newtonsoft.Json.Formatting.None),
    };
}
