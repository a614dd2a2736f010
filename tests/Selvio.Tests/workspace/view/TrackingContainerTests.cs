/*
 * Checks that tracking objects create their default children when their scene object becomes
 * active and drop them when it becomes inactive. xUnit constructs the class anew for each test
 * case, so an engine loop on a manual clock exists before the test body runs, and disposal clears
 * the scene afterwards.
 */
using Engine;

namespace SelvioTests.workspace.view;

/// <summary>The tracking containers build their default children on activation and remove them on deactivation.</summary>
public sealed class TrackingContainerTests : IDisposable
{
    private readonly SpineFreeScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private sealed class SpineFreeScene : IDisposable
    {
        public readonly EngineLoop Loop = new(new ManualClock());
        /// <summary>
        /// The scene is cleared through a static call, so objects left by one case would otherwise
        /// still be there for the next.
        /// </summary>
        public void Dispose() => Scene.Clear();
    }

    [Theory]
    [InlineData(ContextMode.Sharing, "SetTracking-7")]
    [InlineData(ContextMode.Viewing, "GetTracking-7")]
    public void Activation_builds_the_default_tree_and_the_channel_object_of_the_mode(ContextMode mode, string channel)
    {
        var obj = new SceneObject("Tracking");
        // The object is inactive while the component is added and configured, so activation finds
        // the id, mode and templates already set; the id 7 ends the expected channel name, as in
        // "SetTracking-7".
        obj.SetActive(false);
        var tracking = obj.AddComponent<ContextTracking>();
        tracking.trackingId = 7;
        tracking.trackingType = mode;
        tracking.trackingSetterTemplate = SceneObject.CreateTemplate("setter");
        tracking.trackingGetterTemplate = SceneObject.CreateTemplate("getter");
        obj.SetActive(true);

        var env = Assert.Single(tracking.allTrackingEnvironments);
        Assert.Equal("Environment-0", env.Name);
        Assert.Equal(new[] { "Surface-0" }, env.allEnvironmentSurfaces.Select(s => s.Name));
        Assert.Equal(new[] { "Object-0" }, env.allEnvironmentObjects.Select(s => s.Name));
        Assert.Equal(new[] { "Pose-0" }, Assert.Single(tracking.allTrackingContributors).allContributorPoses.Select(p => p.Name));
        Assert.NotNull(obj.FindChild(channel));

        tracking.UpdateOrCreateEnvironment(5);
        Assert.Equal(new long[] { 0, 5 }, tracking.allTrackingEnvironments.Select(e => e.environmentId));
        tracking.UpdateOrCreateEnvironment(5); // known: only its identifier is reset
        Assert.Equal(new long[] { 0, 0 }, tracking.allTrackingEnvironments.Select(e => e.environmentId));

        // Deactivation has to empty the whole list, including the environment added by hand after
        // activation.
        obj.SetActive(false);
        Assert.Empty(tracking.allTrackingEnvironments);
        Assert.Empty(tracking.allTrackingContributors);
        Assert.Null(obj.FindChild(channel));
    }

    [Fact]
    public void A_participant_annotation_holds_its_default_component_while_active()
    {
        var obj = new SceneObject("Annotation");
        // The new object is already active, so adding the component is enough to build its default
        // child.
        var annotation = obj.AddComponent<ParticipantAnnotation>();
        Assert.Equal(new Color(0, 1, 0, 1), annotation.annotationColor);
        Assert.Equal("Component-0", Assert.Single(annotation.allAnnotationComponents).Name);
        obj.SetActive(false);
        Assert.Empty(annotation.allAnnotationComponents);
    }
}
