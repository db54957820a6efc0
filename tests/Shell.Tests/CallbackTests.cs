/*
 * Feeds platform messages to PlatformCallBackMessage and checks which callback, event or AppConfig
 * flag each one sets off. The constructor hangs a recorder on the handler's callbacks and on two
 * events, all writing into the list got. Receive passes one message on, adds entries for changed
 * flags and returns the list, which the tests compare with an expected text. The log is checked
 * beside it: one line per message, with login tokens masked. xUnit builds a new instance for each
 * case, so got starts empty.
 */
using kesto;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

public class CallbackTests : ShellTest
{
    readonly List<string> got = new();
    readonly PlatformCallBackMessage receiver;

    public CallbackTests()
    {
        // The bridge test finds the object and sends to it by this name, so the name has to stay
        // the same in both places.
        receiver = new SceneObject("PlatformCallBackMessage").AddComponent<PlatformCallBackMessage>();
        var h = TovanSDKCallBackHandler.Instance();
        // The recorders below go on this object, so it must be the very one that
        // SdkAPIManager.handler holds.
        Assert.Same(h, SdkAPIManager.handler);
        h.doLoginCallback = (channel, uid, adult, token) => got.Add($"login {channel} [{uid}] [{adult}] [{token}]");
        h.doLogoutCallback = b => got.Add($"logout {b}");
        h.doExitCallback = b => got.Add($"exit {b}");
        h.doShowError = e => got.Add($"error [{e}]");
        h.doNotifyStartCallback = r => got.Add($"room {r}");
        h.doPaidCallback = (order, state) => got.Add($"paid {order} {state}");
        h.doShareCallback = r => got.Add($"share {r}");
        // The type names are recorded with the values, so an Int32 code of 0 can be told from the
        // text "0".
        foreach (var name in new[] { "__pay_callback", "__Speech" })
            EventManager.Instance.AddListener(name, (type, sender, data) => got.Add($"{type} {sender?.GetType().Name}:{sender} {data?.GetType().Name}:{data}"));
        // Starts as true because an exit is seen by this flag turning false.
        AppConfig.IsOpened = true;
    }

    string[] Receive(string? message)
    {
        receiver.OnPlatformSdkCallback(message);
        // Flags are read after the call, so their entries follow those of the callbacks, and a
        // message that changes nothing returns an empty array.
        if (AppConfig.IsInit) got.Add("IsInit");
        if (!AppConfig.IsOpened) got.Add("closed");
        return got.ToArray();
    }

