namespace AppProperty;

/// <summary>Scene names.</summary>
public static class SN
{
    public const string SN_SCENE_HOME = "HomeScene";

    /// <summary>The stage scene; also the key of the saved room.</summary>
    public const string SN_SCENE_GAME = "GameScene";
}
