using System.Text;
using GameEngine;
using GameProtocol;
using Newtonsoft.Json.Linq;
using SampleBackend;
using ZorCommon.GameLogin;
using ZorCommon.GameLogin.Bean;
using ZorCommon.Network;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;
using ZorSDK.InAppPurchase;

namespace Zor.Reliability.Tests;

/// <summary>
/// Property tests over every parser of outside input, on seeded random and mutated inputs: replies of every
/// request kind through the pipeline end in a reply or the default reply and never raise; the stored order book
/// loads whatever it holds, keeps every order it can read (also those before a cut) and never loses the text it cannot; the native record
/// texts (store placements, ad revenue) fail only as their callers expect.
/// </summary>
public sealed class HostileInputTests : ReliabilityHarness
{
    private const string EchoJson = "{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":{\"method\":\"POST\",\"params\":{\"i\":1,\"accessToken\":\"x\"}}}";
    private const string FormJson = "{\"code\":0,\"msg\":\"success\",\"timestamp\":1800000000000,\"data\":{\"fields\":[{\"name\":\"i\",\"contentType\":null,\"value\":\"1\"}],\"files\":[]}}";

    [Fact]
    public void Hostile_replies_of_every_kind_end_in_a_reply_or_the_default_and_never_raise()
    {
        InitClient();
        var cases = Scale.Pick(2_000, 20_000);
        var random = new Random(Scale.Seed);
        var engine = new CannedEngine();
        var client = new ZorCommon.Network.HttpClient(engine, NetworkUtil.GetHttpConfig()!) { GlobalContext = NetworkUtil.GetAllContext() };
        foreach (var hook in NetworkUtil.Client.Interceptors) client.AddInterceptor(hook);
        var key = Wire.Key(Settings.DemoClientSecret!, Settings.KeySeparator, AccessToken);
        var frame = Wire.Frame(MessageIds.EchoResponse, new EchoResponse { Text = "hostile", Number = 1, Common = new CommonData { ServerTime = 1 } });
        var failures = new List<string>();
        var sound = 0;

        for (var i = 0; i < cases; i++)
        {
            var kind = i % 4;
            HttpRequest request;
            switch (kind)
            {
                case 0:
                    request = new NormalJsonRequest { Url = "http://127.0.0.1:9/api/echo", Method = HttpMethods.Post };
                    engine.Next = Reply(Encoding.UTF8.GetBytes(Hostile.Text(random, EchoJson)), random);
                    break;
                case 1:
                    request = new NormalFormRequest { Url = "http://127.0.0.1:9/api/form/echo", Method = HttpMethods.Post };
                    ((NormalFormRequest)request).Params["i"] = 1;
                    engine.Next = Reply(Encoding.UTF8.GetBytes(Hostile.Text(random, FormJson)), random);
                    break;
                case 2:
                    request = new EncryptedRequest(null, new Dictionary<string, object?> { ["i"] = 1 }) { Url = "http://127.0.0.1:9/api/secure/echo", Method = HttpMethods.Post };
                    // Either the envelope is hostile, or it is sound and its encrypted data hides hostile JSON (or hostile Base64).
                    var data = random.Next(3) switch
                    {
                        0 => Wire.Encrypt(Hostile.Text(random, "{\"requestId\":\"r\",\"payload\":{\"i\":1}}") is { Length: > 0 } t ? t : " ", key),
                        1 => Hostile.Text(random, Wire.Encrypt("{\"payload\":{\"i\":1}}", key)),
                        _ => Wire.Encrypt("{\"payload\":{\"i\":1}}", key),
                    };
                    var envelope = "{\"code\":0,\"msg\":\"success\",\"timestamp\":1800000000000,\"data\":\"" + data + "\"}";
                    engine.Next = Reply(Encoding.UTF8.GetBytes(random.Next(2) == 0 ? Hostile.Text(random, envelope) : envelope), random);
                    break;
                default:
                    request = new ProtoRequest(new EchoRequest { Text = "hostile", Number = 1 }, 1) { Url = "http://127.0.0.1:9/pb/dispatch" };
                    engine.Next = Reply(Hostile.Bytes(random, frame), random);
                    engine.Next.Headers!["timestamp"] = [random.Next(2) == 0 ? "1800000000000" : Hostile.Noise(random)];
                    break;
            }
            Result? sent = kind == 3 ? Send<Result<IMessageResponse>>(client, request, failures, i) : Send<Result<JToken>>(client, request, failures, i);
            if (sent is null) failures.Add($"#{i} kind {kind}: no envelope");
            else if (sent.Success) sound++;
            if (failures.Count > 20) break;
        }
        Assert.True(failures.Count == 0, $"seed {Scale.Seed}:\n" + string.Join("\n", failures));
        // Mutations that leave a reply sound still read as one: the generator covers both sides.
        Assert.InRange(sound, 1, cases - 1);
        // The clock took only positive times from what it could read; it still answers.
        Assert.True(TimeSync.GetFixTimestamp() > 0);
    }

    private T? Send<T>(ZorCommon.Network.HttpClient client, HttpRequest request, List<string> failures, int i) where T : class
    {
        try
        {
            return Run(client.Send<T>(request));
        }
        catch (Exception e)
        {
            failures.Add($"#{i} {request.GetType().Name}: raised {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static HttpResponse Reply(byte[] body, Random random)
    {
        var status = random.Next(6) == 0 ? 500 : 200;
        return new HttpResponse
        {
            RawData = random.Next(50) == 0 ? null : body,
            StatusCode = status,
            IsSuccess = status == 200,
            Headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase),
        };
    }

    public static TheoryData<string> LineBreaks => ["none", "\n", "\r", "\r\n", "mixed"];

    [Theory]
    [MemberData(nameof(LineBreaks))]
    public void A_hostile_stored_book_loads_keeps_every_readable_order_and_never_loses_its_text(string lineBreak)
    {
        InitClient();
        var cases = Scale.Pick(300, 3_000);
        var random = new Random(Scale.Seed);
        for (var i = 0; i < cases; i++)
        {
            ZorPayManager.ResetForTests();
            var adapter = new BookAdapter();
            var stored = Hostile.Text(random, SoundBook(random, lineBreak));
            // Line breaks of the same kind put anywhere, inside records and values too.
            for (var n = random.Next(3); n > 0; n--) stored = stored.Insert(random.Next(stored.Length + 1), Break(random, lineBreak));
            adapter.Saved[PayOrderSaveModel.StoreKey] = stored;
            var book = new PayOrderSaveModel(adapter);
            // Loading always ends: a book that loops fails at the watchdog instead of hanging the suite.
            var load = Task.Run(() => book.Init(null));
            Assert.True(load.Wait(Scale.Watchdog), $"case {i} (seed {Scale.Seed}): loading did not end on\n{Escaped(stored)}");
            load.GetAwaiter().GetResult();
            AssertHeldOnce(book.AllOrders(), stored, $"case {i} (seed {Scale.Seed})");

            // A change forces a write: what is written must hold every order that reads on its own.
            var probe = new PayOrderData { SerialID = "probe-" + i, UserId = "", CreateTime = DateTimeUtil.CurrentMs() };
            probe.SetOrderState(PayOrderState.PendingPayment);
            book.InsertOrder(probe);

            var written = PayJson.Read<List<PayOrderData>>(adapter.Saved[PayOrderSaveModel.StoreKey])!.Select(o => o.SerialID).ToHashSet();
            var readable = ReadableOrders(stored, out var whole);
            foreach (var serial in readable) Assert.True(written.Contains(serial), $"case {i} (seed {Scale.Seed}): the readable order {serial} was lost from\n{Escaped(stored)}");
            if (!whole)
                Assert.True(adapter.Saved.Any(p => p.Key.StartsWith(PayOrderSaveModel.BackupKey, StringComparison.Ordinal) && p.Value == stored),
                    $"case {i} (seed {Scale.Seed}): the unreadable book was written over without a backup:\n{Escaped(stored)}");
        }
    }

    [Theory]
    [MemberData(nameof(LineBreaks))]
    public void A_large_book_with_every_tenth_record_broken_loads_each_whole_record_once(string lineBreak)
    {
        InitClient();
        ZorPayManager.ResetForTests();
        var random = new Random(Scale.Seed);
        var records = Scale.Pick(5_000, 50_000);
        var parts = new List<string>();
        var whole = new HashSet<string?>();
        for (var n = 0; n < records; n++)
        {
            var order = Order("big-" + n);
            var text = PayJson.Write(order);
            // A torn record: cut inside its values, so that the next record's start falls inside the tear.
            if (n % 10 == 3) text = text[..(text.Length / 2)];
            else whole.Add(order.SerialID);
            parts.Add(text);
        }
        var stored = "[" + string.Concat(parts.Select((p, n) => (n == 0 ? "" : ",") + Break(random, lineBreak) + p)) + Break(random, lineBreak) + "]";
        var adapter = new BookAdapter();
        adapter.Saved[PayOrderSaveModel.StoreKey] = stored;
        var book = new PayOrderSaveModel(adapter);
        var load = Task.Run(() => book.Init(null));
        Assert.True(load.Wait(Scale.Watchdog), "loading did not end");
        load.GetAwaiter().GetResult();
        var kept = book.AllOrders().Select(o => o.SerialID).ToList();
        Assert.Equal(whole.Count, kept.Count);
        Assert.True(whole.SetEquals(kept));
    }

    // A line break of the kind; "none" puts none, "mixed" any of the three.
    private static string Break(Random random, string lineBreak) => lineBreak switch
    {
        "none" => "",
        "mixed" => (random.Next(3) switch { 0 => "\n", 1 => "\r", _ => "\r\n" }),
        _ => lineBreak,
    };

    private static string Escaped(string text) => text.Replace("\r", "\\r", StringComparison.Ordinal);

    // Every kept order is one the text holds, and no more often than the text holds it: its serial id stands in the
    // text, as it is or with its escapes read, at least as many times as it was kept.
    private static void AssertHeldOnce(List<PayOrderData> kept, string stored, string where)
    {
        var unescaped = Mended(System.Text.RegularExpressions.Regex.Replace(stored, "\\\\u([0-9a-fA-F]{4})",
            m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString()));
        // A record whose serial id key was damaged reads without one; the rest are counted in the text.
        foreach (var group in kept.Where(o => !string.IsNullOrEmpty(o.SerialID)).GroupBy(o => o.SerialID!))
        {
            var held = Math.Max(Occurrences(stored, group.Key), Occurrences(unescaped, Mended(group.Key)));
            Assert.True(group.Count() <= held, $"{where}: the order {group.Key} was kept {group.Count()} times, the text holds it {held} times:\n{Escaped(stored)}");
        }
    }

    // The reader turns a surrogate without its pair into U+FFFD; every surrogate here is compared as U+FFFD.
    private static string Mended(string text) => string.Concat(text.Select(c => char.IsSurrogate(c) ? '\uFFFD' : c));

    private static int Occurrences(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) count++;
        return count;
    }

    private static PayOrderData Order(string serial)
    {
        var order = new PayOrderData
        {
            IAPCode = 0, SerialID = serial, PlacementId = "p1", GoodsID = "gf.gems.small",
            OrderId = "GPA." + serial, UserId = "", CreateTime = DateTimeUtil.CurrentMs(), DeliverCount = 1, PayReq = "{\"Goods\":\"g\"}",
        };
        order.SetOrderState(PayOrderState.DeliverFail);
        order.SetRewards([new Item(1001, 5)]);
        return order;
    }

    // A book of a few fresh orders, as the book writes it, its records on lines of their own when a line break is given.
    private static string SoundBook(Random random, string lineBreak)
    {
        var orders = new List<string>();
        for (var n = 0; n < 1 + random.Next(4); n++)
        {
            var order = new PayOrderData
            {
                IAPCode = 0, SerialID = "s" + n + "-" + random.Next(1000), PlacementId = "p1", GoodsID = "gf.gems.small",
                OrderId = "GPA." + n, UserId = "", CreateTime = DateTimeUtil.CurrentMs(), DeliverCount = 1, PayReq = "{\"Goods\":\"g\"}",
            };
            order.SetOrderState(random.Next(2) == 0 ? PayOrderState.Delivered : PayOrderState.PaymentSuccess);
            order.SetRewards([new Item(1001, 5)]);
            orders.Add(PayJson.Write(order));
        }
        return "[" + string.Join(",", orders.Select(o => Break(random, lineBreak) + o)) + Break(random, lineBreak) + "]";
    }

    // The orders an independent reading finds sound (a record with both scrambled fields readable, not expired),
    // element by element, so that the orders before a cut or a syntax fault count too; whole is false when anything
    // of the text does not read, text after the array included.
    private static HashSet<string?> ReadableOrders(string text, out bool whole)
    {
        var found = new HashSet<string?>();
        whole = true;
        if (string.IsNullOrEmpty(text)) return found;
        var serializer = Newtonsoft.Json.JsonSerializer.Create(PayJson.Settings);
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(text)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
        try
        {
            if (!Next(reader) || reader.TokenType != Newtonsoft.Json.JsonToken.StartArray) { whole = false; return found; }
            while (true)
            {
                if (!Next(reader)) { whole = false; return found; }
                if (reader.TokenType == Newtonsoft.Json.JsonToken.EndArray) break;
                var element = JToken.ReadFrom(reader);
                try
                {
                    var order = element.ToObject<PayOrderData>(serializer)!;
                    var state = order.GetOrderState();
                    order.GetRewards();
                    var expired = state is PayOrderState.Processed or PayOrderState.Undeliverable && DateTimeUtil.CurrentMs() - order.CreateTime > PayOrderSaveModel.ExpiryMs;
                    if (!expired) found.Add(order.SerialID);
                }
                catch (Exception) { whole = false; }
            }
            if (reader.Read()) whole = false;
        }
        catch (Exception) { whole = false; }
        return found;
    }

    private static bool Next(Newtonsoft.Json.JsonReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != Newtonsoft.Json.JsonToken.Comment) return true;
        return false;
    }

    [Fact]
    public void A_hostile_stored_account_record_reads_as_a_record_or_none_and_a_login_on_it_never_raises_or_corrupts_it()
    {
        InitClient();
        Accounts.Reset();
        var game = new Accounts.MemoryLogin("hostile-device");
        AccountManager.Init(new LoginConfig(game, Backend.BaseUrl!, Backend.BaseUrl!, Settings.CasClientId!, Settings.CasClientSecret!));
        // Real tokens, so that the mutations that leave a record usable reach the backend with it.
        var pair = Backend.Cas().IssueTokens(game.DeviceId);
        RegisterSecret(pair.AccessToken);
        RegisterSecret(pair.RefreshToken);
        var sound = Accounts.Record(pair, Time.GetUtcNow().ToUnixTimeMilliseconds());
        var cases = Scale.Pick(2_000, 20_000);
        var logins = Scale.Pick(100, 1_000);
        var random = new Random(Scale.Seed);
        var succeeded = 0;
        for (var i = 0; i < cases; i++)
        {
            var text = Hostile.Text(random, sound);
            game.Saved[Accounts.CasInfoKey] = text;
            var writes = game.Writes;
            Accounts.ReadStored();
            Assert.True(game.Writes == writes && game.Saved[Accounts.CasInfoKey] == text, $"case {i} (seed {Scale.Seed}): reading wrote the record");
            if (i >= logins) continue;

            var responses = new List<bool>();
            var login = AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(r => responses.Add(r.LoginSuc));
            MainLoop.RunUntil(login, Watchdog);
            Assert.True(login.IsCompletedSuccessfully && responses.Count == 1, $"case {i} (seed {Scale.Seed}): the login raised or answered {responses.Count} times on\n{text}");
            if (responses[0]) succeeded++;
            // Left alone, deleted by the rules of the account, or replaced by credentials that read whole.
            var after = game.Saved[Accounts.CasInfoKey];
            Assert.True(after == text || after == "" || NetworkJson.Deserialize<CasAuthData>(after)?.IsDataValid() == true,
                $"case {i} (seed {Scale.Seed}): the stored record became\n{after}\nfrom\n{text}");
        }
        // The generator covers both sides: some records stay usable, most do not.
        Assert.InRange(succeeded, 1, logins - 1);
    }

    [Fact]
    public void Hostile_store_placement_and_ad_revenue_texts_fail_only_as_argument_errors()
    {
        var cases = Scale.Pick(3_000, 30_000);
        var random = new Random(Scale.Seed);
        var placement = JsonUtility.ToJson(new PlacementInfo { productId = "gf.gems.small", productName = "Gems", productPrice = "0.99", productCurrency = "USD", productPriceAmountMicros = 990000 });
        var revenue = "{\"placementId\":\"p1\",\"source\":\"net\",\"adNetwork\":\"n\",\"adFormat\":\"banner\",\"precisionType\":\"exact\",\"currency\":\"USD\",\"revenue\":0.0012}";
        for (var i = 0; i < cases; i++)
        {
            var text = Hostile.Text(random, i % 2 == 0 ? placement : revenue);
            try
            {
                if (i % 2 == 0) JsonUtility.FromJson<PlacementInfo>(text);
                else JsonUtility.FromJson<ZorSDK.ZorAdRevenueEntity>(text);
            }
            catch (ArgumentException) { }
            catch (Exception e)
            {
                Assert.Fail($"case {i} (seed {Scale.Seed}): {e.GetType().Name} for {text}: {e.Message}");
            }
        }
    }

    /// <summary>An engine that answers the next canned reply at once, building the body as the installed one does.</summary>
    private sealed class CannedEngine : IHttpEngine
    {
        public HttpResponse Next { get; set; } = new();

        public void SetConfig(HttpConfig config) { }

        public Task<HttpResponse> Send(HttpRequest httpRequest)
        {
            httpRequest.GetRequestBody();
            return Task.FromResult(Next);
        }
    }

    private sealed class BookAdapter : IPayAdapter
    {
        public Dictionary<string, string> Saved { get; } = new(StringComparer.Ordinal);
        public void SaveString(string key, string value) => Saved[key] = value;
        public string? GetString(string key, string? defaultValue) => Saved.TryGetValue(key, out var v) ? v : defaultValue;
        public Task<SandboxPayResult> OnSandboxShow() => Task.FromResult(SandboxPayResult.Cancel);
        public Task<Result<List<Item>>> DeliverOrder(string? orderId, string? serialID, PayReq? payReq) => Task.FromResult(Result<List<Item>>.Fail());
        public void ShowPayFailTips(PayOrderState state) { }
        public void TrackLog(string name, string content, LogLevel level = LogLevel.Info) { }
        public PayReq? ParsePayReq(string? payReqStr) => null;
        public string GoodsDefaultPrice(string placementId) => "";
    }
}
