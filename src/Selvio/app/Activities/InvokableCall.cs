/*
 * Wraps one argumentless handler as a listener entry, which a raise runs and a removal finds by
 * target and method.
 */
using System.Reflection;

namespace QOV.Activities;

public class InvokableCall : BaseInvokableCall
{
    public ActivityAction? Delegate;

    public InvokableCall(ActivityAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SetOnce(ref Delegate, action);
    }

    public override void Invoke(object?[] args)
    {
        // The array is never read, so its length and content don't matter.
        if (AllowInvoke(Delegate)) Delegate!();
    }

    public void Invoke()
    {
        if (AllowInvoke(Delegate)) Delegate!();
    }

    public override bool Find(object? targetObj, MethodInfo method) => SameHandler(Delegate, targetObj, method);
}
