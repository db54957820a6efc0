/*
 * Builds the SDK's Java class, whose methods answer through the device's callback messages instead
 * of return values, except isEmulator. SimulatedDevice registers it under two class names; both
 * share one device and its settings, so either gives the same answers. Settings are read at each
 * call, which lets a changed outcome take effect without rebuilding.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kesto.Engine;

namespace kesto.sim;

/// <summary>The game SDK's Java class as the simulated device runs it: each call answers with the callback message a
/// real SDK sends.</summary>
internal static class SimulatedSdk
{
    const string S = JavaTypes.StringDescriptor;

    public static SimJavaClass Build(SimulatedDevice device, string className)
    {
        var settings = device.Settings;
        var sdk = new SimJavaClass(className);
        sdk.Method("initsdk", "()V", _ => device.SendInit());
        sdk.Method("isEmulator", "()Z", _ => settings.emulator);
        sdk.Method("login", "()V", _ =>
        {
            var login = settings.login;
            // Success carries an object with uid, token and adult; any other code carries the
            // error as plain text.
            if (login.code == PlatformStatusCode.LOGIN_SUCCESS)
                device.Send(PlatformCallBackType.Login, login.code, new JsonObject { ["uid"] = login.uid, ["token"] = login.token, ["adult"] = JsonValue.Create(login.adult) });
            else device.Send(PlatformCallBackType.Login, login.code, login.error);
        });
        sdk.Method("pay", $"({S})V", a =>
        {
            // Parsed before anything is sent, so malformed payment JSON throws and neither message
            // goes out.
            var orderId = OrderId(a[0] as string);
            if (settings.pay.success)
                device.Send(PlatformCallBackType.Pay, PlatformStatusCode.PAYMENT_SUCCESS, new JsonObject { ["orderId"] = orderId });
            else
                device.Send(PlatformCallBackType.Pay, PlatformStatusCode.PAYMENT_FAILURE, new JsonObject { ["orderId"] = orderId, ["data"] = settings.pay.error });
            // A payment is answered twice, JSON first and then this text: {"orderId":"A7"} ends in
            // ":::A7&1" when paid, ":::A7&3" when refused.
            device.SendText(":::" + orderId + "&" + (settings.pay.success ? "1" : "3"));
        });
        // The result travels as text in data, with the code fixed at 0.
        sdk.Method("share", $"(I{S}{S}{S}{S})V", _ => device.Send(PlatformCallBackType.Share, 0, settings.shareResult.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        sdk.Method("logout", "()V", _ => device.Send(PlatformCallBackType.Logout, settings.logoutCode));
        sdk.Method("exitSDK", "()V", _ => device.Send(PlatformCallBackType.ExitSDK, settings.exitCode));
        sdk.Method("SubmitExtData", $"({S})V", a =>
        {
            using var _ = JsonDocument.Parse(a[0] as string ?? ""); // a real SDK rejects a malformed report
            device.Send(PlatformCallBackType.SubmitExtData, 0);
        });
        return sdk;
    }

    static string OrderId(string? payment)
    {
        using var doc = JsonDocument.Parse(payment ?? "");
        // A missing or null orderId gives an empty text; a number there makes GetString throw.
        return doc.RootElement.TryGetProperty("orderId", out var id) ? id.GetString() ?? "" : "";
    }
}
