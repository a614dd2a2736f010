using System.Runtime.CompilerServices;
using Engine;

/// <summary>Reads a hook the main scene must connect, failing loudly when nothing connected it.</summary>
public static class Hook
{
    public static T Wired<T>(T? hook, string owner, [CallerMemberName] string name = "") where T : Delegate =>
        hook ?? throw new HookNotWiredException(owner + "." + name);
}
