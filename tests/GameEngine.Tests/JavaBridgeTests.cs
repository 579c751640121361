/*
 * Checks the bridge through which C# calls Java-style classes and is called back by them. The
 * constructor defines two classes in JavaRuntime, backed by C# delegates: an entity with state,
 * and an SDK whose methods mostly report which overload ran. The tests call them through JavaClass
 * and JavaObject, then read JavaRuntime.Calls to see what was logged. For callbacks, an SDK method
 * posts to a worker JavaThread, which calls a Probe, and the Probe hands its result to the main
 * loop, where the test waits for it.
 */
using GameEngine.Java;
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class JavaBridgeTests : EngineHarness
{
    private const string Sdk = "com.example.sdk.Sdk";
    private const string Entity = "com.example.sdk.Entity";
    private const string Listener = "com.example.sdk.Listener";
    private const string Secret = "s3cr3t-token-value";

    /// <summary>
    /// The state behind one Java entity. Title starts as "unset", so a null stored by setTitle can
    /// be told from a title that was not written.
    /// </summary>
    private sealed class EntityState
    {
        public string? Title = "unset";
        public float Rating;
    }

    /// <summary>
    /// The listener that Java code calls back. CallProxy finds these methods by name and argument
    /// types, so renaming one or changing a parameter breaks the lookup at run time, not at compile
    /// time.
    /// </summary>
    private sealed class Probe : JavaProxy
    {
        public readonly List<string> Seen = new();
        public int CallbackThread;
        /// <summary>
        /// Continuations run asynchronously, so code waiting on the task does not run inside
        /// SetResult, in the middle of a main-loop action.
        /// </summary>
        public readonly TaskCompletionSource<string> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Probe() : base(Listener) { }

        public void onDone(int code, string? message)
        {
            // Taken before the post, since the posted action runs on the main thread and would
            // record that one instead.
            CallbackThread = Environment.CurrentManagedThreadId;
            // As a bridge proxy does: hand the result over to the main thread.
            MainLoop.Post(() => Done.SetResult($"{code}:{message}"));
        }

        public void onEntity(JavaObject entity) => Seen.Add(entity.Call<string>("getTitle") ?? "null");

        /// <summary>
        /// Throws on purpose, to show what becomes of an exception that nobody on the Java thread
        /// catches.
        /// </summary>
        public void onFail() => throw new InvalidOperationException("listener failed");

        public int getLevel() => 3;
    }

    /// <summary>
    /// Handed out by the static field "current". It is shared by the tests of this class, so they
    /// may read it but must not change it.
    /// </summary>
    private static readonly EntityState Current = new() { Title = "current" };

    /// <summary>
    /// xUnit makes a new instance for each test, so the definitions are made anew each time. Some
    /// tests take Calls[0] as their own first call, which holds only while defining classes logs
    /// nothing.
    /// </summary>
    public JavaBridgeTests()
    {
        JavaRuntime.Define<EntityState>(Entity, c => c
            .Constructor([], _ => new EntityState())
            .Constructor([JavaTypes.String], a => new EntityState { Title = a.String(0) })
            .Method("setTitle", [JavaTypes.String], (self, a) => self.Title = a.String(0))
            .Method("getTitle", JavaTypes.String, [], (self, _) => self.Title)
            .Method("setRating", [JavaTypes.Float], (self, a) => self.Rating = a.Float(0))
            .Method("getRating", JavaTypes.Float, [], (self, _) => self.Rating)
            .StaticField("current", Entity, () => Current));

        // The "pick" and "take" overloads return the name of their own parameter type, so the
        // result tells which one was chosen.
        JavaRuntime.Define(Sdk, c => c
            .StaticMethod("pick", JavaTypes.String, [JavaTypes.Boolean], _ => JavaTypes.Boolean)
            .StaticMethod("pick", JavaTypes.String, [JavaTypes.Int], _ => JavaTypes.Int)
            .StaticMethod("pick", JavaTypes.String, [JavaTypes.Long], _ => JavaTypes.Long)
            .StaticMethod("pick", JavaTypes.String, [JavaTypes.Float], _ => JavaTypes.Float)
            .StaticMethod("pick", JavaTypes.String, [JavaTypes.Double], _ => JavaTypes.Double)
            .StaticMethod("pick", JavaTypes.String, [JavaTypes.String], _ => JavaTypes.String)
            .StaticMethod("pick", JavaTypes.String, [Listener], _ => Listener)
            .StaticMethod("pick", JavaTypes.String, [Entity], _ => Entity)
            .StaticMethod("take", JavaTypes.String, [JavaTypes.Object], _ => JavaTypes.Object)
            .StaticMethod("take", JavaTypes.String, [JavaTypes.String], _ => JavaTypes.String)
            .StaticMethod("text", JavaTypes.String, [JavaTypes.String, JavaTypes.Int], a => (a.String(0) ?? "null") + a.Int(1))
            .StaticMethod("onlyLong", [JavaTypes.Long], _ => { })
            .StaticMethod("isReady", JavaTypes.Boolean, [], _ => true)
            .StaticMethod("make", Entity, [], _ => new EntityState { Title = "made" })
            .StaticMethod("nothing", Entity, [], _ => null)
            .StaticMethod("broken", [], _ => throw new InvalidOperationException("sdk bug"))
            .StaticMethod("refuse", [], _ => throw new JavaException("java.lang.IllegalStateException", "not now"))
            .StaticMethod("start", [JavaTypes.String, Listener], a =>
            {
                var listener = a.Proxy(1)!;
                var text = a.String(0);
                // Posting lets "start" return before any callback runs, so the listener is reached
                // on the worker thread and not inside the caller's call.
                JavaThread.Get("worker").Post(() =>
                {
                    // Must come before onDone: the test reads Seen once Done completes, and by
                    // then the entity has to be in it.
                    JavaRuntime.CallProxy(listener, "onEntity", new EntityState { Title = "from java" });
                    JavaRuntime.CallProxy(listener, "onDone", 7, text);
                });
            }));
    }

    /// <summary>
    /// Words stand for the arguments because xUnit reads this data before the constructor has
    /// defined Entity, when no JavaObject of it could be made. The test turns the word into a live
    /// argument.
    /// </summary>
    public static TheoryData<string, string> ArgumentTypes => new()
    {
        { "bool", JavaTypes.Boolean }, { "int", JavaTypes.Int }, { "long", JavaTypes.Long },
        { "float", JavaTypes.Float }, { "double", JavaTypes.Double }, { "string", JavaTypes.String },
        { "proxy", Listener }, { "object", Entity },
    };

    [Theory]
    [MemberData(nameof(ArgumentTypes))]
    public void Overloads_resolve_by_the_java_type_of_the_argument(string kind, string javaType)
    {
        using var entity = new JavaObject(Entity);
        // The values are boxed with their own types, so 1 stays an int and 1L a long, and that
        // type alone has to pick the overload.
        object arg = kind switch
        {
            "bool" => true, "int" => 1, "long" => 1L, "float" => 1f, "double" => 1d, "string" => "x",
            "proxy" => new Probe(), _ => entity,
        };
        using var sdk = new JavaClass(Sdk);
        Assert.Equal(javaType, sdk.CallStatic<string>("pick", arg));
        // The last entry is the call just made; for "object" the log also holds the entity's
        // construction before it. For "int" the signature reads "pick(int)".
        var call = JavaRuntime.Calls[^1];
        Assert.Equal((JavaCallKind.Static, Sdk, $"pick({javaType})", JavaTypes.String),
            (call.Kind, call.ClassName, call.Signature, call.ReturnType));
    }

    /// <summary>
    /// A null for "take" fits both String and Object and gets String, the more specific one. A null
    /// for "pick" fits String, Listener and Entity, none of which is more specific than the others,
    /// so it throws.
    /// </summary>
    [Fact]
    public void Null_matches_any_reference_type_and_exact_types_beat_object()
    {
        using var sdk = new JavaClass(Sdk);
        using var entity = new JavaObject(Entity);
        Assert.Equal(JavaTypes.String, sdk.CallStatic<string>("take", "x"));
        Assert.Equal(JavaTypes.Object, sdk.CallStatic<string>("take", entity));
        // The null has no type of its own, so the logged signature shows the type the chosen
        // method declares.
        Assert.Equal("null5", sdk.CallStatic<string>("text", null, 5));
        Assert.Equal("text(java.lang.String, int)", JavaRuntime.Calls[^1].Signature);

        // Several reference overloads fit a null: Java would refuse to choose, and so do we.
        var ambiguous = Assert.Throws<JavaNoSuchMethodException>(() => sdk.CallStatic<string>("pick", (object?)null));
        Assert.Contains("Ambiguous", ambiguous.Message);
        // A single null argument through params (a null array) stands for one null, not for none.
        Assert.Equal(JavaTypes.String, sdk.CallStatic<string>("take", null));
    }

    [Fact]
    public void No_widening_and_the_result_type_is_part_of_the_signature()
    {
        using var sdk = new JavaClass(Sdk);
        // The only overload takes a long, and an int is not widened to it. A CallStatic without a
        // type argument asks for a void method, hence ": void" in the signature.
        var e = Assert.Throws<JavaNoSuchMethodException>(() => sdk.CallStatic("onlyLong", 1));
        Assert.Equal((Sdk, "onlyLong", "onlyLong(int) : void"), (e.ClassName, e.MethodName, e.Signature));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaType);
        sdk.CallStatic("onlyLong", 1L);

        Assert.True(sdk.CallStatic<bool>("isReady"));
        // The method exists and takes no arguments; asking for an int, for void or, with "make",
        // for a String instead of the entity is enough to miss it.
        Assert.Throws<JavaNoSuchMethodException>(() => sdk.CallStatic<int>("isReady"));
        Assert.Throws<JavaNoSuchMethodException>(() => sdk.CallStatic("isReady"));
        Assert.Throws<JavaNoSuchMethodException>(() => sdk.CallStatic<string>("make"));
        using var made = sdk.CallStatic<JavaObject>("make");
        Assert.Equal(Entity, made!.ClassName);
        // A null from Java comes back as null, not as a wrapper around nothing.
        Assert.Null(sdk.CallStatic<JavaObject>("nothing"));
    }

    [Fact]
    public void Objects_are_built_filled_through_setters_read_through_getters_and_released()
    {
        // The test compares with this count instead of a fixed number, so objects alive beforehand
        // do not matter.
        var before = JavaRuntime.LiveObjects;
        var entity = new JavaObject(Entity);
        entity.Call("setTitle", "sword");
        entity.Call("setRating", 4.5f);
        Assert.Equal("sword", entity.Call<string>("getTitle"));
        Assert.Equal(4.5f, entity.Call<float>("getRating"));
        entity.Call("setTitle", (string?)null);
        Assert.Null(entity.Call<string>("getTitle"));
        Assert.Throws<JavaNoSuchMethodException>(() => entity.Call("setRating", 4.5)); // double is no float

        using (var named = new JavaObject(Entity, "shield")) Assert.Equal("shield", named.Call<string>("getTitle"));
        // The log keeps the order of the calls, and its first three entries are the construction
        // and the two setters.
        Assert.Equal(["<init>()", "setTitle(java.lang.String)", "setRating(float)"],
            JavaRuntime.Calls.Take(3).Select(c => c.Signature));
        Assert.Equal(JavaCallKind.Constructor, JavaRuntime.Calls[0].Kind);

        // The "shield" object was released by its using block, so only the entity adds to the
        // count.
        Assert.Equal(before + 1, JavaRuntime.LiveObjects);
        entity.Dispose();
        // The second Dispose must change nothing; counting it would bring LiveObjects one below
        // the starting number.
        entity.Dispose();
        Assert.Equal(before, JavaRuntime.LiveObjects);
        Assert.True(entity.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => entity.Call<string>("getTitle"));
        using var sdk = new JavaClass(Sdk);
        // A released object is refused as an argument too, not only as the target of a call.
        Assert.Throws<ObjectDisposedException>(() => sdk.CallStatic<string>("pick", entity));
    }

    [Fact]
    public void Static_fields_read_by_name_and_type_and_chain_into_instance_calls()
    {
        using var entityClass = new JavaClass(Entity);
        using var current = entityClass.GetStatic<JavaObject>("current");
        Assert.Equal("current", current!.Call<string>("getTitle"));
        // The field read is the first entry, so making the JavaClass is not logged as a call.
        var field = JavaRuntime.Calls[0];
        Assert.Equal((JavaCallKind.StaticField, "current", Entity), (field.Kind, field.Method, field.ReturnType));
        // A field is found by name and type together: "current" read as an int fails in the same
        // way as a name that does not exist.
        Assert.Throws<JavaNoSuchFieldException>(() => entityClass.GetStatic<int>("current"));
        Assert.Throws<JavaNoSuchFieldException>(() => entityClass.GetStatic<JavaObject>("absent"));
    }

    [Fact]
    public void A_proxy_is_called_back_by_method_name_on_a_java_thread()
    {
        var probe = new Probe();
        // The class wrapper is released as soon as "start" returns, and the callbacks still
        // arrive.
        using (var sdk = new JavaClass(Sdk)) sdk.CallStatic("start", "ok", probe);

        // Done is completed by an action on the main loop, so that loop has to run during the
        // wait; merely blocking this thread on the task would hang.
        Assert.Equal("7:ok", Run(probe.Done.Task));
        var worker = JavaThread.Get("worker");
        Assert.Equal(worker.ManagedThreadId, probe.CallbackThread);
        Assert.NotEqual(MainLoop.MainThreadId, probe.CallbackThread);
        Assert.Equal(["from java"], probe.Seen);

        var callbacks = JavaRuntime.Calls.Where(c => c.Kind == JavaCallKind.Callback).ToList();
        Assert.Equal([$"onEntity({Entity})", "onDone(int, java.lang.String)"], callbacks.Select(c => c.Signature));
        Assert.All(callbacks, c => Assert.Equal((Listener, worker.ManagedThreadId), (c.ClassName, c.ThreadId)));
        Assert.Equal(["start(java.lang.String, com.example.sdk.Listener)"],
            JavaRuntime.Calls.Where(c => c.Kind == JavaCallKind.Static).Select(c => c.Signature));
        // The call into Java is logged with the caller's thread, while the callbacks above carry
        // the worker's.
        Assert.Equal(MainLoop.MainThreadId, JavaRuntime.Calls[0].ThreadId);
    }

    [Fact]
    public void Proxy_methods_missing_or_of_other_types_fail_as_in_java_and_object_methods_default()
    {
        var probe = new Probe();
        var missing = Assert.Throws<JavaNoSuchMethodException>(() => JavaRuntime.CallProxy(probe, "onMissing", 1));
        Assert.Equal((Listener, "onMissing(int)"), (missing.ClassName, missing.Signature));
        // onDone takes an int and a string: a long is not narrowed, and leaving out the message
        // does not make it null.
        Assert.Throws<JavaNoSuchMethodException>(() => JavaRuntime.CallProxy(probe, "onDone", 7L, "x"));
        Assert.Throws<JavaNoSuchMethodException>(() => JavaRuntime.CallProxy(probe, "onDone", 7));

        Assert.Equal(3, JavaRuntime.CallProxy(probe, "getLevel"));
        // Probe declares none of toString, equals and hashCode, so the bridge answers them itself;
        // equality holds for the same proxy, not for another of its class.
        Assert.StartsWith(Listener + "@", (string)JavaRuntime.CallProxy(probe, "toString")!);
        Assert.Equal(true, JavaRuntime.CallProxy(probe, "equals", probe));
        Assert.Equal(false, JavaRuntime.CallProxy(probe, "equals", new Probe()));
        Assert.IsType<int>(JavaRuntime.CallProxy(probe, "hashCode"));
    }

    [Fact]
    public void An_uncaught_exception_on_a_java_thread_is_logged_and_the_thread_goes_on()
    {
        var probe = new Probe();
        var worker = JavaThread.Get("worker");
        // Both actions go to the same worker in this order, so "1:after" can arrive only if the
        // thread outlived the exception.
        worker.Post(() => JavaRuntime.CallProxy(probe, "onFail"));
        worker.Post(() => JavaRuntime.CallProxy(probe, "onDone", 1, "after"));
        Assert.Equal("1:after", Run(probe.Done.Task));
        JavaThread.WaitForIdle(Watchdog);
        Assert.Contains(Capture.Lines(EngineLogLevel.Error), l => l.Contains("\"worker\"") && l.Contains("listener failed"));
    }

    [Fact]
    public void Absent_classes_methods_and_sdk_failures_raise_java_exceptions()
    {
        // The class is looked up when the wrapper is made, so a missing one fails here and not at
        // the first call.
        var e = Assert.Throws<JavaClassNotFoundException>(() => new JavaClass("com.absent.Thing"));
        Assert.Equal(("com.absent.Thing", "java.lang.ClassNotFoundException"), (e.ClassName, e.JavaType));
        Assert.Throws<JavaClassNotFoundException>(() => new JavaObject("com.absent.Thing"));

        using var sdk = new JavaClass(Sdk);
        var m = Assert.Throws<JavaNoSuchMethodException>(() => sdk.CallStatic("absent", "x", 2));
        Assert.Contains($"{Sdk}.absent(java.lang.String, int) : void", m.Message);
        // Entity has constructors for no argument and for a String, so an int fits neither.
        Assert.Throws<JavaNoSuchMethodException>(() => new JavaObject(Entity, 1));
        using var entity = new JavaObject(Entity);
        Assert.Throws<JavaNoSuchMethodException>(() => entity.Call<string>("pick", 1)); // statics are not instance methods

        // An ordinary .NET exception from the SDK's code comes out as a Java RuntimeException with
        // the cause inside, while a JavaException, as from "refuse", keeps its own Java type.
        var wrapped = Assert.Throws<JavaException>(() => sdk.CallStatic("broken"));
        Assert.Equal("java.lang.RuntimeException", wrapped.JavaType);
        Assert.IsType<InvalidOperationException>(wrapped.InnerException);
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => sdk.CallStatic("refuse")).JavaType);

        // Comes last because it drops the class definitions, which the steps above need, along
        // with the call log.
        JavaRuntime.Reset();
        Assert.False(JavaRuntime.IsDefined(Sdk));
        Assert.Throws<JavaClassNotFoundException>(() => new JavaClass(Sdk));
        Assert.Empty(JavaRuntime.Calls);
    }

    [Fact]
    public void The_call_log_and_errors_never_carry_argument_or_result_values()
    {
        using var sdk = new JavaClass(Sdk);
        // The values do travel through the call and its result, so the bridge has them at hand and
        // could have logged them.
        Assert.Equal(Secret + "424242", sdk.CallStatic<string>("text", Secret, 424242));
        // The long fits no overload of "text", which yields an error message to search; it may
        // name the types but not the values.
        var error = Assert.Throws<JavaNoSuchMethodException>(() => sdk.CallStatic("text", Secret, 424242L));
        using (var entity = new JavaObject(Entity, Secret)) entity.Call("setTitle", Secret);
        JavaRuntime.CallProxy(new Probe(), "onDone", 424242, Secret);

        // Gathers the log entries of static, constructor, instance and callback calls, the error
        // message and the captured engine log.
        var texts = JavaRuntime.Calls.Select(c => c.ToString()).Append(error.Message).Concat(Capture.Lines());
        Assert.All(texts, t => Assert.DoesNotContain(Secret, t));
        Assert.All(texts, t => Assert.DoesNotContain("424242", t));
    }

    [Fact]
    public void Calls_from_many_threads_are_all_logged()
    {
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            using var sdk = new JavaClass(Sdk);
            for (var n = 0; n < 200; n++) sdk.CallStatic<string>("pick", n);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Read after the joins, when no thread adds any more: 8 threads with 200 calls make 1600,
        // and an entry lost in a race would lower the count.
        var calls = JavaRuntime.Calls;
        Assert.Equal(1600, calls.Count);
        Assert.Equal(8, calls.Select(c => c.ThreadId).Distinct().Count());
    }
}