    /// <summary>
    /// Expected entries are separated by |, and an empty text means that nothing may happen. A
    /// missing code is read as -1, as the Speech row shows, so a Pay without a code takes the
    /// failure path: state 3 and an empty error. Codes may also come as text, "100" counting as
    /// 100. A uid that is a number arrives as empty text, whereas adult takes numbers and booleans.
    /// ExitSDK with code 1 shows only as "closed", so a call of doExitCallback would fail that row.
    /// </summary>
    [Theory]
    [InlineData(":::A1&B2", "__pay_callback String:A1 String:B2")]
    [InlineData(":::A1&B2&C3", "__pay_callback String:A1 String:B2")]
    [InlineData("""{"callbackType":"Pay","code":100,"data":{"orderId":"X9"}}""", "paid X9 1")]
    [InlineData("""{"callbackType":"Pay","code":102,"data":{"orderId":"X9","data":"no money"}}""", "paid X9 3|error [no money]")]
    [InlineData("""{"callbackType":"Pay","code":"100","data":{"orderId":"X9"}}""", "paid X9 1")]
    [InlineData("""{"callbackType":"Pay","data":{"orderId":"X9"}}""", "paid X9 3|error []")]
    [InlineData("""{"callbackType":"Pay","code":100}""", "")]
    [InlineData("""{"callbackType":"InitSDK","code":5}""", "IsInit")]
    [InlineData("""{"callbackType":"InitSDK","code":5,"data":""}""", "IsInit")]
    [InlineData("""{"callbackType":"InitSDK","code":5,"data":"SDK broken"}""", "error [SDK broken]")]
    [InlineData("""{"callbackType":"InitSDK","code":6}""", "")]
    [InlineData("""{"callbackType":"Login","code":0,"data":{"uid":"u1","token":"t1","adult":"1"}}""", "login 1 [u1] [1] [t1]")]
    [InlineData("""{"callbackType":"Login","code":0,"data":{"uid":42,"adult":18}}""", "login 1 [] [18] []")]
    [InlineData("""{"callbackType":"Login","code":0,"data":{"uid":"u1","adult":true}}""", "login 1 [u1] [True] []")]
    [InlineData("""{"callbackType":"Login","code":2,"data":"cancelled"}""", "error [cancelled]")]
    [InlineData("""{"callbackType":"Login","code":0}""", "")]
    [InlineData("""{"callbackType":"Logout","code":11}""", "logout True")]
    [InlineData("""{"callbackType":"Logout"}""", "logout True")]
    [InlineData("""{"callbackType":"ExitSDK","code":1}""", "closed")]
    [InlineData("""{"callbackType":"ExitSDK","code":0}""", "")]
    [InlineData("""{"callbackType":"NotifyStart","code":0,"data":{"roomid":"R7"}}""", "room R7")]
    [InlineData("""{"callbackType":"NotifyStart","code":0,"data":{"roomid":42}}""", "room 42")]
    [InlineData("""{"callbackType":"NotifyStart","code":0,"data":{"roomid":""}}""", "")]
    [InlineData("""{"callbackType":"NotifyStart","code":0,"data":"R7"}""", "")]
    [InlineData("""{"callbackType":"Share","code":0,"data":"3"}""", "share 3")]
    [InlineData("""{"callbackType":"Share","code":0,"data":4}""", "share 4")]
    [InlineData("""{"callbackType":"Share","code":1,"data":"3"}""", "share 0")]
    [InlineData("""{"callbackType":"Share","code":0}""", "")]
    [InlineData("""{"callbackType":"Share","code":0,"data":"x"}""", "")]
    [InlineData("""{"callbackType":"Speech","code":0,"data":"voice.wav"}""", "__Speech Int32:0 String:voice.wav")]
    [InlineData("""{"callbackType":"Speech","data":7}""", "__Speech Int32:-1 String:7")]
    [InlineData("""{"callbackType":"SubmitExtData","code":0,"data":"x"}""", "")]
    [InlineData("""{"callbackType":"FloatMenu","code":0,"data":"x"}""", "")]
    [InlineData("""{"callbackType":"SwitchAccount","code":20,"data":"x"}""", "")]
    public void Each_message_reaches_its_callback_or_event(string message, string expected)
    {
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split('|'), Receive(message));
        // Only the row with token t1 is altered by the replacement; other messages must be logged
        // word for word. Single also demands exactly one line, even for messages that set nothing
        // off.
        Assert.Equal("PlatformCallBackMessage - OnPlatformSdkCallback message: jsonstr=" + message.Replace("\"token\":\"t1\"", "\"token\":\"***\""),
            LogSink.Infos.Single());
    }

    /// <summary>
    /// Besides broken JSON these are valid JSON that is no object, an unknown or non-text type, and
    /// codes that are no int: "5x", 5.0, null and 99999999999, which is beyond 2147483647. A null
    /// code is dropped, unlike a missing one.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"InitSDK\"")]
    [InlineData("")]
    [InlineData("""{"callbackType":"Nope","code":5}""")]
    [InlineData("""{"code":5}""")]
    [InlineData("""{"callbackType":5,"code":5}""")]
    [InlineData("""{"callbackType":"InitSDK","code":"5x"}""")]
    [InlineData("""{"callbackType":"InitSDK","code":5.0}""")]
    [InlineData("""{"callbackType":"Pay","code":99999999999,"data":{"orderId":"X9"}}""")]
    [InlineData("""{"callbackType":"Pay","code":null,"data":{"orderId":"X9"}}""")]
    public void Bad_messages_are_dropped_after_the_log_line(string message)
    {
        Assert.Empty(Receive(message));
        Assert.Single(LogSink.Infos);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void A_missing_text_is_logged_and_dropped()
    {
        // Null adds nothing after "jsonstr=" and must not throw.
        Assert.Empty(Receive(null));
        Assert.Equal("PlatformCallBackMessage - OnPlatformSdkCallback message: jsonstr=", LogSink.Infos.Single());
    }

    [Fact]
    public void Login_tokens_never_reach_the_log()
    {
        // In the raw string the backslash belongs to the JSON, so the token is s3cr"et: the
        // callback gets it whole with the quote decoded, and the log gets three stars.
        Receive("""{"callbackType":"Login","code":0,"data":{"uid":"u1","token":"s3cr\"et","adult":1}}""");
        Assert.Equal("login 1 [u1] [1] [s3cr\"et]", got.Single());
        var line = LogSink.Infos.Single();
        Assert.DoesNotContain("s3cr", line);
        Assert.Contains("\"token\":\"***\"", line);
    }

    [Fact]
    public void Unset_callbacks_are_skipped()
    {
        // The constructor has already attached its recorders. After the reset got must stay empty,
        // which shows they are gone, and the four messages must pass without an exception although
        // nothing listens.
        World.Reset();
        AppConfig.IsOpened = true;
        var r = new SceneObject("PlatformCallBackMessage").AddComponent<PlatformCallBackMessage>();
        r.OnPlatformSdkCallback("""{"callbackType":"Pay","code":102,"data":{"orderId":"X9"}}""");
        r.OnPlatformSdkCallback("""{"callbackType":"Login","code":0,"data":{"uid":"u"}}""");
        r.OnPlatformSdkCallback("""{"callbackType":"Share","code":1}""");
        r.OnPlatformSdkCallback(":::A&B");
        Assert.Empty(got);
    }

    [Fact]
    public void The_receiver_gets_bridge_messages_at_the_next_frame_and_survives_scene_changes()
    {
        SceneManager.Register("Next", _ => { });
        // The receiver was created before this scene change, so finding it afterwards shows that
        // it outlives its scene.
        SceneManager.LoadSceneNow("Next");
        Assert.NotNull(SceneObject.Find("PlatformCallBackMessage"));
        JavaBridge.SendMessage("PlatformCallBackMessage", "OnPlatformSdkCallback", """{"callbackType":"InitSDK","code":5}""");
        // SendMessage only queues the message; the flag changes once World.Step has run a frame.
        Assert.False(AppConfig.IsInit);
        World.Step(1 / 60f);
        Assert.True(AppConfig.IsInit);
    }
}
