using Engine;
using Engine.UI;

/// <summary>
/// A dropdown of devices behind a permission: when it opens without the permission it starts the permission
/// routine, and it builds its list again once the permission arrives.
/// </summary>
public abstract class DeviceDropDown : Behaviour
{
    public Dropdown? dropDown;
    private DevicePermissionManager? _subscribedTo;

    protected abstract bool HasPermission();

    protected abstract void StartNotifier(DevicePermissionManager permissions);

    protected abstract void Listen(DevicePermissionManager permissions, Action granted, bool listen);

    public abstract void CreateDropdownList();

    public void GotPermission() => CreateDropdownList();

    protected override void OnActivate()
    {
        var permissions = DevicePermissionManager.instance;
        if (permissions != null && !HasPermission()) StartNotifier(permissions);
        CreateDropdownList();
        if (permissions != null && _subscribedTo == null)
        {
            _subscribedTo = permissions;
            Listen(permissions, GotPermission, true);
        }
    }

    protected override void OnDeactivate()
    {
        if (_subscribedTo == null) return;
        Listen(_subscribedTo, GotPermission, false);
        _subscribedTo = null;
    }
}
