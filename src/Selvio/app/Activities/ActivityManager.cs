using Engine;
using Engine.Rendering;

namespace QOV.Activities;

/// <summary>
/// Holder of the application's channels between the core and the interface. The channels are made by the
/// class's static initialisation and live for the whole process; they do not depend on the instance.
/// </summary>
public class ActivityManager : Behaviour
{
    public static ActivityManager? instance;

    /// <summary>A list of models and the list view meant (none: any).</summary>
    public static ActivityEvent<List<Model>, SceneObject?> NewModelList = new();
    public static Announce<SceneObject> ListElementEnabled = new();
    /// <summary>Model, the item built for it, and the item's number counting from 1.</summary>
    public static ActivityEvent<Model, SceneObject, int> NewModelInstance = new();
    /// <summary>Model and the storing component's scene object.</summary>
    public static ActivityEvent<Model, SceneObject> ModelStored = new();
    public static Announce StartDefaultCamera = new();
    public static Announce<bool> ShowMainUi = new();
    public static Announce<bool> ShowWorkflowUi = new();
    public static Announce ShowRegistrationUi = new();
    /// <summary>Organisation branding or not, and the texture.</summary>
    public static Announce<bool, Texture2D> NewBrandingTexture = new();
    public static Announce<bool> ShowSettingsUi = new();
    public static Announce CloseActiveCall = new();
    /// <summary>True while a call is being set up or held, false when it ends.</summary>
    public static Announce<bool> CallStateChanged = new();
    public static Propose<UiMenuModel> UiMenuProposedModelChange = new();
    public static Propose<UiMenuModel> UiMenuHierarchyProposedModelChange = new();
    public static Announce<UiMenuModel> UiMenuModelChange = new();
    /// <summary>The menu that opens (or none) and the group to close.</summary>
    public static Announce<UiMenu?, string> CloseToggleGroup = new();
    public static Announce<ScreenSizeModel> ScreenSizeModelChange = new();
    public static Propose<ContactGroupModel> ContactGroupProposedModelChange = new();
    public static Announce<ContactGroupModel> ContactGroupModelChange = new();
    public static Propose<ContactModel> ContactProposedModelChange = new();
    public static Announce<ContactModel> ContactModelChange = new();
    public static Propose<ContactModel> InviteContactToSelvio = new();
    public static Propose<ContactModel> AddContactToCall = new();
    public static Announce<List<SessionParticipantModel>> SessionParticipantListModelChange = new();
    public static Propose<SessionParticipantModel> RemoveParticipantFromCall = new();
    /// <summary>Played only while the user's interface sounds are on.</summary>
    public static Announce<SoundEffects> PlayMutableAudioEffect = new();
    public static Announce<SoundEffects> PlayAudioEffect = new();

    public interface IInitialize
    {
        /// <summary>One-time set-up (chiefly subscriptions), guarded by the implementer so it runs once.</summary>
        void Initialize();
    }

    /// <summary>
    /// Lets components that are still inactive subscribe before the first raise that concerns them: every
    /// <see cref="IInitialize"/> under every root, inactive ones included, in scene order.
    /// </summary>
    public static void InitializeAll() => InitializeAllOf<IInitialize>(i => i.Initialize());

    internal static void InitializeAllOf<T>(Action<T> initialize) where T : class
    {
        foreach (var root in Scene.Roots.ToArray())
        {
            foreach (var component in root.GetComponentsInChildren<T>(includeInactive: true).ToArray())
                initialize(component);
        }
    }

    protected override void OnCreate()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(this);
            return;
        }
        instance = this;
    }
}
