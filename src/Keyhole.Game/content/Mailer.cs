using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.FrontEnd;

namespace Keyhole.Game.Content;

/// <summary>The defect report: a new mail to the support address with the player's machine facts filled in.</summary>
public static class Mailer
{
    public const string Caution = "---------以下の内容はそのままで---------";

    public static string Subject(World world)
    {
        var device = world.Services.Device;
        bool jp = Define.IsJapanese(device.SystemLanguage);
        return (jp ? "不具合報告：" : "Defect Report：") + (jp ? Define.APP_NAME_JP : Define.APP_NAME_EN) + "(" + device.ApplicationVersion + ")";
    }

    public static string Body(World world)
    {
        var device = world.Services.Device;
        return "\n\n" + Caution + "\n\n"
            + "Device   : " + device.DeviceModel + "\n"
            + "OS       : " + device.OperatingSystem + "\n"
            + "Ver      : " + device.ApplicationVersion + "\n"
            + "Language : " + device.SystemLanguage + "\n";
    }

    /// <summary>The report as a mailto address; subject and body escaped outside RFC 3986's unreserved characters.</summary>
    public static string MailtoUrl(World world) =>
        "mailto:" + Define.MAIL_ADRESS + "?subject=" + Uri.EscapeDataString(Subject(world)) + "&body=" + Uri.EscapeDataString(Body(world));

    public static void OpenMailer()
    {
        if (World.Current is { } world) Links.OpenMail(world, MailtoUrl(world));
    }
}
