/*
 * Exercises the bridge to Java against a simulated runtime, so no real Java is needed. The
 * constructor installs the simulation in the static JavaBridge.Runtime, Sdk defines a sample class
 * in it, and tests reach that class through JavaClass and JavaObject handles. The simulation keeps
 * a record of calls and of open handles, which the tests read to check signatures and release.
 * Messages in the other direction go through JavaBridge.SendMessage and arrive when a frame runs.
 */
using Kesto.Engine;

namespace Kesto.Engine.Tests;

public class BridgeTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so recorded calls and handles start
    /// empty every time.
    /// </summary>
    readonly SimulatedJavaRuntime java = new();

    public BridgeTests() => JavaBridge.Runtime = java;

    SimJavaClass Sdk()
    {
        var bundle = new SimJavaObject("android.os.Bundle");
        bundle.Method("getInt", "(Ljava/lang/String;)I", a => (string)a[0]! == "GAME_ID" ? 7 : 0);
        bundle.Field("size", "I", 1);
        var cls = java.DefineClass("com.example.Sdk");
        cls.Field("GET_META_DATA", "I", 128);
        cls.Field("current", "Landroid/os/Bundle;", bundle);
        cls.Field("none", "Landroid/os/Bundle;", (object?)null);
        cls.Method("pay", "(ILjava/lang/String;J)V", _ => { });
        cls.Method("check", "(Z)Z", a => !(bool)a[0]!);
        // This is too large for an int, so a result cut to 32 bits would show.
        cls.Method("space", "()J", _ => 5_000_000_000L);
        cls.Method("echo", "(Ljava/lang/String;)Ljava/lang/String;", a => a[0]);
        cls.Method("count", "(Landroid/os/Bundle;)I", a => ((SimJavaObject)a[0]!).ClassName.Length);
        cls.Method("fail", "()V", _ => throw new JavaException("java.lang.SecurityException", "denied"));
        cls.Method("broken", "()V", _ => throw new InvalidOperationException("oops"));
        return cls;
    }

    [Fact]
    public void Static_calls_travel_with_their_java_types_and_answer_in_kind()
    {
        Sdk();
        using (var cls = new JavaClass("com.example.Sdk"))
        {
            Assert.Equal(128, cls.GetStatic<int>("GET_META_DATA"));
            cls.CallStatic("pay", 3, "A1", 9L);
            Assert.False(cls.CallStatic<bool>("check", true));
            Assert.Equal(5_000_000_000L, cls.CallStatic<long>("space"));
            Assert.Equal("无 \"q\"", cls.CallStatic<string>("echo", "无 \"q\""));
            // The explicit array passes one null argument; a bare null would be taken as the
            // argument array itself. The null has no type of its own, yet the call still finds
            // echo.
            Assert.Null(cls.CallStatic<string>("echo", new object?[] { null }));
        }
        var pay = Assert.Single(java.CallsTo("pay"));
        Assert.Equal(("com.example.Sdk", "int, String, long", "(ILjava/lang/String;J)V"), (pay.ClassName, pay.ArgumentTypes, pay.Signature));
        Assert.Equal(new object?[] { 3, "A1", 9L }, pay.Values);
        // This has to come after the using block, whose end releases the class handle.
        Assert.Empty(java.OpenHandles);
    }

    [Fact]
    public void Object_handles_call_methods_read_fields_and_travel_back_as_arguments()
    {
        Sdk();
        using var cls = new JavaClass("com.example.Sdk");
        using (var bundle = cls.GetStatic<JavaObject>("current"))
        {
            Assert.Equal("android.os.Bundle", bundle.ClassName);
            Assert.Equal(7, bundle.Call<int>("getInt", "GAME_ID"));
            Assert.Equal(1, bundle.Get<int>("size"));
            Assert.Equal("android.os.Bundle".Length, cls.CallStatic<int>("count", bundle));
            // Two handles are open here, the class and the bundle. After the inner block only the
            // class is left, and reading the null field below gives null without opening another.
            Assert.Equal(2, java.OpenHandles.Count);
        }
        Assert.Null(cls.GetStatic<JavaObject>("none"));
        Assert.Equal(new[] { "class com.example.Sdk" }, java.OpenHandles);
    }

    /// <summary>
    /// The signature is built from the arguments given: "A1", 3, 9L becomes
    /// (Ljava/lang/String;IJ)V, which does not match pay. An exception thrown inside a method keeps
    /// its Java class if it is a JavaException; another .NET exception arrives as
    /// java.lang.RuntimeException with its text.
    /// </summary>
    [Theory]
    [InlineData("pay", new object[] { "A1", 3, 9L }, "java.lang.NoSuchMethodError", "no static method with name='pay' signature='(Ljava/lang/String;IJ)V' in class Lcom/example/Sdk;")]
    [InlineData("pay", new object[] { 3, "A1" }, "java.lang.NoSuchMethodError", "signature='(ILjava/lang/String;)V'")]
    [InlineData("login", new object[0], "java.lang.NoSuchMethodError", "name='login'")]
    [InlineData("fail", new object[0], "java.lang.SecurityException", "denied")]
    [InlineData("broken", new object[0], "java.lang.RuntimeException", "oops")]
    public void Java_failures_reach_the_caller_as_errors(string method, object[] args, string javaClass, string text)
    {
        Sdk();
        using var cls = new JavaClass("com.example.Sdk");
        var e = Assert.Throws<JavaException>(() => cls.CallStatic(method, args));
        Assert.Equal(javaClass, e.JavaClassName);
        Assert.Contains(text, e.Message);
    }

    /// <summary>
    /// The type asked for is part of the lookup: asking space for an int looks for ()I, but ()J is
    /// defined, and calling check without a result looks for V in place of Z. A decimal has no
    /// accepted Java counterpart and is refused with ArgumentException. Calls that match nothing
    /// are not recorded.
    /// </summary>
    [Fact]
    public void Result_type_and_field_type_are_part_of_the_match()
    {
        Sdk();
        using var cls = new JavaClass("com.example.Sdk");
        var e = Assert.Throws<JavaException>(() => cls.CallStatic<int>("space"));
        Assert.Contains("signature='()I'", e.Message);
        Assert.Throws<JavaException>(() => cls.CallStatic("check", true));
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => cls.GetStatic<long>("GET_META_DATA")).JavaClassName);
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing")).JavaClassName);
        Assert.Throws<ArgumentException>(() => cls.CallStatic("pay", 3m));
        Assert.Empty(java.CallsTo("space"));
    }

    /// <summary>
    /// A second Dispose does nothing. The arguments to pay are the right types, so the exception
    /// can come only from the released handle.
    /// </summary>
    [Fact]
    public void Released_handles_refuse_further_use()
    {
        Sdk();
        var cls = new JavaClass("com.example.Sdk");
        cls.Dispose();
        cls.Dispose();
        Assert.True(cls.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => cls.CallStatic("pay", 1, "a", 2L));
        Assert.Empty(java.OpenHandles);
    }

    [Fact]
    public void Without_java_every_operation_fails_clearly()
    {
        JavaBridge.Runtime = NoJavaRuntime.Instance;
        Assert.False(JavaBridge.IsAvailable);
        var e = Assert.Throws<JavaUnavailableException>(() => new JavaClass("com.example.Sdk"));
        Assert.Contains("no Java runtime", e.Message);
        World.Reset();
        Assert.Same(NoJavaRuntime.Instance, JavaBridge.Runtime);
    }

    /// <summary>
    /// Notes the frame and thread at the moment of delivery, which shows when and where a message
    /// was handled and not just that it came.
    /// </summary>
    sealed class Receiver : MonoBehaviour
    {
        public readonly List<(string? text, int frame, bool main)> Got = new();
        public void OnMessage(string? text) => Got.Add((text, Time.FrameCount, World.IsMainThread));
    }

    [Fact]
    public void Messages_reach_the_named_object_on_the_main_thread_at_the_next_frame()
    {
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        Frames(1);
        JavaBridge.SendMessage("Receiver", "OnMessage", "first");
        var worker = new Thread(() => JavaBridge.SendMessage("Receiver", "OnMessage", "from a worker"));
        worker.Start();
        // Joining the worker puts its message in the queue before the frame runs and after
        // "first", so the expected order is fixed. Both are sent after frame 1 and delivered in
        // frame 2.
        worker.Join();
        Assert.Empty(receiver.Got);
        Frames(1);
        Assert.Equal(new (string?, int, bool)[] { ("first", 2, true), ("from a worker", 2, true) }, receiver.Got);

        // An unknown object or method is logged when the frame runs; nothing is thrown and the
        // receiver's count stays at 2.
        JavaBridge.SendMessage("Nobody", "OnMessage", "lost");
        JavaBridge.SendMessage("Receiver", "OnOther", "unheard");
        Frames(1);
        Assert.Equal(2, receiver.Got.Count);
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("object Nobody not found"));
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("Receiver.OnOther has no receiver"));
    }
}
