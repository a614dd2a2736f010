/*
 * Holds one two-argument handler; the array form checks its input and casts, the typed form calls
 * straight through.
 */
using System.Reflection;

namespace QOV.Activities;

public class InvokableCall<T1, T2> : BaseInvokableCall
{
    public ActivityAction<T1, T2>? Delegate;

    public InvokableCall(ActivityAction<T1, T2> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SetOnce(ref Delegate, action);
    }

    public override void Invoke(object?[] args)
    {
        // The size check must come first, as it keeps args[1] in range; both checks throw even if
        // the target is destroyed.
        ThrowOnInvalidSize(args, 2);
        ThrowOnInvalidArg<T1>(args[0], 0);
        ThrowOnInvalidArg<T2>(args[1], 1);
        if (AllowInvoke(Delegate)) Delegate!((T1)args[0]!, (T2)args[1]!);
    }

    public void Invoke(T1 args0, T2 args1)
    {
        if (AllowInvoke(Delegate)) Delegate!(args0, args1);
    }

    public override bool Find(object? targetObj, MethodInfo method) => SameHandler(Delegate, targetObj, method);
}
