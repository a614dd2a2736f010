using System.Reflection;

namespace QOV.Activities;

/// <summary>One listener entry of a channel.</summary>
public abstract class BaseInvokableCall
{
    public abstract void Invoke(object?[] args);

    public abstract bool Find(object? targetObj, MethodInfo method);

    protected static void ThrowOnInvalidArg<T>(object? arg, int index)
    {
        if (arg != null && arg is not T)
        {
            throw new ArgumentException(string.Format("Passed argument 'args[{0}]' is of the wrong type. Type:{1} Expected:{2}",
                index, arg.GetType(), typeof(T)));
        }
    }

    protected static void ThrowOnInvalidSize(object?[] args, int expected)
    {
        if (args == null || args.Length != expected)
        {
            throw new ArgumentException("Passed argument 'args' is invalid size. Expected size is " + expected);
        }
    }

    /// <summary>Handlers of scene objects that were destroyed are skipped; their entries stay in the list.</summary>
    protected static bool AllowInvoke(Delegate? action)
    {
        if (action == null) return false;
        object? target = action.Target;
        return target == null || !TargetLiveness.IsDestroyed(target);
    }

    protected static bool SameHandler(Delegate? action, object? targetObj, MethodInfo method) =>
        action != null && ReferenceEquals(action.Target, targetObj) && action.Method.Equals(method);

    // The action slot is set once, when the entry is made, by combining with the empty slot atomically.
    protected static void SetOnce<TDelegate>(ref TDelegate? slot, TDelegate action) where TDelegate : Delegate
    {
        TDelegate? seen = slot;
        TDelegate? current;
        do
        {
            current = seen;
            var combined = (TDelegate)Delegate.Combine(current, action)!;
            seen = Interlocked.CompareExchange(ref slot, combined, current);
        } while (!ReferenceEquals(seen, current));
    }
}
