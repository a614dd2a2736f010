namespace QOV;

/// <summary>A settings record told after each settings walk over it.</summary>
public interface ISettingsChanged
{
    void OnSettingsChanged();
}
