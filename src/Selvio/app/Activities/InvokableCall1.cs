/*
 * Wraps a one-argument handler as a listener entry, callable with a typed value or an object
 * array.
 */
using System.Reflection;

namespace QOV.Activities;

public class InvokableCall<T1> : BaseInvokableCall
{
    public ActivityAction<T1>? Delegate;

    public InvokableCall(ActivityAction<T1> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SetOnce(ref Delegate, action);
    }

    public override void Invoke(object?[] args)
    {
        ThrowOnInvalidSize(args, 1);
        ThrowOnInvalidArg<T1>(args[0], 0);
        // Null passes the type check; if T1 is a non-nullable value type, this cast then throws
        // NullReferenceException.
        if (AllowInvoke(Delegate)) Delegate!((T1)args[0]!);
    }

    public virtual void Invoke(T1 args0)
    {
        if (AllowInvoke(Delegate)) Delegate!(args0);
    }

    public override bool Find(object? targetObj, MethodInfo method) => SameHandler(Delegate, targetObj, method);
}
