using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Storage;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// The desktop's privacy layer, in place of a consent service: what the player has agreed to is kept
/// in the settings record, and nothing goes to the network unless the notice was acknowledged and
/// the online switch is on.
/// </summary>
public static class PrivacyConsent
{
    /// <summary>The settings record, or a fresh one when there is none yet; null when the file cannot be read.</summary>
    public static SaveConfig? ReadConfig(out string? error)
    {
        error = null;
        try
        {
            return SaveFiles.KeyExists(Define.STR_CONFIG, Define.FILE_NAME_CONFIG)
                ? SaveFiles.Load<SaveConfig>(Define.STR_CONFIG, Define.FILE_NAME_CONFIG) ?? new SaveConfig()
                : new SaveConfig();
        }
        catch (Exception e) when (e is SaveStoreException or IOException or System.Text.Json.JsonException)
        {
            error = e.Message;
            return null;
        }
    }

    public static bool IsRequired(SaveConfig config) => !config.configPrivacyAccepted;

    /// <summary>Whether a request to the maker's server may be made now.</summary>
    public static bool MayUseNetwork()
    {
        var config = ReadConfig(out _);
        return config is { configPrivacyAccepted: true, configOnline: true };
    }

    /// <summary>Records the acknowledgement (creating the settings file with its defaults when needed).</summary>
    public static void Accept()
    {
        var config = ReadConfig(out _) ?? new SaveConfig();
        config.configPrivacyAccepted = true;
        SaveFiles.Save(Define.STR_CONFIG, config, Define.FILE_NAME_CONFIG);
    }

    /// <summary>Forgets the acknowledgement: the notice comes again at the next start (a developer operation).</summary>
    public static void Reset()
    {
        var config = ReadConfig(out _);
        if (config == null) return;
        config.configPrivacyAccepted = false;
        SaveFiles.Save(Define.STR_CONFIG, config, Define.FILE_NAME_CONFIG);
    }
}
