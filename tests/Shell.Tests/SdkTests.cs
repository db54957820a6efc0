/*
 * Checks the Java calls the SDK wrapper makes and the JSON text they carry. A test calls an
 * operation, the simulated runtime records it in Java.Calls, and Sent returns the text of the one
 * call to a given method. The text is compared literally, so member order and uneven spaces count.
 * SDKTool.cls is shared static state: the first call binds it to a Java class, and later calls
 * reuse that class until World.Reset.
 */
using System.Text.Json;
using kesto.sim;
using Kesto.Engine;

namespace Shell.Tests;

public class SdkTests : DeviceTest
{
    readonly TovanSdk sdk;

    // Made after the fresh engine, as a process makes it on first use of the SDK.
    public SdkTests() => sdk = new TovanSdk();

    /// <summary>The single text argument of the one call of that SDK method.</summary>
    string Sent(string method)
    {
        // Fails on no call as well as on two, so a test may send a given method once before
        // asking.
        var call = Assert.Single(Java.CallsTo(method));
        Assert.Equal("(Ljava/lang/String;)V", call.Signature);
        return Assert.IsType<string>(call.Values[0]);
    }

    static TovanSDKUserInfo Role(string? id = null) => new() { userid = id };

    [Fact]
    public void Payment_text_of_the_example()
    {
        // 600 becomes "6". The empty product name and description are left out, while an empty
        // extInfo stays; a missing guild becomes 无, and leaveCoin is 0 as no GetCurrencyValue is
        // set.
        sdk.Pay("A1", "p6", "", "", 600, 1, "", Role("7"));
        Assert.Equal("""{"orderId":"A1", "leaveCoin": 0, "price":"6", "num":1, "productId":"p6", "extInfo":"", "roleId":"7", "guildName":"无", "coinType":"RMB", "rate":"10"}""", Sent("pay"));
        Assert.Equal(TovanSdk.SDK_JAVA_CLASS, Java.CallsTo("pay")[0].ClassName);
    }

    [Theory]
    [InlineData(99, "0")]
    [InlineData(1000, "10")]
    [InlineData(1299, "12")]
    public void Price_is_the_amount_in_whole_units(int amount, string price)
    {
        // The amount is divided by 100 and the rest dropped: 1299 gives 12 and 99 gives 0. A null
        // userid leaves roleId out of the text.
        sdk.Pay("A1", "", "", "", amount, 2, "x", Role());
        Assert.Equal($$"""{"orderId":"A1", "leaveCoin": 0, "price":"{{price}}", "num":2, "extInfo":"x", "guildName":"无", "coinType":"RMB", "rate":"10"}""", Sent("pay"));
    }

    [Fact]
    public void Every_member_in_order_with_names_escaped_and_non_ascii_kept()
    {
        var asked = new List<int>();
        sdk.GetCurrencyValue = type => { asked.Add(type); return "350"; };
        var role = new TovanSDKUserInfo
        {
            userid = "7",
            nickname = "Li \"Bao\" \\ 无\n",
            serverId = "s1",
            serverName = "东方",
            lv = "30",
            vipLv = "2",
            guildName = "Tab\there",
        };
        sdk.Pay("A1", "p6", "Gems", "60 gems", 600, 1, "ext", role);
        var text = Sent("pay");
        // In this raw literal \n and \t are a backslash and a letter, that is, the JSON escapes,
        // not control characters. The script's 350 is written as a number.
        Assert.Equal("""{"orderId":"A1", "leaveCoin":350, "price":"6", "num":1, "productId":"p6", "productName":"Gems", "productDesc":"60 gems", "extInfo":"ext", "roleId":"7", "roleName":"Li \"Bao\" \\ 无\n", "serverId":"s1", "serverName":"东方", "roleLevel":"30", "vipLevel":"2", "guildName":"Tab\there", "coinType":"RMB", "rate":"10"}""", text);
        Assert.Equal(new[] { 2 }, asked);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(role.nickname, doc.RootElement.GetProperty("roleName").GetString());
        Assert.Equal(350, doc.RootElement.GetProperty("leaveCoin").GetInt32());
    }

    [Theory]
    [InlineData("12.5", "\"leaveCoin\":12.5, ")]
    [InlineData("lots", "\"leaveCoin\":\"lots\", ")]
    [InlineData(null, "\"leaveCoin\": 0, ")]
    public void Leave_coin_stays_well_formed_whatever_the_scripts_answer(string? amount, string member)
    {
        // A number goes in bare, other text is quoted and null becomes 0.
        sdk.GetCurrencyValue = _ => amount!;
        sdk.EnterGame(Role(), "");
        // leaveCoin is the last member of this text, so the expected comma and space give way to
        // the closing brace: 12.5 ends in "leaveCoin":12.5}.
        Assert.EndsWith(member.TrimEnd(',', ' ') + "}", Sent("SubmitExtData"));
        JsonDocument.Parse(Sent("SubmitExtData")).Dispose();
    }

