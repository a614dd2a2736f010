/*
 * Holds one four-argument handler, fixed at construction, for checked array calls, direct typed
 * calls and lookup on removal.
 */
using System.Reflection;

namespace QOV.Activities;

public class InvokableCall<T1, T2, T3, T4> : BaseInvokableCall
{
    public ActivityAction<T1, T2, T3, T4>? Delegate;

    public InvokableCall(ActivityAction<T1, T2, T3, T4> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SetOnce(ref Delegate, action);
    }

    public override void Invoke(object?[] args)
    {
        ThrowOnInvalidSize(args, 4);
        ThrowOnInvalidArg<T1>(args[0], 0);
        ThrowOnInvalidArg<T2>(args[1], 1);
        ThrowOnInvalidArg<T3>(args[2], 2);
        // All four checks precede the call, so a string in args[3] where T4 is int throws
        // ArgumentException naming index 3 and the handler never starts.
        ThrowOnInvalidArg<T4>(args[3], 3);
        if (AllowInvoke(Delegate)) Delegate!((T1)args[0]!, (T2)args[1]!, (T3)args[2]!, (T4)args[3]!);
    }

    public void Invoke(T1 args0, T2 args1, T3 args2, T4 args3)
    {
        if (AllowInvoke(Delegate)) Delegate!(args0, args1, args2, args3);
    }

    public override bool Find(object? targetObj, MethodInfo method) => SameHandler(Delegate, targetObj, method);
}
