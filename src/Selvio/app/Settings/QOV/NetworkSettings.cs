/*
 * Groups the network link test block, five spacers and the saved proxy settings.
 */
using Engine;

namespace QOV;

public class NetworkSettings : Behaviour
{
    /// <summary>The network link test block.</summary>
    [AddToSettings(prod = true)] public SceneObject? networkAnalyser;
    [AddToSettings(prod = true)] public SceneObject? spacer1;
    [AddToSettings(prod = true)] public SceneObject? spacer2;
    [AddToSettings(prod = true)] public SceneObject? spacer3;
    [AddToSettings(prod = true)] public SceneObject? spacer4;
    [AddToSettings(prod = true)] public SceneObject? spacer5;
    /// <summary>
    /// This field's name is part of the key ProxyPasswordMigration looks up, so renaming it must
    /// not change that key.
    /// </summary>
    [AddToSettingsSave(prod = true)] public AdvancedNetworkSettings? advancedNetworkSettings;
}