    [Fact]
    public void Role_data_puts_the_creation_time_between_level_and_vip()
    {
        var role = new TovanSDKUserInfo { userid = "7", nickname = "Bao", serverId = "s1", serverName = "S One", lv = "30", vipLv = "2" };
        sdk.EnterGame(role, "1700000000");
        Assert.Equal("""{"dataType":1, "eventName":"enterGame", "roleId":"7", "roleName":"Bao", "serverId":"s1", "serverName":"S One", "roleLevel":"30", "roleCTime":"1700000000", "vipLevel":"2", "guildName":"无", "leaveCoin": 0}""", Sent("SubmitExtData"));
    }

    [Theory]
    [InlineData("CreateRoleExtendData", 2, "createRole")]
    [InlineData("LevelUpExtendData", 3, "upgrade")]
    [InlineData("EnterGame", 1, "enterGame")]
    [InlineData("ExitGame", 4, "exitGame")]
    public void Each_report_names_its_data_type_and_event(string operation, int type, string eventName)
    {
        // The operation is found by name at run time, so renaming one breaks this test without a
        // compile error. The empty creation time is left out of the text.
        typeof(TovanSdk).GetMethod(operation)!.Invoke(sdk, new object?[] { new TovanSDKUserInfo(), "" });
        Assert.Equal($$"""{"dataType":{{type}}, "eventName":"{{eventName}}", "guildName":"无", "leaveCoin": 0}""", Sent("SubmitExtData"));
    }

    [Fact]
    public void Plain_calls_carry_their_names_and_java_types_and_three_operations_send_nothing()
    {
        sdk.SwitchAccount();
        sdk.SubmitExtData(Role("7"), "1");
        sdk.PaySucessInfoUpData(600, "u", "o");
        Assert.Null(SDKTool.cls);
        Assert.Empty(Java.Calls);

        sdk.InitSDK(); sdk.Login(); sdk.Logout(); sdk.Exit();
        sdk.Share(2, "title", "text", "http://x", "img.png");
        Assert.Equal(new[] { "initsdk()", "login()", "logout()", "exitSDK()", "share(int, String, String, String, String)" }, MethodCalls());
        Assert.Equal(new object?[] { 2, "title", "text", "http://x", "img.png" }, Java.CallsTo("share")[0].Values);
        Assert.All(Java.Calls, c => Assert.Equal("com.bramble.sdk.TovanSDK", c.ClassName));
        Assert.Equal(new[] { "class com.bramble.sdk.TovanSDK" }, Java.OpenHandles); // bound once, kept
    }

    [Fact]
    public void An_early_emulator_query_binds_every_later_call_to_the_first_class()
    {
        World.Reset(); // a fresh process: the SDK object not made yet
        UseDevice(Settings("""{"emulator": true}"""));
        Assert.Equal(SDKTool.DefaultJavaClass, SDKTool.SDK_JAVA_CLASS);
        // This first call binds the default class, which the calls below then use.
        Assert.True(SDKTool.CallSdkApi<bool>("isEmulator"));
        SdkAPIManager.instance.Login();
        new TovanSdk().Logout(); // the class name changes, the binding does not
        Assert.Equal("com.bramble.sdk.TovanSDK", SDKTool.SDK_JAVA_CLASS);
        Assert.Equal(new[] { ("isEmulator", "com.bramble.kp"), ("login", "com.bramble.kp"), ("logout", "com.bramble.kp") }, Java.Calls.Select(c => (c.Member, c.ClassName)));
    }

    [Fact]
    public void Failures_of_result_calls_are_logged_and_give_the_default_other_failures_reach_the_caller()
    {
        // The result type picks the Java signature, bool giving ()Z; with no such method the error
        // is logged and the type's default returned.
        Assert.False(SDKTool.CallSdkApi<bool>("isRooted"));
        Assert.Equal(0, SDKTool.CallSdkApi<int>("isEmulator")); // wrong result type: no such method
        Assert.Equal(2, LogSink.Errors.Count());
        Assert.StartsWith("java.lang.NoSuchMethodError: no static method with name='isRooted' signature='()Z'", LogSink.Errors.First());
        // The form without a result does not catch the Java error.
        Assert.Throws<JavaException>(() => SDKTool.CallSdkApi("isRooted"));

        World.Reset();
        // After the reset there is no Java runtime; that error passes through the result form too,
        // and the class stays unbound.
        Assert.Throws<JavaUnavailableException>(() => SDKTool.CallSdkApi<bool>("isEmulator"));
        Assert.Null(SDKTool.cls);
    }

    [Fact]
    public void Sdk_info_is_the_json_of_the_record()
    {
        // Until info is set the text is empty, not null.
        Assert.Equal("", SDKTool.SdkInfo);
        SDKTool.info = new TovanSDKInfo("tok\"无") { isSdkDebug = true };
        using var doc = JsonDocument.Parse(SDKTool.SdkInfo);
        Assert.Equal("tok\"无", doc.RootElement.GetProperty("token").GetString());
        Assert.True(doc.RootElement.GetProperty("isSdkDebug").GetBoolean());
        Assert.Contains("无", SDKTool.SdkInfo);
    }
}
