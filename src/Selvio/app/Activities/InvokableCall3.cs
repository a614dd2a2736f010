/*
 * Holds one three-argument handler as a listener entry, with a checked array call and a direct
 * typed call.
 */
using System.Reflection;

namespace QOV.Activities;

public class InvokableCall<T1, T2, T3> : BaseInvokableCall
{
    public ActivityAction<T1, T2, T3>? Delegate;

    public InvokableCall(ActivityAction<T1, T2, T3> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SetOnce(ref Delegate, action);
    }

    public override void Invoke(object?[] args)
    {
        ThrowOnInvalidSize(args, 3);
        ThrowOnInvalidArg<T1>(args[0], 0);
        ThrowOnInvalidArg<T2>(args[1], 1);
        ThrowOnInvalidArg<T3>(args[2], 2);
        if (AllowInvoke(Delegate)) Delegate!((T1)args[0]!, (T2)args[1]!, (T3)args[2]!);
    }

    public void Invoke(T1 args0, T2 args1, T3 args2)
    {
        // A destroyed target makes this return silently without running the handler; a static
        // handler has no target and runs.
        if (AllowInvoke(Delegate)) Delegate!(args0, args1, args2);
    }

    public override bool Find(object? targetObj, MethodInfo method) => SameHandler(Delegate, targetObj, method);
}
