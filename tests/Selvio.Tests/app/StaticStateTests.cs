using Engine;

namespace SelvioTests.app;

/// <summary>
/// The static hooks and the static state, seen by reflection over the application's and the engine's
/// assemblies: every hook follows the one rule once the main scene is built, and the tests' reset leaves
/// a fresh process behind whatever a test changed.
/// </summary>
public sealed class StaticStateTests
{
    [Fact]
    public void After_the_main_scene_is_built_every_static_hook_is_a_connected_required_one_or_an_optional_one()
    {
        using var h = new SpineHarness();
        var hooks = StaticState.Hooks();

        // The reflection sees the kinds it must tell apart.
        Assert.Contains(hooks, x => x.Name == "PacingInput.AnyKeyHeld" && x.Kind == StaticState.HookKind.Required);
        Assert.Contains(hooks, x => x.Name == "Engine.UI.Clipboard.SetText" && x.Kind == StaticState.HookKind.Required);
        Assert.Contains(hooks, x => x.Name == "WorkspaceRenderer.OpenUpdatePage" && x.Kind == StaticState.HookKind.Optional);
        // Non-public ones too: a required hook's own field is an optional delegate behind its property.
        Assert.Contains(hooks, x => x.Name == "PacingInput._anyKeyHeld" && x.Kind == StaticState.HookKind.Optional);
        var defaulted = hooks.Where(x => x.Kind == StaticState.HookKind.Defaulted).Select(x => x.Name).ToList();
        Assert.True(defaulted.Count == 0, "static hooks with a default, neither required nor optional: " + string.Join(", ", defaulted));
        Assert.Empty(Hook.Unwired());

        // An empty required hook is named by the check the main scene ends with.
        PacingInput.AnyKeyHeld = null!;
        Assert.Equal(new[] { new HookNotWiredException("PacingInput.AnyKeyHeld").Message }, Hook.Unwired());
    }

    [Fact]
    public void The_reset_puts_back_fields_properties_event_subscriptions_collections_and_hooks_a_run_changed()
    {
        var micNames = MicrophoneDropDown.androidMicNames.ToList();
        using (var h = new SpineHarness())
        {
            h.Loop.RunFrames(3);
            LoginManager.loginStartTime = 5;
            Application.IsDevelopmentBuild = true;
            LoginManager.onLoggedIn += () => { };
            MicrophoneDropDown.androidMicNames.Clear();
            VoiceCommand.commandsDict["stop"] = new();
            Assert.Superset(new HashSet<string>
            {
                "LoginManager.loginStartTime", "Engine.Application.<IsDevelopmentBuild>k__BackingField", "LoginManager.onLoggedIn",
                "MicrophoneDropDown.androidMicNames", "VoiceCommand.commandsDict", "PacingInput._anyKeyHeld",
            }, StaticState.Changed().ToHashSet());
        }

        Assert.Empty(StaticState.Changed());
        Assert.Equal(micNames, MicrophoneDropDown.androidMicNames);
        Assert.Empty(VoiceCommand.commandsDict);
        Assert.Throws<HookNotWiredException>(() => PacingInput.AnyKeyHeld);
    }
}
