using Tarvex.Engine;

namespace Tarvex.Packages.WeChat;

/// <summary>
/// The desktop side of the phone's WeChat helper class: registration is logged, sharing opens a share sheet in
/// the window, payment shows a notice with its fields masked. Identifiers and payment values never reach the log.
/// </summary>
public sealed class WeiXinUtilsStandIn : IJavaPeer
{
    public const string ClassName = "com.tarvex.pay.WeiXinUtils";

    private readonly ShareSheet _sheet;

    private WeiXinUtilsStandIn(ShareSheet sheet)
    {
        _sheet = sheet;
        Log.Info("WeChat helper: created (desktop share sheet)");
    }

    /// <summary>Routes the helper class of <paramref name="scene"/>'s bridge here; its sheet is drawn under <paramref name="canvas"/>.</summary>
    public static void Register(Scene scene, SceneObject canvas) =>
        scene.Services.Java.Register(ClassName, _ => new WeiXinUtilsStandIn(new ShareSheet(scene, canvas)));

    public ShareSheet Sheet => _sheet;

    public bool Call(string method, object?[] args)
    {
        switch (method)
        {
            case "regToWx":
                Log.Info("WeChat helper: registered" + (Text(args, 0).Length > 0 ? "" : " without an app id"));
                return true;
            case "shareWeb":
                // The activity, app id, address, title, description, cover, and whether it goes to a friend.
                _sheet.Share(Text(args, 2), Text(args, 3), Text(args, 4), Text(args, 5), args.Length > 6 && args[6] is true);
                return true;
            case "weixinPay":
                string[] names = ["appId", "partnerId", "prepayId", "package", "nonceStr", "timeStamp", "sign"];
                _sheet.Notice("微信支付", string.Join("\n", names.Select((n, i) => n + ": " + Mask(Text(args, i)))));
                Log.Info("WeChat helper: a payment was asked for (shown, not sent)");
                return true;
            default:
                return false;
        }
    }

    /// <summary>Enough of a value to tell it was given, not enough to use it.</summary>
    public static string Mask(string value) => value.Length switch
    {
        0 => "(none)",
        <= 6 => Redact.Mask,
        _ => value[..2] + Redact.Mask + value[^2..],
    };

    private static string Text(object?[] args, int index) => index < args.Length && args[index] is string s ? s : "";
}
