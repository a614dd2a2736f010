/// <summary>
/// A small record of an adjustable feature or interface element: a state of its own enumeration plus the
/// data that goes with it. Views propose clones; the owner decides the transition and announces.
/// </summary>
public abstract class Model
{
    /// <summary>Every value of the state enumeration with its name.</summary>
    public abstract Dictionary<int, string> GetModelStates();

    public abstract int GetCurrentStateIndex();

    /// <summary>An independent copy: held lists are new lists (their elements shared).</summary>
    public abstract Model CloneModel();

    /// <summary>What the model is about, so receivers can tell whether it concerns them; may be none.</summary>
    public abstract object? GetModelIdentifier();

    /// <summary>The state-name map of an enumeration, for <see cref="GetModelStates"/>.</summary>
    protected static Dictionary<int, string> StatesOf<TEnum>() where TEnum : struct, Enum
    {
        var map = new Dictionary<int, string>();
        foreach (TEnum value in Enum.GetValues<TEnum>()) map[Convert.ToInt32(value)] = value.ToString();
        return map;
    }
}
