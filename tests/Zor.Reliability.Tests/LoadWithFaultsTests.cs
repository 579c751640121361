using System.Globalization;
using System.Text;
using GameEngine;
using GameProtocol;
using Newtonsoft.Json.Linq;
using SampleBackend;
using Xunit.Abstractions;
using ZorCommon.Network;

namespace Zor.Reliability.Tests;

/// <summary>
/// Requests of every kind through the whole pipeline, a quarter of them meeting a fault: connection resets,
/// stalls past the time-out, truncated bodies (raw server); 5xx pages, malformed bodies, wrong signatures and
/// wrong keys (the backend's scripted replies). Every typed request must complete with its reply or its default
/// reply and never raise; healthy requests must get their own echo; nothing may grow between two equal rounds.
/// </summary>
public sealed class LoadWithFaultsTests(ITestOutputHelper output) : ReliabilityHarness
{
    private const int InFlight = 64;

    private enum Kind { Json, Encrypted, Proto, Form }

    private enum Fault { None, Reset, Stall, Truncated, ServerError, Malformed, WrongSignature }

    private static readonly Fault[] Faults = [Fault.Reset, Fault.Stall, Fault.Truncated, Fault.ServerError, Fault.Malformed, Fault.WrongSignature];

    private readonly List<string> _failures = new();
    private readonly Dictionary<Fault, int> _seen = new();

    [Fact]
    public void Every_request_completes_with_its_reply_or_default_and_nothing_leaks()
    {
        var perRound = Scale.Pick(500, 5_000);
        var faults = new FaultServer();
        try
        {
            Rounds(perRound, faults);
        }
        finally
        {
            Run(faults.DisposeAsync().AsTask());
        }
    }

    private void Rounds(int perRound, FaultServer faults)
    {
        // Stalls end at the request time-out, in real time: short, but far above a loopback reply.
        InitClient(c =>
        {
            c.CheckResponse = true;
            c.RequestTimeout = TimeSpan.FromSeconds(2);
        });
        TimeSync.FixTime(1_800_000_000_000);
        var random = new Random(Scale.Seed);

        // Round one warms the pools; round two must end where round one ended.
        MainLoop.RunUntil(RunRound(random, 0, perRound, faults), Scale.Watchdog);
        var (threads1, sockets1, heap1) = Measure(faults);
        MainLoop.RunUntil(RunRound(random, perRound, perRound, faults), Scale.Watchdog);
        var (threads2, sockets2, heap2) = Measure(faults);

        output.WriteLine($"requests {2 * perRound}, faults {string.Join(", ", _seen.Select(p => p.Key + " " + p.Value))}; " +
            $"threads {threads1} → {threads2}, client sockets {sockets1} → {sockets2}, heap {heap1:N0} → {heap2:N0}, reports {Reports.Total}");
        Assert.True(_failures.Count == 0, $"{_failures.Count} requests went wrong (seed {Scale.Seed}):\n" + string.Join("\n", _failures.Take(20)));
        foreach (var fault in Faults) Assert.True(_seen.GetValueOrDefault(fault) > 0, $"no request met {fault}");
        Assert.True(threads2 <= threads1 + 2, $"threads grew from {threads1} to {threads2}");
        if (sockets1 != null)
        {
            // The pool keeps at most one idle connection per request that was in flight; faulted ones are closed.
            Assert.True(sockets2 <= InFlight + 8, $"{sockets2} client sockets open after the second round");
            Assert.True(sockets2 <= sockets1 + 8, $"client sockets grew from {sockets1} to {sockets2}");
        }
        var growth = heap2 - heap1;
        Assert.True(growth < 4 * 1024 * 1024, $"the heap grew by {growth:N0} bytes over {perRound} requests ({heap1:N0} → {heap2:N0})");
    }

    private (int Threads, int? Sockets, long Heap) Measure(FaultServer faults)
    {
        // What the test itself keeps: the backend's journal and the captured log.
        Backend.Controls.Reset();
        Capture.Clear();
        var backendPort = new Uri(Backend.BaseUrl!).Port;
        if (ProcessCounts.ClientSockets(backendPort) != null) Settle(faults);
        Backend.Controls.Reset();
        return (ProcessCounts.OwnThreads(), ProcessCounts.ClientSockets(backendPort, faults.Port), ProcessCounts.Heap());
    }

