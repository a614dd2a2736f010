/// <summary>Told when the component was added to an object in the editor.</summary>
public interface IOnAdded
{
    void OnAdded();
}
