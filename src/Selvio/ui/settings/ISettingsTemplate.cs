/// <summary>A component that the settings page shows by cloning it onto the page (a prepared row with its own behaviour).</summary>
public interface ISettingsTemplate
{
}
