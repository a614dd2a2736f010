using System.Numerics;
using Engine;

/// <summary>
/// One tweened member for one model state: which component and member, its value type, its duration, and
/// its destination per screen-size state (entry 0 when it does not depend on the screen size).
/// </summary>
public class AnimationProperties : ICloneable
{
    public int statusIndex;
    public float animationDurationInSeconds = 0.3f;
    public Component? targetComponent;
    /// <summary>When set, <see cref="targetComponent"/> is looked up by this kind on the animator's object at start.</summary>
    public Type? targetComponentType;
    public bool isAnimationScreenSizeDependent;
    public string targetVariableChoiceName = "";
    /// <summary>"Vector3", "Vector2", "int" or "float"; anything else tweens nothing.</summary>
    public string variableType = "";
    public Vector3 targetDestinationValueVector3Serialize;
    public Vector2 targetDestinationValueVector2Serialize;
    public int targetDestinationValueIntSerialize;
    public float targetDestinationValueFloatSerialize;
    public List<Vector3> targetDestinationValuesListVector3Serialize = new();
    public List<Vector2> targetDestinationValuesListVector2Serialize = new();
    public List<int> targetDestinationValuesListIntSerialize = new();
    public List<float> targetDestinationValuesListFloatSerialize = new();

    /// <summary>A member-wise copy: the destination lists are shared with this one.</summary>
    public object Clone() => MemberwiseClone();

    /// <summary>Pads the list of the current type with that type's default until it has an entry at <paramref name="toIndex"/>.</summary>
    public void ResizeDestinationValues(int toIndex)
    {
        switch (variableType)
        {
            case "Vector3": Pad(targetDestinationValuesListVector3Serialize, targetDestinationValueVector3Serialize, toIndex); break;
            case "Vector2": Pad(targetDestinationValuesListVector2Serialize, targetDestinationValueVector2Serialize, toIndex); break;
            case "int": Pad(targetDestinationValuesListIntSerialize, targetDestinationValueIntSerialize, toIndex); break;
            case "float": Pad(targetDestinationValuesListFloatSerialize, targetDestinationValueFloatSerialize, toIndex); break;
        }
    }

    public object? GetDestinationValue(int index)
    {
        ResizeDestinationValues(index);
        return variableType switch
        {
            "Vector3" => targetDestinationValuesListVector3Serialize[index],
            "Vector2" => targetDestinationValuesListVector2Serialize[index],
            "int" => targetDestinationValuesListIntSerialize[index],
            "float" => targetDestinationValuesListFloatSerialize[index],
            _ => null,
        };
    }

    /// <summary>Stores a destination, taking the member's type from the value (3-vector, int, float, 2-vector); other values change nothing.</summary>
    public void SetDestinationValue(int index, object value)
    {
        switch (value)
        {
            case Vector3 v3: Store("Vector3", index, () => targetDestinationValuesListVector3Serialize[index] = v3); break;
            case int i: Store("int", index, () => targetDestinationValuesListIntSerialize[index] = i); break;
            case float f: Store("float", index, () => targetDestinationValuesListFloatSerialize[index] = f); break;
            case Vector2 v2: Store("Vector2", index, () => targetDestinationValuesListVector2Serialize[index] = v2); break;
        }
    }

    /// <summary>Entry 0 of the destinations.</summary>
    public object? targetDestinationValue
    {
        get => GetDestinationValue(0);
        set
        {
            switch (value)
            {
                case Vector3 v3: SetDestinationValue(0, v3); break;
                case Vector2 v2: SetDestinationValue(0, v2); break;
                case int i: SetDestinationValue(0, i); break;
                case float f: SetDestinationValue(0, f); break;
            }
        }
    }

    private void Store(string type, int index, Action write)
    {
        variableType = type;
        ResizeDestinationValues(index);
        write();
    }

    private static void Pad<T>(List<T> list, T fill, int toIndex)
    {
        while (list.Count <= toIndex) list.Add(fill);
    }
}
