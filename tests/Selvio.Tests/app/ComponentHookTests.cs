using System.Reflection;
using Engine;

namespace SelvioTests.app;

/// <summary>
/// The hook rule one level down, on the components of the built main scene: what a component needs is a
/// required hook the scene connects (the build refuses to start while one is empty) or a visibly optional one
/// (a nullable delegate); none holds a default that quietly does nothing.
/// </summary>
public sealed class ComponentHookTests
{
    private static IEnumerable<Type> ComponentTypes() =>
        from assembly in Hook.Assemblies
        from type in assembly.GetTypes()
        where typeof(Component).IsAssignableFrom(type) && !type.ContainsGenericParameters
        select type;

    [Fact]
    public void No_component_holds_a_delegate_with_a_default_and_the_built_scene_leaves_no_required_one_empty()
    {
        var nullability = new NullabilityInfoContext();
        var defaulted = (from type in ComponentTypes()
                         from field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                         where typeof(Delegate).IsAssignableFrom(field.FieldType) && nullability.Create(field).WriteState != NullabilityState.Nullable
                         select type.Name + "." + field.Name).ToList();
        Assert.True(defaulted.Count == 0, "component delegates that are neither required nor optional: " + string.Join(", ", defaulted));

        using var h = new SpineHarness();
        var components = h.S.Root.GetComponentsInChildren<Component>(includeInactive: true).ToList();
        // Each non-nullable delegate property of a component in the scene throws while empty: it is a required hook.
        var required = new List<string>();
        foreach (var component in components)
        {
            foreach (var property in Hook.Properties(component.GetType()))
            {
                if (nullability.Create(property).ReadState == NullabilityState.Nullable) continue;
                Assert.True(property.SetMethod != null, property.DeclaringType!.Name + "." + property.Name + " cannot be connected");
                var value = property.GetValue(component);
                property.SetValue(component, null);
                var ex = Assert.Throws<TargetInvocationException>(() => property.GetValue(component));
                Assert.IsType<HookNotWiredException>(ex.InnerException);
                property.SetValue(component, value);
                required.Add(property.DeclaringType!.Name + "." + property.Name);
            }
        }
        Assert.Contains("ToastLane.inCall", required);
        Assert.Contains("AddFieldNoteController.loggedIn", required);
        Assert.Contains("VolumeBar.ownVoice", required);
        Assert.Empty(Hook.UnwiredIn(h.S.Root));

        // An empty one is named, with its object, by the pass the build ends with.
        var lane = h.S.Root.GetComponentInChildren<ToastLane>(true)!;
        typeof(ToastLane).GetProperty(nameof(ToastLane.inCall))!.SetValue(lane, null);
        Assert.Equal(new[] { lane.Owner.Name + ": " + new HookNotWiredException("ToastLane.inCall").Message }, Hook.UnwiredIn(h.S.Root));
    }
}
