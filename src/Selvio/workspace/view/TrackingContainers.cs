/*
 * Keeps a context's tracking data and a participant's annotations as trees of scene objects. A
 * context holds environments and contributors, an environment holds surfaces and objects, a
 * contributor holds poses, and an annotation holds components. Each container leaves finding,
 * creating and destroying its children to a TrackingChildren, adds a child with identifier 0 when
 * activated, destroys its children when deactivated, and starts with a fresh collection when
 * cloned. The leaf types only carry data. ContextTracking also creates the upload or download
 * object that its mode calls for.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The numbers are written out, so reordering the names leaves the values as they are; a new
/// surface starts as plane, the zero value.
/// </summary>
public enum SurfaceType
{
    plane = 0,
    anchor = 1,
    point = 2,
}

public enum ObjectType
{
    xml = 0,
    obj = 1,
    vrml = 2,
}

/// <summary>Shared AR tracking of a context: its environments, contributors and the tracking channel of its mode.</summary>
public sealed class ContextTracking : Behaviour
{
    public long trackingId, trackingFramenumber;
    public ContextMode trackingType;
    /// <summary>
    /// Set these before activation, which already instantiates from them. Without an environment or
    /// contributor template a bare object with the component is made, whereas a missing setter or
    /// getter template yields no object. An environment or contributor template must carry the
    /// matching component, since its identifier is written right after instantiation.
    /// </summary>
    public SceneObject? environmentTemplate, contributorTemplate, trackingSetterTemplate, trackingGetterTemplate;
    public SceneObject? trackingSetter, trackingGetter;
    private TrackingChildren<TrackingEnvironment> _environments = Environments();
    private TrackingChildren<TrackingContributor> _contributors = Contributors();

    /// <summary>
    /// The two lambdas are the collection's only access to the identifier, as the child types share
    /// no identifier member. The factory is static so that the field initializer can call it, and
    /// OnCloned uses it again.
    /// </summary>
    private static TrackingChildren<TrackingEnvironment> Environments() => new("Environment-", c => c.environmentId, (c, id) => c.environmentId = id);
    private static TrackingChildren<TrackingContributor> Contributors() => new("Contributor-", c => c.contributorId, (c, id) => c.contributorId = id);

    /// <summary>
    /// This is the live list, not a copy: Clean empties it, and entries removed by hand are no
    /// longer destroyed by Clean. Fetch it anew after cloning, which replaces the collection.
    /// </summary>
    public List<TrackingEnvironment> allTrackingEnvironments => _environments.all;
    public List<TrackingContributor> allTrackingContributors => _contributors.all;

    /// <summary>
    /// Whatever the fields held, the clone now tracks no children and no synchronizer, so its
    /// clean-up cannot destroy objects belonging to the instance it was cloned from.
    /// </summary>
    protected override void OnCloned()
    {
        _environments = Environments();
        _contributors = Contributors();
        trackingSetter = trackingGetter = null;
    }

    /// <summary>
    /// trackingType and trackingId must be set by now: the first picks the synchronizer, the second
    /// goes into its name.
    /// </summary>
    protected override void OnActivate()
    {
        CreateEnvironment(0);
        CreateContributor(0);
        UpdateOrCreateTrackingSynchronizer();
    }

    /// <summary>
    /// Everything received is dropped too, so the next activation begins again with just the
    /// children numbered 0.
    /// </summary>
    protected override void OnDeactivate()
    {
        CleanTrackingEnvironments();
        CleanTrackingContributors();
        CleanTrackingSynchronizers();
    }

    /// <summary>
    /// With identifier 7 unknown, a child "Environment-7" is created; if 7 is found, that child's
    /// identifier becomes 0 while its name stays "Environment-7".
    /// </summary>
    public void UpdateOrCreateEnvironment(long id) => _environments.UpdateOrCreate(this, environmentTemplate, id);
    /// <summary>
    /// Does not look for an existing child, so calling it twice with the same identifier makes two.
    /// </summary>
    public TrackingEnvironment CreateEnvironment(long id) => _environments.Create(this, environmentTemplate, id);
    public void UpdateEnvironment(TrackingEnvironment e) => _environments.Update(e);
    public void CleanTrackingEnvironments() => _environments.Clean();

    public void UpdateOrCreateContributor(long id) => _contributors.UpdateOrCreate(this, contributorTemplate, id);
    public TrackingContributor CreateContributor(long id) => _contributors.Create(this, contributorTemplate, id);
    public void UpdateContributor(TrackingContributor c) => _contributors.Update(c);
    public void CleanTrackingContributors() => _contributors.Clean();

    /// <summary>Sharing makes the tracking upload object, viewing the download object.</summary>
    public void UpdateOrCreateTrackingSynchronizer()
    {
        // Any other mode creates nothing. Clean the synchronizers before calling this again,
        // because each field remembers one object and clean-up reaches only the remembered ones.
        if (trackingType == ContextMode.Sharing) CreateTrackingSetter();
        else if (trackingType == ContextMode.Viewing) CreateTrackingGetter();
    }

    public void CreateTrackingGetter() => trackingGetter = Synchronizer(trackingGetterTemplate, "GetTracking-");

    public void CreateTrackingSetter() => trackingSetter = Synchronizer(trackingSetterTemplate, "SetTracking-");

    /// <summary>
    /// The name takes trackingId as it is at this moment; a later change does not rename the
    /// object.
    /// </summary>
    private SceneObject? Synchronizer(SceneObject? template, string prefix)
    {
        if (template == null) return null;
        var obj = SceneObject.Instantiate(template, Owner);
        obj.Name = prefix + trackingId;
        return obj;
    }

    public void CleanTrackingSynchronizers()
    {
        // Either object may be absent or already destroyed, hence both checks. Clearing the fields
        // afterwards makes a repeated call harmless.
        foreach (var o in new[] { trackingSetter, trackingGetter })
            if (o != null && !o.IsDestroyed) SceneObject.DestroyImmediate(o);
        trackingSetter = trackingGetter = null;
    }
}

public sealed class TrackingEnvironment : Behaviour
{
    public long environmentId;
    public SceneObject? surfaceTemplate, objectTemplate;
    private TrackingChildren<EnvironmentSurface> _surfaces = Surfaces();
    private TrackingChildren<EnvironmentObject> _objects = Objects();

    private static TrackingChildren<EnvironmentSurface> Surfaces() => new("Surface-", c => c.surfaceId, (c, id) => c.surfaceId = id);
    private static TrackingChildren<EnvironmentObject> Objects() => new("Object-", c => c.objectId, (c, id) => c.objectId = id);

    public List<EnvironmentSurface> allEnvironmentSurfaces => _surfaces.all;
    public List<EnvironmentObject> allEnvironmentObjects => _objects.all;

    protected override void OnCloned()
    {
        _surfaces = Surfaces();
        _objects = Objects();
    }

    protected override void OnActivate()
    {
        // Goes through the same path as received identifiers, so a later UpdateOrCreateSurface(0)
        // finds this child instead of adding another.
        CreateSurface(0);
        CreateObject(0);
    }

    protected override void OnDeactivate()
    {
        CleanEnvironmentSurfaces();
        CleanEnvironmentObjects();
    }

    public void UpdateOrCreateSurface(long id) => _surfaces.UpdateOrCreate(this, surfaceTemplate, id);
    public EnvironmentSurface CreateSurface(long id) => _surfaces.Create(this, surfaceTemplate, id);
    public void UpdateSurface(EnvironmentSurface s) => _surfaces.Update(s);
    public void CleanEnvironmentSurfaces() => _surfaces.Clean();

    public void UpdateOrCreateObject(long id) => _objects.UpdateOrCreate(this, objectTemplate, id);
    public EnvironmentObject CreateObject(long id) => _objects.Create(this, objectTemplate, id);
    public void UpdateObject(EnvironmentObject o) => _objects.Update(o);
    public void CleanEnvironmentObjects() => _objects.Clean();
}

public sealed class EnvironmentSurface : Behaviour
{
    public long surfaceId;
    public SurfaceType surfaceType;
    public Vector3 surfacePosition;
    /// <summary>
    /// Set explicitly because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion surfaceOrientation = Quaternion.Identity;
    public List<Vector3> surfacePoints = new();

    /// <summary>
    /// The clone begins with an empty list, not a copy of the points, and adding to it leaves the
    /// source's list alone.
    /// </summary>
    protected override void OnCloned() => surfacePoints = new List<Vector3>();
}

public sealed class EnvironmentObject : Behaviour
{
    public long objectId;
    public ObjectType objectType;
    public Vector3 objectPosition;
    public Quaternion objectOrientation = Quaternion.Identity;
    /// <summary>Each mesh as its vertices.</summary>
    public List<Vector3[]> objectMeshes = new();

    /// <summary>
    /// Replaces the list itself, so the clone starts without meshes and must be given its own.
    /// </summary>
    protected override void OnCloned() => objectMeshes = new List<Vector3[]>();
}

public sealed class SurfacePointCloud : Behaviour
{
    public long pointCloudId;
    /// <summary>
    /// Starts empty rather than null, so it can be enumerated at once; assign a new array to fill
    /// it, as an array cannot grow.
    /// </summary>
    public Vector3[] pointCloudMesh = Array.Empty<Vector3>();
}

public sealed class TrackingContributor : Behaviour
{
    public long contributorId;
    public SceneObject? poseTemplate;
    private TrackingChildren<ContributorPose> _poses = Poses();

    private static TrackingChildren<ContributorPose> Poses() => new("Pose-", c => c.poseId, (c, id) => c.poseId = id);

    public List<ContributorPose> allContributorPoses => _poses.all;

    /// <summary>
    /// Without a new collection, cleaning the clone's poses could destroy those of its source.
    /// </summary>
    protected override void OnCloned() => _poses = Poses();

    protected override void OnActivate() => CreatePose(0);

    protected override void OnDeactivate() => CleanContributorPoses();

    public void UpdateOrCreatePose(long id) => _poses.UpdateOrCreate(this, poseTemplate, id);
    public ContributorPose CreatePose(long id) => _poses.Create(this, poseTemplate, id);
    public void UpdatePose(ContributorPose p) => _poses.Update(p);
    public void CleanContributorPoses() => _poses.Clean();
}

public sealed class ContributorPose : Behaviour
{
    public long poseId;
    public Vector3 posePosition;
    public Quaternion poseOrientation = Quaternion.Identity;
}

/// <summary>A participant's annotation components.</summary>
public sealed class ParticipantAnnotation : Behaviour
{
    public long annotationId;
    public Color annotationColor = new(0, 1, 0, 1);
    public SceneObject? componentTemplate;
    private TrackingChildren<AnnotationComponent> _components = Components();

    private static TrackingChildren<AnnotationComponent> Components() => new("Component-", c => c.componentId, (c, id) => c.componentId = id);

    public List<AnnotationComponent> allAnnotationComponents => _components.all;

    /// <summary>
    /// Runs the same factory as the field initializer, so prefix and identifier access stay
    /// identical for clones.
    /// </summary>
    protected override void OnCloned() => _components = Components();

    protected override void OnActivate() => CreateAnnotationComponent(0);

    protected override void OnDeactivate() => CleanAnnotationComponents();

    public void UpdateOrCreateAnnotationComponent(long id) => _components.UpdateOrCreate(this, componentTemplate, id);
    public AnnotationComponent CreateAnnotationComponent(long id) => _components.Create(this, componentTemplate, id);
    public void UpdateAnnotationComponent(AnnotationComponent c) => _components.Update(c);
    public void CleanAnnotationComponents() => _components.Clean();
}

public sealed class AnnotationComponent : Behaviour
{
    /// <summary>
    /// Written by the owning collection on creation and compared when an identifier is looked up;
    /// changing it elsewhere changes which component a lookup finds.
    /// </summary>
    public long componentId;
}
