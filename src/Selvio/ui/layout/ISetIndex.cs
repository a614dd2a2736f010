/// <summary>An item of a spherical layout that wants to know its position in it.</summary>
public interface ISetIndex
{
    void SetIndex(int index);
}