    // Sockets settle before they are counted, so two counts differ only by what stayed open for good. The pool
    // keeps one idle connection to the backend per request that was once in flight with others, and a loaded
    // machine sets how many were: filled to InFlight, it holds the same number after either round. Faulted
    // connections are never pooled; on a loaded machine they may still be closing: counting waits until they are.
    private void Settle(FaultServer faults)
    {
        for (var attempt = 1; !MainLoop.RunUntil(FillPool(), Scale.Watchdog); attempt++)
            Assert.True(attempt < 5, $"the connection pool could not be filled to {InFlight} in {attempt} attempts");
        try
        {
            MainLoop.RunUntil(() => ProcessCounts.ClientSockets(faults.Port) == 0, Scale.Watchdog);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"{ProcessCounts.ClientSockets(faults.Port)} client sockets to the fault server stayed open");
        }
    }

    // InFlight echo requests held at the backend until every one has arrived, each on a connection of its own;
    // false when one did not make it (a time-out on a loaded machine), to be tried again.
    private async Task<bool> FillPool()
    {
        const string path = "/api/echo";
        Backend.Controls.Reset(); // no hold of an earlier attempt is left to take
        var holds = Enumerable.Range(0, InFlight).Select(_ => Backend.Controls.HoldNextReply(path)).ToArray();
        var requests = Enumerable.Range(0, InFlight).Select(i => NetworkUtil.JsonRequest<Result<JToken>>(path, Body(-1 - i))).ToArray();
        await Task.WhenAny(Task.WhenAll(holds.Select(h => h.Arrived)), Task.WhenAny(requests));
        foreach (var hold in holds) hold.Release();
        var replies = await Task.WhenAll(requests);
        return replies.All(r => r?.code == 0);
    }

    private async Task RunRound(Random random, int first, int count, FaultServer faults)
    {
        var running = new List<Task>();
        for (var i = first; i < first + count; i++)
        {
            var kind = (Kind)random.Next(4);
            var fault = random.NextDouble() < 0.25 ? Faults[random.Next(Faults.Length)] : Fault.None;
            _seen[fault] = _seen.GetValueOrDefault(fault) + 1;
            running.Add(One(i, kind, fault, faults));
            if (running.Count < InFlight) continue;
            running.Remove(await Task.WhenAny(running));
        }
        await Task.WhenAll(running);
    }

    private async Task One(int i, Kind kind, Fault fault, FaultServer faults)
    {
        string? baseUrl = null;
        var path = DefaultPath(kind);
        if (fault is Fault.Reset or Fault.Stall or Fault.Truncated)
        {
            baseUrl = faults.BaseUrl;
            path = "/" + fault.ToString().ToLowerInvariant() + "/" + i.ToString(CultureInfo.InvariantCulture);
        }
        else if (fault != Fault.None)
        {
            path = "/fault/" + i.ToString(CultureInfo.InvariantCulture);
            Backend.Controls.ScriptNextReply(path, Script(kind, fault));
        }
        try
        {
            var problem = kind switch
            {
                Kind.Json => CheckEnvelope(await NetworkUtil.JsonRequest<Result<JToken>>(path, Body(i), baseUrl: baseUrl), fault,
                    d => (int?)d?["params"]?["i"] == i),
                Kind.Form => CheckEnvelope(await NetworkUtil.FormRequest<Result<JToken>>(path, Body(i), baseUrl: baseUrl), fault,
                    d => d?["fields"]?.Any(f => (string?)f["name"] == "i" && (string?)f["value"] == i.ToString(CultureInfo.InvariantCulture)) == true),
                Kind.Encrypted => CheckEncrypted(await NetworkUtil.JsonEncryptedRequest<Result<JToken>>(path, null, Body(i), baseUrl: baseUrl), fault, i),
                _ => CheckProto(await NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "load", Number = i }, 1, baseUrl: baseUrl, path: path), fault, i),
            };
            if (problem != null) _failures.Add($"#{i} {kind} {fault}: {problem}");
        }
        catch (Exception e)
        {
            _failures.Add($"#{i} {kind} {fault}: raised {e.GetType().Name}: {e.Message}");
        }
    }

    private static string DefaultPath(Kind kind) => kind switch
    {
        Kind.Json => "/api/echo",
        Kind.Form => "/api/form/echo",
        Kind.Encrypted => "/api/secure/echo",
        _ => "/pb/dispatch",
    };

    private static Dictionary<string, object?> Body(int i) => new(StringComparer.Ordinal) { ["i"] = i, ["text"] = "load" };

    private static string? CheckEnvelope(Result<JToken>? reply, Fault fault, Func<JToken?, bool> isOwnEcho)
    {
        if (reply == null) return "no envelope";
        if (fault == Fault.None) return reply.code == 0 && isOwnEcho(reply.data) ? null : $"code {reply.code}, data {reply.data}";
        return reply.code != 0 ? null : $"a fault answered code 0 with {reply.data}";
    }

    private static string? CheckEncrypted(Result<JToken>? reply, Fault fault, int i)
    {
        if (reply == null) return "no envelope";
        // A reply whose data does not decrypt is read as it came: the caller sees the text, never a decoded object.
        if (fault == Fault.WrongSignature) return reply.data is JValue { Type: JTokenType.String } ? null : $"undecryptable data read as {reply.data}";
        return CheckEnvelope(reply, fault, d => (int?)d?["payload"]?["i"] == i);
    }

    private static string? CheckProto(Result<EchoResponse> reply, Fault fault, int i)
    {
        if (reply == null) return "no result";
        if (fault == Fault.None) return reply.code == 0 && reply.data?.Number == i ? null : $"code {reply.code} {reply.msg}";
        return reply.code != 0 && reply.data == null ? null : $"a fault answered code {reply.code} with {reply.data}";
    }

    private ScriptedReply Script(Kind kind, Fault fault)
    {
        var timestamp = "1800000000000";
        switch (fault)
        {
            case Fault.ServerError:
                return ScriptedReply.Text("<html><body>503 Service Unavailable</body></html>", 503, "text/html");
            case Fault.Malformed when kind == Kind.Proto:
                {
                    // Signed, so that it reaches the frame parse: three bytes are not even a message id.
                    var body = new byte[] { 1, 2, 3 };
                    return Signed(body, timestamp, Wire.Sign(Settings.DemoClientKey!, Settings.DemoClientSecret!, timestamp, body));
                }
            case Fault.Malformed:
                return ScriptedReply.Text("{\"code\":0,\"msg\":\"ok\",\"data\":{\"i\":");
            case Fault.WrongSignature when kind == Kind.Proto:
                {
                    var body = Wire.Frame(MessageIds.EchoResponse, new EchoResponse { Text = "forged", Number = -1 });
                    return Signed(body, timestamp, Wire.Sign(Settings.DemoClientKey!, "not-the-secret", timestamp, body));
                }
            case Fault.WrongSignature when kind == Kind.Encrypted:
                {
                    var data = Wire.Encrypt("{\"payload\":{\"i\":-1}}", Wire.Key("not-the-secret", Settings.KeySeparator, AccessToken));
                    return ScriptedReply.Text("{\"code\":0,\"msg\":\"success\",\"timestamp\":1800000000000,\"data\":\"" + data + "\"}");
                }
            default:
                // Plain JSON and forms carry no signature: a forged envelope is what they can meet instead.
                return ScriptedReply.Text("{\"code\":0,\"msg\":\"ok\",\"data\":[1,2,", 200);
        }
    }

    private static ScriptedReply Signed(byte[] body, string timestamp, string signature) => new()
    {
        Status = 200,
        Body = body,
        ContentType = "application/x-protobuf",
        Headers = [new("timestamp", timestamp), new("ssrfToken", signature)],
    };
}
